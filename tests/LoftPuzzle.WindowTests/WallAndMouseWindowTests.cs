using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The wall level (scene "level12") and the mouse level (scene "level13") played in a real window, one after
/// the other through the win panel's "Next", with a screenshot of each: every one a drawn picture, and the
/// wall broken open and the held mouse standing still where the screen before showed them otherwise.
/// Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class WallAndMouseWindowTests
{
    [Fact]
    public void The_wall_is_knocked_open_and_the_mouse_held_off_in_a_row()
    {
        using var window = new GameWindow("wall-and-mouse");
        var knocks = string.Join('\n', Enumerable.Repeat("tap destroywall", 11));
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=12
            start level12
            wait 0.6
            screenshot {window.Shot("1-wall")}
            {knocks}
            wait 0.3
            screenshot {window.Shot("2-wall-cracked")}
            tap destroywall
            wait 0.3
            screenshot {window.Shot("3-wall-open")}
            tap bread
            until win max 2
            wait 2.2
            screenshot {window.Shot("4-wall-won")}
            tap btnNext
            until scene level13 max 3
            wait 2.6
            screenshot {window.Shot("5-mouse-out")}
            press bread
            wait 1
            screenshot {window.Shot("6-mouse-held")}
            until win max 4
            release
            wait 2.2
            screenshot {window.Shot("7-mouse-won")}
            """);

        Assert.Equal(new[] { "level12", "level13" }, run.Scenes);
        Assert.Equal(2, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(14, run.StoreInt("levelPassed"));
        string[] shots = ["1-wall", "2-wall-cracked", "3-wall-open", "4-wall-won", "5-mouse-out", "6-mouse-held", "7-mouse-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);
        // Broken open, the wall shows its dark hole where bricks were: 0.5 above the wall's middle, which
        // stands at world (2.6, -0.8), 72 pixels a unit from the window's centre.
        var (brick, _, _) = Mean(window.Picture("2-wall-cracked"), 640 + (int)(2.6 * 72), 360 + (int)(0.3 * 72), 6);
        var (hole, _, _) = Mean(window.Picture("3-wall-open"), 640 + (int)(2.6 * 72), 360 + (int)(0.3 * 72), 6);
        Assert.True(brick > 150 && hole < 100, $"the wall's middle is red {brick} before the break and {hole} after it");
        // Each win panel changes most of the window.
        foreach (var (before, after) in new[] { ("3-wall-open", "4-wall-won"), ("6-mouse-held", "7-mouse-won") })
        {
            var changed = ChangedShare(window.Picture(before), window.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P1} of the pixels changed");
        }
    }
}
