using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Sleep: still islands put to sleep after a step, and the bodies woken when anything could move them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body slower than this (world units per second) for <see cref="SleepTime"/> may fall asleep.</summary>
    /// <remarks>Small enough that a bread rolling or drifting at any pace a player could see never stops by itself.</remarks>
    public const float SleepSpeed = 0.05f;

    /// <summary>A body turning slower than this (radians per second) for <see cref="SleepTime"/> may fall asleep.</summary>
    public const float SleepTurnRate = 0.05f;

    /// <summary>Seconds a body must stay under both sleep limits before it sleeps.</summary>
    public const float SleepTime = 1f;

    /// <summary>Bodies this close to a collider that appeared, changed or moved are woken too (contacts reach a little past the shapes).</summary>
    private const float WakeMargin = 0.05f;

    private readonly List<IDynamicTreeProxy> wakeHits = new(32);

    /// <summary>
    /// Wakes a dynamic or kinematic body (with the bodies it touches) for the next step and starts its still
    /// time again, so it is not put back to sleep before the change had its effect. Static bodies never sleep.
    /// </summary>
    internal static void Wake(PhysicsBody pb)
    {
        if (pb.IsStatic || pb.Removed)
            return;
        pb.Stirred = true;
        if (!pb.Body.IsActive)
            pb.Body.SetActivationState(true);
    }

    /// <summary>
    /// After a step: counts how long each awake body has been still, and puts to sleep every island whose
    /// bodies have all been still for <see cref="SleepTime"/>. A kinematic body is still while code leaves it
    /// where it is; a dynamic one while it is slower than the sleep limits.
    /// </summary>
    private void SleepStillIslands(float dt)
    {
        const float speedSq = SleepSpeed * SleepSpeed;
        const float turnSq = SleepTurnRate * SleepTurnRate;
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.IsStatic)
                continue;
            var body = pb.Body;
            if (!body.IsActive)
            {
                pb.Awake = false;
                continue;
            }

            // Woken since the last step (by a hit, a lost support, a move) or stirred by code: the count starts again.
            var still = pb.Awake && !pb.Stirred
                && (pb.IsKinematic || (body.Velocity.LengthSquared() < speedSq && body.AngularVelocity.LengthSquared() < turnSq));
            pb.StillTime = still ? pb.StillTime + dt : 0f;
            pb.Awake = true;
            pb.Stirred = false;
        }

        // Putting an island to sleep moves it behind the awake ones: walking down never skips one.
        for (var i = world.Islands.ActiveCount - 1; i >= 0; i--)
        {
            var island = world.Islands[i];
            if (!MaySleep(island))
                continue;
            world.ForceSleepIsland(island);
            foreach (var body in island.Bodies)
            {
                if (body.Tag is Rigidbody { Body: { } pb })
                    pb.Awake = false;
            }
        }
    }

    /// <summary>
    /// Every body of the island is one of ours, awake and still long enough. An island of static bodies only is
    /// never put to sleep here: the library retires those itself, and forcing one corrupts its body lists.
    /// </summary>
    private static bool MaySleep(Island island)
    {
        var moving = false;
        foreach (var body in island.Bodies)
        {
            if (body.MotionType == MotionType.Static)
                continue;
            if (!body.IsActive || body.Tag is not Rigidbody { Body: { } pb } || pb.StillTime < SleepTime)
                return false;
            moving = true;
        }

        return moving;
    }

    /// <summary>Wakes every sleeping body with a shape in or near the box, except <paramref name="except"/>'s own.</summary>
    private void WakeAround(in JBoundingBox box, PhysicsBody? except)
    {
        var margin = new JVector(WakeMargin, WakeMargin, WakeMargin);
        wakeHits.Clear();
        world.DynamicTree.Query(wakeHits, new JBoundingBox(box.Min - margin, box.Max + margin));
        for (var i = 0; i < wakeHits.Count; i++)
        {
            if (wakeHits[i] is ColliderShape { Owner.AttachedBody: { } other } && other != except)
                Wake(other);
        }

        wakeHits.Clear();
    }

    /// <summary>Wakes the sleeping bodies that a static body's shapes now reach, after it moved.</summary>
    private void WakeAround(PhysicsBody pb)
    {
        for (var i = 0; i < pb.Colliders.Count; i++)
        {
            if (pb.Colliders[i] is { IsTrigger: false, Shape: { } shape })
                WakeAround(shape.WorldBoundingBox, pb);
        }
    }
}
