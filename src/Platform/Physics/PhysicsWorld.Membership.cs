using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Membership: colliders, bodies and hinges joining and leaving the world, and shapes kept in line with their objects.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Children of a body are re-shaped only when their place on it moved more than this (float noise stays put).</summary>
    private const float ShapeTolerance = 1e-4f;

    /// <summary>A shape never shrinks below this scale: a body squashed to nothing would have no inertia.</summary>
    private const float MinScale = 1e-3f;

    private int nextColliderId = 1;

    internal void Register(Collider c)
    {
        if (c.Registered)
            return;
        c.Registered = true;
        if (c.Id == 0)
            c.Id = nextColliderId++;
        c.ShapeDirty = true;
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
            return;
        c.Registered = false;
        colliders.Remove(c);
        DetachShape(c);
        if (c.OwnStaticBody is { } own)
        {
            RemoveBody(own);
            c.OwnStaticBody = null;
        }
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null)
            return;
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        body.Damping = (0f, 0f);
        if (IsFinite(t.Position) && IsFinite(t.Rotation))
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
        }

        body.SetMassInertia(rb.Mass);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = (MotionAxes)rb.AllowedMotion;
        body.DeactivationTime = TimeSpan.MaxValue;
        body.Tag = rb;
        var pb = new PhysicsBody(body, rb.GameObject, rb);
        rb.Body = pb;
        rigidbodies.Add(rb);
        bodies.Add(pb);
        ApplyMotionType(pb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = (rb.StoredAngularVelocity * (MathF.PI / 180f)).ToJ();
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is not { } pb)
            return;
        if (!rb.IsKinematic)
            rb.RememberVelocities(pb.Body.Velocity.ToNumerics(), pb.Body.AngularVelocity.ToNumerics() * (180f / MathF.PI));
        rb.Body = null;
        rigidbodies.Remove(rb);
        RemoveBody(pb);
    }

    internal void Register(Hinge h)
    {
        if (!hinges.Contains(h))
            hinges.Add(h);
    }

    internal void Unregister(Hinge h)
    {
        hinges.Remove(h);
        ReleaseJoint(h);
    }

    internal void ReleaseJoint(Hinge h)
    {
        // A body that left the world took its joints with it; a freed one wakes, to fall or swing away.
        if (h.Joint is { } joint && h.JointBody is { Removed: false } pb)
        {
            joint.Remove();
            Wake(pb);
        }

        h.Joint = null;
        h.JointBody = null;
    }

    /// <summary>Brings membership and shapes in line with the scene: carriers found, shapes rebuilt, mass recomputed, hinges pinned.</summary>
    private void Reconcile()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var carrier = FindCarrier(c);
            if (carrier is null)
            {
                carrier = c.OwnStaticBody ??= CreateStaticBody(c);
            }
            else if (c.OwnStaticBody is { } own)
            {
                if (c.AttachedBody == own)
                    DetachShape(c);
                RemoveBody(own);
                c.OwnStaticBody = null;
            }

            Placement(c, carrier, out var translation, out var linear);
            if (!IsFinite(translation) || !IsFinite(linear))
            {
                // Code put the object at a position that is not a number: out of the world until it is one again.
                if (!c.BadPlacementReported)
                    engine.Log.Error($"{c}: its transform is not finite; the collider leaves the physics until it is.");
                c.BadPlacementReported = true;
                DetachShape(c);
                continue;
            }

            c.BadPlacementReported = false;
            if (c.AttachedBody != carrier || c.ShapeDirty
                || !JitterConvert.Near(translation, c.BuiltTranslation, ShapeTolerance)
                || !JitterConvert.Near(linear, c.BuiltLinear, ShapeTolerance))
            {
                DetachShape(c);
                AttachShape(c, carrier, translation, linear);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (!pb.MassDirty)
                continue;
            pb.MassDirty = false;
            if (pb.Owner is { } rb)
                pb.Body.SetMassInertia(rb.Mass);
        }

        for (var i = 0; i < hinges.Count; i++)
            EnsureJoint(hinges[i]);
    }

    /// <summary>The body of the nearest rigid body on the collider's object or above it; null when the collider is static.</summary>
    private static PhysicsBody? FindCarrier(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Rigidbody { Body: { Removed: false } body })
                    return body;
            }
        }

        return null;
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var body = world.CreateRigidBody();
        if (IsFinite(t.Position) && IsFinite(t.Rotation))
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
        }

        body.MotionType = MotionType.Static;
        body.Tag = c;
        var pb = new PhysicsBody(body, c.GameObject, null);
        bodies.Add(pb);
        return pb;
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.Removed)
            return;
        pb.Removed = true;
        world.Remove(pb.Body);
        bodies.Remove(pb);
        foreach (var c in pb.Colliders)
        {
            if (c.AttachedBody != pb)
                continue;
            c.AttachedBody = null;
            c.Shape = null;
        }

        pb.Colliders.Clear();
    }

    private void AttachShape(Collider c, PhysicsBody pb, in JVector translation, in JMatrix linear)
    {
        var shape = new ColliderShape(c, c.CreatePrimitive(), translation, linear);
        pb.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.AttachedBody = pb;
        c.BuiltTranslation = translation;
        c.BuiltLinear = linear;
        c.ShapeDirty = false;
        pb.Colliders.Add(c);
        pb.MassDirty = true;

        // A new or grown shape may reach into sleeping bodies: they must feel it, and so must its own body.
        // A trigger pushes nothing, so what it reaches sleeps on.
        Wake(pb);
        if (!c.IsTrigger)
            WakeAround(shape.WorldBoundingBox, pb);
    }

    /// <remarks>The library wakes what the removed shape touched; what rested on it falls.</remarks>
    private void DetachShape(Collider c)
    {
        if (c.Shape is { } shape && c.AttachedBody is { Removed: false } pb)
        {
            pb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            pb.Colliders.Remove(c);
            pb.MassDirty = true;
            Wake(pb);
        }

        c.Shape = null;
        c.AttachedBody = null;
    }

    /// <summary>Where the collider's shape sits in its body's frame: offset, turn and the object's scale.</summary>
    private static void Placement(Collider c, PhysicsBody pb, out JVector translation, out JMatrix linear)
    {
        var t = c.Transform;
        var lossy = t.LossyScale;
        var scale = Vector3.Max(Collider.Abs(lossy), new Vector3(MinScale));
        if (pb.Source == c.GameObject)
        {
            translation = (c.Center * lossy).ToJ();
            linear = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
            return;
        }

        var bodyTransform = pb.Source.Transform;
        var toBody = Quaternion.Conjugate(bodyTransform.Rotation);
        translation = Vector3.Transform(c.WorldCenter - bodyTransform.Position, toBody).ToJ();
        linear = JitterConvert.RotationScale(toBody * t.Rotation, scale);
    }

    private void EnsureJoint(Hinge h)
    {
        var rb = h.GameObject.GetComponent<Rigidbody>();
        var pb = rb?.Body;
        if (pb is null || pb.Removed)
        {
            ReleaseJoint(h);
            return;
        }

        if (h.Joint is not null && h.JointBody == pb)
            return;
        ReleaseJoint(h);
        Teleport(pb);
        h.Joint = new HingeJoint(world, world.NullBody, pb.Body, h.WorldPivot.ToJ(), JVector.UnitZ);
        h.JointBody = pb;

        // A sleeping body would not feel its new pin until something else woke it.
        Wake(pb);
    }
}
