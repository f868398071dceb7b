using LoftPuzzle.Tests.Levels;
using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Levels 7, 8 and 9 played in a real window, from the level menu through each win panel's "Next", as
/// their winning roads play them, with screenshots along the way: each a drawn picture that shows what the
/// level is about (the girl standing at the end of her rounds, the shelf emptied by the shake, the bread in
/// the basket) and each settled win panel (2.6 s after the win) with the stars its level stored. Needs xvfb-run.
/// </summary>
public sealed class Levels7To9WindowTests
{
    /// <summary>The girl's dress: teal, far more green and blue than red; no wall, floor or bread is.</summary>
    private static bool Teal(ImageResult shot, (int X, int Y) at)
    {
        var (r, g, b) = Mean(shot, at, 4);
        return g > r + 50 && b > r + 50;
    }

    /// <summary>
    /// The loaf's crust, a strong orange (about 205, 125, 50), sampled beside its face: the pale walls, the
    /// brick, the wood and the tiles of every room have more blue or less red.
    /// </summary>
    private static bool Crust(ImageResult shot, (int X, int Y) at)
    {
        var (r, g, b) = Mean(shot, at, 4);
        return r > 185 && g is > 100 and < 150 && b < 70;
    }

    [Fact]
    [Long(Seconds = 34)]
    public void From_the_level_menu_levels_7_8_and_9_are_won_in_a_row_each_showing_its_trick()
    {
        using var window = new GameWindow("levels-7-to-9");
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=7
            start LevelMenu
            wait 0.8
            tap level7
            until scene level7 max 3
            wait 0.6
            screenshot {window.Shot("1-level7")}
            wait 15.8
            screenshot {window.Shot("2-level7-standing")}
            tap bread
            until win max 2
            wait 2.6
            screenshot {window.Shot("3-level7-won")}
            tap btnNext
            until scene level8 max 3
            wait 0.6
            screenshot {window.Shot("4-level8")}
            shake
            wait 1.5
            screenshot {window.Shot("5-level8-shaken-down")}
            tap bread
            until win max 2
            wait 2.6
            # Started from the level menu, the advertising service never starts: no advert comes between.
            screenshot {window.Shot("6-level8-won")}
            tap btnNext
            until scene level9 max 3
            wait 0.6
            screenshot {window.Shot("7-level9")}
            {WinningRoads.Road(9)}
            until win max 3
            wait 0.6
            screenshot {window.Shot("8-level9-caught")}
            wait 2.0
            screenshot {window.Shot("9-level9-won")}
            """);

        Assert.Equal(new[] { "LevelMenu", "level7", "level8", "level9" }, run.Scenes);
        Assert.Equal(3, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(10, run.StoreInt("levelPassed"));
        string[] shots = ["1-level7", "2-level7-standing", "3-level7-won", "4-level8", "5-level8-shaken-down", "6-level8-won", "7-level9", "8-level9-caught", "9-level9-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);

        // Level 7: she starts at the left end; at the end of her rounds she stands at the right end, where
        // her teal dress now is and the wall was.
        var standing = WorldPixel(4.05, -1.55);
        Assert.False(Teal(window.Picture("1-level7"), standing), "the girl stands at the right end from the start");
        Assert.True(Teal(window.Picture("2-level7-standing"), standing), "the girl does not stand at the right end after her rounds");
        // She paces from -3.5 as the picture is taken, a little later on a slow machine: look along her way.
        var start = window.Picture("1-level7");
        Assert.True(new[] { -4.0, -3.75, -3.5, -3.25, -3.0, -2.75 }.Any(x => Teal(start, WorldPixel(x, -1.55))), "the girl does not start at the left");

        // Level 8: the bread sits on the high shelf (its middle at (-1, 2.85)); after the shake the shelf is
        // bare and the bread lies on the floor below it (its middle at (-1, -2.05)).
        var onShelf = WorldPixel(-1.45, 2.85);
        var onFloor = WorldPixel(-1.45, -2.05);
        Assert.True(Crust(window.Picture("4-level8"), onShelf), "no bread on the shelf at the start");
        Assert.False(Crust(window.Picture("4-level8"), onFloor), "a bread on the floor from the start");
        Assert.False(Crust(window.Picture("5-level8-shaken-down"), onShelf), "the bread is still up on the shelf");
        Assert.True(Crust(window.Picture("5-level8-shaken-down"), onFloor), "the bread is not on the floor");

        // Level 9: the hand holds the bread (its middle at (0.3, 0.4), a tenth past the basket's rim);
        // caught, it sits in the basket (its middle at (-1, -1.15)), the top of the loaf above the rim.
        var inBasket = WorldPixel(-1.2, -0.8);
        Assert.True(Crust(window.Picture("7-level9"), WorldPixel(-0.15, 0.4)), "the hand holds no bread");
        Assert.False(Crust(window.Picture("7-level9"), inBasket), "something is in the basket from the start");
        Assert.True(Crust(window.Picture("8-level9-caught"), inBasket), "the bread is not in the basket");

        foreach (var (level, shot) in new[] { (7, "3-level7-won"), (8, "6-level8-won"), (9, "9-level9-won") })
        {
            Assert.Equal(run.StoreInt("levelStar_" + level), GoldStars(window.Picture(shot)));
            var changed = ChangedShare(window.Picture(shots[Array.IndexOf(shots, shot) - 1]), window.Picture(shot));
            Assert.True(changed > 0.25, $"{shot} is hardly different from the screen before: {changed:P0} of the pixels changed");
        }
    }

    [Fact]
    public void Level_7_a_real_click_on_the_hanging_bread_takes_nothing_and_one_on_the_rope_drops_it_in_her_path()
    {
        using var game = RealInput.Start("""
            store consent=1 isRated=1 levelPassed=7
            start level7
            wait 0.8
            locate bread touchArea
            until stdin max 60
            expect active bread
            expect active touchArea
            until stdin max 60
            expect inactive touchArea
            until fail max 8
            """, name: "real-click-level7");
        var bread = game.Locate("bread");
        var rope = game.Locate("touchArea");

        // While she walks, the bread is not to be had.
        game.Click(bread);
        game.Go();
        game.Click(rope);
        game.Go();
        var run = game.Finish();
        Assert.Single(run.Events("fail"));
        Assert.Empty(run.Events("win"));
        Assert.Equal(7, run.StoreInt("levelPassed"));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    public void Level_8_is_shaken_down_with_the_real_s_key_or_the_right_button_shaken_and_won_with_a_real_click(string shakeWith)
    {
        using var game = RealInput.Start("""
            store consent=1 isRated=1 levelPassed=8
            start level8
            wait 0.8
            locate bread
            until stdin max 60
            wait 0.3
            expect active bread
            until stdin max 60
            wait 1.5
            locate bread
            until stdin max 60
            until win max 5
            wait 1.5
            expect store levelPassed=9
            """, name: "real-shake-level8-" + shakeWith);
        var up = game.Locate("bread");

        // Up on the shelf the bread is out of reach: a real click there takes nothing.
        game.Click(up);
        game.Go();
        Assert.DoesNotContain(game.Lines, l => l.GetProperty("event").GetString() == "win");

        if (shakeWith == "key")
        {
            game.Key("s");
        }
        else
        {
            // The right button held and the mouse thrown hard from side to side, stroke after stroke.
            game.MoveTo((up.X, 500));
            RealInput.Pause(0.1);
            game.Press(3);
            RealInput.Pause(0.1);
            for (var i = 0; i < 8; i++)
                game.MoveInSteps((up.X + (i % 2 == 0 ? 160 : -160), 500), steps: 3, seconds: 0.04);
            game.Release(3);
        }

        game.Go();
        var down = game.Locate("bread");
        Assert.True(down.Y > up.Y + 200, $"the bread was not shaken down: it is at {down} after {up}");
        game.Click(down);
        game.Go();
        var run = game.Finish();
        Assert.Single(run.Events("win"));
        Assert.Equal(9, run.StoreInt("levelPassed"));
    }

    /// <summary>
    /// The gold stars of a settled win panel at 1280x720: the slots stand at canvas (-128, 72), (0, 92) and
    /// (128, 72) from the panel's centre, and the panel rests 52 below the middle of the screen.
    /// </summary>
    private static int GoldStars(ImageResult win) =>
        new[] { (512, 340), (640, 320), (768, 340) }.Count(slot => GoldStar(win, slot, spread: 9));
}
