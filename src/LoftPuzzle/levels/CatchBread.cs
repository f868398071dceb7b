using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// A catching volume (a basket's mouth): the bread that falls into it is caught and the level is won. The
/// bread stops falling, settles into the nest and looks pleased. Anything else that enters is ignored.
/// </summary>
internal sealed class CatchBread : Component
{
    /// <summary>Where the caught bread settles, in world space.</summary>
    public Vector3 nest { get; set; }

    /// <summary>The bread has been caught; the catch is counted once.</summary>
    public bool caught;

    protected override void OnTriggerEnter(Collider other)
    {
        var bread = other.GameObject;
        if (caught || bread.Name != "bread")
            return;
        caught = true;
        if (bread.GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = true;
        Tween.MoveTo(bread, new TweenArgs { X = nest.X, Y = nest.Y, Duration = 0.3f });
        bread.GetComponent<Animator>()?.SetTrigger("happy");
        GameData.getInstance().main?.gameWin(false);
    }
}
