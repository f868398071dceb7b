using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Recovery: bodies whose motion or pose is not a number put back where they stood, and the fault logged once.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Arbiter> lostContacts = new(8);

    /// <summary>
    /// A body whose motion came out of the step as not a number (the solver can blow up on a sphere pinched
    /// between a fast kinematic body and its neighbours, or code set such a velocity) would be lost for good
    /// and would poison every body it touches: it goes back to where it stood before the step, at rest, with
    /// its contacts rebuilt, and the fault is logged once per body.
    /// </summary>
    private void RecoverLostBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;

            // Only bodies the step moved can have gone wrong in it.
            if (pb.IsStatic || !body.IsActive || (IsFinite(body.Position) && IsFinite(body.Velocity) && IsFinite(body.AngularVelocity)
                && float.IsFinite(body.Orientation.X + body.Orientation.Y + body.Orientation.Z + body.Orientation.W)))
                continue;
            if (!pb.LostReported)
                engine.Log.Error($"'{pb.Source.Path}': its motion became not a number; it is put back where it was before the step, at rest.");
            pb.LostReported = true;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.Position = pb.PrePosition;
            body.Orientation = pb.PreOrientation;

            // The next step's gravity and torque were worked out from the lost pose.
            ref var data = ref body.Data;
            if (!IsFinite(data.DeltaVelocity))
                data.DeltaVelocity = JVector.Zero;
            if (!IsFinite(data.DeltaAngularVelocity))
                data.DeltaAngularVelocity = JVector.Zero;

            // The contacts hold the poisoned impulses: they go, and are found afresh at the next step.
            lostContacts.Clear();
            foreach (var arbiter in body.Contacts)
                lostContacts.Add(arbiter);
            for (var k = 0; k < lostContacts.Count; k++)
                world.Remove(lostContacts[k]);
            lostContacts.Clear();
            Wake(pb);
        }
    }

    private bool PoseIsUsable(PhysicsBody pb, Vector3 pos, Quaternion rot)
    {
        if (IsFinite(pos) && IsFinite(rot))
        {
            pb.BadPoseReported = false;
            return true;
        }

        if (!pb.BadPoseReported)
            engine.Log.Error($"'{pb.Source.Path}': its transform is not finite; its body stays where it last was.");
        pb.BadPoseReported = true;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(in JMatrix m)
        => float.IsFinite(m.M11 + m.M12 + m.M13) && float.IsFinite(m.M21 + m.M22 + m.M23) && float.IsFinite(m.M31 + m.M32 + m.M33);
}
