using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>
/// One simulated body: the library body, the scene object whose transform it follows or drives, and the
/// shapes of the colliders attached to it. A <see cref="Rigidbody"/> owns a dynamic or kinematic body that
/// carries the colliders of its object and of the children that have no body of their own; every other
/// collider gets a static body of its own.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, SceneObject source, Rigidbody? owner)
    {
        Body = body;
        Source = source;
        Owner = owner;
    }

    public RigidBody Body { get; }

    /// <summary>The object whose world pose is the body's pose.</summary>
    public SceneObject Source { get; }

    /// <summary>The rigid body component; null for the static body of a lone collider.</summary>
    public Rigidbody? Owner { get; }

    public bool IsStatic => Owner is null;

    public bool IsKinematic => Owner is { IsKinematic: true };

    public bool Removed { get; set; }

    /// <summary>A non-finite pose of the object has been logged (once, until it is sound again).</summary>
    public bool BadPoseReported { get; set; }

    /// <summary>Colliders whose shapes this body carries, in attachment order.</summary>
    public List<Collider> Colliders { get; } = new(2);

    /// <summary>Set when shapes came or went: the mass properties are recomputed before the next step.</summary>
    public bool MassDirty { get; set; }

    /// <summary>Dynamic bodies: the pose last written to (and read back from) the transform; a change means code moved the object.</summary>
    public Vector3 WrittenPosition { get; set; }

    public Quaternion WrittenRotation { get; set; }

    /// <summary>Kinematic bodies: where the body stood at the end of the last step (the start of the next drive).</summary>
    public Vector3 StepPosition { get; set; }

    /// <summary>A new body jumps to its object's pose at its first step instead of being driven there.</summary>
    public bool Fresh { get; set; } = true;

    /// <summary>Where the body stood when the step began, and how far the step moved it (teleports excluded).</summary>
    public JVector PrePosition { get; set; }

    public JVector StepDelta { get; set; }

    public JQuaternion PreOrientation { get; set; } = JQuaternion.Identity;

    /// <summary>A step that left the body not a number has been logged (once per body).</summary>
    public bool LostReported { get; set; }

    public bool MovedThisStep => StepDelta.X != 0 || StepDelta.Y != 0 || StepDelta.Z != 0;

    /// <summary>Seconds the body has been still while awake; an island whose bodies were all still long enough sleeps.</summary>
    public float StillTime { get; set; }

    /// <summary>The body was awake after the last step (a sleeper found awake now was woken, so its still time starts again).</summary>
    public bool Awake { get; set; }

    /// <summary>Code changed the body since the last step (moved, pushed, re-weighted, pinned...): it is not still.</summary>
    public bool Stirred { get; set; }
}

/// <summary>A collider's shape in its body's frame; it knows its collider, so ray hits and pairs map back at once.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, in JVector translation, in JMatrix linear)
        : base(primitive, translation, linear)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
