using System.Text;
using LoftPuzzle.Tests.Levels;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The whole game in one real window, as a player who knows every trick plays it: from the splash through
/// the main menu and the level menu into level 1, then every level won in a row through its win panel's
/// "Next", each by its winning road (Levels/Winning/levelN.play), with a screenshot of every level and of
/// every win. The house advert that every second win brings is closed. The run takes a few minutes.
/// Needs Xvfb.
/// </summary>
public sealed class WholeGameWindowTests
{
    /// <summary>Enough for every road and its win panel in a slow window.</summary>
    private const int RunSeconds = 600;

    [Fact]
    public void From_the_splash_every_level_is_won_in_a_row_through_the_menus_and_the_last_leads_back_to_the_main_menu()
    {
        // The roads from level 1 on, up to the first level without one.
        var levels = WinningRoadTests.LevelsWithRoads().TakeWhile((level, i) => level == i + 1).ToArray();
        Assert.NotEmpty(levels);
        var last = levels[^1] == 21;
        using var game = RealInput.Start(window => Script(window, levels, last), name: "whole-game");
        var run = game.Finish(seconds: RunSeconds);

        Assert.Equal(new[] { "Splash", "MainMenu", "LevelMenu" }.Concat(levels.Select(l => $"level{l}")).Concat(last ? new[] { "MainMenu" } : []), run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(Math.Min(levels[^1] + 1, 21), run.StoreInt("levelPassed"));
        foreach (var level in levels)
            Assert.InRange(run.StoreInt("levelStar_" + level), 1, 3);

        AssertRealPicture(game.Picture("main-menu"), 1280, 720, "main-menu");
        AssertRealPicture(game.Picture("level-menu"), 1280, 720, "level-menu");
        foreach (var level in levels)
        {
            var playing = game.Picture($"level{level}");
            var won = game.Picture($"level{level}-won");
            AssertRealPicture(playing, 1280, 720, $"level{level}");
            AssertRealPicture(won, 1280, 720, $"level{level}-won");
            var changed = ChangedShare(playing, won);
            Assert.True(changed > 0.25, $"level {level}'s win panel is hardly different from the level: {changed:P0} of the pixels changed");
        }

        if (last)
            AssertRealPicture(game.Picture("main-menu-again"), 1280, 720, "main-menu-again");
    }

    /// <summary>The play script of the run, its screenshots written where <paramref name="window"/> keeps them.</summary>
    private static string Script(RealInput window, int[] levels, bool last)
    {
        var script = new StringBuilder($"""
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

            """);
        foreach (var level in levels)
        {
            script.AppendLine($"screenshot {window.Shot($"level{level}")}");
            script.AppendLine(WinningRoadTests.Road(level));
            script.AppendLine("until win max 30");
            script.AppendLine("wait 2.2");
            if (level % 2 == 0)
            {
                // Every second win brings the house advert over the win panel.
                script.AppendLine("tap btnAdClose");
                script.AppendLine("wait 0.1");
            }

            script.AppendLine($"screenshot {window.Shot($"level{level}-won")}");
            if (level == levels[^1])
                break;
            script.AppendLine("tap btnNext");
            script.AppendLine($"until scene level{level + 1} max 3");
            script.AppendLine("wait 0.6");
        }

        if (last)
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
