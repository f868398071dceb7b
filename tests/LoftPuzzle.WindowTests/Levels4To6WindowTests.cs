using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Levels 4 to 6 played in a real window: from the level menu through each win panel's "Next", with a
/// screenshot of every level as it is played (the basket and its rain, the bread on its crate, the bomb
/// before and after its clock is wound); and level 4 won with the real mouse dragging the basket.
/// Needs Xvfb and xdotool (the test command and CI install them).
/// </summary>
public sealed class Levels4To6WindowTests
{
    // Started from the level menu, the game has not been through the main menu that starts the adverts:
    // no advert comes over the second win panel.

    /// <summary>How far apart two pictures are at one place: the largest difference of the mean colour of a small square, per channel.</summary>
    private static int Contrast(ImageResult a, ImageResult b, (int X, int Y) at, int half = 5)
    {
        var (r1, g1, b1) = Mean(a, at, half);
        var (r2, g2, b2) = Mean(b, at, half);
        return Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
    }

    [Fact]
    [Long(Seconds = 34)]
    public void Levels_4_5_and_6_are_won_in_a_row_from_the_level_menu_to_level_7_each_seen_as_it_is_played()
    {
        using var window = new GameWindow("levels-4-to-6");
        var winding = string.Join('\n', Enumerable.Repeat("tap timeBomb\nwait 1.1", 3));
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=4
            start LevelMenu
            wait 0.6
            screenshot {window.Shot("1-level-menu")}
            tap level4
            until scene level4 max 3
            wait 0.6
            screenshot {window.Shot("2-level4")}
            drag basket to bread 0.5
            wait 0.3
            screenshot {window.Shot("3-level4-basket-moved")}
            until win max 30
            wait 2.2
            screenshot {window.Shot("4-level4-won")}
            tap btnNext
            until scene level5 max 3
            wait 0.6
            screenshot {window.Shot("5-level5")}
            tap bread
            until win max 2
            wait 2.2
            screenshot {window.Shot("6-level5-won")}
            tap btnNext
            until scene level6 max 3
            wait 0.6
            screenshot {window.Shot("7-level6")}
            {winding}
            screenshot {window.Shot("8-level6-three-o-clock")}
            {winding}
            tap bread
            until win max 2
            wait 2.2
            screenshot {window.Shot("9-level6-won")}
            tap btnNext
            until scene level7 max 3
            """);

        Assert.Equal(new[] { "LevelMenu", "level4", "level5", "level6", "level7" }, run.Scenes);
        Assert.Equal(3, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(7, run.StoreInt("levelPassed"));
        string[] shots = ["1-level-menu", "2-level4", "3-level4-basket-moved", "4-level4-won", "5-level5", "6-level5-won", "7-level6", "8-level6-three-o-clock", "9-level6-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);
        foreach (var (before, after) in new[] { ("1-level-menu", "2-level4"), ("3-level4-basket-moved", "4-level4-won"), ("4-level4-won", "5-level5"), ("5-level5", "6-level5-won"), ("6-level5-won", "7-level6"), ("8-level6-three-o-clock", "9-level6-won") })
        {
            var changed = ChangedShare(window.Picture(before), window.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P0} of the pixels changed");
        }

        // The basket went from the middle of the floor to under the bread's shelf: both places look different.
        var start = window.Picture("2-level4");
        var moved = window.Picture("3-level4-basket-moved");
        Assert.True(Contrast(start, moved, WorldPixel(0, -2.1f)) > 30, "the middle of the floor looks the same with and without the basket");
        Assert.True(Contrast(start, moved, WorldPixel(3.3f, -2.1f)) > 30, "the basket is not seen under the bread's shelf");

        // At three o'clock the hour hand lies across the clock face to the right of its centre, where the
        // cream face showed at twelve; the minute hand is back at twelve.
        var twelve = window.Picture("7-level6");
        var three = window.Picture("8-level6-three-o-clock");
        var centre = (X: 1.5f, Y: -1.03f - 0.15f * 1.5f);
        Assert.True(Contrast(twelve, three, WorldPixel(centre.X + 0.22f, centre.Y), 3) > 60, "the hour hand has not turned to three");
        Assert.True(Contrast(twelve, three, WorldPixel(centre.X, centre.Y + 0.45f), 3) < 30, "the minute hand is not back at twelve");

        foreach (var (level, shot) in new[] { (4, "4-level4-won"), (5, "6-level5-won"), (6, "9-level6-won") })
            Assert.InRange(run.StoreInt("levelStar_" + level), 1, 3);
    }

    [Fact]
    public void Level_4_is_won_with_the_real_mouse_dragging_the_basket_under_the_bread()
    {
        using var game = RealInput.Start("""
            store consent=1 isRated=1
            start level4
            wait 0.8
            trace gestures
            locate basket bread
            until stdin max 60
            locate basket
            until win max 30
            wait 1.5
            """, name: "real-mouse-level4");
        var basket = game.Locate("basket");
        var bread = game.Locate("bread");

        game.Drag(basket, (bread.X, basket.Y + 40), seconds: 0.8, steps: 16);
        game.Go();

        // The basket followed the pointer sideways and kept its height, whatever the pointer's.
        var moved = game.Locate("basket");
        Assert.InRange(moved.X, bread.X - 3, bread.X + 3);
        Assert.InRange(moved.Y, basket.Y - 1, basket.Y + 1);
        var drags = game.Gestures().Where(g => g.StartsWith("drag", StringComparison.Ordinal)).ToList();
        Assert.Equal("drag Started gameContainer/basket", drags[0]);
        Assert.Equal("drag Ended gameContainer/basket", drags[^1]);

        var run = game.Finish();
        Assert.Single(run.Events("win"));
        Assert.Empty(run.Events("fail"));
        Assert.Equal(5, run.StoreInt("levelPassed"));
    }
}
