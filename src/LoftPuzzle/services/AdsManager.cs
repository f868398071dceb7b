using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Services;

/// <summary>
/// The consent window: asks once whether the advertising service may use the player's data, tells the
/// service the answer and only then starts it. Answered, it stays hidden and starts the service at once
/// with the stored answer. The first copy survives scene changes; a later copy still does its work once
/// and then removes its component.
/// </summary>
internal sealed class AdsManager : Component
{
    private static AdsManager? instance;

    static AdsManager() => GameRuntime.OnAttach(static () => instance = null);

    /// <summary>The advertising service's identifier of this game.</summary>
    public string AdsKey { get; set; } = "";

    /// <summary>The advertising service's privacy page, opened by "More".</summary>
    public string PrivacyURL { get; set; } = "";

    public bool hasConsent { get; private set; }

    public SceneObject? Window { get; set; }

    public Button? YesButton { get; set; }

    public Button? NoButton { get; set; }

    public Button? MoreButton { get; set; }

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed || instance.Engine != Engine)
        {
            instance = this;
            GameObject.DontDestroyOnLoad();
        }
        else
        {
            StartSequence(removeAtEndOfFrame(), nameof(removeAtEndOfFrame));
        }

        if (YesButton is not null)
            YesButton.Clicked += Yes;
        if (NoButton is not null)
            NoButton.Clicked += No;
        if (MoreButton is not null)
            MoreButton.Clicked += More;

        var store = Engine.Store;
        hasConsent = store.GetInt(Const.KEY_CONSENT_RESULT, 0) == 1;
        if (store.GetInt(Const.KEY_CONSENT, 0) == 0)
        {
            Window?.SetActive(true);
            return;
        }

        Window?.SetActive(false);
        Engine.Ads.SetMetaData("gdpr", "consent", hasConsent ? "true" : "false");
        Engine.Ads.Initialize(AdsKey);
    }

    private IEnumerator<Wait> removeAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Engine.Scenes.DestroyImmediate(this);
    }

    private void Yes(Button _) => OnYes();

    private void No(Button _) => OnNo();

    private void More(Button _) => OnMore();

    public void OnYes() => Answer(true);

    /// <summary>A no still starts the adverts; the service only hears that the player did not consent.</summary>
    public void OnNo() => Answer(false);

    public void OnMore() => DeviceInfo.openUrl(PrivacyURL, PrivacyURL);

    private void Answer(bool yes)
    {
        Window?.SetActive(false);
        hasConsent = yes;
        Engine.Store.SetInt(Const.KEY_CONSENT, 1);
        Engine.Store.SetInt(Const.KEY_CONSENT_RESULT, yes ? 1 : 0);
        Engine.Ads.SetMetaData("gdpr", "consent", yes ? "true" : "false");
        Engine.Ads.Initialize(AdsKey);
    }

    protected override void OnDestroy()
    {
        YesButton?.RemoveAllListeners();
        NoButton?.RemoveAllListeners();
        MoreButton?.RemoveAllListeners();
        if (instance == this)
            instance = null;
    }
}
