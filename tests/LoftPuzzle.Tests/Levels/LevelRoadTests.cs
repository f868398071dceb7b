/*
 * Runs small text scripts through Scripted.Played and checks each result twice. The expect and
 * until lines inside a script look at objects and stored values while the level runs, and the
 * asserts afterwards read the events logged in the returned ScriptRun. The order inside a script
 * matters: until waits for the win or fail, and a further wait comes before the panel or the
 * stored progress is checked. Every test starts its own level and shares nothing but the output
 * helper.
 */
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Levels 1 to 3 played through the real scenes, gestures and controller, headless, by play scripts.</summary>
public sealed class LevelRoadTests
{
    private readonly ITestOutputHelper output;

    public LevelRoadTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script) => Scripted.Played(script, output);

    [Fact]
    public void Level1_is_won_by_tapping_the_bread_and_the_win_opens_level_2()
    {
        var run = Play("""
            start level1
            wait 0.5
            tap bread
            until win max 1
            wait 1.5
            expect active panelWin
            expect store levelPassed=2
            expect store levelStar_1=3
            expect store levelScore_1=599
            """);
        Assert.Equal(1, run.Count("win"));
    }

    [Fact]
    public void Level1_ignores_taps_beside_the_bread_and_taps_after_the_win()
    {
        var run = Play("""
            start level1
            wait 0.5
            tap 100,600
            tap 1180,200
            wait 1
            expect active bread
            tap bread
            until win max 1
            tap 640,200
            wait 2
            """);
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level2_scaring_the_mouse_first_lets_the_bread_be_taken()
    {
        // The 3.2 s wait lets the mouse finish its run from the hole before the bread is tapped.
        var run = Play("""
            start level2
            wait 0.5
            tap hole
            wait 3.2
            tap bread
            until win max 1
            wait 1.5
            expect store levelPassed=3
            """);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level2_tapping_the_bread_first_calls_the_mouse_out_and_the_level_fails_when_its_run_ends()
    {
        // The hole tapped while the mouse runs, and the bread tapped again, change nothing.
        var run = Play("""
            start level2
            wait 0.5
            tap bread
            wait 1
            tap hole
            tap bread
            until fail max 4
            wait 1.5
            expect active panelFail
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(1, run.Count("fail"));
        // The script never sets levelPassed, so 0 means that the fail stored no progress.
        Assert.Equal(0, run.StoreInt("levelPassed"));
        var failedAt = run.Lines.First(l => l.GetProperty("event").GetString() == "fail").GetProperty("time").GetSingle();
        // The bread is tapped at about 0.5 s, so this window puts the fail some 4 s after the
        // first tap. A second tap that restarted the run at 1.5 s would push it to about 5.5 s.
        Assert.InRange(failedAt, 4.4f, 4.6f);
    }

    [Fact]
    public void Level3_the_stick_dropped_on_the_trap_wedges_it_and_the_bread_is_safe()
    {
        // Checking steelfixed before the tap proves that the wedge was already in place when the
        // bread was taken.
        var run = Play("""
            start level3
            wait 0.5
            drag steelstick to trapoff 1
            wait 0.2
            expect active steelfixed
            tap bread
            until win max 1
            wait 1.5
            expect store levelPassed=4
            """);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level3_tapping_the_bread_at_once_springs_the_trap_and_the_floor_goes()
    {
        var run = Play("""
            start level3
            wait 0.5
            tap bread
            until fail max 1
            expect inactive bread
            expect inactive floor
            expect inactive trapoff
            expect active trapon
            wait 1.5
            expect active panelFail
            """);
        // The metal sound is looked for by substring in the logged sound lines.
        Assert.Contains(run.Events("sound"), l => l.Contains("hitmetal"));
        Assert.Equal(0, run.Count("win"));
    }
}
