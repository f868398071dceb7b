using System.Globalization;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Services;

/// <summary>
/// Asks the player to rate the game, once: a yes opens this game's page and gives 40 coins once the page
/// has opened (a page that never opened pays nothing); either answer ends the asking. The game stands
/// still while it asks.
/// </summary>
internal sealed class RateWindow : AskOnceWindow
{
    public const int Reward = 40;

    public Text? _noText { get; set; }

    protected override string AnsweredKey => Const.KEY_IS_RATED;

    protected override void Start()
    {
        Localization.Instance?.SetLanguage(GameData.getInstance().GetSystemLaguage());
        if (_rateText is not null)
            _rateText.Value = Localization.Get("rateText");
        if (_yesText is not null)
            _yesText.Value = Localization.Get("yesBtnText");
        if (_noText is not null)
            _noText.Value = Localization.Get("noBtnText");
    }

    public override void OnClickYes()
    {
        var engine = Engine;
        DeviceInfo.openUrl(Const.REVIEW_URL_PREFIX + DeviceInfo.applicationId(), Const.REVIEW_WEB_URL, opened =>
        {
            if (opened)
                reward(engine);
        });
        Answered();
    }

    /// <summary>The rating's 40 coins, into the balance, the store and the heads-up counter where one is up.</summary>
    private static void reward(Platform.Engine engine)
    {
        var data = GameData.getInstance();
        var before = data.coin;
        data.coin = SavedGame.addCoins(data.coin, Reward);
        engine.Store.SetInt(Const.KEY_COIN, data.coin);
        CoinCounter.Added(engine, before, data.coin);
    }
}
