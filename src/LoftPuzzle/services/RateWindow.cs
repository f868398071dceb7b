using System.Globalization;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Services;

/// <summary>
/// Asks the player to rate the game, once: a yes gives 40 coins and opens this game's store page; either
/// answer ends the asking. The game stands still while it asks.
/// </summary>
internal sealed class RateWindow : Component
{
    public const int Reward = 40;

    public Button? _noButton { get; set; }

    public Text? _noText { get; set; }

    public Text? _rateText { get; set; }

    public Button? _yesButton { get; set; }

    public Text? _yesText { get; set; }

    protected override void Awake()
    {
        if (Engine.Store.GetInt(Const.KEY_IS_RATED, 0) == 1)
        {
            Time.TimeScale = 1;
            GameObject.SetActive(false);
            return;
        }

        Time.TimeScale = 0;
        if (_yesButton is not null)
            _yesButton.Clicked += _ => OnClickYes();
        if (_noButton is not null)
            _noButton.Clicked += _ => OnClickNo();
    }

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

    public void OnClickYes()
    {
        var data = GameData.getInstance();
        data.coin += Reward;
        Engine.Store.SetInt(Const.KEY_COIN, data.coin);
        var coinText = Engine.Scenes.Find("txtCoin")?.GetComponent<Text>();
        if (coinText is not null)
            coinText.Value = data.coin.ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 1;
        DeviceInfo.openUrl(Const.REVIEW_URL_PREFIX + DeviceInfo.applicationId());
        Engine.Store.SetInt(Const.KEY_IS_RATED, 1);
        GameObject.SetActive(false);
    }

    public void OnClickNo()
    {
        Time.TimeScale = 1;
        Engine.Store.SetInt(Const.KEY_IS_RATED, 1);
        GameObject.SetActive(false);
    }
}
