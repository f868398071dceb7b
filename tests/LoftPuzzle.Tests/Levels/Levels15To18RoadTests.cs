/*
 * Plays scenes "level14" to "level17" from start to outcome with text scripts and checks what each
 * run recorded. A test hands its script to Play, which runs it through Scripted.Played and returns
 * a ScriptRun with the events, their times and the stored values. The until and expect lines check
 * the game while it runs, and a test with no assertion after Play rests on them alone. Progress is
 * kept in levelPassed, which a script sets to the scene's number first, so that a win must raise
 * it by one and a loss must leave it alone.
 */
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The patience, hole-cover, darkness and skull levels (scenes "level14" to "level17") played through the
/// real scenes, gesture recognizer and controller, headless, by play scripts: each won the intended way and
/// lost by its own rules, with what each stores.
/// </summary>
public sealed class Levels15To18RoadTests
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit builds a new instance for each test, so the output belongs to the one test that is
    /// running.
    /// </summary>
    public Levels15To18RoadTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script) => Scripted.Played(script, output);

    /// <summary>
    /// Takes the first event of that name and throws if there is none, so a missing outcome fails
    /// the test here instead of giving a time of zero.
    /// </summary>
    private static float TimeOf(ScriptRun run, string evt) =>
        run.Lines.First(l => l.GetProperty("event").GetString() == evt).GetProperty("time").GetSingle();

    /// <summary>
    /// Gives one script line per tap: Taps(3) is "tap bread" three times, parted by line breaks,
    /// ready to drop into a script.
    /// </summary>
    private static string Taps(int n) => string.Join('\n', Enumerable.Repeat("tap bread", n));

    [Fact]
    public void Rising_dough_ten_taps_and_a_rest_win_and_open_the_next_level()
    {
        // The win is due four seconds after the tenth tap, so the bread is still there after 3.5 s
        // and the win falls within the next second.
        var run = Play($"""
            store levelPassed=14
            start level14
            wait 0.6
            {Taps(10)}
            wait 3.5
            expect active bread
            until win max 1
            wait 1.5
            expect active panelWin
            expect store levelPassed=15
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(10, run.Events("sound").Count(l => l.Contains("\"select\"")));
        Assert.InRange(run.StoreInt("levelScore_14"), 590, 595);
        Assert.InRange(run.StoreInt("levelStar_14"), 1, 3);
    }

    [Fact]
    public void Rising_dough_the_eleventh_tap_bursts_the_bread_and_saves_nothing()
    {
        // Two seconds is well inside the four-second rest, so the eleventh tap comes before the
        // win can.
        var run = Play($"""
            store levelPassed=14
            start level14
            wait 0.6
            {Taps(10)}
            wait 2
            tap bread
            until fail max 1
            expect inactive bread
            wait 1.5
            expect active panelFail
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(14, run.StoreInt("levelPassed"));
        Assert.Equal(0, run.StoreInt("levelScore_14"));
    }

    [Fact]
    public void Rising_dough_a_tap_during_the_rest_starts_it_again()
    {
        // Nine taps, a pause, the tenth: the rest counts from the tenth tap, so the win comes four seconds after it.
        var run = Play($"""
            start level14
            wait 0.6
            {Taps(9)}
            wait 5
            tap bread
            until win max 5
            """);
        // Only the two waits are added up, giving 5.6 s; the win must then fall between 9.6 and
        // 10.2 s, which leaves 0.6 s of slack for the taps and frames.
        var tenthTapAt = 0.6f + 5f;
        Assert.InRange(TimeOf(run, "win"), tenthTapAt + 4f, tenthTapAt + 4.6f);
    }

    [Fact]
    public void Mind_the_gap_the_cover_slid_under_the_bread_catches_it_and_the_bread_is_taken()
    {
        // The first tap comes while the bread still stands in its place and must do nothing. After
        // the slide and the wait about 5.9 s have passed, so the bread, let go at five seconds,
        // has landed and the second tap takes it.
        var run = Play("""
            store levelPassed=15
            start level15
            wait 0.6
            tap bread
            tilt -0.5 0.8
            wait 4.5
            tap bread
            until win max 1
            wait 1.5
            expect store levelPassed=16
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.InRange(run.StoreInt("levelStar_15"), 1, 3);
    }

    [Fact]
    public void Mind_the_gap_left_alone_the_bread_falls_into_the_hole_just_after_five_seconds()
    {
        var run = Play("""
            store levelPassed=15
            start level15
            wait 0.6
            until fail max 8
            expect inactive bread
            wait 1.5
            expect active panelFail
            """);
        // Five seconds of waiting plus the fall itself, so the loss comes a little after 5.5 s.
        Assert.InRange(TimeOf(run, "fail"), 5.5f, 6.5f);
        Assert.Equal(15, run.StoreInt("levelPassed"));
    }

    [Fact]
    public void Mind_the_gap_a_cover_slid_too_far_misses_the_hole_and_the_bread_is_lost()
    {
        // A full tilt held for 1.5 s carries the cover past the hole; the until line is the whole
        // check.
        Play("""
            start level15
            wait 0.6
            tilt -1 1.5
            until fail max 8
            """);
    }

    [Fact]
    public void Lights_out_every_bread_taken_in_the_dark_wins_when_the_light_returns()
    {
        // The dark starts at three seconds, just before the taps. The three breads share one name,
        // so each is given by its path.
        var run = Play("""
            store levelPassed=16
            start level16
            wait 3.2
            expect active black
            tap gameContainer/shelf/bread
            tap gameContainer/crate/bread
            tap gameContainer/rug/bread
            wait 0.5
            expect active black
            until win max 4
            expect inactive black
            wait 1.5
            expect store levelPassed=17
            """);
        // The last bread is taken soon after 3.2 s, yet the win waits for the light at six
        // seconds.
        Assert.InRange(TimeOf(run, "win"), 5.95f, 6.2f);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Lights_out_breads_tapped_in_the_light_stay_and_lose_the_level()
    {
        var run = Play("""
            start level16
            wait 0.6
            tap gameContainer/shelf/bread
            tap gameContainer/crate/bread
            tap gameContainer/rug/bread
            expect active gameContainer/shelf/bread
            until fail max 6
            """);
        Assert.Equal(0, run.Count("win"));
    }

    [Fact]
    public void Lights_out_one_bread_missed_in_the_dark_loses()
    {
        // The bread on the crate is left out, and one missed bread is enough to lose.
        Play("""
            start level16
            wait 3.2
            tap gameContainer/shelf/bread
            tap gameContainer/rug/bread
            until fail max 4
            """);
    }

    [Fact]
    public void Poisoned_the_skull_rubbed_away_makes_the_bread_safe()
    {
        var run = Play($"""
            store levelPassed=17
            start level17
            wait 0.6
            {WinningRoads.Road(17)}
            until win max 1
            wait 1.5
            expect store levelPassed=18
            """);
        Assert.DoesNotContain(run.Events("sound"), l => l.Contains("puke"));
    }

    [Theory]
    // Straight away; after a press on the skull that never moves; after half a rub.
    [InlineData("")]
    [InlineData("hold skull 2")]
    [InlineData("press skull\nmove 610,306 0.3\nmove 670,306 0.4\nrelease")]
    public void Poisoned_the_bread_taken_while_the_skull_shows_makes_the_player_sick(string before)
    {
        // The skull must still be showing after the steps put in here, or the tap below would test
        // another rule; an empty text just leaves a blank line.
        var run = Play($"""
            store levelPassed=17
            start level17
            wait 0.6
            {before}
            expect active skull
            tap bread
            until fail max 1
            expect inactive bread
            """);
        var sounds = run.Events("sound").ToList();
        var lose = sounds.FindIndex(l => l.Contains("gamelose"));
        var puke = sounds.FindIndex(l => l.Contains("puke"));
        // FindIndex gives -1 for a sound that never played, so without the first condition a
        // missing fail sound would pass as coming before the puke.
        Assert.True(lose >= 0 && puke > lose, "the fail sound, then the puke");
        Assert.Equal(17, run.StoreInt("levelPassed"));
    }
}
