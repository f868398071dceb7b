using LoftPuzzle.Tests.Levels;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// What a win earns, played headless by play scripts: perfect play earns three stars on the levels that make
/// the player wait past their par (the girl pacing, the mouse and its hold, the dark, the food rain on every
/// seed), a slower play of them still earns fewer; a level won after a skip stays open; and the advert of
/// the second failure is not lost to a quick "Try again".
/// </summary>
public sealed class StarsAndProgressTests
{
    private readonly ITestOutputHelper output;

    public StarsAndProgressTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Plays <paramref name="road"/> in a fresh start of the level and waits for the win panel's grading.</summary>
    private ScriptRun Won(int level, string road, int seed = 1)
    {
        var run = Scripted.Played($"""
            store consent=1 isRated=1 levelPassed={level}
            start level{level}
            wait 0.6
            {road}
            until win max 40
            wait 1.5
            expect active panelWin
            """, output, seed);
        Assert.Equal(0, run.Count("fail"));
        return run;
    }

    [Theory]
    // Scene 7: the girl stops for good 16.3 s in (counted 17 a second after the win; par 13).
    [InlineData(7)]
    // Scene 13: the mouse comes out at 2 s and wants a 4 s hold (counted 7; par 4).
    [InlineData(13)]
    // Scene 16: the light comes back and decides at 6 s (counted 7; par 5).
    [InlineData(16)]
    public void The_best_play_of_a_level_that_waits_past_its_par_earns_three_stars(int level)
    {
        var run = Won(level, WinningRoads.Road(level));
        Assert.Equal(3, run.StoreInt($"levelStar_{level}"));
        // Graded by the par alone, this play would have missed the third star.
        Assert.True(600 - run.StoreInt($"levelScore_{level}") > LoftPuzzle.Game.GameData.parTime($"level{level}"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Level_4_caught_as_soon_as_the_bread_falls_earns_three_stars_on_every_seed(int seed)
    {
        var run = Won(4, WinningRoads.Road(4), seed);
        Assert.Equal(3, run.StoreInt("levelStar_4"));
    }

    [Fact]
    public void The_eight_seeds_of_level_4_let_the_bread_go_early_and_late()
    {
        // The stars above mean something only if the seeds cover the long rains as well as the short ones.
        var wins = Enumerable.Range(1, 8).Select(seed => Won(4, WinningRoads.Road(4), seed).TimeOf("win")).ToArray();
        Assert.True(wins.Max() - wins.Min() >= 6, $"the wins came at {string.Join(", ", wins)} s");
        Assert.True(wins.Max() > 13 + 6, "no seed let the bread go well past the par");
    }

    [Theory]
    // A girl who stopped three seconds ago, a hold begun two seconds after the mouse came out, a basket
    // left standing in the rain until the bread was almost past it: the wait is graded, the dawdling is not.
    [InlineData(7, "wait 18.8\ntap bread", 2)]
    [InlineData(13, "wait 3.4\nhold bread 4.2", 2)]
    [InlineData(7, "wait 20.5\ntap bread", 1)]
    public void A_slower_play_of_a_waiting_level_earns_fewer_stars(int level, string road, int stars)
    {
        var run = Won(level, road);
        Assert.Equal(stars, run.StoreInt($"levelStar_{level}"));
    }

    [Fact]
    public void The_last_level_won_after_a_skip_stays_open_in_the_level_menu()
    {
        Scripted.Played($"""
            store consent=1 isRated=1 coin=100 levelPassed=20
            start level20
            wait 0.6
            tap btnSkip
            wait 0.8
            tap LevelUI/PanelAskSkip/box/btnYes
            until scene level21 max 3
            expect store levelPassed=20
            wait 0.6
            {WinningRoads.Road(21)}
            until win max 30
            wait 1.5
            expect store levelPassed=21
            expect store levelStar_21=3
            tap LevelUI/panelWin/panel/btnTitle
            until scene MainMenu max 3
            wait 1
            tap Canvas/btnStart
            until scene LevelMenu max 3
            wait 0.8
            expect active level21
            tap level21
            until scene level21 max 3
            """, output);
    }

    /// <summary>
    /// Level 2 (which loses at a tap on its bread) entered from the main menu, where the adverts start, and lost
    /// twice: the first failure's advert declined, "Try again" pressed, and the second failure just come.
    /// </summary>
    private const string TwoFailuresOnLevel2 = """
        store consent=1 levelPassed=2
        start MainMenu
        wait 1
        tap Canvas/btnStart
        until scene LevelMenu max 3
        wait 0.8
        tap level2
        until scene level2 max 3
        wait 0.8
        tap bread
        until fail max 8
        wait 1.5
        tap LevelUI/panelFail/adsWindow/box/btnNo
        wait 0.3
        tap btnRetry
        until scene level2 max 3
        wait 0.8
        tap bread
        until fail max 8

        """;

    [Fact]
    public void The_second_failures_advert_comes_with_the_next_failure_when_try_again_was_quicker()
    {
        // Level 2 loses at a tap on its bread. The adverts start in the main menu, so the road goes from there.
        var run = Scripted.Played(TwoFailuresOnLevel2 + """
            wait 1.15
            tap btnRetry
            until scene level2 max 3
            wait 0.8
            tap bread
            until fail max 8
            wait 2
            """, output);
        // The second failure's panel was left before its advert: the third failure shows it.
        var fails = run.Lines.Where(l => l.GetProperty("event").GetString() == "fail").Select(l => l.GetProperty("time").GetDouble()).ToArray();
        var adverts = run.Lines.Where(l => l.GetProperty("event").GetString() == "advert").Select(l => l.GetProperty("time").GetDouble()).ToArray();
        Assert.Equal(3, fails.Length);
        Assert.Single(adverts);
        Assert.InRange(adverts[0], fails[2] + 1, fails[2] + 2);
    }

    [Fact]
    public void A_try_again_in_the_very_frame_the_advert_is_due_never_brings_it_over_the_fresh_level()
    {
        // The second failure's advert comes 1.4 s after it. "Try again" pressed around then, a frame apart
        // (a scripted tap presses and lifts over a few frames): either the advert came first and takes the
        // press, or the retry left first and the advert waits for the next failure. Never the card over a
        // level that has just started, its counter and buttons standing still while the level runs on.
        var retried = 0;
        for (var frame = 78; frame <= 86; frame++)
        {
            var wait = (frame / 60f).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
            var run = Scripted.Played(TwoFailuresOnLevel2 + $"""
                wait {wait}
                tap btnRetry
                wait 1
                """, output);
            var scenes = run.Lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("frame").GetInt64()).ToList();
            var adverts = run.Lines.Where(l => l.GetProperty("event").GetString() == "advert").Select(l => l.GetProperty("frame").GetInt64()).ToList();
            if (scenes.Count == 5)
            {
                // The retry went through: no advert since the second failure's scene ended.
                retried++;
                Assert.DoesNotContain(adverts, f => f >= scenes[^1]);
                Assert.Empty(adverts);
            }
            else
            {
                // The advert came first and the card took the press.
                Assert.True(adverts.Count == 1, $"at frame {frame}: scenes at {string.Join(", ", scenes)}, adverts at {string.Join(", ", adverts)}");
            }
        }

        Assert.InRange(retried, 1, 8);
    }
}
