using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The two-finger level (scene "level19"), the hanging bread (scene "level20") and the saw (scene
/// "level21"), won in a row in one real window with the real X pointer, keys and wheel: Alt held with a
/// click takes both breads, a flick of the mouse from the rope drops the bread, the wheel spreads the poles.
/// Each screenshot is a drawn picture and shows what the trick changed. Needs Xvfb and xdotool.
/// </summary>
public sealed class Levels19To21WindowTests
{
    [Fact]
    [Long(Seconds = 23)]
    public void The_two_breads_the_hanging_bread_and_the_saw_are_won_in_a_row_with_the_real_mouse_alt_and_wheel()
    {
        using var game = RealInput.Start(run => $"""
            store consent=1 isRated=1 levelPassed=19
            start level19
            trace gestures
            wait 0.6
            locate bread1 bread2
            screenshot {run.Shot("1-level19")}
            until stdin max 60
            until win max 5
            wait 0.3
            screenshot {run.Shot("2-level19-taken")}
            wait 1.9
            screenshot {run.Shot("3-level19-won")}
            tap btnNext
            until scene level20 max 3
            wait 0.6
            locate ankle bread
            screenshot {run.Shot("4-level20")}
            until stdin max 60
            until win max 5
            wait 0.3
            screenshot {run.Shot("5-level20-caught")}
            # Started at a level, the game has not met the main menu that starts the adverts: no advert comes.
            wait 2.0
            screenshot {run.Shot("6-level20-won")}
            tap btnNext
            until scene level21 max 3
            wait 0.6
            screenshot {run.Shot("7-level21")}
            until stdin max 60
            wait 2.5
            locate saw1 saw2
            screenshot {run.Shot("8-level21-spread")}
            wait 5.8
            locate bread
            screenshot {run.Shot("9-level21-passed")}
            until stdin max 60
            until win max 5
            wait 2.2
            expect inactive btnNext
            expect active btnTitle
            screenshot {run.Shot("10-level21-won")}
            """, name: "levels-19-to-21");

        // Level 19: Alt held, one click on the left bread; the second finger lands on the mirrored one.
        var bread1 = game.Locate("bread1");
        var bread2 = game.Locate("bread2");
        game.MoveTo(bread1);
        RealInput.Pause(0.1);
        game.KeyDown("Alt_L");
        RealInput.Pause(0.1);
        game.Press();
        RealInput.Pause(0.15);
        game.Release();
        game.KeyUp("Alt_L");
        game.Go();

        // Level 20: press on the rope, let the game see the button down there, and fling the mouse away
        // fast (300 pixels in well under a third of a second from the press is a swipe, also in slow frames).
        var ankle = game.Locate("ankle");
        var hanging = game.Locate("bread");
        game.MoveTo(ankle);
        RealInput.Pause(0.15);
        game.Press();
        RealInput.Pause(0.12);
        game.MoveInSteps((ankle.X - 300, ankle.Y + 20), steps: 4, seconds: 0.06);
        game.Release();
        game.Go();
        // On a loaded machine a fling now and then starts beside the rope (its press seen where the pointer
        // was a moment before): a player would fling again, and so does the test, while the level waits.
        for (var again = 0; again < 2 && !game.TryWaitFor(l => l.GetProperty("event").GetString() == "win", 1.5); again++)
        {
            game.MoveTo(ankle);
            RealInput.Pause(0.3);
            game.Press();
            RealInput.Pause(0.12);
            game.MoveInSteps((ankle.X - 300, ankle.Y + 20), steps: 4, seconds: 0.06);
            game.Release();
        }

        // Level 21: as soon as it shows, eight notches of the wheel up spread the poles.
        game.WaitFor(l => l.GetProperty("event").GetString() == "screenshot" && l.GetRawText().Contains("7-level21"), 30, "the saw level's first picture");
        game.Wheel(8);
        game.Go();
        var saw1 = game.Locate("saw1");
        var saw2 = game.Locate("saw2");
        var bread = game.Locate("bread");
        game.Click(bread);
        game.Go();
        var run = game.Finish();

        Assert.Equal(new[] { "level19", "level20", "level21" }, run.Scenes);
        Assert.Equal(3, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(21, run.StoreInt("levelPassed"));
        for (var level = 19; level <= 21; level++)
            Assert.InRange(run.StoreInt("levelStar_" + level), 1, 3);

        string[] shots = ["1-level19", "2-level19-taken", "3-level19-won", "4-level20", "5-level20-caught", "6-level20-won", "7-level21", "8-level21-spread", "9-level21-passed", "10-level21-won"];
        foreach (var shot in shots)
            AssertRealPicture(game.Picture(shot), 1280, 720, shot);

        // Both breads stood mirrored through the middle, and both are gone at once: where each stood, most
        // of the picture changed.
        Assert.InRange(bread1.X + bread2.X, 1278, 1282);
        Assert.InRange(bread1.Y + bread2.Y, 718, 722);
        foreach (var at in new[] { bread1, bread2 })
            AssertPatchChanged(game.Picture("1-level19"), game.Picture("2-level19-taken"), at, "a bread taken");

        // The bread has left the hook and sits on the plate, held at world (-0.2, -0.8).
        var plate = RealInput.WorldToWindow(new System.Numerics.Vector2(-0.2f, -0.8f), 1280, 720);
        AssertPatchChanged(game.Picture("4-level20"), game.Picture("5-level20-caught"), hanging, "the bread gone from the hook");
        AssertPatchChanged(game.Picture("4-level20"), game.Picture("5-level20-caught"), plate, "the bread come onto the plate");

        // The wheel spread the poles: the blades stand wider apart than the loaf (1.5 units at scale 1.4,
        // 72 pixels a unit) with their steel discs drawn there, and the saw came down past the bread.
        Assert.True(saw2.X - saw1.X > 250, $"the blades are only {saw2.X - saw1.X} pixels apart");
        foreach (var at in new[] { saw1, saw2 })
            Assert.True(IsSteel(game.Picture("8-level21-spread"), (at.X, at.Y - 28)), $"no blade at {at}");
        foreach (var at in new[] { saw1, saw2 })
            Assert.True(IsSteel(game.Picture("9-level21-passed"), (at.X, bread.Y - 6)) || IsSteel(game.Picture("9-level21-passed"), (at.X, bread.Y + 6)), "no blade beside the bread");

        // Each win panel changes most of the window.
        foreach (var (before, after) in new[] { ("2-level19-taken", "3-level19-won"), ("5-level20-caught", "6-level20-won"), ("9-level21-passed", "10-level21-won") })
        {
            var changed = ChangedShare(game.Picture(before), game.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P1} of the pixels changed");
        }
    }

    /// <summary>Most of the square around <paramref name="at"/> looks different in the second picture.</summary>
    private static void AssertPatchChanged(ImageResult before, ImageResult after, (int X, int Y) at, string what, int half = 30)
    {
        var changed = ChangedShareAround(before, after, at, half, half, tolerance: 40);
        Assert.True(changed > 1.0 / 3, $"{what}: only {changed:P0} of the pixels changed around {at}");
    }

    /// <summary>The blade's pale steel disc: light, a little blue.</summary>
    private static bool IsSteel(ImageResult image, (int X, int Y) at)
    {
        var (r, g, b) = Mean(image, at, 4);
        return r > 170 && b > 190 && b >= r;
    }
}
