using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game played in a real window from its first screen, as a player would, with a screenshot of
/// every screen on the way: each must be a drawn picture and clearly not the screen before it.
/// Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class RoadTests
{
    /// <summary>Well over the share of pixels that change between two pictures of the same screen (a blinking bread, a moving hand).</summary>
    private const double ClearlyDifferent = 0.25;

    [Fact]
    [Long(Seconds = 21)]
    public void From_the_splash_through_both_menus_levels_1_to_3_are_won_in_a_row_and_the_progress_is_saved()
    {
        using var window = new GameWindow("won-road");
        // Each win panel slides in a second after the win and takes a second to settle; its stars pop in
        // one by one as it settles.
        var run = window.Play($"""
            store consent=1 isRated=1
            until scene MainMenu max 5
            wait 0.6
            screenshot {window.Shot("1-main-menu")}
            tap btnStart
            until scene LevelMenu max 3
            wait 0.6
            screenshot {window.Shot("2-level-menu")}
            tap level1
            until scene level1 max 3
            wait 0.6
            screenshot {window.Shot("3-level1")}
            tap bread
            until win max 2
            wait 2.6
            screenshot {window.Shot("4-level1-won")}
            tap btnNext
            until scene level2 max 3
            wait 0.6
            screenshot {window.Shot("5-level2")}
            tap hole
            wait 3.2
            tap bread
            until win max 2
            wait 2.6
            # The second win brings the house advert over the game: close it first.
            tap btnAdClose
            wait 0.1
            screenshot {window.Shot("6-level2-won")}
            tap btnNext
            until scene level3 max 3
            wait 0.6
            screenshot {window.Shot("7-level3")}
            drag steelstick to trapoff 1
            wait 0.2
            expect active steelfixed
            tap bread
            until win max 2
            wait 2.6
            screenshot {window.Shot("8-level3-won")}
            """);

        Assert.Equal(new[] { "Splash", "MainMenu", "LevelMenu", "level1", "level2", "level3" }, run.Scenes);
        Assert.Equal(3, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        AssertEachScreenIsRealAndNew(window, "1-main-menu", "2-level-menu", "3-level1", "4-level1-won", "5-level2", "6-level2-won", "7-level3", "8-level3-won");
        // Each win panel shows, in gold, the stars its level earned (an empty slot drawn over a full star,
        // or a star left disabled, shows as the beige slot).
        foreach (var (level, shot) in new[] { (1, "4-level1-won"), (2, "6-level2-won"), (3, "8-level3-won") })
            Assert.Equal(run.StoreInt("levelStar_" + level), GoldStars(window.Picture(shot)));

        // The window is closed now: a later start of the game finds the progress and the stars on disk.
        var later = window.PlayHeadless("""
            start LevelMenu
            wait 0.1
            expect store levelPassed=4
            """);
        Assert.Equal(4, later.StoreInt("levelPassed"));
        for (var level = 1; level <= 3; level++)
        {
            Assert.InRange(later.StoreInt("levelStar_" + level), 1, 3);
            Assert.InRange(later.StoreInt("levelScore_" + level), 1, 600);
        }
    }

    [Fact]
    public void Level_2_lost_is_played_again_by_retry_and_the_fail_panels_menu_button_leads_to_the_main_menu()
    {
        using var window = new GameWindow("lost-road");
        // Tapping the bread first calls the mouse out: the level fails when its run ends, about four
        // seconds on, and the fail panel slides in a second later.
        var run = window.Play($"""
            start level2
            wait 0.6
            screenshot {window.Shot("1-level2")}
            tap bread
            until fail max 6
            wait 2.2
            # The studio's question comes over the first fail panel: it is answered before anything else.
            tap btnNo
            wait 0.1
            screenshot {window.Shot("2-level2-lost")}
            tap btnRetry
            wait 1.2
            screenshot {window.Shot("3-level2-again")}
            expect active bread
            expect inactive panelFail
            tap bread
            until fail max 6
            wait 2.2
            tap btnTitle
            until scene MainMenu max 3
            wait 0.6
            screenshot {window.Shot("4-main-menu")}
            """);

        Assert.Equal(new[] { "level2", "level2", "MainMenu" }, run.Scenes);
        Assert.Equal(2, run.Count("fail"));
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(0, run.StoreInt("levelPassed"));
        // The room is drawn anew at every start (a random wall and floor), so the level played again is
        // not compared with its first picture.
        AssertEachScreenIsRealAndNew(window, "1-level2", "2-level2-lost", "3-level2-again", "4-main-menu");
    }

    /// <summary>
    /// The gold stars of a win panel at 1280x720: the three slots stand at canvas (-128, 72), (0, 92) and
    /// (128, 72) from the centre of the settled panel, which rests 52 below the middle of the screen; a full
    /// star is golden (little blue), an empty slot beige.
    /// </summary>
    private static int GoldStars(ImageResult win) =>
        new[] { (512, 340), (640, 320), (768, 340) }.Count(p => Mean(win, p.Item1, p.Item2, 10).B < 100);

    private static void AssertEachScreenIsRealAndNew(GameWindow window, params string[] shots)
    {
        for (var i = 0; i < shots.Length; i++)
        {
            var picture = window.Picture(shots[i]);
            AssertRealPicture(picture, 1280, 720, shots[i]);
            if (i == 0)
                continue;
            var changed = ChangedShare(window.Picture(shots[i - 1]), picture);
            Assert.True(changed > ClearlyDifferent, $"{shots[i]} is hardly different from {shots[i - 1]}: {changed:P0} of the pixels changed");
        }
    }
}
