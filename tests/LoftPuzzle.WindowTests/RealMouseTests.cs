namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game played with the real mouse in a window (xdotool through XTest, not the play script's fingers):
/// the only proof that a player's drags, holds and clicks reach the levels and the menus. Needs Xvfb and
/// xdotool.
/// </summary>
public sealed class RealMouseTests
{
    [Fact]
    public void Level_3_is_won_with_the_mouse_and_every_press_follows_the_pointer_but_none_under_the_pause_panel()
    {
        using var game = RealInput.Start("""
            store consent=1
            start level3
            wait 0.5
            trace gestures
            locate bread steelstick trapoff LevelUI/hud/btnPause
            until stdin max 60
            expect active panelPause
            expect inactive steelfixed
            locate LevelUI/panelPause/panel/btnPauseClose
            until stdin max 60
            expect inactive panelPause
            until stdin max 60
            until stdin max 60
            until stdin max 60
            expect active steelfixed
            until stdin max 60
            until win max 10
            """, name: "real-mouse-level3");
        var bread = game.Locate("bread");
        var stick = game.Locate("steelstick");
        var trap = game.Locate("trapoff");

        // Under the pause panel the stick stays where it is, however the mouse drags it, and the level hears
        // nothing; the panel's own button closes it.
        game.Click(game.Locate("LevelUI/hud/btnPause"));
        RealInput.Pause(0.5);
        game.Drag(stick, trap, seconds: 0.6, steps: 12);
        game.Go();
        game.Click(game.Locate("LevelUI/panelPause/panel/btnPauseClose"));
        game.Go();
        Assert.Empty(game.Gestures());

        // A hold on the bread: a shuffle of the pointer in small quick steps, then a second perfectly still.
        game.MoveTo(bread);
        RealInput.Pause(0.1);
        game.Press();
        RealInput.Pause(0.1);
        game.MoveInSteps((bread.X + 6, bread.Y), steps: 6, seconds: 0.03);
        RealInput.Pause(1.0);
        game.Release();
        game.Go();
        var hold = game.Gestures();
        Assert.Equal("hover Enter gameContainer/bread", hold[0]);
        Assert.Equal("hover Exit gameContainer/bread", hold[^1]);
        Assert.Equal(new[] { "move Ended gameContainer/bread", "move Started gameContainer/bread", "move Updated gameContainer/bread" },
            hold.Skip(1).SkipLast(1).Distinct().Order().ToArray());
        Assert.Single(hold, g => g.StartsWith("hover", StringComparison.Ordinal) && g.Contains("Enter", StringComparison.Ordinal));
        var enter = Times(game, "hover").First();
        var exit = Times(game, "hover").Last();
        var stopped = Times(game, "move").Last();
        Assert.True(exit - enter >= 1.0, $"the press ended after {exit - enter:0.00} s, not after the whole hold");
        Assert.True(exit - stopped >= 0.9, $"the finger was still for {exit - stopped:0.00} s of a still second");

        // A quick stroke is a swipe; a slide from the bread onto the stick leaves one for the other; a drag
        // that leaves the window and comes back is followed all the way (the window keeps the held mouse).
        var mark = game.Mark();
        var empty = (X: bread.X, Y: bread.Y - 200);
        game.Drag(empty, (empty.X - 300, empty.Y), seconds: 0.1, steps: 5);
        game.Drag(bread, stick, seconds: 0.8, steps: 16);
        game.MoveTo(empty);
        RealInput.Pause(0.1);
        game.Press();
        game.MoveInSteps((-120, empty.Y), steps: 10, seconds: 0.6);
        game.MoveInSteps((empty.X - 400, empty.Y), steps: 10, seconds: 0.6);
        RealInput.Pause(0.15);
        game.Release();
        game.Go();
        var strokes = game.Gestures(mark);
        Assert.Single(strokes, g => g == "swipe");
        var slide = strokes.Where(g => g.StartsWith("hover", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "hover Enter gameContainer/bread", "hover Exit gameContainer/bread", "hover Enter gameContainer/steelstick", "hover Exit gameContainer/steelstick" }, slide);
        var outside = game.LinesSince(mark, "gesture").Where(l => Kind(l) == "drag").ToList()[^3..];
        var away = game.LinesSince(mark, "gesture").Where(l => Kind(l) == "drag" && l.GetProperty("position")[0].GetSingle() < 0).ToList();
        Assert.NotEmpty(away);
        Assert.Equal("Ended", outside[^1].GetProperty("phase").GetString());
        Assert.InRange(outside[^1].GetProperty("position")[0].GetSingle(), empty.X - 402, empty.X - 398);

        // The stick dragged into the trap: every drag update follows the pointer, the last ends on the trap.
        mark = game.Mark();
        game.Drag(stick, trap, seconds: 0.8, steps: 16);
        game.Go();
        var drags = game.LinesSince(mark, "gesture").Where(l => Kind(l) == "drag").ToList();
        Assert.Equal("Started", drags[0].GetProperty("phase").GetString());
        Assert.Equal("Ended", drags[^1].GetProperty("phase").GetString());
        var xs = drags.Where(d => d.GetProperty("phase").GetString() == "Updated").Select(d => d.GetProperty("position")[0].GetSingle()).Distinct().ToList();
        Assert.True(xs.Count >= 8, $"the drag saw the pointer at only {xs.Count} places");
        var end = drags[^1].GetProperty("position");
        Assert.InRange(end[0].GetSingle(), trap.X - 2, trap.X + 2);

        game.Click(bread);
        game.Go();
        var run = game.Finish();
        Assert.Single(run.Events("win"));
    }

    [Fact]
    public void The_level_grid_follows_a_mouse_drag_to_its_second_page_and_springs_back_from_a_short_one()
    {
        using var game = RealInput.Start("""
            store consent=1 levelPassed=21
            start LevelMenu
            wait 1
            locate level1 level3 level9
            until stdin max 60
            wait 0.8
            locate level1
            until stdin max 60
            wait 0.8
            locate level1 level9
            expect scene LevelMenu
            """, name: "real-mouse-level-menu");
        var level1 = game.Locate("level1");
        var level3 = game.Locate("level3");
        var level9 = game.Locate("level9");
        Assert.True(level9.X > game.WindowGeometry().Width, "level 9 should start on the second page, off the screen");

        // A short, slow drag on the grid: the page comes back where it was and nothing opens.
        game.Drag((level1.X + 60, level1.Y), (level1.X + 20, level1.Y), seconds: 0.6);
        game.Go();
        Assert.Equal(level1, game.Locate("level1"));

        // Pressed on tile 3 and slid 500 px to the left: the second page, and level 3 does not open.
        game.Drag(level3, (level3.X - 500, level3.Y), seconds: 0.8);
        game.Go();
        var after1 = game.Locate("level1");
        var after9 = game.Locate("level9");
        Assert.True(after1.X < 0, $"page 1 is still on the screen (level 1 at {after1.X})");
        Assert.InRange(after9.X, level1.X - 2, level1.X + 2);
        var run = game.Finish();
        Assert.Equal(new[] { "LevelMenu" }, run.Scenes);
    }

    private static string? Kind(System.Text.Json.JsonElement line)
        => line.GetProperty("event").GetString() == "gesture" ? line.GetProperty("kind").GetString() : null;

    private static IEnumerable<double> Times(RealInput game, string kind)
        => game.Lines.Where(l => Kind(l) == kind).Select(l => l.GetProperty("time").GetDouble());
}
