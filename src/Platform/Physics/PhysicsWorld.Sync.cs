using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Sync: bodies following their objects before a step, objects following their bodies after it, and the world standing where the scene is for a query.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose object moved farther than this in one step jumps there instead of being driven.</summary>
    public const float TeleportDistance = 0.5f;

    /// <summary>Dynamic or kinematic, as the component says; a body turned kinematic stops, one let go starts from its object's pose.</summary>
    internal void ApplyMotionType(PhysicsBody pb)
    {
        var rb = pb.Owner!;
        var body = pb.Body;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            pb.StepPosition = body.Position.ToNumerics();
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            Teleport(pb);
        }

        Wake(pb);
    }

    /// <summary>Puts the body at its object's pose now, with nothing carried along.</summary>
    internal void Teleport(PhysicsBody pb)
    {
        var t = pb.Source.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!PoseIsUsable(pb, pos, rot))
            return;
        var body = pb.Body;
        if (body.Position.ToNumerics() != pos)
        {
            body.Position = pos.ToJ();
            Wake(pb);
        }

        if (body.Orientation.ToNumerics() != rot)
        {
            body.Orientation = rot.ToJ();
            Wake(pb);
        }

        pb.WrittenPosition = pos;
        pb.WrittenRotation = rot;
        pb.StepPosition = pos;
    }

    /// <summary>Before a step: static bodies jump to their objects, kinematic ones are driven there, dynamic ones follow code that moved them.</summary>
    private void SyncBeforeStep(float dt)
    {
        var perSecond = 1f / dt;
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            var t = pb.Source.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (!PoseIsUsable(pb, pos, rot))
            {
                // The body stays where it last was sound; a dynamic one writes its pose back after the step.
                pb.Fresh = false;
                pb.PrePosition = body.Position;
                pb.PreOrientation = body.Orientation;
                continue;
            }

            if (pb.IsStatic)
            {
                MoveStatic(pb, pos, rot);
            }
            else if (pb.IsKinematic)
            {
                if (pb.Fresh || Vector3.Distance(pos, pb.StepPosition) > TeleportDistance)
                {
                    Teleport(pb);
                    body.Velocity = JVector.Zero;
                }
                else
                {
                    // A ray cast may have put the body ahead; the drive starts where the last step ended.
                    var start = pb.StepPosition;
                    if (body.Position.ToNumerics() != start)
                        body.Position = start.ToJ();
                    body.Velocity = ((pos - start) * perSecond).ToJ();
                    if (pos != start)
                        Wake(pb);
                }

                if (body.Orientation.ToNumerics() != rot)
                {
                    body.Orientation = rot.ToJ();
                    Wake(pb);
                }

                body.AngularVelocity = JVector.Zero;
            }
            else if (pb.Fresh || pos != pb.WrittenPosition || rot != pb.WrittenRotation)
            {
                // Code moved, tweened or re-parented the object: the body jumps there and keeps its velocity.
                Teleport(pb);
            }

            pb.Fresh = false;
            pb.PrePosition = body.Position;
            pb.PreOrientation = body.Orientation;
        }
    }

    /// <summary>A static body jumps to its object's pose; the library wakes what it touched where it was, this wakes what it lands on.</summary>
    private void MoveStatic(PhysicsBody pb, Vector3 pos, Quaternion rot)
    {
        var body = pb.Body;
        var moved = false;
        if (body.Position.ToNumerics() != pos)
        {
            body.Position = pos.ToJ();
            moved = true;
        }

        if (body.Orientation.ToNumerics() != rot)
        {
            body.Orientation = rot.ToJ();
            moved = true;
        }

        if (moved)
            WakeAround(pb);
    }

    /// <summary>After a step: dynamic bodies write their pose to their objects; kinematic ones land exactly on theirs.</summary>
    private void SyncAfterStep()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            if (pb.IsStatic)
            {
                pb.StepDelta = JVector.Zero;
                continue;
            }

            var t = pb.Source.Transform;
            if (pb.IsKinematic)
            {
                var target = t.Position;
                if (!IsFinite(target))
                    target = body.Position.ToNumerics();
                if (body.Position.ToNumerics() != target)
                    body.Position = target.ToJ();
                body.Velocity = JVector.Zero;
                pb.StepDelta = target.ToJ() - pb.PrePosition;
                pb.StepPosition = target;
                continue;
            }

            pb.StepDelta = body.Position - pb.PrePosition;
            t.Position = body.Position.ToNumerics();
            t.Rotation = body.Orientation.ToNumerics();

            // Read back what the transform holds, so the next step can tell our write from code's.
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
        }
    }

    /// <summary>Outside a step (a tap while paused, a ray cast from a handler): every body stands where its object is.</summary>
    private void SyncForQuery()
    {
        Reconcile();
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            var t = pb.Source.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (!pb.IsStatic && !pb.IsKinematic && pos == pb.WrittenPosition && rot == pb.WrittenRotation)
                continue;
            if (!PoseIsUsable(pb, pos, rot))
                continue;
            if (pb.IsStatic)
            {
                MoveStatic(pb, pos, rot);
                continue;
            }

            if (body.Position.ToNumerics() != pos)
                body.Position = pos.ToJ();
            if (body.Orientation.ToNumerics() != rot)
                body.Orientation = rot.ToJ();
            if (!pb.IsKinematic)
            {
                pb.WrittenPosition = pos;
                pb.WrittenRotation = rot;
            }
        }
    }
}
