using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 point)
        => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public bool Intersects(Bounds other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}

/// <summary>
/// A 3D collider of a scene object: it carries its object's name and tag, takes its object's scale, and
/// belongs to the <see cref="Rigidbody"/> of its object or nearest parent, or stands still (static) when
/// there is none. A trigger (<see cref="IsTrigger"/>) takes no part in collisions and reports every
/// collider that enters it to the components of its own object through
/// <see cref="Component.OnTriggerEnter"/>, after the physics step.
/// <para>It is in the simulation while its object is active and it is enabled; deactivating the object
/// takes it out (no hits, no entries) and reactivating puts it back.</para>
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger reports entries and takes no part in collisions.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeDirty = true;
        }
    }

    public string Tag => GameObject.Tag;

    /// <summary>The shape's centre in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            RequireFinite(value, nameof(Center));
            center = value;
            ShapeDirty = true;
        }
    }

    /// <summary>The shape's centre in world space, from the object's current transform.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The world box around the shape, from the object's current transform.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var c = WorldCenter;
            var e = WorldExtents(Transform.Rotation, Abs(Transform.LossyScale));
            return new Bounds(c - e, c + e);
        }
    }

    /// <summary>The rigid body this collider moves with while it is in the simulation; null when it is static or out.</summary>
    public Rigidbody? AttachedRigidbody => AttachedBody?.Owner;

    internal int Id { get; set; }

    internal bool Registered { get; set; }

    internal PhysicsBody? AttachedBody { get; set; }

    internal ColliderShape? Shape { get; set; }

    /// <summary>The static body this collider stands on when no rigid body carries it.</summary>
    internal PhysicsBody? OwnStaticBody { get; set; }

    internal JVector BuiltTranslation { get; set; }

    internal JMatrix BuiltLinear { get; set; }

    internal bool BadPlacementReported { get; set; }

    /// <summary>Size, centre or trigger flag changed since the shape was built.</summary>
    internal bool ShapeDirty { get; set; }

    /// <summary>The shape at unit scale about its own centre.</summary>
    internal abstract RigidBodyShape CreatePrimitive();

    /// <summary>Half the world box of the shape under the given world rotation and (positive) scale.</summary>
    private protected abstract Vector3 WorldExtents(Quaternion rotation, Vector3 scale);

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);

    /// <summary>The size of the world image of a local vector per world axis, for rotated and scaled shapes.</summary>
    private protected static Vector3 AbsRotate(Quaternion rotation, Vector3 local)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11 * local.X) + MathF.Abs(m.M21 * local.Y) + MathF.Abs(m.M31 * local.Z),
            MathF.Abs(m.M12 * local.X) + MathF.Abs(m.M22 * local.Y) + MathF.Abs(m.M32 * local.Z),
            MathF.Abs(m.M13 * local.X) + MathF.Abs(m.M23 * local.Y) + MathF.Abs(m.M33 * local.Z));
    }

    /// <summary>Half the world box of a unit-radius sphere stretched by scale and rotated: the row lengths of R·S.</summary>
    private protected static Vector3 EllipsoidExtents(Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            Length(m.M11 * scale.X, m.M21 * scale.Y, m.M31 * scale.Z),
            Length(m.M12 * scale.X, m.M22 * scale.Y, m.M32 * scale.Z),
            Length(m.M13 * scale.X, m.M23 * scale.Y, m.M33 * scale.Z));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private protected static void RequirePositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive number.");
    }

    private protected static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite.");
    }

    private static float Length(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);
}

/// <summary>A box collider: <see cref="Size"/> is the full size along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !(value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(Size), value, "Size must be positive on every axis (x, y and z).");
            size = value;
            ShapeDirty = true;
        }
    }

    internal override RigidBodyShape CreatePrimitive() => new BoxShape(size.ToJ());

    private protected override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) => AbsRotate(rotation, size * 0.5f * scale);
}

/// <summary>A sphere collider of <see cref="Radius"/> (stretched with the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            RequirePositive(value, nameof(Radius));
            radius = value;
            ShapeDirty = true;
        }
    }

    internal override RigidBodyShape CreatePrimitive() => new SphereShape(radius);

    private protected override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) => EllipsoidExtents(rotation, scale) * radius;
}

/// <summary>
/// A capsule collider standing along the object's local y axis: <see cref="Height"/> is the whole length
/// from cap to cap (a height below twice the radius makes a sphere).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            RequirePositive(value, nameof(Radius));
            radius = value;
            ShapeDirty = true;
        }
    }

    public float Height
    {
        get => height;
        set
        {
            RequirePositive(value, nameof(Height));
            height = value;
            ShapeDirty = true;
        }
    }

    private float CylinderLength => MathF.Max(0f, height - 2f * radius);

    internal override RigidBodyShape CreatePrimitive() => new CapsuleShape(radius, CylinderLength);

    private protected override Vector3 WorldExtents(Quaternion rotation, Vector3 scale)
        => EllipsoidExtents(rotation, scale) * radius + AbsRotate(rotation, new Vector3(0, CylinderLength * 0.5f * scale.Y, 0));
}
