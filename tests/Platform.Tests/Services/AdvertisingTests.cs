/*
 * Tests the desktop advertising service by recording what its listeners hear and in what order.
 * The helper Game builds a scene with one AdsProbe, registers it and normally takes the service
 * through initialization, then clears the record so a test sees only its own news. Show and Close
 * change what is on screen at once, but listeners are told on the frame loop, so a test must run a
 * frame before it reads the record. The remaining tests cover listeners that are destroyed or
 * throw, news posted from another thread, and the consent setting.
 */
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Platform.Tests.Services;

/// <summary>A listener component that writes down what it hears, and its own per-frame step, in order.</summary>
internal sealed class AdsProbe : Component, IAdvertisingListener
{
    public List<string> Heard { get; } = new();

    /// <summary>
    /// Off unless a test asks for it, because an "update" entry in each frame would break the exact
    /// lists the other tests compare.
    /// </summary>
    public bool RecordUpdates { get; set; }

    public int Rewards { get; private set; }

    public void OnAdsReady(string placementId) => Heard.Add("ready " + placementId);

    public void OnAdsDidError(string message) => Heard.Add("error");

    public void OnAdsDidStart(string placementId) => Heard.Add("start " + placementId);

    public void OnAdsDidFinish(string placementId, AdResult result)
    {
        Heard.Add($"finish {placementId} {result}");
        // Only a clip that ran to its end pays. A skipped one is still written to Heard but leaves
        // the count alone.
        if (result == AdResult.Finished)
            Rewards++;
    }

    protected internal override void Update()
    {
        if (RecordUpdates)
            Heard.Add("update");
    }
}

public sealed class AdvertisingTests
{
    private static (TestGame Game, DesktopAdvertising Ads, AdsProbe Probe) Game(bool initialize = true)
    {
        AdsProbe? probe = null;
        var game = new TestGame(s => probe = s.CreateObject("store").AddComponent<AdsProbe>());
        var ads = game.Engine.Ads;
        ads.AddListener(probe!);
        if (initialize)
        {
            // Consent is set before the service starts, and the interstitial test later finds it
            // as true in the logged advert event.
            ads.SetMetaData("gdpr", "consent", "true");
            ads.Initialize("game-1");
            // The "ready" news arrives in this frame. Without it the placements would not be
            // ready, and Show would end in an error.
            game.Frames(1);
            probe!.Heard.Clear();
        }

        return (game, ads, probe!);
    }

    [Fact]
    public void Nothing_shows_before_initialization_and_the_listeners_hear_an_error_on_the_next_frame()
    {
        var (game, ads, probe) = Game(initialize: false);
        ads.Show(DesktopAdvertising.RewardedPlacement);
        Assert.Null(ads.Showing);
        // The failed Show does not call the listener back directly; the error waits for the next
        // frame.
        Assert.Empty(probe.Heard);
        game.Frames(1);
        Assert.Equal(new[] { "error" }, probe.Heard);
        Assert.False(ads.IsReady());
    }

    [Fact]
    public void After_initialization_both_placements_become_ready_on_the_frame_loop()
    {
        var (game, ads, probe) = Game(initialize: false);
        ads.Initialize("game-1");
        Assert.False(ads.IsReady());
        Assert.Empty(probe.Heard);
        game.Frames(1);
        Assert.True(ads.IsReady());
        Assert.True(ads.IsReady(DesktopAdvertising.RewardedPlacement));
        Assert.Equal(new[] { "ready video", "ready rewardedVideo" }, probe.Heard);
    }

    [Fact]
    public void An_interstitial_stays_until_closed_then_counts_as_seen_and_loads_again()
    {
        var (game, ads, probe) = Game();
        var events = new List<LogEvent>();
        game.Engine.Log.AddListener(events.Add);
        ads.Show();
        var card = ads.Showing;
        Assert.NotNull(card);
        Assert.Equal(AdvertKind.Interstitial, card.Kind);
        var advert = Assert.Single(events, e => e.Name == "advert");
        // The cast gives the expected pair the same tuple type as the event's fields, a name with
        // a value of type object.
        Assert.Contains(("placement", (object?)"video"), advert.Fields);
        Assert.Contains(("consent", (object?)true), advert.Fields);

        // An interstitial has no running time of its own: after 30 seconds the same card is still
        // open, and only Close ends it.
        game.Seconds(30);
        Assert.Same(card, ads.Showing);
        card.Close();
        Assert.Null(ads.Showing);
        game.Frames(2);
        Assert.Equal(new[] { "start video", "finish video Finished", "ready video" }, probe.Heard);
        Assert.True(ads.IsReady());
    }

    [Fact]
    public void A_rewarded_clip_plays_out_in_real_time_while_the_game_is_paused()
    {
        var (game, ads, probe) = Game();
        // Stops game time, so the progress below can only come from real time.
        game.Engine.Time.TimeScale = 0;
        ads.RewardedClipSeconds = 2;
        ads.Show(DesktopAdvertising.RewardedPlacement);
        var clip = ads.Showing!;
        game.Seconds(1);
        // One of two seconds is half the clip, compared to one decimal because frames do not land
        // exactly on the second. The further 1.05 seconds bring the total to about 2.05, just past
        // the end.
        Assert.Equal(0.5f, clip.Progress, 1);
        Assert.True(clip.IsOpen);
        game.Seconds(1.05f);
        Assert.False(clip.IsOpen);
        Assert.Null(ads.Showing);
        game.Frames(1);
        Assert.Contains("finish rewardedVideo Finished", probe.Heard);
        Assert.Equal(1, probe.Rewards);
    }

