using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Game;

/// <summary>
/// The controls help: which mouse button or key stands in for each finger move and for the phone itself,
/// over the whole window. F1 shows and hides it on every screen; its close button, a press beside the
/// box and Escape hide it too. While it is up, time stands still; hiding it gives back the time scale the
/// game had (a level already paused stays paused). An Escape that hides it is not also the back key.
/// <para>One copy for the whole run: made from its template in the first scene, kept across scene
/// changes. Its texts are the objects named after their text keys; they follow the scene's language
/// selection, and where a scene has no text tables (the splash) the overlay reads the game's selected
/// language from the tables itself.</para>
/// </summary>
internal sealed class ControlsHelp : Component
{
    public const string TemplateName = "ControlsHelp";

    /// <summary>The text keys the overlay shows; each is the name of the text object that shows it.</summary>
    internal static readonly string[] TextKeys =
    {
        "helpTitle",
        "helpFinger", "helpFingerHow",
        "helpTwoFingers", "helpTwoFingersHow",
        "helpPinch", "helpPinchHow",
        "helpTilt", "helpTiltHow",
        "helpShake", "helpShakeHow",
        "helpBack", "helpBackHow",
        "helpFullScreen", "helpFullScreenHow",
        "helpHelp", "helpHelpHow",
    };

    /// <summary>The rows whose "How" text has a pad version (the text key with "Pad" after it), shown instead while a pad is connected.</summary>
    internal static readonly string[] PadRows = { "helpFinger", "helpTwoFingers", "helpPinch", "helpTilt", "helpShake", "helpBack" };

    private static ControlsHelp? current;

    static ControlsHelp() => GameRuntime.OnAttach(static () => current = null);

    /// <summary>The part that is shown: the dimmed window and the box with the table.</summary>
    public SceneObject? panel { get; set; }

    /// <summary>The table resources by language index, as the screens' text tables list them.</summary>
    public string[] languages { get; set; } = Array.Empty<string>();

    private readonly List<Text> texts = new();
    private readonly List<string> keys = new();
    private Dictionary<string, string>?[] ownTables = Array.Empty<Dictionary<string, string>?>();
    private Localization? heard;
    private Action? refresh;
    private readonly List<SceneObject> padHidden = new();
    private readonly List<(Text How, System.Numerics.Vector3 At, System.Numerics.Vector2 Size, System.Numerics.Vector2 WideSize, float WideX)> padWords = new();
    private bool padShown;
    private float savedTimeScale = 1;
    private long backTakenInFrame = -1;

    /// <summary>The overlay of the running game; null before the first scene.</summary>
    public static ControlsHelp? Current => current is not null && !current.IsDestroyed && !current.GameObject.IsDestroyed ? current : null;

    public bool IsShown => panel is not null && panel.ActiveSelf;

    /// <summary>Makes the overlay in the loaded scene unless it already exists (call after every scene load).</summary>
    internal static void ensure(Scene scene)
    {
        var engine = scene.Engine;
        var survivors = engine.Scenes.Survivors;
        for (var i = 0; i < survivors.Count; i++)
        {
            if (!survivors[i].IsDestroyed && survivors[i].GetComponent<ControlsHelp>() is not null)
                return;
        }

        engine.Resources.InstantiateTemplate(TemplateName, scene)?.DontDestroyOnLoad();
    }

    /// <summary>
    /// True when the back key of this frame belongs to the overlay: it is up, or Escape has just hidden
    /// it. The back key's handler asks before it acts, whichever of the two runs first in the frame.
    /// </summary>
    internal static bool TakesBackKey(Engine engine)
    {
        var help = Current;
        return help is not null && help.Engine == engine && (help.IsShown || help.backTakenInFrame == engine.Time.FrameCount);
    }

    protected override void Awake()
    {
        current = this;
        refresh = Refresh;
        ownTables = new Dictionary<string, string>?[languages.Length];
        var found = new List<Text>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var text in found)
        {
            var name = text.GameObject.Name;
            if (Array.IndexOf(TextKeys, name) >= 0)
            {
                texts.Add(text);
                keys.Add(name);
            }
        }

