using System.Numerics;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived from the
/// parent chain and kept until this transform or one above it changes, so moving a parent moves its children
/// and reading a still object's world values costs nothing. The kept values are computed exactly as a walk
/// up the chain would compute them, so caching changes no result.
/// Angles are degrees; the game turns things about z, and a negative z angle turns clockwise.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The world values as of the last refresh. A stale transform's descendants are all stale too (a change
    // marks the whole subtree, stopping where it is already stale; a refresh refreshes the parents first).
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool stale = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform, so followers (bodies) can see code moved it.</summary>
    internal int Version { get; private set; }

    /// <summary>Bumped each time the world values are worked out again: equal numbers mean the same world pose.</summary>
    internal int WorldVersion { get; private set; }

    /// <summary>Bumped on every change of this transform or of any below it (the interface's layout looks at its canvases').</summary>
    internal int SubtreeVersion { get; private set; }

    /// <summary>True when the kept world values are out of date (this transform or one above it changed since they were worked out).</summary>
    internal bool IsStale => stale;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>The product of the scales down the chain (exact for the unrotated or uniformly scaled objects the game uses).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the top with null). With
    /// <paramref name="keepWorldPosition"/> the object stays where it is on screen.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant '{parent!.Owner.Name}'.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasInHierarchy = Owner.ActiveInHierarchy;

        var wasRoot = Parent is null;
        var oldParent = Parent;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);

        // Top-level objects are the scene's roots: keep the list in step with the hierarchy.
        if (wasRoot && parent is not null)
        {
            Owner.Scene?.RemoveRoot(Owner);
            if (parent.Owner.Scene is not null)
                Owner.Scene = parent.Owner.Scene;
        }
        else if (!wasRoot && parent is null)
        {
            Owner.Scene ??= Owner.Engine.Scenes.Active;
            Owner.Scene.AddRoot(Owner);
        }

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        Changed();
        oldParent?.BumpSubtree();
        Owner.OnParentChanged(wasInHierarchy);
    }

    /// <summary>
    /// A named child, inactive ones included. A path "a/b" walks down; a plain name looks at direct
    /// children first and then deeper, depth first.
    /// </summary>
    public Transform? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var t = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                t = t.FindDirect(part);
                if (t is null)
                    return null;
            }

            return t;
        }

        return FindDirect(nameOrPath) ?? FindDeep(nameOrPath);
    }

    private Transform? FindDirect(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.Name == name && !c.Owner.IsDestroyed)
                return c;
        }

        return null;
    }

    private Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.IsDestroyed)
                continue;
            if (c.Owner.Name == name)
                return c;
            var deeper = c.FindDeep(name);
            if (deeper is not null)
                return deeper;
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
                return true;
        }

        return false;
    }

    internal void DetachChild(Transform child)
    {
        children.Remove(child);
        BumpSubtree();
    }

    /// <summary>
    /// Works the world values out again if they are stale: position by the walk up the chain, rotation and
    /// scale from the parent's (refreshed first), the same arithmetic as computing them afresh.
    /// </summary>
    internal void Refresh()
    {
        if (!stale)
            return;
        var parent = Parent;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldPosition = parent.TransformPoint(localPosition);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }

        stale = false;
        WorldVersion++;
    }

    private void Changed()
    {
        Version++;
        MarkStale();
        BumpSubtree();
    }

    private void MarkStale()
    {
        if (stale)
            return;
        stale = true;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkStale();
    }

    private void BumpSubtree()
    {
        for (var t = this; t is not null; t = t.Parent)
            t.SubtreeVersion++;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}

/// <summary>Degrees and quaternions: z first, then x, then y, as scene files and tweens write them.</summary>
public static class Angles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in [0, 360), the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention of System.Numerics: m.M32 is -sin(x) for the y*x*z order.
        var sinX = -m.M32;
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }

        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360), with values a hair below 360 read as 0.</summary>
    public static float Wrap(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0)
            a += 360f;
        return a >= 359.9995f ? 0f : a;
    }
}
