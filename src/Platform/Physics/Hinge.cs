using System.Numerics;
using Jitter2.Dynamics.Constraints;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>
/// Pins the <see cref="Rigidbody"/> of its object to a fixed point in the world, about which it may only
/// turn about z (a 2D hinge: a hanging bread swings on it). The pivot is <see cref="Anchor"/>, a point in the
/// object's local space, or a world point when <see cref="WorldAnchor"/> is set; it is fixed in the world
/// when the hinge takes hold (the body enters the simulation or the hinge is enabled). Disabling the hinge
/// (<see cref="Disable"/> or <c>Enabled = false</c>) frees the body at once; enabling it again pins the body
/// where it is then.
/// </summary>
public sealed class Hinge : Component
{
    private Vector3 anchor;
    private bool worldAnchor;

    /// <summary>The pivot: local to the object, or a world point when <see cref="WorldAnchor"/> is true.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Release();
        }
    }

    public bool WorldAnchor
    {
        get => worldAnchor;
        set
        {
            worldAnchor = value;
            Release();
        }
    }

    /// <summary>True while the hinge holds a body in the simulation.</summary>
    public bool IsHolding => Joint is not null && JointBody is { Removed: false };

    /// <summary>The pivot in world space.</summary>
    public Vector3 WorldPivot => worldAnchor ? anchor : Transform.TransformPoint(anchor);

    internal HingeJoint? Joint { get; set; }

    internal PhysicsBody? JointBody { get; set; }

    /// <summary>Frees the body: the same as <c>Enabled = false</c>.</summary>
    public void Disable() => Enabled = false;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);

    /// <summary>Drops the joint; the world pins the body again (at the new pivot) before the next step.</summary>
    private void Release()
    {
        if (Joint is null)
            return;
        Engine.Physics.ReleaseJoint(this);
    }
}
