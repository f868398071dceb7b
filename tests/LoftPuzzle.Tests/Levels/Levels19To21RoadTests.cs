/*
 * Plays scenes level19 to level21 from start to outcome by text scripts of waits, gestures and
 * expectations, then checks the record the run leaves. A test hands its script to Play, which
 * passes it with the xUnit output to Scripted.Played and gets back a ScriptRun with events, scenes
 * and stored values. Script steps run in order, so a wait before a gesture is part of the rule
 * under test. The asserts after the run cover what the script does not state, such as the absence
 * of the opposite outcome or the time of an event.
 */
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The two-finger, hanging-bread and saw levels (scenes "level19" to "level21") played through the real
/// scenes, gestures and controller, headless, by play scripts.
/// </summary>
public sealed class Levels19To21RoadTests
{
    private readonly ITestOutputHelper output;

    public Levels19To21RoadTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script) => Scripted.Played(script, output);

    /// <summary>
    /// Takes the first event of that name; if the run has none, First throws and the test fails
    /// here rather than on a wrong time.
    /// </summary>
    private static float TimeOf(ScriptRun run, string evt) =>
        run.Lines.First(l => l.GetProperty("event").GetString() == evt).GetProperty("time").GetSingle();

    // ---- Level 19 ----

    [Fact]
    public void Level19_two_fingers_on_the_two_breads_win_and_open_level_20()
    {
        var run = Play("""
            store levelPassed=19
            start level19
            wait 0.6
            press bread1
            press2 bread2
            expect inactive bread1
            expect inactive bread2
            release
            release2
            until win max 1
            wait 2.2
            expect active panelWin
            expect store levelPassed=20
            expect store levelStar_19=3
            """);
        // The script waits 2.2 s after the first win, so a second win or a late fail would show up
        // in these counts.
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level19_one_finger_on_one_bread_makes_the_other_vanish_and_the_level_is_lost()
    {
        var run = Play("""
            start level19
            wait 0.6
            press bread2
            wait 0.3
            expect inactive bread1
            release
            until fail max 1
            wait 2.2
            expect active panelFail
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(1, run.Count("fail"));
        // The script stores no levelPassed, so zero shows that a lost level opens nothing.
        Assert.Equal(0, run.StoreInt("levelPassed"));
        // The press comes 0.6 s in, so the difference is the delay from press to fail: the tenth
        // of a second, with up to 0.06 s to spare.
        Assert.InRange(TimeOf(run, "fail") - 0.6f, 0.1f, 0.16f);
    }

    [Fact]
    public void Level19_a_finger_slid_from_one_bread_onto_the_other_quickly_enough_takes_both()
    {
        // The records do not tell fingers apart: a finger on the other bread within the tenth of a second wins.
        var run = Play("""
            start level19
            wait 0.6
            slide bread1 bread2 0.05
            until win max 1
            """);
        Assert.Equal(0, run.Count("fail"));
    }

    // ---- Level 20 ----

    [Fact]
    public void Level20_a_swipe_from_the_rope_drops_the_bread_on_the_plate_and_wins()
    {
        var run = Play("""
            store levelPassed=20
            start level20
            wait 0.6
            swipe ankle down
            until win max 2
            wait 2.2
            expect active panelWin
            expect store levelPassed=21
            expect store levelStar_20=3
            """);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level20_swipes_across_the_rope_or_from_the_bread_and_taps_leave_the_bread_hanging()
    {
        // The rope hangs at x 626 on a 1280x720 screen; the first stroke starts beside it and crosses it fast.
        var run = Play("""
            start level20
            wait 0.6
            drag 540,520 to 740,520 0.08
            swipe bread right
            swipe plate up
            tap ankle
            tap bread
            wait 2
            expect active bread
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
    }

    // ---- Level 21 ----

    [Fact]
    public void Level21_the_poles_spread_wide_let_the_saw_pass_and_the_last_win_offers_no_next_level()
    {
        var run = Play("""
            store levelPassed=21 isRated=1 consent=1
            start level21
            wait 0.6
            expect inactive btnSkip
            pinch out 8
            tap bread
            wait 8.0
            tap bread
            until win max 1
            wait 2.2
            expect active panelWin
            expect inactive btnNext
            expect active btnTitle
            expect store levelPassed=21
            expect store levelStar_21=3
            tap btnTitle
            until scene MainMenu max 3
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(new[] { "level21", "MainMenu" }, run.Scenes);
        // The two waits add up to 8.6 s and the gestures take the rest. A win at the first tap,
        // before the 8 second wait, would fall far below 8.8.
        Assert.InRange(TimeOf(run, "win"), 8.8f, 9.3f);
    }

    /// <summary>
    /// The empty row leaves a blank line in the script, so the poles stay as the scene places them.
    /// Spreading by 6 is still too little, where 8 lets the saw pass in the test above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pinch in 3")]
    [InlineData("pinch out 6")]
    public void Level21_poles_left_where_they_hang_closed_or_spread_too_little_let_the_blades_cut_the_bread(string pinch)
    {
        var run = Play($"""
            start level21
            wait 0.6
            {pinch}
            until fail max 10
            expect inactive bread
            wait 2.2
            expect active panelFail
            expect inactive explode
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Contains(run.Events("sound"), l => l.Contains("\"saw\""));
    }
}