        // A row's mouse and key pictures give way to the pad's words while a pad is connected.
        // The words then take the pictures' room as well as their own.
        foreach (var row in PadRows)
        {
            foreach (var text in texts)
            {
                if (text.GameObject.Name != row || text.GameObject.Parent is not { } line || line.FindChild("keys") is not { } pictures)
                    continue;
                padHidden.Add(pictures);
                if (line.FindChild(row + "How")?.GetComponent<Text>() is { } how && pictures.GetComponent<UiElement>() is { } room)
                {
                    var left = pictures.Transform.LocalPosition.X - room.Size.X / 2f;
                    var right = how.Transform.LocalPosition.X + how.Size.X / 2f;
                    padWords.Add((how, how.Transform.LocalPosition, how.Size, new System.Numerics.Vector2(right - left, how.Size.Y), (left + right) / 2f));
                }
            }
        }

        panel?.SetActive(false);
    }

    protected override void Update()
    {
        FollowLanguage();
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F1))
        {
            toggle();
            return;
        }

        if (!IsShown)
            return;
        if (input.PadConnected != padShown)
            Refresh();
        if (input.BackPressed)
        {
            hide();
            backTakenInFrame = Time.FrameCount;
            return;
        }

        // A screen that starts under the overlay sets its own time scale: that is the one to give back.
        if (Time.TimeScale != 0)
        {
            savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0;
        }
    }

    public void toggle()
    {
        if (IsShown)
            hide();
        else
            show();
    }

    public void show()
    {
        if (panel is null || IsShown)
            return;
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
        Refresh();
        panel.SetActive(true);
        Engine.Log.Event("controlsHelp", ("shown", true));
    }

    public void hide()
    {
        if (panel is null || !IsShown)
            return;
        panel.SetActive(false);
        Time.TimeScale = savedTimeScale;
        Engine.Log.Event("controlsHelp", ("shown", false));
    }

    /// <summary>The close button, and a press on the dimmed window beside the box.</summary>
    public void OnClick(SceneObject g)
    {
        if (g.Name is "btnHelpClose" or "dim")
            hide();
    }

    /// <summary>Listens to the text tables of the scene that is up now, so a language selection there reaches the overlay.</summary>
    private void FollowLanguage()
    {
        if (!Localization.IsInstance)
            return;
        var loc = Localization.Instance;
        if (loc == heard)
            return;
        if (heard is not null && refresh is not null)
            heard.onLocalize.Remove(refresh);
        heard = loc;
        if (loc is not null && refresh is not null)
            loc.onLocalize.Add(refresh);
        Refresh();
    }

    private void Refresh()
    {
        padShown = Engine.Input.PadConnected;
        var loc = heard is not null && !heard.IsDestroyed && heard.CurrentData is not null ? heard : null;
        for (var i = 0; i < texts.Count; i++)
        {
            var key = padShown && IsPadRow(keys[i]) ? keys[i] + "Pad" : keys[i];
            texts[i].Value = loc is not null ? loc.GetString(key) : OwnText(key);
        }

        foreach (var pictures in padHidden)
            pictures.SetActive(!padShown);
        foreach (var (how, at, size, wideSize, wideX) in padWords)
        {
            how.Transform.LocalPosition = padShown ? at with { X = wideX } : at;
            how.Size = padShown ? wideSize : size;
        }
    }

    /// <summary>Whether a text key is the "How" text of a row that has a pad version.</summary>
    private static bool IsPadRow(string key) => key.EndsWith("How", StringComparison.Ordinal) && Array.IndexOf(PadRows, key[..^3]) >= 0;

    /// <summary>A text in the game's selected language, read from the tables by the overlay itself.</summary>
    private string OwnText(string key)
    {
        if (languages.Length == 0)
            return key;
        var index = GameData.getInstance().GetSystemLaguage();
        if (index < 0 || index >= languages.Length)
            index = 0;
        var table = ownTables[index];
        if (table is null)
        {
            var text = Engine.Resources.ReadText(languages[index]);
            if (text is null)
                Engine.Log.Error($"text table '{languages[index]}' is missing; the controls help shows its keys");
            table = ownTables[index] = TextTable.Parse(text ?? "");
        }

        return table.TryGetValue(key, out var value) ? value : key;
    }

    protected override void OnDestroy()
    {
        if (heard is not null && refresh is not null)
            heard.onLocalize.Remove(refresh);
    }
}

/// <summary>The hint chip of the main menu: it names the help key, and a press on it shows the controls help.</summary>
internal sealed class ControlsHelpChip : Component
{
    public void showControls(SceneObject g) => ControlsHelp.Current?.show();
}
