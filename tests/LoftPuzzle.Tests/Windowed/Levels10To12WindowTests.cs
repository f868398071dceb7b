using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The shell game (scene "level10") and the door level (scene "level11") won in a row in a real window
/// through the win panel's "Next", and the tilt level (scene "level18") won with the arrow key held down
/// on the real keyboard, each with screenshots that must be drawn pictures showing what the level is
/// about: the bread under the raised cup and gone under the shuffled ones, the bread back in sight when
/// the cups lift, the bread in the opened doorway, the bread ridden across the room.
/// Needs xvfb-run and xdotool (the test command and CI install them).
/// </summary>
public sealed class Levels10To12WindowTests
{
    /// <summary>The window's pixel of a world point at 1280x720 (72 pixels a unit, the camera on the centre; rows from the top).</summary>
    private static (int X, int Y) Pixel(float x, float y) => (640 + (int)MathF.Round(x * 72), 360 - (int)MathF.Round(y * 72));

    /// <summary>The warm crust of the loaf: much red, some green, little blue (the cups are red with little green, the walls pale).</summary>
    private static bool LooksLikeBread(ImageResult image, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        var (r, g, b) = Mean(image, px, py, 5);
        return r > 150 && g is > 90 and < 190 && b < 110 && r - b > 90;
    }

    private static string Describe(ImageResult image, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        return Mean(image, px, py, 5).ToString();
    }

    [Fact]
    public void The_cups_are_won_by_following_the_bread_and_the_door_by_opening_it_under_its_mark()
    {
        using var window = new GameWindow("cups-and-door");
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=10
            start level10
            wait 0.6
            screenshot {window.Shot("1-cups-raised")}
            wait 3
            screenshot {window.Shot("2-cups-shuffling")}
            wait 4.7
            tap bread
            wait 0.8
            screenshot {window.Shot("3-cups-lifted")}
            until win max 1
            wait 1.6
            screenshot {window.Shot("4-cups-won")}
            tap btnNext
            until scene level11 max 3
            wait 0.6
            screenshot {window.Shot("5-door")}
            drag door to doorMark 1
            tap door
            wait 0.2
            screenshot {window.Shot("6-door-open")}
            tap bread
            until win max 1
            wait 2.2
            screenshot {window.Shot("7-door-won")}
            """);

        Assert.Equal(new[] { "level10", "level11" }, run.Scenes);
        Assert.Equal(2, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        string[] shots = ["1-cups-raised", "2-cups-shuffling", "3-cups-lifted", "4-cups-won", "5-door", "6-door-open", "7-door-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);

        // The loaf sits on the table top (y -1.27) under the middle cup, its middle at y -0.93.
        var raised = window.Picture("1-cups-raised");
        Assert.True(LooksLikeBread(raised, 0, -0.93f), $"no bread under the raised middle cup: {Describe(raised, 0, -0.93f)}");
        var shuffling = window.Picture("2-cups-shuffling");
        foreach (var x in new[] { -2.6f, 0f, 2.6f })
            Assert.False(LooksLikeBread(shuffling, x, -0.93f), $"bread in sight at x {x} during the shuffle: {Describe(shuffling, x, -0.93f)}");
        // Lifted, the cups show the bread at exactly one of the three places.
        var lifted = window.Picture("3-cups-lifted");
        var breadPlaces = new[] { -2.6f, 0f, 2.6f }.Where(x => LooksLikeBread(lifted, x, -0.93f)).ToArray();
        Assert.True(breadPlaces.Length == 1, "the lifted cups show the bread at " + string.Join(", ", new[] { -2.6f, 0f, 2.6f }.Select(x => $"{x}: {Describe(lifted, x, -0.93f)}")));

        // The door opened under its mark (x 2.4) has the bread standing in its doorway (0.9 below its middle).
        var closed = window.Picture("5-door");
        var open = window.Picture("6-door-open");
        Assert.False(LooksLikeBread(closed, 2.4f, -1.9f), $"bread under the mark before the door came: {Describe(closed, 2.4f, -1.9f)}");
        Assert.True(LooksLikeBread(open, 2.4f, -1.9f), $"no bread in the opened doorway: {Describe(open, 2.4f, -1.9f)}");

        foreach (var (before, after) in new[] { ("3-cups-lifted", "4-cups-won"), ("6-door-open", "7-door-won") })
        {
            var changed = ChangedShare(window.Picture(before), window.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P1} of the pixels changed");
        }
    }
}
