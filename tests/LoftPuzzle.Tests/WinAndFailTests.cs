/*
 * Plays a level's ending through a LevelFixture and checks what the player sees, what the store
 * holds and what is sent on to ads and the leaderboard. A win or failure locks the level at once,
 * but its panel and a win's grading come about a second of game time later, so the tests step the
 * clock to either side of that moment. Starting values go in through the fixture's dictionary, and
 * Stored gives -1 for a key without an entry. Score and stars both follow from the level's time
 * count: 600 less the seconds, and a star limit that differs between levels.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Tests;

/// <summary>The win and fail entries of a level: acceptance, grading, what a win stores, the panels and the interstitials.</summary>
public sealed class WinAndFailTests
{
    /// <summary>
    /// Several rows sit on either side of a limit, so a shift of one second shows: level 4 gives
    /// one star at 18 seconds and none at 19, level 21 three stars at 10 and two at 11.
    /// </summary>
    [Theory]
    [InlineData(4, 13, 3)]
    [InlineData(4, 16, 2)]
    [InlineData(4, 18, 1)]
    [InlineData(4, 19, 0)]
    [InlineData(5, 1, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 6, 2)]
    [InlineData(5, 8, 1)]
    [InlineData(5, 9, 0)]
    [InlineData(21, 10, 3)]
    [InlineData(21, 11, 2)]
    public void A_win_is_graded_by_the_seconds_against_the_par_time(int level, int seconds, int stars)
    {
        var f = new LevelFixture(level);
        f.WinAfter(seconds);
        Assert.Equal(600 - seconds, f.Stored("levelScore_" + level));
        // No star is recorded as no entry at all.
        Assert.Equal(stars == 0 ? -1 : stars, f.Stored("levelStar_" + level));
        // The star pictures count from 1, so two stars light star1 and star2 and leave star3 off.
        for (var i = 1; i <= 3; i++)
            Assert.Equal(i <= stars, f.Find("star" + i).GetComponent<Image>()!.Enabled);
        Assert.Equal("Score: " + (600 - seconds), f.Find("LevelUI/panelWin/panel/levelscore").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_first_win_opens_the_next_level_records_the_best_and_the_total_and_slides_the_panel_in()
    {
        // Level 5 is the newest open level and has no score yet, while the 590 of level 2 gives
        // the best score something to add to.
        var f = new LevelFixture(5, new Dictionary<string, object> { ["levelPassed"] = 5, ["levelScore_2"] = 590, ["coin"] = 35 });
        Assert.Equal(590, f.Data.bestScore);
        f.Sound.initLeaderboard();
        f.Social.Answer(true);
        f.Social.Calls.Clear();

        // The count is set to 2 by hand, yet the score expected below is 597, that is 600 - 3: the
        // level's clock ticks once more in the second between the win and its grading. The half
        // second played first puts that tick well inside the wait.
        f.Game.Seconds(0.5f);
        f.Main.timeCount = 2;
        f.Main.gameWin(false);
        Assert.True(f.Data.isLock);
        Assert.False(f.Data.isWin);
        Assert.Equal(new[] { "win" }, f.Outcomes);
        Assert.Contains("applaud", f.Sounds);
        Assert.False(f.Find("LevelUI/panelWin").ActiveSelf);

        f.Game.Seconds(1.1f);
        Assert.True(f.Data.isWin);
        Assert.Equal((6, 6), (f.Stored("levelPassed"), f.Data.levelPassed));
        Assert.Equal(1, f.Stored("tipRemain"));
        Assert.Equal((597, 3), (f.Stored("levelScore_5"), f.Stored("levelStar_5")));
        Assert.Equal(3, f.Data.lvStar[5]);
        Assert.Equal(590 + 597, f.Data.bestScore);
        // The total is reported, not the level's own score: 590 + 597 = 1187. Calls was emptied
        // after signing in, so this exact match also proves that one report went out.
        Assert.Equal(new[] { "report 1187 to com.velmora.loftpuzzle" }, f.Social.Calls);
        Assert.Equal(1, f.Stored("wins"));
        Assert.Equal(0, f.Ads.Shown);
        Assert.Contains("saving..", f.Lines);
        Assert.Contains("597tallscore 5", f.Lines);
        // A win gives no coins.
        Assert.Equal((35, 35), (f.Data.coin, f.Stored("coin")));

        var box = f.Find("LevelUI/panelWin/panel");
        Assert.True(f.Find("LevelUI/panelWin").ActiveSelf);
        Assert.True(box.FindChild("btnNext")!.ActiveSelf);
        Assert.False(box.FindChild("btnTitle")!.ActiveSelf);
        Assert.Equal("Well done!", box.FindChild("wintitle")!.GetComponent<Text>()!.Value);
        Assert.Equal("Menu", box.FindChild("btnTitle/label")!.GetComponent<Text>()!.Value);

        // The slide ignores the time scale and ends where the panel rests, a little below the middle, after 1 s.
        f.Engine.Time.TimeScale = 0;
        f.Game.Seconds(1.1f);
        Assert.Equal(MainScript.ResultPanelRest, box.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_progress_of_a_win_is_on_the_disk_when_the_panel_shows()
    {
        // A real directory is used so that a second SettingsStore can read the values back from
        // disk; asking the fixture's own store could not tell saved values from those held in
        // memory.
        var dir = Directory.CreateTempSubdirectory("loft-store-").FullName;
        try
        {
            var f = new LevelFixture(8, storeDirectory: dir);
            f.WinAfter(4);
            var reread = new LoftPuzzle.Platform.Storage.SettingsStore(dir, LoftPuzzle.Platform.Log.Detached());
            Assert.Equal((9, 596, 3, 1), (reread.GetInt("levelPassed"), reread.GetInt("levelScore_8"), reread.GetInt("levelStar_8"), reread.GetInt("tipRemain")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_worse_replay_changes_nothing_but_the_win_count_and_a_better_one_keeps_the_better_stars()
    {
        var store = new Dictionary<string, object> { ["levelPassed"] = 9, ["levelScore_4"] = 590, ["levelStar_4"] = 3, ["wins"] = 4 };
        var f = new LevelFixture(4, store);
        // Twenty seconds score 580, below the stored 590, so score, stars and total stay. The win
        // itself still counts, taking wins from 4 to 5.
        f.WinAfter(20);
        Assert.Equal((9, 590, 3, 5), (f.Stored("levelPassed"), f.Stored("levelScore_4"), f.Stored("levelStar_4"), f.Stored("wins")));
        Assert.Equal(590, f.Data.bestScore);
        Assert.DoesNotContain("saving..", f.Lines);

        // The stored score drops to 585 while its three stars stay. Fourteen seconds then score
        // 586, a better score that earns only two stars, which is the case where score and stars
        // must be kept apart.
        store["levelScore_4"] = 585;
        store["levelStar_4"] = 3;
        var g = new LevelFixture(4, store);
        g.WinAfter(14);
        Assert.Equal((586, 3), (g.Stored("levelScore_4"), g.Stored("levelStar_4")));
        // The list follows the new score's own stars, the store keeps the better count.
        Assert.Equal(2, g.Data.lvStar[4]);
    }

    /// <summary>
    /// 700 seconds would make 600 - 700 = -100. The panel shows 0 instead and neither score nor
    /// stars are written, but the level still counts as passed and opens level 4.
    /// </summary>
    [Fact]
    public void A_score_of_zero_beats_nothing()
    {
        var f = new LevelFixture(3);
        f.WinAfter(700);
        Assert.Equal((-1, -1), (f.Stored("levelScore_3"), f.Stored("levelStar_3")));
        Assert.Equal(4, f.Stored("levelPassed"));
        Assert.Equal("Score: 0", f.Find("LevelUI/panelWin/panel/levelscore").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_last_level_opens_nothing_and_offers_the_way_back_instead_of_next()
    {
        var f = new LevelFixture(21, new Dictionary<string, object> { ["levelPassed"] = 21 });
        Assert.False(f.Find("btnSkip").ActiveSelf);
        f.WinAfter(10);
        Assert.Equal(21, f.Stored("levelPassed"));
        Assert.False(f.Find("LevelUI/panelWin/panel/btnNext").ActiveSelf);
        Assert.True(f.Find("LevelUI/panelWin/panel/btnTitle").ActiveSelf);
    }

    [Fact]
    public void Every_second_win_since_installation_shows_an_interstitial()
    {
        var shown = new List<int>();
        var wins = 0;
        for (var play = 0; play < 4; play++)
        {
            // Each play gets a new fixture and only the win count is handed on, so the rhythm has
            // to come from the stored number. Wins 2 and 4 show an ad; Shown starts from 0 with
            // each fixture.
            var f = new LevelFixture(1, new Dictionary<string, object> { ["wins"] = wins });
            f.WinAfter(3);
            wins = f.Stored("wins");
            shown.Add(f.Ads.Shown);
        }

        Assert.Equal(4, wins);
        Assert.Equal(new[] { 0, 1, 0, 1 }, shown);
    }

    [Fact]
    public void Every_second_failure_of_a_run_shows_an_interstitial()
    {
        var f = new LevelFixture(2);
        var shownAfter = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Each retry is a new scene and a new controller; the count belongs to the run.
            f.Engine.Scenes.LoadSceneNow(f.Name);
            f.Game.Frames(1);
            // The controller is fetched anew on each pass, because the scene just loaded has
            // brought its own.
            GameData.getInstance().main!.gameFailed();
            // Not over the level's own failure: only once the fail panel has slid in.
            f.Game.Seconds(1.2f);
            var early = f.Ads.Shown;
            f.Game.Seconds(0.4f);
            // Up to this point the number must equal that of the pass before, or 0 on the first
            // pass when the list is empty. An ad that came before the panel had settled would show
            // here.
            Assert.Equal(shownAfter.LastOrDefault(), early);
            shownAfter.Add(f.Ads.Shown);
        }

        // One fixture serves all four failures, so these are running totals: the ads come with the
        // second and the fourth. The static count is back at 0 after the fourth, leaving no
        // half-finished pair for a later test.
        Assert.Equal(new[] { 0, 1, 1, 2 }, shownAfter);
        Assert.Equal(0, MainScript.nFail);
    }

    [Fact]
    public void A_failure_locks_at_once_shows_its_panel_a_second_later_and_stores_nothing()
    {
        var f = new LevelFixture(7, new Dictionary<string, object> { ["levelPassed"] = 7 });
        // Comparing whole snapshots catches any key a failure might write, not just the ones known
        // here.
        var before = f.Engine.Store.Snapshot();
        f.Main.gameFailed();
        Assert.True(f.Data.isLock && f.Data.isFail);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Contains("gamelose", f.Sounds);
        // 0.9 and then 1.1 seconds in all bracket the one-second delay.
        f.Game.Seconds(0.9f);
        Assert.False(f.Find("LevelUI/panelFail").ActiveSelf);
        f.Game.Seconds(0.2f);
        var box = f.Find("LevelUI/panelFail/panel");
        Assert.True(box.Parent!.ActiveSelf);
        Assert.Equal("Oops!", box.FindChild("failTitle")!.GetComponent<Text>()!.Value);
        Assert.Equal("Try again", box.FindChild("btnRetry/label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Menu", box.FindChild("btnTitle/label")!.GetComponent<Text>()!.Value);
        Assert.Equal(before, f.Engine.Store.Snapshot());
    }

    [Fact]
    public void Once_won_or_lost_the_other_ending_and_a_second_call_are_refused()
    {
        // A win after a failure, and a second failure.
        var f = new LevelFixture(6);
        f.Main.gameFailed();
        f.Main.gameWin(false);
        f.Main.gameFailed();
        f.Game.Seconds(1.5f);
        Assert.Equal(new[] { "fail" }, f.Outcomes);
        Assert.False(f.Find("LevelUI/panelWin").ActiveSelf);
        Assert.Equal(-1, f.Stored("wins"));

        // A failure or a second win in the second after a win: one win, counted once, and no fail panel.
        var g = new LevelFixture(6);
        // The refused calls are made twice, half a second into the wait and again after the panel
        // is due, since a guard that looked only at isWin would let the early ones through.
        g.Main.gameWin(false);
        g.Game.Seconds(0.5f);
        g.Main.gameFailed();
        g.Main.gameWin(false);
        g.Game.Seconds(1);
        g.Main.gameFailed();
        g.Game.Seconds(1.5f);
        Assert.Equal(new[] { "win" }, g.Outcomes);
        Assert.Equal(1, g.Stored("wins"));
        Assert.False(g.Data.isFail);
        Assert.False(g.Find("LevelUI/panelFail").ActiveSelf);
        Assert.Equal(1, g.Sounds.Count(s => s == "applaud"));
        Assert.Equal(0, g.Sounds.Count(s => s == "gamelose"));
    }

    [Fact]
    public void While_time_stands_still_the_panel_does_not_come_and_the_grading_waits()
    {
        var f = new LevelFixture(1);
        f.Main.gameWin(false);
        f.Engine.Time.TimeScale = 0;
        f.Game.Seconds(5);
        Assert.False(f.Data.isWin);
        // The level's clock stands still as well, so the five frozen seconds cost no score and the
        // win is still worth three stars.
        Assert.Equal(0, f.Main.timeCount);
        f.Engine.Time.TimeScale = 1;
        f.Game.Seconds(1.1f);
        Assert.True(f.Data.isWin);
        Assert.Equal(3, f.Stored("levelStar_1"));
    }
}
