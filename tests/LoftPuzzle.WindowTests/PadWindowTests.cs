using LoftPuzzle.Testing;
using LoftPuzzle.Tests.Levels;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game played with a pad alone, in real windows: one of SDL's virtual game controllers, attached to the
/// SDL that MonoGame runs on and set by the play script's pad lines, so the game reads it through SDL's
/// controller layer and MonoGame's GamePad as it reads a real pad. Neither the mouse nor a key is touched.
/// Needs Xvfb.
/// </summary>
public sealed class PadWindowTests
{
    /// <summary>Enough for a leg's roads, its walk through the level menu and its win panels in a slow window.</summary>
    private const int RunSeconds = 300;

    [Theory]
    [Long(Seconds = 60)]
    [MemberData(nameof(GameLegs.Legs), MemberType = typeof(GameLegs))]
    public void From_the_main_menu_every_level_is_won_in_a_row_with_the_pad_alone(int first, int last)
    {
        var levels = Enumerable.Range(first, last - first + 1).ToArray();
        string? script = null;
        using var game = RealInput.Start(window => script = PadRoads.WholeGame(levels, window.Shot), name: $"pad-game-{first}-{last}");
        var run = game.Finish(seconds: RunSeconds);

        // Nothing but the pad: no finger, tap or key line plays.
        Assert.DoesNotMatch(@"(?m)^(tap|drag|swipe|hold|slide|press2?|move2?|release2?|pinch|tilt|shake|key) ", script);
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }.Concat(levels.Select(l => $"level{l}")), run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        foreach (var level in levels)
        {
            var playing = game.Picture($"level{level}");
            var won = game.Picture($"level{level}-won");
            AssertRealPicture(playing, 1280, 720, $"level{level}");
            AssertRealPicture(won, 1280, 720, $"level{level}-won");
            Assert.True(ChangedShare(playing, won) > 0.25, $"level {level}'s win panel is hardly different from the level");
        }
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void The_pad_s_cursor_shows_where_a_is_pressed_and_a_pad_pulled_out_mid_level_pauses_it(int width)
    {
        using var game = RealInput.Start(window => $"""
            store consent=1 isRated=1 levelPassed=4
            start level4
            until stdin max 60
            tap LevelUI/hud/btnRestart
            wait 0.8
            screenshot {window.Shot("no-cursor")}
            pad plug
            pad point basket
            screenshot {window.Shot("cursor")}
            pad press a
            wait 0.2
            screenshot {window.Shot("cursor-down")}
            pad release a
            wait 0.3
            locate basket
            pad unplug
            wait 0.6
            expect active panelPause
            expect text LevelUI/panelPause/panel/pauseTitle "Paused"
            screenshot {window.Shot("unplugged")}
            """, name: $"pad-cursor-{width}x720");
        if (width != 1280)
            game.ResizeWindow(width, 720);
        game.Ready();
        game.Go();
        var run = game.Finish();
        Assert.Equal(new[] { "level4", "level4" }, run.Scenes);

        var basket = run.Lines.Single(l => l.GetProperty("event").GetString() == "locate");
        var at = ((int)Math.Round(basket.GetProperty("x").GetSingle()), 720 - (int)Math.Round(basket.GetProperty("y").GetSingle()));
        var cursor = game.Picture("cursor");
        var down = game.Picture("cursor-down");
        AssertRealPicture(cursor, width, 720, "cursor");
        // The cursor on the basket it points at: an ink dot in a cream disc, the disc orange while A is down;
        // before the pad was used, no such thing was there.
        var (r, g, b) = Mean(cursor, at, 1);
        Assert.True(r < 110 && g < 80 && b < 70, $"no ink dot at the cursor's middle {at}: {(r, g, b)}");
        var cream = Mean(cursor, (at.Item1 + 9, at.Item2), 1);
        Assert.True(cream.R > 225 && cream.G > 215 && cream.B > 195, $"no cream disc around the dot: {cream}");
        var orange = Mean(down, (at.Item1 + 8, at.Item2), 1);
        Assert.True(orange.R > 200 && orange.G is > 100 and < 170 && orange.B < 90, $"the finger down does not show: {orange}");
        var before = Mean(game.Picture("no-cursor"), (at.Item1 + 9, at.Item2), 1);
        Assert.NotEqual(cream, before);
        var paused = game.Picture("unplugged");
        Assert.True(ChangedShare(down, paused) > 0.25, "no pause panel came up when the pad was pulled out");
    }
}
