/*
 * Drives the hint, skip, not-enough and store panels of one level by calling button handlers
 * directly and letting game time pass in between. Each test builds a LevelFixture with a chosen
 * balance, opens a panel through the level's main object, answers it through Press, then checks
 * the balance in memory (Data.coin), the saved one (Stored) and which panels show. Slides and
 * videos take game time, so the Seconds and Frames calls are part of the sequence. After a scene
 * reload the later steps take main from GameData again, to act on the new visit.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Panels;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Tests;

/// <summary>The hint, skip, not-enough and coin store panels of a level: prices, the lock chain and the reward.</summary>
public sealed class CoinPanelTests
{
    private static LevelFixture Level(int coins, int level = 7) =>
        new(level, new Dictionary<string, object> { ["coin"] = coins });

    private static void Press(LevelFixture f, string path)
    {
        // Sends the button's named handler straight to its target with the button as argument,
        // without pointer or hit test. It therefore also works on a panel that is still sliding
        // in, and a test that needs the panel in place has to wait first.
        var button = f.Find(path);
        var handler = button.GetComponent<Button>()!.Handler;
        button.GetComponent<Button>()!.HandlerTarget()!.SendMessage(handler, button);
    }

    /// <summary>
    /// Reads the panel's own active flag. The path must be found even while the panel is hidden, or
    /// there is no object to read ActiveSelf from.
    /// </summary>
    private static bool Shown(LevelFixture f, string panel) => f.Find("LevelUI/" + panel).ActiveSelf;

    [Fact]
    public void A_hint_costs_20_coins_and_is_shown_again_free_in_the_same_play()
    {
        var f = Level(30);
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        Assert.True(Shown(f, "panelAskTip"));
        Assert.True(f.Data.isLock);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Equal("A hint costs 20 coins.", f.Find("LevelUI/panelAskTip/box/tipcosttip").GetComponent<Text>()!.Value);

        Press(f, "LevelUI/panelAskTip/box/btnYes");
        // 30 - 20 = 10, and memory, store and counter agree at once, with no frame run after the
        // press.
        Assert.Equal((10, 10, "10"), (f.Data.coin, f.Stored("coin"), f.Main.txtCoin!.Value));
        Assert.True(Shown(f, "panelDisplayTip"));
        Assert.Equal("She picks up anything lying in her path,\nbut she won't pace up and down forever.\nGood things come to those who wait.",
            f.Find("LevelUI/panelDisplayTip/panel/txtDisplayTipContent").GetComponent<Text>()!.Value);
        // Long enough for the offer to slide out. The lock outlives it, because the hint panel
        // opened by the same press still covers the level.
        f.Game.Seconds(1.1f);
        Assert.False(Shown(f, "panelAskTip"));
        Assert.True(f.Data.isLock);

        Press(f, "LevelUI/panelDisplayTip/panel/btnClose");
        // Locked while the box is still in view, the game goes on once only a sliver of it shows (not at the end of the slide).
        f.Game.Seconds(0.2f);
        Assert.True(f.Data.isLock);
        f.Game.Seconds(0.4f);
        Assert.False(f.Data.isLock);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(Shown(f, "panelDisplayTip"));

        // 10 coins left: the balance is tested before the hint is shown again.
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        Assert.True(Shown(f, "panelNotEnough"));
        Assert.False(Shown(f, "panelDisplayTip"));
        Assert.Equal(10, f.Data.coin);
    }

    [Fact]
    public void With_enough_coins_a_second_hint_comes_at_once_and_a_restart_charges_again()
    {
        // 45 - 20 leaves 25, which still passes the price test, so the second request gets as far
        // as the hint already bought and shows it without charge.
        var f = Level(45);
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        Press(f, "LevelUI/panelAskTip/box/btnYes");
        f.Game.Seconds(1.1f);
        Press(f, "LevelUI/panelDisplayTip/panel/btnClose");
        f.Game.Seconds(1.1f);
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        Assert.False(Shown(f, "panelAskTip"));
        Assert.True(Shown(f, "panelDisplayTip"));
        Assert.Equal(25, f.Data.coin);

        f.Engine.Scenes.LoadSceneNow(f.Name);
        f.Game.Frames(1);
        var main = GameData.getInstance().main!;
        main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        // 25 coins are still enough, so it is the offer and not the not-enough panel that returns:
        // a bought hint lasts for one visit of the level.
        Assert.True(Shown(f, "panelAskTip"));
    }

    [Theory]
    [InlineData("btnTip", "panelAskTip", 19)]
    [InlineData("btnSkip", "PanelAskSkip", 59)]
    public void One_coin_short_the_not_enough_panel_comes_instead_and_nothing_is_charged(string button, string offer, int coins)
    {
        var f = Level(coins);
        f.Main.buttonHandler(f.Find("LevelUI/hud/" + button));
        Assert.False(Shown(f, offer));
        Assert.True(Shown(f, "panelNotEnough"));
        Assert.True(f.Data.isLock);
        Assert.Equal(coins, f.Stored("coin"));
        Assert.Equal("Not enough coins", f.Find("LevelUI/panelNotEnough/box/tiptitle").GetComponent<Text>()!.Value);

        f.Game.Seconds(1.1f);
        Press(f, "LevelUI/panelNotEnough/box/btnCancel");
        // Locked while the box is still in view, the game goes on once only a sliver of it shows (not at the end of the slide).
        f.Game.Seconds(0.2f);
        Assert.True(f.Data.isLock);
        f.Game.Seconds(0.4f);
        Assert.False(f.Data.isLock);
        Assert.False(Shown(f, "panelNotEnough"));
    }

    /// <summary>
    /// The balance equals the price exactly, one coin above the 19 and 59 of the previous test.
    /// </summary>
    [Theory]
    [InlineData("panelAskTip", "btnTip", 20)]
    [InlineData("PanelAskSkip", "btnSkip", 60)]
    public void Cancelling_an_offer_keeps_the_balance_and_the_level_resumes_when_it_has_slid_out(string offer, string button, int coins)
    {
        var f = Level(coins);
        f.Main.buttonHandler(f.Find("LevelUI/hud/" + button));
        f.Game.Seconds(1.1f);
        Press(f, "LevelUI/" + offer + "/box/btnCancel");
        // Locked while the box is still in view, the game goes on once only a sliver of it shows (not at the end of the slide).
        f.Game.Seconds(0.2f);
        Assert.True(f.Data.isLock);
        f.Game.Seconds(0.4f);
        Assert.False(f.Data.isLock);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(coins, f.Data.coin);
        Assert.False(Shown(f, offer));
    }

    [Fact]
    public void A_skip_costs_60_coins_and_leads_to_the_next_level_without_opening_it()
    {
        var f = new LevelFixture(4, new Dictionary<string, object> { ["coin"] = 60, ["levelPassed"] = 4 });
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnSkip"));
        Press(f, "LevelUI/PanelAskSkip/box/btnYes");
        Assert.Equal((0, "0"), (f.Stored("coin"), f.Main.txtCoin!.Value));
        f.Game.Frames(1);
        Assert.Equal("level5", f.Engine.Scenes.ActiveName);
        // Progress stays at 4: being taken to level 5 does not count as having passed anything
        // more.
        Assert.Equal(4, f.Stored("levelPassed"));
    }

    /// <summary>A level whose coin store hears the engine's own advertising service.</summary>
    private static LevelFixture WithAdverts(int coins)
    {
        var f = Level(coins);
        // The service is initialised before the placement is loaded, and the two frames let the
        // load finish before a test presses the video button.
        f.Engine.Ads.Initialize("loft-house");
        f.Engine.Ads.Load(PanelBuyCoin.Placement);
        f.Game.Frames(2);
        return f;
    }

    private static void OpenStoreFromTheNotEnoughPanel(LevelFixture f)
    {
        // Needs a balance below 60, otherwise the skip offer comes up in place of the not-enough
        // panel.
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnSkip"));
        Press(f, "LevelUI/panelNotEnough/box/btnBuyCoin");
        f.Game.Seconds(1.1f);
        Assert.True(f.Data.isLock);
        Assert.False(Shown(f, "panelNotEnough"));
        Assert.True(Shown(f, "panelBuyCoin"));
    }

    [Fact]
    public void A_finished_video_adds_150_coins_and_the_store_hands_the_level_back_when_closed()
    {
        var f = WithAdverts(5);
        OpenStoreFromTheNotEnoughPanel(f);
        // Drops the sounds made while opening the store, so the next check sees just the press;
        // the coin sound must wait for the reward.
        f.Sounds.Clear();
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        Assert.Equal(new[] { "select" }, f.Sounds);
        f.Game.Seconds(f.Engine.Ads.RewardedClipSeconds + 0.3f);
        Assert.Equal((155, 155), (f.Data.coin, f.Stored("coin")));
        // The counter counts up to the new balance, with the coin sound and a "+150" rising from it.
        Assert.Contains("coin", f.Sounds);
        Assert.Equal("+150", f.Find("LevelUI/coinGain").GetComponent<Text>()!.Value);
        // The balance jumps to 155 at once while the counter takes time to climb, hence the extra
        // second before its text is read.
        f.Game.Seconds(1);
        Assert.Equal("155", f.Main.txtCoin!.Value);
        Assert.Contains("The ad was successfully shown.", f.Lines);

        Press(f, "LevelUI/panelBuyCoin/panel/btnClose");
        // Locked while the box is still in view, the game goes on once only a sliver of it shows (not at the end of the slide).
        f.Game.Seconds(0.2f);
        Assert.True(f.Data.isLock);
        f.Game.Seconds(0.4f);
        Assert.False(f.Data.isLock);
        Assert.False(Shown(f, "panelBuyCoin"));
        // 155 coins would now pay for the skip first asked for, but closing the store returns to
        // the level and not to that offer.
        Assert.False(Shown(f, "PanelAskSkip"));
    }

    [Fact]
    public void A_reward_at_the_top_of_the_purse_stays_at_the_top_instead_of_wrapping_into_a_debt()
    {
        // 47 below int.MaxValue (2,147,483,647). Adding 150 would give 2,147,483,750, which wraps
        // to -2,147,483,546 in plain int arithmetic, so the sum has to be capped before it is kept
        // and saved.
        var f = WithAdverts(2_147_483_600);
        Press(f, "LevelUI/hud/coinBox/btnBuyCoin");
        f.Game.Seconds(1.1f);
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        f.Game.Seconds(f.Engine.Ads.RewardedClipSeconds + 0.3f);
        Assert.Equal((int.MaxValue, int.MaxValue), (f.Data.coin, f.Stored("coin")));
        Assert.Equal("2147483647", f.Main.txtCoin!.Value);
    }

    [Fact]
    public void A_skipped_video_adds_nothing()
    {
        var f = WithAdverts(5);
        f.Main.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        f.Game.Seconds(1);
        // Closed after one second, before the clip has run out, so no reward is due and the store
        // stays open.
        f.Engine.Ads.Showing!.Close();
        f.Game.Seconds(0.5f);
        Assert.Equal(5, f.Data.coin);
        Assert.True(Shown(f, "panelBuyCoin"));
    }

    [Fact]
    public void After_several_visits_of_the_level_one_finished_video_pays_once()
    {
        var f = WithAdverts(0);
        // Opens the store in three visits, each ended by a reload. With the fourth visit below,
        // stores left listening to the advert service could pay up to 4 x 150 = 600 for one video.
        for (var i = 0; i < 3; i++)
        {
            f.Main.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
            f.Engine.Scenes.LoadSceneNow(f.Name);
            f.Game.Frames(1);
        }

        var main = GameData.getInstance().main!;
        main.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
        f.Engine.Ads.Load(PanelBuyCoin.Placement);
        f.Game.Frames(2);
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        f.Game.Seconds(f.Engine.Ads.RewardedClipSeconds + 0.3f);
        Assert.Equal(150, f.Stored("coin"));
        Assert.Null(f.Engine.Ads.Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_still_playing_when_its_level_ends_is_paid_only_if_it_plays_out_and_a_later_video_pays_once(bool playsOut)
    {
        var f = WithAdverts(0);
        f.Main.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        f.Game.Seconds(1);
        // The level ends (a restart) while its store's clip plays on.
        f.Engine.Scenes.LoadSceneNow(f.Name);
        f.Game.Frames(1);
        // The clip belongs to the engine and not to the scene, so the reload leaves it running.
        Assert.NotNull(f.Engine.Ads.Showing);
        if (playsOut)
            f.Game.Seconds(f.Engine.Ads.RewardedClipSeconds);
        else
            f.Engine.Ads.Showing!.Close();
        f.Game.Seconds(0.5f);
        var first = playsOut ? PanelBuyCoin.Reward : 0;
        Assert.Equal(first, f.Stored("coin"));

        // A video of the new visit's store: paid once, by that store alone.
        GameData.getInstance().main!.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
        f.Game.Seconds(1.1f);
        // The test loads nothing here, so a clip must be ready again without its help.
        Press(f, "LevelUI/panelBuyCoin/panel/btnBuyCoin");
        f.Game.Seconds(f.Engine.Ads.RewardedClipSeconds + 0.3f);
        Assert.Null(f.Engine.Ads.Showing);
        // 300 after a clip that played out, 150 after a closed one. Were the old visit's store
        // still listening, its share would make 450 or 300.
        Assert.Equal(first + PanelBuyCoin.Reward, f.Stored("coin"));
    }
}
