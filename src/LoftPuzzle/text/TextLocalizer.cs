using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Texts;

/// <summary>
/// Binds a text of a layout to a key of the text tables: the text follows every language selection of
/// the scene's <see cref="Localization"/> and is refreshed whenever it is shown. A binder without a text
/// on its object, or without a key, removes itself.
/// </summary>
internal sealed class TextLocalizer : Component
{
    /// <summary>The text key, set in the layout.</summary>
    public string key { get; set; } = "";

    /// <summary>The text on the binder's own object.</summary>
    public Text? text;

    private Localization? subscribedTo;

    protected override void Awake()
    {
        text = GameObject.GetComponent<Text>();
        if (text is null || key.Length == 0)
        {
            Engine.Scenes.DestroyImmediate(this);
            return;
        }

        subscribedTo = Localization.Instance;
        subscribedTo?.onLocalize.Add(OnLocalize);
    }

    protected override void OnEnable() => OnLocalize();

    public void OnLocalize()
    {
        if (text is not null && !IsDestroyed)
            text.Value = Localization.Get(key);
    }

    protected override void OnDestroy()
    {
        if (Localization.IsInstance)
            subscribedTo?.onLocalize.Remove(OnLocalize);
    }
}
