using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The wall level (scene "level12", <see cref="Level13"/>) and the mouse level (scene "level13",
/// <see cref="Level14"/>), played through their real scenes: by play scripts, and where a picture or a
/// count must be seen from the inside, with records handed straight to the level root.
/// </summary>
public sealed class WallAndMouseLevelTests
{
    private readonly ITestOutputHelper output;

    public WallAndMouseLevelTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script) => Scripted.Played(script, output);

    private static string Knocks(int n) => string.Join('\n', Enumerable.Repeat("tap destroywall", n));

    private static int Sounds(ScriptRun run, string clip) =>
        run.Lines.Count(l => l.GetProperty("event").GetString() == "sound" && l.GetProperty("clip").GetString() == clip);

    // --- The wall ------------------------------------------------------------------------------------

    [Fact]
    public void Wall_eleven_knocks_leave_it_standing_the_twelfth_breaks_it_and_the_bread_behind_wins()
    {
        var run = Play($"""
            store levelPassed=12
            start level12
            wait 0.6
            expect inactive crack1
            {Knocks(3)}
            expect active crack1
            expect inactive crack2
            {Knocks(6)}
            expect active crack3
            {Knocks(2)}
            wait 0.2
            expect active destroywall
            expect inactive bread
            expect inactive wallhole
            tap destroywall
            wait 0.1
            expect inactive destroywall
            expect active wallhole
            expect active bread
            tap bread
            until win max 1
            wait 2.2
            expect active panelWin
            expect active breadfake
            expect inactive stone
            """);
        Assert.Equal(1, Sounds(run, "break"));
        Assert.Equal(13, run.StoreInt("levelPassed"));
        Assert.InRange(run.StoreInt("levelStar_12"), 1, 3);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Wall_the_fake_bread_turns_to_stone_and_loses_and_knocks_after_that_count_for_nothing()
    {
        var run = Play($"""
            store levelPassed=12
            start level12
            wait 0.6
            {Knocks(5)}
            tap breadfake
            until fail max 1
            expect inactive breadfake
            expect active stone
            {Knocks(12)}
            wait 2.2
            expect active panelFail
            expect active destroywall
            expect inactive bread
            """);
        Assert.Equal(0, Sounds(run, "break"));
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        Assert.Equal(0, run.StoreInt("levelStar_12"));
    }

    [Fact]
    public void Wall_where_it_stood_a_tap_after_the_break_finds_the_bread()
    {
        var level = new PlayedScene("level12", firstFrames: 2);
        var script = level.Script<Level13>();
        var wall = script.destroywall!;
        for (var i = 0; i < Level13.KnocksToBreak; i++)
            level.Tap(wall);

        Assert.True(wall.IsDestroyed);
        Assert.Equal(Level13.KnocksToBreak, script.n);
        // The bread sits where the wall's middle was; a tap on that spot now selects it.
        Assert.Same(script.bread, level.SelectedAt(script.bread!.Transform.Position));
    }

    // --- The mouse -----------------------------------------------------------------------------------

    [Fact]
    public void Mouse_a_hold_from_the_start_counts_only_from_the_moment_the_mouse_shows()
    {
        var run = Play("""
            store levelPassed=13
            start level13
            wait 0.6
            press bread
            wait 1.2
            expect inactive mouse
            until win max 6
            wait 2.2
            release
            expect active panelWin
            expect active bread
            """);
        // The mouse shows at 2 s; 200 steps of 0.02 s held from then: the win comes at 6 s, not 4.6 s.
        Assert.InRange(run.TimeOf("win"), 5.95, 6.1);
        Assert.Equal(14, run.StoreInt("levelPassed"));
        Assert.InRange(run.StoreInt("levelStar_13"), 1, 3);
    }

    [Fact]
    public void Mouse_lifting_the_finger_for_a_moment_starts_the_count_again()
    {
        var run = Play("""
            store levelPassed=13
            start level13
            wait 2.2
            press bread
            wait 3
            release
            press bread
            until win max 5
            """);
        // Three seconds held, then a lift: the count starts again, so the win is four seconds (200 steps)
        // after the new press; the first press, the release and the second press take a frame each. One
        // step more or less would be 0.02 s away.
        var win = run.TimeOf("win");
        Assert.Equal(2.2 + 3 + 4 + 3 / 60.0, win, 0.002);
        Assert.Equal(0, run.Count("fail"));
    }

    /// <summary>Steps held, steps lifted, steps held again, and whether that wins.</summary>
    public static TheoryData<int, int, int, bool> Holds => new()
    {
        { Level14.HoldSteps - 1, 0, 0, false },
        { Level14.HoldSteps, 0, 0, true },
        { 150, 1, Level14.HoldSteps - 1, false },
        { 150, 1, Level14.HoldSteps, true },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Mouse_the_bread_is_won_at_the_very_physics_step_that_completes_an_unbroken_hold(int held, int lifted, int heldAgain, bool won)
    {
        var level = new PlayedScene("level13", firstFrames: 2 * 60 + 5);
        var script = level.Script<Level14>();
        Assert.True(script.started);
        var bread = script.bread!;
        level.Hover(bread);
        level.Steps(held);
        if (lifted > 0)
        {
            level.Hover(bread, FingerHoverPhase.Exit);
            level.Steps(lifted);
            level.Hover(bread);
            level.Steps(heldAgain);
        }

        Assert.Equal(won ? new[] { "win" } : Array.Empty<string>(), level.Outcomes);
    }

    [Fact]
    public void Mouse_left_alone_it_carries_the_bread_off_and_the_level_is_lost_past_x_minus_3()
    {
        var run = Play("""
            store levelPassed=13
            start level13
            until fail max 25
            wait 2.5
            expect active panelFail
            """);
        // Out at 2 s, to the bread in about 8.3 s at half a unit a second, then 3 units to x = -3.
        Assert.InRange(run.TimeOf("fail"), 15.5, 17);
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(13, run.StoreInt("levelPassed"));
    }

    [Fact]
    public void Mouse_once_it_has_the_bread_holding_on_neither_stops_it_nor_counts()
    {
        var alone = Play("""
            start level13
            until fail max 25
            """);
        var held = Play("""
            start level13
            wait 10.6
            hold bread 5
            until fail max 10
            """);
        Assert.Equal(0, held.Count("win"));
        Assert.Equal(alone.TimeOf("fail"), held.TimeOf("fail"), 2);
    }

    [Fact]
    public void Mouse_stands_while_held_and_runs_when_let_go_and_after_the_catch_the_pictures_stay_put()
    {
        // The mouse comes out at two seconds.
        var level = new PlayedScene("level13", firstFrames: 2 * 60 + 5);
        var script = level.Script<Level14>();
        Assert.True(script.started);
        Assert.True(script.runsp!.Enabled);
        Assert.False(script.idlesp!.Enabled);

        var bread = script.bread!;
        level.Hover(bread);
        var x = script.mouse!.Transform.Position.X;
        level.Game.Frames(30);
        Assert.True(script.idlesp.Enabled);
        Assert.False(script.runsp.Enabled);
        Assert.Equal(x, script.mouse.Transform.Position.X);
        Assert.InRange(script.holdtime, 20, 30);

        level.Hover(bread, FingerHoverPhase.Exit);
        level.Game.Frames(2);
        Assert.False(script.idlesp.Enabled);
        Assert.True(script.runsp.Enabled);
        Assert.Equal(0, script.holdtime);
        Assert.True(script.mouse.Transform.Position.X < x);

        // Caught: the bread goes with the mouse, and a finger on it changes neither picture nor count.
        level.Game.Frames(60 * 9);
        Assert.True(script.isCatch);
        Assert.Same(script.mouse.Transform, bread.Transform.Parent);
        level.Hover(bread);
        level.Game.Frames(10);
        Assert.True(script.runsp.Enabled);
        Assert.False(script.idlesp.Enabled);
        Assert.Equal(0, script.holdtime);
    }

    [Fact]
    public void Mouse_a_hover_while_the_game_is_locked_is_not_a_hold()
    {
        var level = new PlayedScene("level13", firstFrames: 2 * 60 + 5);
        var script = level.Script<Level14>();
        level.Data.lockGame(true, false);
        level.Hover(script.bread);
        Assert.False(script.onTouching);
        level.Data.lockGame(false, false);
        level.Hover(script.mouse);
        Assert.False(script.onTouching);
    }
}
