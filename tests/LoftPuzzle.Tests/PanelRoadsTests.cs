/*
 * Plays levels headless up to a panel, a window or a video, then checks what the ways out of it
 * leave behind: scene, time scale, coins, hints and stored flags. Some tests run a play script,
 * whose expect lines are themselves assertions; others drive a TestGame frame by frame to set the
 * store or read the engine's state directly. Tests that use Press call a button's handler without
 * any input, so only the scripted taps show whether a window shields what lies beneath it.
 */
using System.Globalization;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// The roads around the panels and windows of a level: time running again on every road out of a paused
/// level, the studio's question labelled in every language, the free hint that comes back, the video that
/// pays even when its store is gone, the windows that take every press beneath them, and the advert that
/// waits for the fail panel.
/// </summary>
public sealed class PanelRoadsTests
{
    private readonly ITestOutputHelper output;

    public PanelRoadsTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script) => Scripted.Played(script, output);

    /// <summary>What a press of the button calls: its handler, and the second one a menu button has.</summary>
    private static void Press(TestGame game, string path)
    {
        // Inactive objects are found as well, and no hit test is made: a press here works even on
        // a button that is hidden or covered.
        var button = game.Engine.Scenes.FindIncludingInactive(path)!.GetComponent<Button>()!;
        button.HandlerTarget()!.SendMessage(button.Handler, button.GameObject);
        if (button.GameObject.GetComponent<AlsoCalls>() is { } also)
            button.HandlerTarget()!.SendMessage(also.handler, button.GameObject);
    }

    /// <summary>
    /// The road is either the path of a button to press or the word "escape" for the key.
    /// </summary>
    [Theory]
    [InlineData("LevelUI/panelPause/panel/btnLevel", "LevelMenu")]
    [InlineData("LevelUI/panelPause/panel/btnTitle", "MainMenu")]
    [InlineData("escape", "LevelMenu")]
    public void Every_road_out_of_a_paused_level_finds_time_running(string road, string next)
    {
        var game = new TestGame();
        game.Engine.Scenes.LoadSceneNow("level1");
        game.Frames(30);
        Press(game, "LevelUI/hud/btnPause");
        game.Frames(2);
        // Proves that the level really was paused; without this the last assertion would also hold
        // if the pause button did nothing.
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        if (road == "escape")
        {
            // The key is down for exactly one frame and released before the second in which the
            // scene changes.
            game.Engine.Input.SetKey(Key.Escape, true);
            game.Frames(1);
            game.Engine.Input.SetKey(Key.Escape, false);
        }
        else
        {
            Press(game, road);
        }

        game.Seconds(1);
        Assert.Equal(next, game.Engine.Scenes.ActiveName);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("de")]
    public void Both_answers_of_the_studios_question_are_labelled_in_every_language(string language)
    {
        // Run is used directly here to pass the language, so the exit code is asserted by hand
        // before the dump is read.
        var run = Scripted.Run("""
            start level2
            wait 0.5
            tap bread
            until fail max 6
            wait 2.5
            expect active adsWindow
            dump
            """, language: language);
        Assert.Equal(0, run.ExitCode);
        var labels = LabelsUnder(run, "adsWindow");
        // The count matters: Assert.All would pass on an empty list if the window were not found.
        Assert.Equal(3, labels.Count);
        Assert.All(labels, l => Assert.False(string.IsNullOrWhiteSpace(l)));
    }

    /// <summary>The texts of every Text under the named object in the run's last dump.</summary>
    private static List<string> LabelsUnder(ScriptRun run, string name)
    {
        var dump = run.Lines.Last(l => l.GetProperty("event").GetString() == "dump");
        var texts = new List<string>();
        // Once the named object is met, the flag passes down to all its descendants, so texts at
        // any depth are collected, its own included. A null text becomes an empty string, which
        // the caller's check then rejects.
        void Walk(System.Text.Json.JsonElement o, bool under)
        {
            var inside = under || (o.TryGetProperty("name", out var n) && n.GetString() == name);
            if (inside && o.TryGetProperty("text", out var t))
                texts.Add(t.GetString() ?? "");
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var c in children.EnumerateArray())
                    Walk(c, inside);
            }
        }

        foreach (var root in dump.GetProperty("objects").EnumerateArray())
            Walk(root, false);
        return texts;
    }

    /// <summary>
    /// Three minutes are 180 seconds, so the cases lie ten seconds to either side, which leaves
    /// room for the clock moving on while the test runs.
    /// </summary>
    [Theory]
    [InlineData(190, 1)]
    [InlineData(170, 0)]
    public void A_used_free_hint_comes_back_three_minutes_after_the_start_time(int secondsAgo, int expected)
    {
        var game = new TestGame(store: new Dictionary<string, object>
        {
            ["tipRemain"] = 0,
            ["tickStartTime"] = "0",
        });
        // The start time as the game keeps it: whole seconds on the local clock, counted 50 days back.
        var start = DateTime.Now.AddDays(-50).AddSeconds(-secondsAgo).Ticks / TimeSpan.TicksPerSecond;
        // Replaces the "0" given above, and must come before the level is loaded and its frames
        // run.
        game.Engine.Store.SetString("tickStartTime", start.ToString(CultureInfo.InvariantCulture));
        game.Engine.Scenes.LoadSceneNow("level1");
        // The hint is looked at every 21st frame, so 43 frames take in two looks, at 21 and 42.
        game.Frames(43);
        Assert.Equal(expected, GameData.getInstance().tipRemain);
        // The default of -1 keeps a missing key from passing as the expected 0.
        Assert.Equal(expected, game.Engine.Store.GetInt("tipRemain", -1));
    }

    [Fact]
    public void A_used_free_hint_is_looked_at_every_21st_frame()
    {
        var game = new TestGame(store: new Dictionary<string, object> { ["tipRemain"] = 0 });
        // One second after the calendar's beginning is far more than three minutes ago, so only
        // the frame count can hold the hint back.
        game.Engine.Store.SetString("tickStartTime", "1");
        game.Engine.Scenes.LoadSceneNow("level1");
        game.Frames(20);
        Assert.Equal(0, GameData.getInstance().tipRemain);
        game.Frames(1);
        Assert.Equal(1, GameData.getInstance().tipRemain);
    }

    [Fact]
    public void The_back_key_during_the_coin_stores_video_closes_it_as_its_close_button_does_and_stays_in_the_level()
    {
        // The road begins in the main menu because the adverts start there. The last five seconds
        // give a wrongly granted reward time to appear; the coins must still be 5.
        var run = Play("""
            store consent=1 coin=5
            start MainMenu
            wait 0.6
            tap btnStart
            until scene LevelMenu max 3
            wait 0.6
            tap level1
            until scene level1 max 3
            wait 0.6
            tap LevelUI/hud/coinBox/btnBuyCoin
            wait 1.2
            tap LevelUI/panelBuyCoin/panel/btnBuyCoin
            wait 0.5
            key escape
            wait 0.5
            expect scene level1
            expect inactive AdvertCard
            expect active LevelUI/panelBuyCoin
            wait 5
            expect store coin=5
            """);
        // A second LevelMenu at the end would mean that the key had also left the level.
        Assert.Equal(new[] { "MainMenu", "LevelMenu", "level1" }, run.Scenes);
    }

    [Fact]
    public void A_video_still_playing_when_its_level_ends_is_paid_when_it_plays_out()
    {
        var game = new TestGame(store: new Dictionary<string, object> { ["coin"] = 10 });
        // Loading level1 directly skips the main menu, where adverts are otherwise started, so
        // they are started here.
        game.Engine.Ads.Initialize("loft-house");
        game.Engine.Scenes.LoadSceneNow("level1");
        game.Frames(30);
        Press(game, "LevelUI/hud/coinBox/btnBuyCoin");
        game.Seconds(1.2f);
        Press(game, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        game.Seconds(1);
        // The video must still be running when the scene changes, or the test would only show an
        // ordinary payment.
        Assert.NotNull(game.Engine.Ads.Showing);
        game.Engine.Scenes.LoadSceneNow("LevelMenu");
        game.Seconds(6);
        Assert.Null(game.Engine.Ads.Showing);
        // The 10 coins at the start plus 150 for the video make 160, checked both in the store and
        // in the game's live data.
        Assert.Equal(160, game.Engine.Store.GetInt("coin"));
        Assert.Equal(160, GameData.getInstance().coin);
    }

    [Fact]
    public void The_rating_question_comes_after_the_stars_and_takes_every_press_until_it_is_answered()
    {
        // With no isRated in the store the question is due: absent 1.9 seconds after the win, up
        // by 2.7. The first taps on btnNext and btnPause must do nothing; the same btnNext works
        // once btnNo has closed the window.
        var run = Play("""
            start level1
            wait 0.5
            tap bread
            until win max 1
            wait 1.9
            expect inactive rateWindow
            wait 0.8
            expect active rateWindow
            tap btnNext
            tap LevelUI/hud/btnPause
            wait 0.5
            expect scene level1
            expect active rateWindow
            expect inactive panelPause
            tap btnNo
            wait 0.1
            expect inactive rateWindow
            tap btnNext
            until scene level2 max 2
            """);
        Assert.Equal(new[] { "level1", "level2" }, run.Scenes);
        // Answering no is remembered too, as the stored flag shows.
        Assert.Equal(1, run.StoreInt("isRated"));
    }

    [Fact]
    public void The_studios_question_comes_once_the_fail_panel_is_in_place_and_guards_its_buttons()
    {
        // The window is absent 1.3 seconds after the failure and up by 1.8. The first btnRetry
        // must leave the fail panel standing; after btnNo the same tap takes it away.
        Play("""
            start level2
            wait 0.5
            tap bread
            until fail max 6
            wait 1.3
            expect inactive adsWindow
            wait 0.5
            expect active adsWindow
            tap btnRetry
            wait 0.5
            expect active panelFail
            expect active adsWindow
            tap btnNo
            tap btnRetry
            wait 1.2
            expect inactive panelFail
            """);
    }
}