    [Fact]
    public void Closing_a_clip_before_its_end_skips_it()
    {
        var (game, ads, probe) = Game();
        ads.Show(DesktopAdvertising.RewardedPlacement);
        // Must stay shorter than the default clip length, which this test leaves unchanged, or the
        // clip would finish by itself and pay.
        game.Seconds(1);
        ads.Showing!.Close();
        game.Frames(1);
        Assert.Contains("finish rewardedVideo Skipped", probe.Heard);
        Assert.Equal(0, probe.Rewards);
    }

    [Theory]
    [InlineData("no such placement")]
    [InlineData("second advert while one shows")]
    [InlineData("not ready again yet")]
    public void An_advert_that_cannot_be_shown_is_an_error_and_changes_nothing(string what)
    {
        var (game, ads, probe) = Game();
        switch (what)
        {
            case "no such placement":
                ads.Show("banner");
                Assert.Null(ads.Showing);
                break;
            case "second advert while one shows":
                ads.Show();
                var first = ads.Showing;
                ads.Show(DesktopAdvertising.RewardedPlacement);
                Assert.Same(first, ads.Showing);
                break;
            default:
                ads.Show();
                ads.Showing!.Close();
                // No frame has run since Close, so the placement has not loaded again and this
                // second Show is the one that fails.
                ads.Show();
                Assert.Null(ads.Showing);
                break;
        }

        game.Frames(1);
        // Exactly one error is expected. Other news, such as the start of the first advert, may
        // stand beside it in the record.
        Assert.Single(probe.Heard, "error");
    }

    [Fact]
    public void News_arrives_in_a_frame_before_the_per_frame_handlers_even_when_sent_from_another_thread()
    {
        var (game, ads, probe) = Game();
        probe.RecordUpdates = true;
        var gameThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the check below also fails if the posted action
        // never runs.
        var ranOn = -1;
        var sender = new Thread(() => game.Engine.ServiceLoop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        sender.Start();
        // Waiting for the sender makes sure the action is posted before the frame starts. Had Post
        // run it straight away, ranOn would hold the sender's id and not the game thread's.
        sender.Join();
        ads.Show();
        ads.Showing!.Close();
        game.Frames(1);
        Assert.Equal(gameThread, ranOn);
        Assert.Equal(new[] { "start video", "finish video Finished", "ready video", "update" }, probe.Heard);
    }

    [Fact]
    public void A_listener_destroyed_with_its_scene_hears_nothing_more_so_a_reward_is_given_once()
    {
        var probes = new List<AdsProbe>();
        var game = new TestGame();
        game.Engine.Scenes.Register("level", s =>
        {
            var p = s.CreateObject("store").AddComponent<AdsProbe>();
            probes.Add(p);
            // Nothing calls RemoveListener for these probes, so the service itself has to stop
            // telling the ones whose scene is gone.
            s.Engine.Ads.AddListener(p);
        });
        game.Engine.Ads.Initialize("game-1");
        for (var i = 0; i < 3; i++)
        {
            // Each load builds a new probe and destroys the one before it, so after three rounds
            // only the last is alive.
            game.Engine.Scenes.LoadSceneNow("level");
            game.Frames(1);
        }

        game.Engine.Ads.Show(DesktopAdvertising.RewardedPlacement);
        // Long enough for a clip of default length to play out and for its news to arrive. Only
        // the living probe may count it, which gives 0, 0, 1.
        game.Seconds(6);
        Assert.Equal(new[] { 0, 0, 1 }, probes.Select(p => p.Rewards));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear()
    {
        var (game, ads, probe) = Game();
        var lines = new List<string>();
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log")
                lines.Add((string)e.Fields[1].Value!);
        });
        // Taken out and added again so that the throwing listener is registered ahead of it. An
        // exception that stopped the round would then keep "start video" from the probe.
        ads.RemoveListener(probe);
        ads.AddListener(new Throwing());
        ads.AddListener(probe);
        ads.Show();
        game.Frames(1);
        Assert.Contains("start video", probe.Heard);
        Assert.Contains(lines, l => l.Contains("threw"));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("yes", null)]
    public void The_consent_record_is_kept_only_as_true_or_false(string value, bool? expected)
    {
        var engine = new Engine();
        engine.Ads.SetMetaData("gdpr", "consent", value);
        Assert.Equal(expected, engine.Ads.Consent);
    }

    private sealed class Throwing : IAdvertisingListener
    {
        public void OnAdsReady(string placementId) => throw new InvalidOperationException();

        public void OnAdsDidError(string message) => throw new InvalidOperationException();

        public void OnAdsDidStart(string placementId) => throw new InvalidOperationException();

        public void OnAdsDidFinish(string placementId, AdResult result) => throw new InvalidOperationException();
    }
}
