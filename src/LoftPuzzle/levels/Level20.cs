using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 20: the bread hangs from a hook on a hinge. A swipe that starts on the ankle (the rope it hangs
/// from) lets it go, whichever way and however fast; a swipe that only passes over it does nothing. The
/// plate's trigger catches the falling bread and wins (the shared trigger's "level20" row); a bread that
/// drops more than a unit below the level root is lost.
/// </summary>
internal sealed class Level20 : Level
{
    /// <summary>How far below the level root a falling bread is lost.</summary>
    public const float FallDepth = 1f;

    /// <summary>Where a releasing swipe must start.</summary>
    public SceneObject? ankle { get; set; }

    /// <summary>The bread, held by an enabled hinge.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>Also while a panel holds the game: the bread then falls when time runs again.</summary>
    public void OnSwipe(SwipeGesture? gesture)
    {
        if (gesture is null || ankle is null)
            return;
        var start = gesture.StartSelection;
        if (start is null || start != ankle)
            return;
        bread?.GetComponent<Hinge>()?.Disable();
    }

    protected override void Update()
    {
        if (ended || bread is null || bread.IsDestroyed)
            return;
        if (bread.Transform.Position.Y < Transform.Position.Y - FallDepth)
            fail();
    }
}
