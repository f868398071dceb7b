using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>
/// Contacts of a sphere with a sphere or a box, worked out exactly instead of by the library's general
/// search for convex shapes (which costs a sphere resting on a long floor ten times as much as this, and
/// lands within a tenth of a millimetre of the same point). The pair is handed to the library just as its
/// own test would: the shape with the lower id first, one contact point on each shape, the normal from the
/// first shape toward the second, and only while the shapes overlap.
/// </summary>
internal static class SphereContacts
{
    /// <summary>Whether this pair is one of ours: a sphere with a sphere or with a box, both keeping their form.</summary>
    public static bool Handles(ColliderShape a, ColliderShape b)
        => (a.SphereRadius > 0 && (b.SphereRadius > 0 || b.IsBox)) || (b.SphereRadius > 0 && a.IsBox);

    /// <summary>Finds the contact of a pair that <see cref="Handles"/> and registers it with the world, as the library's own test does.</summary>
    public static void Collide(World world, ColliderShape a, ColliderShape b)
    {
        if (b.ShapeId < a.ShapeId)
            (a, b) = (b, a);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
            return;
        if (Find(a, dataA.Position, dataA.Orientation, b, dataB.Position, dataB.Orientation, out var pointA, out var pointB, out var normal, out _))
            world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, pointA, pointB, normal);
    }

    /// <summary>
    /// The contact of two shapes at the given poses, in world space: the point of each deepest inside the
    /// other, the normal from <paramref name="a"/> toward <paramref name="b"/> and the depth. False when they
    /// do not overlap.
    /// </summary>
    public static bool Find(ColliderShape a, in JVector positionA, in JQuaternion orientationA, ColliderShape b, in JVector positionB,
        in JQuaternion orientationB, out JVector pointA, out JVector pointB, out JVector normal, out float depth)
    {
        if (a.SphereRadius > 0 && b.SphereRadius > 0)
            return Spheres(Centre(a, positionA, orientationA), a.SphereRadius, Centre(b, positionB, orientationB), b.SphereRadius, out pointA, out pointB, out normal, out depth);
        if (b.SphereRadius > 0)
            return SphereBox(b, positionB, orientationB, a, positionA, orientationA, out pointB, out pointA, out normal, out depth);

        // The sphere comes first: the normal found points from the box to it, so it turns round.
        var found = SphereBox(a, positionA, orientationA, b, positionB, orientationB, out pointA, out pointB, out normal, out depth);
        normal = -normal;
        return found;
    }

    private static JVector Centre(ColliderShape shape, in JVector position, in JQuaternion orientation)
        => JVector.Transform(shape.BodyCenter, orientation) + position;

    private static bool Spheres(in JVector centreA, float radiusA, in JVector centreB, float radiusB,
        out JVector pointA, out JVector pointB, out JVector normal, out float depth)
    {
        var d = centreB - centreA;
        var distanceSq = d.LengthSquared();
        var reach = radiusA + radiusB;
        depth = 0;
        pointA = pointB = normal = JVector.Zero;
        if (distanceSq >= reach * reach)
            return false;
        var distance = MathF.Sqrt(distanceSq);

        // Two spheres on one centre: push them apart upwards, as good a way as any.
        normal = distance > 1e-6f ? d * (1f / distance) : JVector.UnitY;
        depth = reach - distance;
        pointA = centreA + (normal * radiusA);
        pointB = centreB - (normal * radiusB);
        return true;
    }

    /// <summary>A sphere and a box: the normal points from the box toward the sphere.</summary>
    private static bool SphereBox(ColliderShape sphere, in JVector spherePosition, in JQuaternion sphereOrientation, ColliderShape box,
        in JVector boxPosition, in JQuaternion boxOrientation, out JVector onSphere, out JVector onBox, out JVector normal, out float depth)
    {
        var radius = sphere.SphereRadius;
        var centre = Centre(sphere, spherePosition, sphereOrientation);
        onSphere = onBox = normal = JVector.Zero;
        depth = 0;

        // The sphere's centre in the box's own frame: its body frame moved to the box's centre and axes.
        JVector.ConjugatedTransform(centre - boxPosition, boxOrientation, out var inBody);
        var d = inBody - box.BodyCenter;
        var axes = box.BoxAxes;
        var half = box.BoxHalf;
        JVector.TransposedTransform(d, axes, out var u);
        var clamped = new JVector(Math.Clamp(u.X, -half.X, half.X), Math.Clamp(u.Y, -half.Y, half.Y), Math.Clamp(u.Z, -half.Z, half.Z));
        var outside = u - clamped;
        var outsideSq = outside.LengthSquared();
        JVector localNormal;
        JVector localOnBox;
        if (outsideSq > 1e-12f)
        {
            if (outsideSq >= radius * radius)
                return false;
            var distance = MathF.Sqrt(outsideSq);
            localNormal = outside * (1f / distance);
            localOnBox = clamped;
            depth = radius - distance;
        }
        else
        {
            // The centre is in the box: out through the nearest face.
            var toX = half.X - MathF.Abs(u.X);
            var toY = half.Y - MathF.Abs(u.Y);
            var toZ = half.Z - MathF.Abs(u.Z);
            if (toX <= toY && toX <= toZ)
            {
                localNormal = new JVector(u.X < 0 ? -1 : 1, 0, 0);
                localOnBox = new JVector(localNormal.X * half.X, u.Y, u.Z);
                depth = radius + toX;
            }
            else if (toY <= toZ)
            {
                localNormal = new JVector(0, u.Y < 0 ? -1 : 1, 0);
                localOnBox = new JVector(u.X, localNormal.Y * half.Y, u.Z);
                depth = radius + toY;
            }
            else
            {
                localNormal = new JVector(0, 0, u.Z < 0 ? -1 : 1);
                localOnBox = new JVector(u.X, u.Y, localNormal.Z * half.Z);
                depth = radius + toZ;
            }
        }

        // Back from the box's frame to the world.
        var bodyNormal = JVector.Transform(localNormal, axes);
        normal = JVector.Transform(bodyNormal, boxOrientation);
        onBox = JVector.Transform(JVector.Transform(localOnBox, axes) + box.BodyCenter, boxOrientation) + boxPosition;
        onSphere = centre - (normal * radius);
        return true;
    }
}
