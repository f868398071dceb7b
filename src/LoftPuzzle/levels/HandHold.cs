using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// A hand that holds something: the held object is the hand's child and goes wherever the hand goes while
/// its body is kinematic. The moment something lets it go (its body turns dynamic), the hand opens and
/// the object leaves the hand, falling from where it was, so a hand swinging on does not drag it along.
/// </summary>
internal sealed class HandHold : Component
{
    /// <summary>What the hand holds (a child of the hand with a kinematic body).</summary>
    public SceneObject? held { get; set; }

    /// <summary>The hand's picture once it has opened.</summary>
    public string openSprite { get; set; } = "hand_open";

    /// <summary>The hand has let go.</summary>
    public bool open;

    protected override void FixedUpdate()
    {
        if (open || held is null || held.IsDestroyed || held.GetComponent<Rigidbody>() is not { IsKinematic: false })
            return;
        open = true;
        if (held.Parent == GameObject)
            held.Transform.SetParent(GameObject.Parent?.Transform, keepWorldPosition: true);
        if (GameObject.GetComponent<SpriteRenderer>() is { } look && openSprite.Length > 0)
            look.Sprite = openSprite;
    }
}
