using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The shell game (scene "level10") and the door level (scene "level11") won in a row in a real window
/// through the win panel's "Next", and the tilt level (scene "level18") won with the arrow key held down
/// on the real keyboard, each with screenshots that must be drawn pictures showing what the level is
/// about: the bread under the raised cup and gone under the shuffled ones, the bread back in sight when
/// the cups lift, the bread in the opened doorway, the bread ridden across the room. The door is also
/// played with the real mouse. Needs xvfb-run and xdotool (the test command and CI install them).
/// </summary>
public sealed class Levels10To12WindowTests
{
    /// <summary>
    /// The middle of the loaf at a window pixel (origin top left): its crust is a strong orange (about 205,
    /// 125, 50). Wood (floor, skirting, panelling, the table) has more blue, the red cups far less green,
    /// the walls are pale.
    /// </summary>
    private static bool LooksLikeBread(ImageResult image, (int X, int Y) at)
    {
        var (r, g, b) = Mean(image, at, 5);
        return r > 185 && g is > 100 and < 160 && b < 70 && r - b > 135;
    }

    private static string Describe(ImageResult image, (int X, int Y) at) => Mean(image, at, 5).ToString();

    /// <summary>The same at a world point.</summary>
    private static bool LooksLikeBread(ImageResult image, float x, float y) => LooksLikeBread(image, WorldPixel(x, y));

    private static string Describe(ImageResult image, float x, float y) => Describe(image, WorldPixel(x, y));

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

    [Fact]
    public void The_tilt_level_is_won_by_holding_the_right_arrow_key_on_the_real_keyboard()
    {
        // The keys come from the X server, as a player's do: a short tap of Left nudges the bread a little
        // way from the flag, then Right held down carries it all the way across.
        using var game = RealInput.Start("""
            store consent=1 isRated=1 levelPassed=18
            start level18
            wait 0.8
            locate bread
            until stdin max 60
            locate bread
            until stdin max 60
            until win max 10
            wait 5
            """, name: "tilt-keys");
        var start = game.Locate("bread");
        var before = game.WindowShot("1-tilt");
        Assert.True(LooksLikeBread(before, start), $"no bread on its board: {Describe(before, start)}");

        game.HoldKey("Left", 0.2);
        // Let go, the tilt goes back to level in a sixth of a second.
        RealInput.Pause(0.5);
        game.Go();
        var left = game.Locate("bread");
        var tilted = game.WindowShot("2-tilted-left");
        // A fifth of a second of the key is a nudge of about a third of a unit (72 pixels a unit in this
        // window; a busy machine's long frames stretch it), not a slide away.
        Assert.True(left.X < start.X - 5 && left.X > start.X - 80, $"the bread went from {start} to {left} for a tap of Left");
        Assert.True(LooksLikeBread(tilted, left), $"no bread drawn where the tap of Left left it: {Describe(tilted, left)}");
        Assert.DoesNotContain(game.Lines, l => l.GetProperty("event").GetString() == "win");

        game.HoldKey("Right", 2.2);
        // The win may come before the script has gone on: it is counted at the end.
        game.Go();
        RealInput.Pause(2.4);
        var won = game.WindowShot("3-tilt-won");
        var run = game.Finish();

        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(19, run.StoreInt("levelPassed"));
        string[] shots = ["1-tilt", "2-tilted-left", "3-tilt-won"];
        foreach (var (picture, name) in new[] { before, tilted, won }.Zip(shots))
            AssertRealPicture(picture, 1280, 720, name);
        var changed = ChangedShare(tilted, won);
        Assert.True(changed > 0.25, $"the win panel hardly changed the window: {changed:P1}");
    }

    [Fact]
    public void The_door_is_dragged_under_its_mark_and_opened_with_the_real_mouse()
    {
        // The finger is the left mouse button: pressed on the upper panel of the drawn door (not its
        // middle), moved in steps across to the mark, let go; a click on the door's lower panel opens it,
        // and a click on the bread in the doorway wins.
        using var game = RealInput.Start("""
            store consent=1 isRated=1 levelPassed=11
            start level11
            wait 0.6
            trace gestures
            locate door doorMark
            until stdin max 60
            expect active door2
            locate bread
            until stdin max 60
            until win max 10
            wait 5
            """, name: "door-mouse");
        var door = game.Locate("door");
        var mark = game.Locate("doorMark");
        var grab = (door.X + 30, door.Y - 60);
        game.Drag(grab, (mark.X, grab.Item2), seconds: 0.8, steps: 16);
        RealInput.Pause(0.2);
        game.Click((mark.X - 25, door.Y + 45));
        game.Go();

        var bread = game.Locate("bread");
        var open = game.WindowShot("1-door-open");
        Assert.True(Math.Abs(bread.X - mark.X) <= 2, $"the bread stands at {bread}, the mark at {mark}");
        Assert.True(LooksLikeBread(open, bread), $"no bread in the opened doorway: {Describe(open, bread)}");
        game.Click(bread);
        // The win may come before the script has gone on: it is counted at the end.
        game.Go();
        RealInput.Pause(2.4);
        var won = game.WindowShot("2-door-won");
        var run = game.Finish();

        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        // The press on the drawn door's panel found the door object itself, for the drag and for the click.
        var gestures = game.Gestures();
        Assert.Contains("drag Started gameContainer/door", gestures);
        Assert.Contains("drag Ended gameContainer/door", gestures);
        Assert.Equal(new[] { "tap gameContainer/door", "tap gameContainer/bread" }, gestures.Where(g => g.StartsWith("tap", StringComparison.Ordinal)));
        AssertRealPicture(open, 1280, 720, "1-door-open");
        AssertRealPicture(won, 1280, 720, "2-door-won");
    }
}
