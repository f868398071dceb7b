using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>
/// Watches a panel's box slide away (<see cref="PanelSlides.slideOut"/>) and tells the panel it has gone
/// (its done operation, the one that hides the backdrop and lets the game go on) at the first step where at
/// most a sliver of it is left on the screen (<see cref="Sliver"/>: the edge of its frame, no button), or when
/// the slide ends, whichever comes first; once. The eased slide creeps over its last stretch: an offer's box
/// comes to rest with its lower edge on the top of the screen, and the last fortieth of the screen takes it
/// more than half of its second.
/// </summary>
internal sealed class PanelLeaving : Component
{
    /// <summary>The most of a box, as a share of the screen's height, that may still show once it has left.</summary>
    public const float Sliver = 1f / 40f;

    private readonly List<UiElement> parts = new();
    private SceneObject? box;
    private string? done;
    private object? argument;

    /// <summary>The box to watch and the operation to call on this object once it has left the view.</summary>
    public void watch(SceneObject leaving, string operation, object? with)
    {
        box = leaving;
        done = operation;
        argument = with;
    }

    /// <summary>A step of the slide: the box may have left the view.</summary>
    public void boxMoved()
    {
        if (done is not null && box is not null && !OnScreen(box))
            Finish();
    }

    /// <summary>The slide has run out.</summary>
    public void boxArrived() => Finish();

    private bool OnScreen(SceneObject leaving)
    {
        if (leaving.IsDestroyed)
            return false;
        var input = Engine.Input;
        leaving.GetComponentsInChildren(parts);
        try
        {
            foreach (var part in parts)
            {
                if (!part.IsActiveAndEnabled)
                    continue;
                var r = part.ScreenBounds;
                var shown = MathF.Min(r.Top, input.ScreenHeight) - MathF.Max(r.Y, 0f);
                if (r.Overlaps(input.ScreenWidth, input.ScreenHeight) && shown > Sliver * input.ScreenHeight)
                    return true;
            }

            return false;
        }
        finally
        {
            parts.Clear();
        }
    }

    private void Finish()
    {
        if (done is null)
            return;
        var operation = done;
        var with = argument;
        done = null;
        box = null;
        argument = null;
        switch (with)
        {
            case null:
                GameObject.SendMessage(operation);
                break;
            case string text:
                GameObject.SendMessage(operation, text);
                break;
            default:
                GameObject.SendMessage(operation, with);
                break;
        }
    }
}
