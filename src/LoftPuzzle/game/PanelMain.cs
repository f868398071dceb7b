using System.Globalization;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Game;

/// <summary>
/// The main menu. Every visit runs the game-wide start-up, opens the screen from black, sets the two
/// sound switches from the saved ones (a switch that is on means muted), puts the labels in the device's
/// language and then answers five buttons and the two switches.
/// </summary>
internal sealed class PanelMain : Component
{
    /// <summary>Labels of the three text buttons; the controller finds the buttons by name instead.</summary>
    public Text? btnStart { get; set; }

    public Text? btnMore { get; set; }

    public Text? btnReview { get; set; }

    /// <summary>The fade curtain.</summary>
    public Mask? mask { get; set; }

    /// <summary>The shop panel that "btnShop" shows.</summary>
    public SceneObject? panelShop { get; set; }

    public SceneObject? panelFade { get; set; }

    public SceneObject? titleCN { get; set; }

    public SceneObject? titleEN { get; set; }

    /// <summary>On: music muted. Its object is "ToggleMusic".</summary>
    public Toggle? toggleMusic { get; set; }

    /// <summary>On: sound effects muted. Its object is "ToggleSfx".</summary>
    public Toggle? toggleSFX { get; set; }

    protected override void Start()
    {
        // A level left while paused arrives here with time stopped, and the opening fade follows the
        // time scale: without this the menu would stay black.
        Time.TimeScale = 1;

        GameManager.startUp();
        fadeOut();
        var data = GameData.getInstance();
        if (toggleMusic is not null)
            toggleMusic.IsOn = data.isSoundOn == 1;
        if (toggleSFX is not null)
            toggleSFX.IsOn = data.isSfxOn == 1;
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
        initView();
    }

    public void initView()
    {
        Localization.Instance?.SetLanguage(GameData.getInstance().GetSystemLaguage());
        foreach (var name in LabelledButtons)
        {
            var label = Engine.Scenes.Find(name)?.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
                label.Value = Localization.Get(name);
        }
    }

    private static readonly string[] LabelledButtons = { "btnStart", "btnMore", "btnReview" };

    public void OnClick(SceneObject g)
    {
        var sound = GameManager.getInstance();
        switch (g.Name)
        {
            case "btnStart":
                sound.playSfx("click");
                fadeIn("LevelMenu");
                break;
            case "btnMore":
                sound.playSfx("click");
                if (!DeviceInfo.isWindowsPhone())
                    DeviceInfo.openUrl(Const.MORE_GAMES_URL, Const.MORE_GAMES_WEB_URL);
                break;
            case "btnReview":
                sound.playSfx("click");
                DeviceInfo.openUrl(Const.REVIEW_URL_PREFIX + DeviceInfo.applicationId(), Const.REVIEW_WEB_URL);
                break;
            case "btnShop":
                sound.playSfx("click");
                panelShop?.SetActive(true);
                break;
            case "btnGC":
                sound.playSfx("click");
                sound.ShowLeaderboard();
                break;
        }
    }

    /// <summary>A switch changed (tapped, or set by the start-up to the saved state). The click comes first.</summary>
    public void OnToggle(Toggle toggle)
    {
        switch (toggle.GameObject.Name)
        {
            case "ToggleMusic":
                SoundSwitches.setMusicMuted(toggle.IsOn);
                break;
            case "ToggleSfx":
                SoundSwitches.setEffectsMuted(toggle.IsOn);
                break;
        }
    }

    /// <summary>The settings window changed the language: the labels set by code follow.</summary>
    public void languageChanged() => initView();

    /// <summary>The settings window changed a sound switch: the menu's icons show it, without switching again.</summary>
    public void soundSwitchesChanged()
    {
        var data = GameData.getInstance();
        toggleMusic?.SetIsOnWithoutNotify(data.isSoundOn == 1);
        toggleSFX?.SetIsOnWithoutNotify(data.isSfxOn == 1);
    }

    // --- Fades: both follow the time scale here. ---

    public void fadeOut()
    {
        if (mask is not null)
            ScreenFade.Open(this, mask, ignoreTimeScale: false);
    }

    /// <summary>Leaves for <paramref name="sceneName"/> through black; ignored while a fade runs or after a first request.</summary>
    public void fadeIn(string sceneName)
    {
        if (mask is null)
        {
            fadeInOver(sceneName);
            return;
        }

        if (mask.GameObject.ActiveInHierarchy && mask.Enabled)
            return;
        ScreenFade.Close(this, mask, sceneName, ignoreTimeScale: false);
    }

    public void OnUpdateTween(float value)
    {
        if (mask is not null)
            mask.Color = ScreenFade.Black(value);
    }

    public void fadeOutOver() => mask?.GameObject.SetActive(false);

    public void fadeInOver(string sceneName) => ScreenFade.Leave(this, mask, sceneName, ignoreTimeScale: false);
}

/// <summary>The main menu's shop: it shows the balance whenever it opens and closes with its button.</summary>
internal sealed class PanelShop : Component
{
    /// <summary>The balance line.</summary>
    public Text? txtBalance { get; set; }

    protected override void OnEnable()
    {
        // The store holds the balance the levels will show; the in-memory one is only reloaded by a level.
        if (txtBalance is not null)
            txtBalance.Value = SavedGame.coin(Engine.Store).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick(SceneObject g)
    {
        if (g.Name != "btnShopClose")
            return;
        GameManager.getInstance().playSfx("click");
        GameObject.SetActive(false);
    }
}
