using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Services;

/// <summary>
/// Invites the player, once per promoted game, to get another game of the studio from the store. The
/// answer is kept under the store address itself. The game stands still while it asks.
/// </summary>
internal sealed class AdsWindow : Component
{
    public Button? _noButton { get; set; }

    public Text? _rateText { get; set; }

    public Button? _yesButton { get; set; }

    public Text? _yesText { get; set; }

    /// <summary>The promoted game's store page.</summary>
    public string AdsURL { get; set; } = "";

    protected override void Awake()
    {
        if (Engine.Store.GetInt(AdsURL, 0) == 1)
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
            _rateText.Value = Localization.Get("adsText");
        if (_yesText is not null)
            _yesText.Value = Localization.Get("downloadText");
    }

    public void OnClickYes()
    {
        Time.TimeScale = 1;
        DeviceInfo.openUrl(AdsURL);
        Engine.Store.SetInt(AdsURL, 1);
        GameObject.SetActive(false);
    }

    public void OnClickNo()
    {
        Time.TimeScale = 1;
        Engine.Store.SetInt(AdsURL, 1);
        GameObject.SetActive(false);
    }
}
