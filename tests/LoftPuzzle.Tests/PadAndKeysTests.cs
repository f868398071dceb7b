using System.Text;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Testing;
using LoftPuzzle.Tests.Levels;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// The game without a mouse, headless: the pad's lines go through the same pad mapper the window feeds, the
/// keys straight into the input. The windowed tests prove the same roads with SDL's virtual pad and real keys.
/// </summary>
public sealed class PadAndKeysTests
{
    private readonly ITestOutputHelper output;

    public PadAndKeysTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Every level from the main menu with the pad alone: Play and the newest level by A, each level by its road played with the pad, each win panel's Next by A.</summary>
    public static string WholeGameByPad(int[] levels)
    {
        var script = new StringBuilder("""
            store consent=1 isRated=1
            start MainMenu
            pad plug
            wait 1.5
            pad tap a
            until scene LevelMenu max 3
            wait 0.8
            pad tap a
            until scene level1 max 3
            wait 0.6

            """);
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            script.Append(PadRoads.FromFingers(WinningRoads.Road(level)));
            script.AppendLine("until win max 30");
            script.AppendLine("wait 2.2");
            if (i % 2 == 1)
            {
                // Every second win of a run brings the house advert over the win panel: A closes it.
                script.AppendLine("pad tap a");
                script.AppendLine("wait 0.3");
            }

            if (level == levels[^1])
                break;
            script.AppendLine("pad tap a");
            script.AppendLine($"until scene level{level + 1} max 3");
            script.AppendLine("wait 0.6");
        }

        return script.ToString();
    }

    [Fact]
    public void Every_level_is_won_in_a_row_from_the_main_menu_with_the_pad_alone()
    {
        var levels = WinningRoads.LevelsWithRoads().TakeWhile((level, i) => level == i + 1).ToArray();
        var script = WholeGameByPad(levels);
        Assert.DoesNotContain("\ntap ", "\n" + script);
        var run = Scripted.Played(script, output);
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }.Concat(levels.Select(l => $"level{l}")), run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
    }

    [Theory]
    // A row that starts past the level menu's first page walks there by the d-pad.
    [InlineData(11, 13)]
    [InlineData(19, 21)]
    public void A_row_of_levels_past_the_first_page_is_reached_and_won_with_the_pad_alone(int from, int to)
    {
        var levels = Enumerable.Range(from, to - from + 1).ToArray();
        var run = Scripted.Played(PadRoads.WholeGame(levels), output);
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }.Concat(levels.Select(l => $"level{l}")), run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
    }

    [Theory]
    [InlineData("pad tap start")]
    [InlineData("key pause")]
    public void Start_or_the_pause_key_pauses_a_level_and_again_plays_on(string pause)
    {
        Scripted.Played($"""
            store consent=1 isRated=1
            start level2
            pad plug
            wait 1
            {pause}
            wait 0.5
            expect active panelPause
            {pause}
            wait 0.5
            expect inactive panelPause
            """, output);
    }

    [Fact]
    public void A_pad_pulled_out_while_a_level_is_played_pauses_it()
    {
        var run = Scripted.Played("""
            store consent=1 isRated=1
            start level2
            pad plug
            pad stick 0.5 0 0.2
            wait 0.5
            pad unplug
            wait 0.5
            expect active panelPause
            """, output);
        Assert.Equal(new[] { "level2" }, run.Scenes);
    }

    [Fact]
    public void A_pad_pulled_out_over_the_win_panel_leaves_the_panel_alone()
    {
        Scripted.Played($"""
            store consent=1 isRated=1 levelPassed=1
            start level1
            pad plug
            wait 0.6
            {PadRoads.FromFingers(WinningRoads.Road(1))}
            until win max 10
            wait 2.2
            pad unplug
            wait 0.5
            expect inactive panelPause
            expect active panelWin
            """, output);
    }

    [Theory]
    // The newest open level of the first page; with more open than a page holds, its last tile.
    [InlineData(0, "", "level1")]
    [InlineData(5, "", "level5")]
    [InlineData(21, "", "level8")]
    // Left and Right walk the tiles in level order, onto the next page and back.
    [InlineData(5, "key left\nkey left", "level3")]
    [InlineData(21, "key right", "level9")]
    [InlineData(21, "key right\nwait 0.5\nkey left\nkey left", "level7")]
    [InlineData(3, "key left\nkey left\nkey left\nkey left", "level1")]
    public void The_level_menu_opens_on_the_newest_level_and_the_arrows_walk_the_tiles_across_the_pages(int passed, string keys, string entered)
    {
        var run = Scripted.Played($"""
            store consent=1 isRated=1 levelPassed={passed}
            start LevelMenu
            wait 0.8
            {keys}
            wait 0.5
            key enter
            until scene {entered} max 3
            """, output);
        Assert.Equal(entered, run.FinalScene);
    }

    [Fact]
    public void In_a_level_the_arrows_tilt_and_enter_presses_nothing_until_tab_brings_the_focus_to_the_heads_up()
    {
        // The arrows and Enter leave the heads-up alone (still the level after them); Tab focuses its first
        // button (the level menu's, top left) and Enter presses it.
        var run = Scripted.Played("""
            store consent=1 isRated=1
            start level2
            wait 1
            key right
            key left
            key enter
            key space
            wait 0.5
            expect scene level2
            expect inactive panelPause
            key tab
            key enter
            until scene LevelMenu max 3
            """, output);
        Assert.Equal(new[] { "level2", "LevelMenu" }, run.Scenes);
    }

    [Fact]
    public void The_main_menu_s_play_and_a_panel_s_main_button_take_enter_as_they_open()
    {
        // Play is focused on the main menu; on the pause panel its resume button.
        var run = Scripted.Played("""
            store consent=1 isRated=1
            start MainMenu
            wait 1.5
            key enter
            until scene LevelMenu max 3
            wait 0.8
            key enter
            until scene level1 max 3
            wait 1
            key pause
            wait 0.5
            expect active panelPause
            key enter
            wait 0.5
            expect inactive panelPause
            """, output);
        Assert.Equal(new[] { "MainMenu", "LevelMenu", "level1" }, run.Scenes);
    }

    [Theory]
    [InlineData("en", "Left stick or d-pad moves the finger,\nhold A to press", "Left mouse button")]
    [InlineData("ru", "Левый стик или крестовина ведут палец,\nA — нажать", "Левая кнопка мыши")]
    public void The_controls_help_shows_the_pad_s_controls_while_a_pad_is_connected(string language, string padFinger, string mouseFinger)
    {
        var game = new TestGame(language, store: new Dictionary<string, object> { ["consent"] = 1 });
        game.Engine.Scenes.LoadSceneNow("MainMenu");
        game.Frames(3);
        var input = game.Engine.Input;
        input.SetKey(Key.F1, true);
        game.Frames(1);
        input.SetKey(Key.F1, false);
        game.Frames(1);
        var help = ControlsHelp.Current!;
        var row = help.GameObject.FindChild("shown/panel/row1")!;
        string Finger() => row.FindChild("helpFingerHow")!.GetComponent<Text>()!.Value;
        Assert.Equal(mouseFinger, Finger());

        input.SetPadConnected(true);
        game.Frames(1);
        Assert.Equal(padFinger, Finger());
        Assert.False(row.FindChild("keys")!.ActiveSelf);
        // Rows without a pad version keep their keys.
        Assert.True(help.GameObject.FindChild("shown/panel/row7/keys")!.ActiveSelf);

        input.SetPadConnected(false);
        game.Frames(1);
        Assert.Equal(mouseFinger, Finger());
        Assert.True(row.FindChild("keys")!.ActiveSelf);
    }
}
