using System.Text;
using LoftPuzzle.Tests.Levels;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The whole game in real windows, as a player who knows every trick plays it: from the splash through the
/// main menu and the level menu into level 1, then every level won in a row through its win panel's "Next",
/// each by its winning road (Levels/Winning/levelN.play), with a screenshot of every level and of every win,
/// and after the last level its win panel's way back to the main menu. The house advert that every second
/// win brings is closed. The road is played in legs of a few levels, side by side: each leg but the first
/// starts on the main menu with the progress the leg before it leaves and goes through the level menu into
/// its first level, and each ends by going on through its last win panel's "Next" into the level the next
/// leg starts with, so every "Next" of the game is pressed.
/// Needs Xvfb.
/// </summary>
public sealed class WholeGameWindowTests
{
    /// <summary>Enough for a leg's roads and win panels in a slow window.</summary>
    private const int RunSeconds = 300;

    [Theory]
    [Long(Seconds = 50)]
    [MemberData(nameof(GameLegs.Legs), MemberType = typeof(GameLegs))]
    public void From_the_splash_every_level_is_won_in_a_row_through_the_menus_and_the_last_leads_back_to_the_main_menu(int first, int lastOfLeg)
    {
        var levels = Enumerable.Range(first, lastOfLeg - first + 1).ToArray();
        var fromSplash = first == 1;
        var gameEnds = lastOfLeg == 21;
        var next = gameEnds ? null : $"level{lastOfLeg + 1}";
        using var game = RealInput.Start(window => Script(window, levels, fromSplash, gameEnds), name: $"whole-game-{first}-{lastOfLeg}");
        var run = game.Finish(seconds: RunSeconds);

        var scenes = (fromSplash ? new[] { "Splash", "MainMenu", "LevelMenu" } : new[] { "MainMenu", "LevelMenu" })
            .Concat(levels.Select(l => $"level{l}"))
            .Concat(gameEnds ? new[] { "MainMenu" } : [next!]);
        Assert.Equal(scenes, run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(Math.Min(lastOfLeg + 1, 21), run.StoreInt("levelPassed"));
        foreach (var level in levels)
            Assert.InRange(run.StoreInt("levelStar_" + level), 1, 3);

        if (fromSplash)
        {
            AssertRealPicture(game.Picture("main-menu"), 1280, 720, "main-menu");
            AssertRealPicture(game.Picture("level-menu"), 1280, 720, "level-menu");
        }

        foreach (var level in levels)
        {
            var playing = game.Picture($"level{level}");
            var won = game.Picture($"level{level}-won");
            AssertRealPicture(playing, 1280, 720, $"level{level}");
            AssertRealPicture(won, 1280, 720, $"level{level}-won");
            var changed = ChangedShare(playing, won);
            Assert.True(changed > 0.25, $"level {level}'s win panel is hardly different from the level: {changed:P0} of the pixels changed");
        }

        if (gameEnds)
            AssertRealPicture(game.Picture("main-menu-again"), 1280, 720, "main-menu-again");
    }

    /// <summary>The play script of a leg, its screenshots written where <paramref name="window"/> keeps them.</summary>
    private static string Script(RealInput window, int[] levels, bool fromSplash, bool gameEnds)
    {
        var script = new StringBuilder(fromSplash
            ? $"""
                store consent=1 isRated=1
                until scene MainMenu max 10
                wait 0.6
                screenshot {window.Shot("main-menu")}
                tap btnStart
                until scene LevelMenu max 3
                wait 0.6
                screenshot {window.Shot("level-menu")}
                tap level1
                until scene level1 max 3
                wait 0.6

                """
            : $"""
                store consent=1 isRated=1 levelPassed={levels[0]}
                start MainMenu
                wait 0.6
                tap btnStart
                until scene LevelMenu max 3
                wait 0.6
                tap level{levels[0]}
                until scene level{levels[0]} max 3
                wait 0.6

                """);
        foreach (var level in levels)
        {
            script.AppendLine($"screenshot {window.Shot($"level{level}")}");
            script.AppendLine(WinningRoads.Road(level));
            script.AppendLine("until win max 30");
            script.AppendLine("wait 2.2");
            if (level % 2 == 0)
            {
                // Every second win brings the house advert over the win panel.
                script.AppendLine("tap btnAdClose");
                script.AppendLine("wait 0.1");
            }

            script.AppendLine($"screenshot {window.Shot($"level{level}-won")}");
            if (level == levels[^1] && gameEnds)
                break;
            script.AppendLine("tap btnNext");
            script.AppendLine($"until scene level{level + 1} max 3");
            script.AppendLine("wait 0.6");
        }

        if (gameEnds)
        {
            script.AppendLine("""
                expect inactive btnNext
                tap btnTitle
                until scene MainMenu max 3
                wait 0.6
                """);
            script.AppendLine($"screenshot {window.Shot("main-menu-again")}");
        }

        return script.ToString();
    }
}
