using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Services;

/// <summary>
/// The short notice that a page could not be opened (no browser to hand it to, or the browser refused it):
/// a pill at the foot of the screen for a few real seconds, over whatever is up, and gone with its scene.
/// A second failure while it shows keeps the one notice up a little longer instead of stacking another.
/// </summary>
internal sealed class LinkNotice : Component
{
    public const string TemplateName = "LinkNotice";

    /// <summary>Real seconds the notice stays up.</summary>
    public const float ShownSeconds = 3f;

    private Sequence? hiding;

    /// <summary>Shows the notice in the scene that is up (its texts follow that scene's language).</summary>
    public static void show(Engine engine)
    {
        var scene = engine.Scenes.Active;
        var shown = engine.Scenes.Find(TemplateName)?.GetComponent<LinkNotice>();
        if (shown is not null)
        {
            shown.restart();
            return;
        }

        engine.Log.Event("notice", ("text", "linkFailed"));
        engine.Resources.InstantiateTemplate(TemplateName, scene);
    }

    protected override void Start() => restart();

    private void restart()
    {
        if (hiding is not null)
            StopSequence(hiding);
        hiding = StartSequence(hideLater(), nameof(hideLater));
    }

    private IEnumerator<Wait> hideLater()
    {
        yield return Wait.UnscaledSeconds(ShownSeconds);
        Engine.Scenes.Destroy(GameObject);
    }
}
