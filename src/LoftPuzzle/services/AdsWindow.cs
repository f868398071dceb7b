using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Services;

/// <summary>
/// Invites the player, once per promoted game, to get another game of the studio from the store. The
/// answer is kept under the store address itself. The game stands still while it asks.
/// </summary>
internal sealed class AdsWindow : AskOnceWindow
{
    /// <summary>The promoted game's store page; the answer is kept under it.</summary>
    public string AdsURL { get; set; } = "";

    /// <summary>The promoted game's page on the web, which a desktop opens.</summary>
    public string AdsWebURL { get; set; } = "";

    /// <summary>Label of No: the invitation can be turned down as plainly as it is made.</summary>
    public Text? _noText { get; set; }

    protected override string AnsweredKey => AdsURL;

    protected override void Start()
    {
        Localization.Instance?.SetLanguage(GameData.getInstance().GetSystemLaguage());
        if (_rateText is not null)
            _rateText.Value = Localization.Get("adsText");
        if (_yesText is not null)
            _yesText.Value = Localization.Get("downloadText");
        if (_noText is not null)
            _noText.Value = Localization.Get("noBtnText");
    }

    public override void OnClickYes()
    {
        DeviceInfo.openUrl(AdsURL, AdsWebURL.Length > 0 ? AdsWebURL : AdsURL);
        Answered();
    }
}
