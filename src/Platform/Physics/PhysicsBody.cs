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

    /// <summary>The pose at the last trigger scan, and whether the body stands elsewhere now.</summary>
    public JVector ScanPosition { get; set; }

    public JQuaternion ScanOrientation { get; set; }

    public bool PoseChanged { get; set; } = true;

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
    /// <summary>A point this deep inside (as a share of the primitive's size) is inside beyond any rounding.</summary>
    private const float InsideShare = 1e-3f;

    private readonly RigidBodyShape primitive;
    private readonly JVector translation;
    private readonly JMatrix toPrimitive;
    private readonly bool invertible;

    public ColliderShape(Collider owner, RigidBodyShape primitive, in JVector translation, in JMatrix linear)
        : base(primitive, translation, linear)
    {
        Owner = owner;
        this.primitive = primitive;
        this.translation = translation;
        invertible = JMatrix.Inverse(linear, out toPrimitive);

        // A sphere or box whose placement only turns and scales it along its own axes keeps its form: a
        // sphere needs the same scale on every axis. Their contacts with spheres are worked out exactly.
        var c1 = new JVector(linear.M11, linear.M21, linear.M31);
        var c2 = new JVector(linear.M12, linear.M22, linear.M32);
        var c3 = new JVector(linear.M13, linear.M23, linear.M33);
        var l1 = c1.Length();
        var l2 = c2.Length();
        var l3 = c3.Length();
        const float square = 1e-5f;
        var rightAngled = l1 > 0 && l2 > 0 && l3 > 0
            && MathF.Abs(JVector.Dot(c1, c2)) <= square * l1 * l2
            && MathF.Abs(JVector.Dot(c1, c3)) <= square * l1 * l3
            && MathF.Abs(JVector.Dot(c2, c3)) <= square * l2 * l3;
        if (!rightAngled)
            return;
        if (primitive is SphereShape sphere && MathF.Abs(l1 - l2) <= square * l1 && MathF.Abs(l1 - l3) <= square * l1)
        {
            SphereRadius = sphere.Radius * l1;
        }
        else if (primitive is BoxShape box)
        {
            IsBox = true;
            BoxAxes = new JMatrix(c1.X / l1, c2.X / l2, c3.X / l3, c1.Y / l1, c2.Y / l2, c3.Y / l3, c1.Z / l1, c2.Z / l2, c3.Z / l3);
            var size = box.Size;
            BoxHalf = new JVector(size.X * 0.5f * l1, size.Y * 0.5f * l2, size.Z * 0.5f * l3);
        }
    }

    /// <summary>The radius of a sphere that stays round where it is placed; 0 for every other shape.</summary>
    public float SphereRadius { get; }

    /// <summary>A box that stays a box where it is placed, with its unit axes (the columns, in the body's frame) and half sizes.</summary>
    public bool IsBox { get; }

    public JMatrix BoxAxes { get; }

    public JVector BoxHalf { get; }

    public Collider Owner { get; }

    /// <summary>The shape's centre in its body's frame.</summary>
    public JVector BodyCenter => translation;

    /// <summary>The trigger scan that last tested this shape against a trigger (one test a trigger and step).</summary>
    public int TestedInScan { get; set; }

    /// <summary>Built since the last trigger scan: whatever it overlapped before was another shape's business.</summary>
    public bool New { get; set; } = true;

    /// <summary>
    /// The point (in the body's frame) lies inside the shape, clear of its surface by more than rounding: a
    /// shape holding a point of another surely overlaps it. False when unsure (a shape of another kind).
    /// </summary>
    public bool SurelyContains(in JVector bodyPoint)
    {
        if (!invertible)
            return false;
        var q = JVector.Transform(bodyPoint - translation, toPrimitive);
        const float keep = 1f - InsideShare;
        switch (primitive)
        {
            case BoxShape box:
            {
                var h = box.Size * (0.5f * keep);
                return MathF.Abs(q.X) < h.X && MathF.Abs(q.Y) < h.Y && MathF.Abs(q.Z) < h.Z;
            }

            case SphereShape sphere:
            {
                var r = sphere.Radius * keep;
                return q.LengthSquared() < r * r;
            }

            case CapsuleShape capsule:
            {
                var half = capsule.Length * 0.5f;
                var y = Math.Clamp(q.Y, -half, half);
                var r = capsule.Radius * keep;
                return (q.X * q.X) + ((q.Y - y) * (q.Y - y)) + (q.Z * q.Z) < r * r;
            }

            default:
                return false;
        }
    }
}
