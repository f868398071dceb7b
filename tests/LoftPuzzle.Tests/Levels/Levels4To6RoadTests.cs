/*
 * Plays levels 4 to 6 by text scripts and checks outcome, timing, score and stored progress. The
 * tests go through Play, which puts a line of stored settings before the script and passes on a
 * seed. Level 4 is random, so its tests name seeds or accept ranges instead of exact times. A
 * script runs its steps in order and the asserts then read the finished ScriptRun, often to tell
 * which of two causes ended the level.
 */
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Levels 4 to 6 played through the real scenes, gestures and controller, headless, by play scripts.</summary>
public sealed class Levels4To6RoadTests
{
    private readonly ITestOutputHelper output;

    public Levels4To6RoadTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The settings line comes first so that both values are stored before the script starts its
    /// scene. The seed is 1 unless a test gives another.
    /// </summary>
    private ScriptRun Play(string script, int seed = 1) => Scripted.Played("store consent=1 isRated=1\n" + script, output, seed);

    /// <summary>
    /// First throws if the event did not happen, so a missing outcome fails the test here.
    /// </summary>
    private static float TimeOf(ScriptRun run, string name) =>
        run.Lines.First(l => l.GetProperty("event").GetString() == name).GetProperty("time").GetSingle();

    /// <summary>
    /// Two seeds give two different rains, and the same moves must win in both.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Level4_the_basket_moved_out_of_the_rain_and_under_the_shelf_catches_the_bread(int seed)
    {
        var run = Play("""
            start level4
            wait 0.6
            drag basket to bread 0.5
            until win max 26
            expect inactive bread
            wait 1.5
            expect active panelWin
            expect store levelPassed=5
            """, seed);
        Assert.Equal(0, run.Count("fail"));
        // Five to eleven pieces two seconds apart, then the bread's fall of under a second.
        Assert.InRange(TimeOf(run, "win"), 12.5f, 25f);
        Assert.InRange(run.StoreInt("levelScore_4"), 575, 588);
    }

    [Fact]
    public void Level4_left_in_the_rain_the_basket_catches_food_and_the_level_is_lost_before_the_bread_comes()
    {
        var run = Play("""
            start level4
            until fail max 26
            expect active bread
            wait 1.5
            expect active panelFail
            """, seed: 3);
        Assert.Equal(0, run.Count("win"));
        // Winning runs last at least 12.5 s because the bread comes after the food, so a fail
        // before 10 s cannot come from the bread.
        Assert.True(TimeOf(run, "fail") < 10, "food in the basket, not the bread lost, ended it");
        Assert.Equal(0, run.StoreInt("levelPassed"));
    }

    [Fact]
    public void Level4_a_basket_parked_away_from_the_shelf_lets_the_bread_fall_out_of_the_room()
    {
        var run = Play("""
            start level4
            wait 0.6
            drag basket to -400,160 0.5
            until fail max 26
            """);
        Assert.Equal(0, run.Count("win"));
        // The opposite limit to the test above: a piece of food caught on the way would have ended
        // the level sooner.
        Assert.True(TimeOf(run, "fail") > 12, "only the bread's fall ended it");
    }

    [Fact]
    public void Level5_the_bread_left_alone_leaps_and_falls_out_of_the_room()
    {
        var run = Play("""
            start level5
            until fail max 6
            wait 1.5
            expect active panelFail
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.InRange(TimeOf(run, "fail"), 2.8f, 5.5f);
    }

    [Fact]
    public void Level5_a_quick_tap_takes_the_bread_with_three_stars()
    {
        var run = Play("""
            start level5
            wait 0.6
            tap bread
            until win max 1
            wait 1.5
            expect store levelPassed=6
            expect store levelStar_5=3
            """);
        Assert.Equal(0, run.Count("fail"));
    }

    [Fact]
    public void Level6_six_hours_wound_on_make_the_bread_safe()
    {
        // The 1.1 s between taps lets one hour finish winding before the next tap. Six rounds take
        // 6.6 s, so the bread is tapped about 7.2 s in.
        var run = Play("""
            start level6
            wait 0.6
            tap timeBomb
            wait 1.1
            tap timeBomb
            wait 1.1
            tap timeBomb
            wait 1.1
            tap timeBomb
            wait 1.1
            tap timeBomb
            wait 1.1
            tap timeBomb
            wait 1.1
            tap bread
            until win max 1
            wait 1.5
            expect active timeBomb
            expect store levelPassed=7
            expect store levelStar_6=3
            """);
        Assert.Equal(0, run.Count("fail"));
        Assert.DoesNotContain(run.Events("sound"), l => l.Contains("explosion"));
    }

    [Fact]
    public void Level6_taps_in_a_hurry_wind_one_hour_and_the_bread_sets_the_bomb_off()
    {
        // Taps 0.2 s apart come while the first hour is still winding and add nothing, so three
        // taps leave the clock one hour on, short of the six that make the bread safe.
        var run = Play("""
            start level6
            wait 0.6
            tap timeBomb
            wait 0.2
            tap timeBomb
            wait 0.2
            tap timeBomb
            wait 0.8
            tap bread
            until fail max 1
            expect inactive bread
            expect inactive timeBomb
            wait 1.5
            expect active panelFail
            """);
        Assert.Equal(0, run.Count("win"));
        Assert.Contains(run.Events("sound"), l => l.Contains("explosion"));
        // The script stores no levelPassed, so zero shows that the explosion opened no level.
        Assert.Equal(0, run.StoreInt("levelPassed"));
    }
}
