/*
 * Plays three levels from start to outcome with short text scripts that fill the store, start a
 * scene, wait, and tap, drag or tilt. Play hands a script and a seed to Scripted.Played and gets
 * back a ScriptRun, whose recorded events, event times and stored numbers the tests check. The
 * shell game needs more than one run: the first finds the bread's cup in a scene dump, and later
 * runs with the same seed pick that cup or another.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The shell game (scene "level10"), the tilt level (scene "level18") and the door level (scene "level11")
/// played headless by play scripts through the real scenes, gestures, controller and store.
/// </summary>
public sealed class CupsTiltDoorRoadTests
{
    private readonly ITestOutputHelper output;

    public CupsTiltDoorRoadTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Scripts that name no seed play with seed 1, so their fixed waits and tap targets meet the
    /// same shuffle on every run.
    /// </summary>
    private ScriptRun Play(string script, int seed = 1) => Scripted.Played(script, output, seed);

    /// <summary>
    /// The event is tested first because GetProperty throws when a property is missing, and lines
    /// of other events need not have a clip.
    /// </summary>
    private static int Sounds(ScriptRun run, string clip) =>
        run.Lines.Count(l => l.GetProperty("event").GetString() == "sound" && l.GetProperty("clip").GetString() == clip);

    // --- The shell game ------------------------------------------------------------------------------

    /// <summary>The shuffle as far as the pick, then the scene tree.</summary>
    private const string ShuffleThenDump = """
        store consent=1 isRated=1 levelPassed=10
        start level10
        wait 0.6
        wait 7.7
        dump
        """;

    /// <summary>The name of the cup that has the bread under it, from the last dump of the run.</summary>
    private static string BreadsCup(ScriptRun run)
    {
        // The dump has to be taken before the pick: a pick takes the bread out from under its cup,
        // and no holder would be found afterwards.
        var dump = run.Lines.Last(l => l.GetProperty("event").GetString() == "dump");
        var root = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "gameContainer");
        var cups = root.GetProperty("children").EnumerateArray()
            .Where(o => o.GetProperty("name").GetString()!.StartsWith("cup", StringComparison.Ordinal))
            .ToArray();
        // Cups trade names as they swap places, so a name tells where a cup stands now. Sorting
        // makes the check independent of the order of the children.
        Assert.Equal(new[] { "cup0", "cup1", "cup2" }, cups.Select(c => c.GetProperty("name").GetString()).Order());
        // A cup may come without a "children" entry, hence TryGetProperty.
        var holders = cups.Where(c => c.TryGetProperty("children", out var kids)
                && kids.EnumerateArray().Any(k => k.GetProperty("name").GetString() == "bread"))
            .Select(c => c.GetProperty("name").GetString()!)
            .ToArray();
        // Fails if no cup or more than one holds the bread.
        return Assert.Single(holders);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Cups_one_seed_gives_one_shuffle_the_breads_cup_wins_and_another_cup_loses(int seed)
    {
        // The script waits 0.6 + 7.7 = 8.3 s, past the end of the shuffle at about 7.8 s, so the
        // names in the dump are final.
        var holder = BreadsCup(Play(ShuffleThenDump, seed));
        // The same seed shuffles the same way again.
        Assert.Equal(holder, BreadsCup(Play(ShuffleThenDump, seed)));
        // Takes the first name that is not the holder: cup1 if the bread is under cup0, otherwise
        // cup0.
        var wrong = new[] { "cup0", "cup1", "cup2" }.First(c => c != holder);

        // Each run starts from the beginning, so the whole shuffle is played again with the same
        // seed before the tap. The check after it confirms that the bread ended under the same
        // cup.
        var won = Play($"""
            {ShuffleThenDump}
            tap {holder}
            until win max 1
            wait 0.5
            expect active bread
            wait 1.7
            expect active panelWin
            """, seed);
        Assert.Equal(holder, BreadsCup(won));
        Assert.Equal(0, won.Count("fail"));
        Assert.Equal(11, won.StoreInt("levelPassed"));
        // About eight seconds against a par of ten: three stars.
        Assert.Equal(3, won.StoreInt("levelStar_10"));
        Assert.InRange(won.StoreInt("levelScore_10"), 590, 593);

        var lost = Play($"""
            {ShuffleThenDump}
            tap {wrong}
            until fail max 1
            wait 0.5
            expect active bread
            wait 1.7
            expect active panelFail
            """, seed);
        // The store began with levelPassed at 10, so a lost level 10 leaves it there and records
        // no score.
        Assert.Equal(0, lost.Count("win"));
        Assert.Equal(10, lost.StoreInt("levelPassed"));
        Assert.Equal(0, lost.StoreInt("levelScore_10"));
    }

    [Fact]
    public void Cups_taps_before_the_shuffle_is_over_count_for_nothing_and_the_tap_where_the_bread_went_wins()
    {
        // Tapped on show, coming down, and in the middle of the shuffle.
        var run = Play("""
            store consent=1 isRated=1
            start level10
            wait 1
            tap cup1
            tap bread
            wait 1.6
            tap cup1
            wait 2
            tap cup0
            tap cup1
            tap cup2
            wait 3.4
            tap bread
            until win max 1
            tap cup0
            tap cup2
            wait 2.2
            expect active panelWin
            """);
        // The early taps fall at about 1, 2.6 and 4.6 s. The tap on the bread comes at 1 + 1.6 + 2
        // + 3.4 = 8 s, after the shuffle, and meets the cup in front of it. The taps on cup0 and
        // cup2 after the win must not add a fail.
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.InRange(run.TimeOf("win"), 7.9, 8.6);
        Assert.Equal(11, run.StoreInt("levelPassed"));
    }

    // --- The tilt level ------------------------------------------------------------------------------

    [Fact]
    public void Tilt_the_bread_rides_to_the_flag_when_the_room_is_tilted_right_and_the_win_is_stored()
    {
        // A lean of 0.08 is within the tenth of a g that counts as level, so the bread must still
        // be there after it. Full tilt starts at about 0.6 + 0.3 + 1 = 1.9 s, which leaves 0.7 to
        // 1 s of sliding before the win.
        var run = Play("""
            store consent=1 isRated=1 levelPassed=18
            start level18
            wait 0.6
            drag crate0 to 300,200 0.3
            tilt 0.08 1
            expect active bread
            tilt 1 1
            until win max 1
            expect inactive bread
            wait 2.2
            expect active panelWin
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(19, run.StoreInt("levelPassed"));
        Assert.Equal(3, run.StoreInt("levelStar_18"));
        Assert.InRange(run.TimeOf("win"), 2.6, 2.9);
    }

    [Fact]
    public void Tilt_the_level_cannot_be_lost_the_bread_comes_back_from_far_away()
    {
        // At ten units a second, three seconds of full tilt take the bread about thirty units to
        // the left. The four seconds to the right outlast that, so it gets back as far as the
        // flag.
        var run = Play("""
            store consent=1 isRated=1
            start level18
            wait 0.6
            tilt -1 3
            wait 1
            expect active bread
            tilt 1 4
            until win max 1
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(1, run.Count("win"));
    }

    // --- The door level ------------------------------------------------------------------------------

    [Fact]
    public void Door_opened_under_the_fresh_mark_shows_the_bread_and_the_bread_wins()
    {
        // The door reaches the mark after 1.6 s, well before the mark has faded at about 6.6 s.
        // Opening swaps door1, the closed picture, for door2 and brings out the bread, but the win
        // comes only with the tap on the bread.
        var run = Play("""
            store consent=1 isRated=1 levelPassed=11
            start level11
            wait 0.6
            drag door to doorMark 1
            expect active door1
            tap door
            expect active door2
            expect inactive door1
            wait 0.2
            tap bread
            until win max 1
            wait 2.2
            expect active panelWin
            """);
        Assert.Equal(1, Sounds(run, "kata"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        Assert.Equal(3, run.StoreInt("levelStar_11"));
    }

    /// <summary>
    /// In the last case the door is tapped at 0.6 + 1 + 5.4 = 7 s, when the mark is already too
    /// faint to count. The \n in a road becomes a real line break, so one case can add several
    /// script lines.
    /// </summary>
    [Theory]
    // Opened where it stands; opened on its way; opened under the mark once the mark has faded.
    [InlineData("tap door")]
    [InlineData("drag door to 700,300 0.5\ntap door")]
    [InlineData("drag door to doorMark 1\nwait 5.4\ntap door")]
    public void Door_opened_anywhere_but_under_a_visible_mark_loses(string road)
    {
        var run = Play($"""
            store consent=1 isRated=1 levelPassed=11
            start level11
            wait 0.6
            {road}
            until fail max 1
            expect active door2
            wait 2.2
            expect active panelFail
            tap door
            """);
        // The script ends with another tap on the open door, so these counts also show that a lost
        // level neither turns into a win nor plays the door's sound again.
        Assert.Equal(0, run.Count("win"));
        Assert.Equal(1, Sounds(run, "kata"));
        Assert.Equal(11, run.StoreInt("levelPassed"));
        Assert.Equal(0, run.StoreInt("levelScore_11"));
    }
}
