using System.Globalization;
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Panels;

/// <summary>
/// The coin store of a level: a video for 150 coins. It hears the advertising service from its first
/// opening until its scene ends, and every advert reported finished to it adds the reward.
/// </summary>
internal sealed class PanelBuyCoin : Component, IAdvertisingListener
{
    public const int Reward = 150;

    public const string Placement = "rewardedVideo";

    /// <summary>The box, the child "panel", looked up at every opening and closing.</summary>
    public SceneObject? panel { get; private set; }

    private IAdvertising? ads;

    /// <summary>This store asked for a clip that has not ended yet.</summary>
    private bool clipAsked;

    protected override void Awake()
    {
        ads = Engine.Ads;
        ads.AddListener(this);
    }

    protected override void OnDestroy()
    {
        ads?.RemoveListener(this);
        // The store's scene may end while its clip still plays: the clip is paid all the same when it ends.
        if (clipAsked && ads is not null && Engine.Ads.Showing is { IsOpen: true, Kind: AdvertKind.RewardedVideo })
            ads.AddListener(new PayWhenFinished(ads));
    }

    public void showMe()
    {
        panel = GameObject.FindChild("panel");
        PanelSlides.lockGame();
        PanelSlides.slide(this, panel, 40, 1);
    }

    public void OnClick2(SceneObject g)
    {
        switch (g.Name)
        {
            case "btnBuyCoin":
                GameManager.getInstance().playSfx("select");
                clipAsked = true;
                Engine.Ads.Show(Placement);
                break;
            case "btnClose":
                panel = GameObject.FindChild("panel");
                PanelSlides.slideOut(this, panel, 600, 1, nameof(OnHideCompleted), "buyClose");
                break;
        }
    }

    public void OnHideCompleted(string str)
    {
        if (str != "buyClose")
            return;
        GameObject.SetActive(false);
        PanelSlides.unlockGame();
    }

    public void OnAdsReady(string placementId)
    {
    }

    public void OnAdsDidError(string message)
    {
    }

    public void OnAdsDidStart(string placementId)
    {
    }

    public void OnAdsDidFinish(string placementId, AdResult result)
    {
        if (placementId == Placement)
            clipAsked = false;
        if (result != AdResult.Finished)
            return;
        Engine.Log.Info("Video shown");
        Engine.Log.Info("The ad was successfully shown.");
        Pay(Engine);
    }

    /// <summary>The reward goes to the balance, the store and the heads-up counter if one is on the screen.</summary>
    private static void Pay(Platform.Engine engine)
    {
        var data = GameData.getInstance();
        var before = data.coin;
        data.coin = SavedGame.addCoins(data.coin, Reward);
        engine.Store.SetInt(Const.KEY_COIN, data.coin);
        CoinCounter.Added(engine, before, data.coin);
    }

    /// <summary>
    /// Stands in for a coin store whose scene ended while its clip was playing: it pays that clip if it plays
    /// out, and goes with the clip's end either way.
    /// </summary>
    private sealed class PayWhenFinished(IAdvertising ads) : IAdvertisingListener
    {
        public void OnAdsReady(string placementId)
        {
        }

        public void OnAdsDidError(string message)
        {
        }

        public void OnAdsDidStart(string placementId)
        {
        }

        public void OnAdsDidFinish(string placementId, AdResult result)
        {
            if (placementId != Placement)
                return;
            ads.RemoveListener(this);
            if (result == AdResult.Finished)
                Pay(GameRuntime.Engine);
        }
    }
}
