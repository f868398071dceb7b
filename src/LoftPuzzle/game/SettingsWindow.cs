using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Game;

/// <summary>
/// The settings window, over the main menu and over a level's pause panel: the language (English, Russian,
/// German, kept under "language"), full screen, the music and effects switches and the name the
/// leaderboard shows. Every change takes effect at once and is kept at once. While it is up, time stands
/// still; closing it (its close button, Done, or Escape) gives back the time scale the screen had, so a
/// paused level stays paused under its pause panel.
/// <para>Its object starts hidden in the screen's layout; the screen's settings button calls
/// <see cref="open"/> through <see cref="SettingsButton"/>. The buttons and switches are the interface's
/// own, so the keyboard and pad reach them as they reach every window.</para>
/// </summary>
internal sealed partial class SettingsWindow : Component
{
    public const string ObjectName = "panelSettings";

    /// <summary>The language buttons, each named "btnLang" + its code's first letter in capitals and the second in lower case.</summary>
    public Button? btnLangEn { get; set; }

    public Button? btnLangRu { get; set; }

    public Button? btnLangDe { get; set; }

    /// <summary>On: the window covers the whole display.</summary>
    public Toggle? toggleFullScreen { get; set; }

    /// <summary>On: the music plays (the store keeps the opposite, "sound" 1 for muted).</summary>
    public Toggle? toggleMusic { get; set; }

    /// <summary>On: the effects play.</summary>
    public Toggle? toggleSfx { get; set; }

    private float savedTimeScale = 1;
    private long backTakenInFrame = -1;

    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>The window of the screen that is up, when it is shown.</summary>
    internal static SettingsWindow? Shown(Engine engine) => engine.Scenes.Find(ObjectName)?.GetComponent<SettingsWindow>();

    /// <summary>True when the back key of this frame belongs to the window: it is up, or Escape has just closed it.</summary>
    internal static bool TakesBackKey(Engine engine)
    {
        if (Shown(engine) is not null)
            return true;
        var hidden = engine.Scenes.FindIncludingInactive(ObjectName)?.GetComponent<SettingsWindow>();
        return hidden is not null && hidden.backTakenInFrame == engine.Time.FrameCount;
    }

    public void open()
    {
        if (IsShown)
            return;
        savedTimeScale = Time.TimeScale;
        GameObject.SetActive(true);
        Time.TimeScale = 0;
        refresh();
        // Keys and the pad begin at the language spoken now.
        Engine.Ui.Focus.Set(GameData.getInstance().languageCode() switch { "ru" => btnLangRu, "de" => btnLangDe, _ => btnLangEn });
        Engine.Log.Event("settings", ("shown", true));
    }

    public void close()
    {
        if (!IsShown)
            return;
        commitName();
        GameObject.SetActive(false);
        Time.TimeScale = savedTimeScale;
        Engine.Log.Event("settings", ("shown", false));
    }

    protected override void Update()
    {
        if (Engine.Input.BackPressed)
        {
            backTakenInFrame = Time.FrameCount;
            if (editing)
                cancelName();
            else
                close();
            return;
        }

        // A screen that starts under the window (or F11) may change what it shows: the window follows.
        if (Time.TimeScale != 0)
        {
            savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0;
        }

        if (toggleFullScreen is not null && toggleFullScreen.IsOn != Engine.Window.IsFullScreen)
            toggleFullScreen.SetIsOnWithoutNotify(Engine.Window.IsFullScreen);
        typeName();
    }

    public void OnClick(SceneObject g)
    {
        switch (g.Name)
        {
            case "btnLangEn":
                choose("en");
                break;
            case "btnLangRu":
                choose("ru");
                break;
            case "btnLangDe":
                choose("de");
                break;
            case "btnName":
                editName();
                return;
            case "btnSettingsDone":
            case "btnSettingsClose":
                Audio.GameManager.getInstance().playSfx("click");
                close();
                return;
        }

        commitName();
    }

    /// <summary>A switch was flipped by a finger (setting it from the state, in <see cref="refresh"/>, calls nobody).</summary>
    public void OnToggle(Toggle toggle)
    {
        commitName();
        switch (toggle.GameObject.Name)
        {
            case "SettingsFullScreen":
                Audio.GameManager.getInstance().playSfx("click");
                Engine.Window.SetFullScreen(toggle.IsOn);
                break;
            case "SettingsMusic":
                SoundSwitches.setMusicMuted(!toggle.IsOn);
                tellScreen("soundSwitchesChanged");
                break;
            case "SettingsSfx":
                SoundSwitches.setEffectsMuted(!toggle.IsOn);
                tellScreen("soundSwitchesChanged");
                break;
        }
    }

    private void choose(string code)
    {
        var data = GameData.getInstance();
        Audio.GameManager.getInstance().playSfx("click");
        if (data.languageCode() == code)
            return;
        data.chooseLanguage(code);
        Engine.Log.Event("language", ("language", code));
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
        tellScreen("languageChanged");
        refresh();
    }

    /// <summary>Shows every control as the game stands now.</summary>
    private void refresh()
    {
        var data = GameData.getInstance();
        var language = data.languageCode();
        mark(btnLangEn, language == "en");
        mark(btnLangRu, language == "ru");
        mark(btnLangDe, language == "de");
        toggleFullScreen?.SetIsOnWithoutNotify(Engine.Window.IsFullScreen);
        toggleMusic?.SetIsOnWithoutNotify(data.isSoundOn != 1);
        toggleSfx?.SetIsOnWithoutNotify(data.isSfxOn != 1);
        showName();
    }

    /// <summary>The language spoken now shows as the green button, with light letters.</summary>
    private static void mark(Button? button, bool chosen)
    {
        if (button is null)
            return;
        var image = button.GameObject.GetComponent<Image>();
        if (image is not null)
            image.Sprite = chosen ? "button_green" : "button_cream";
        var label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null)
            label.Color = chosen ? Light : Ink;
    }

    private static readonly Color Light = new(1f, 0.965f, 0.902f, 1f);
    private static readonly Color Ink = new(0.29f, 0.184f, 0.141f, 1f);

    /// <summary>Tells the screen under the window (its root objects) that something it shows changed.</summary>
    private void tellScreen(string message)
    {
        var roots = Engine.Scenes.Active.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed && roots[i].ActiveSelf)
                roots[i].BroadcastMessage(message);
        }
    }
}

/// <summary>A screen's settings button (the main menu's gear, the pause panel's): a press opens the window.</summary>
internal sealed class SettingsButton : Component
{
    public SceneObject? window { get; set; }

    public void showSettings(SceneObject g)
    {
        _ = g;
        Audio.GameManager.getInstance().playSfx("click");
        window?.GetComponent<SettingsWindow>()?.open();
    }
}
