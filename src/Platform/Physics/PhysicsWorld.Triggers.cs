using Jitter2.Collision;
using Jitter2.LinearMath;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Trigger entries: after each step, which colliders entered which trigger, and telling the triggers' objects.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> movers = new(32);
    private readonly List<(Collider Trigger, Collider Other)> entries = new(16);
    private readonly List<Component> receivers = new(8);
    private HashSet<long> previousPairs = new(64);
    private HashSet<long> currentPairs = new(64);
    private HashSet<long> previousOverlaps = new(64);
    private HashSet<long> currentOverlaps = new(64);
    private int scanMark;

    /// <summary>Reports this step's entries to the components of each trigger's object; a throwing handler is logged and the rest go on.</summary>
    internal void DispatchTriggerEntries()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var (trigger, other) = entries[i];

            // An earlier handler may have switched either side off: what left the world enters nothing.
            if (trigger.IsDestroyed || other.IsDestroyed || !trigger.GameObject.ActiveInHierarchy || !other.GameObject.ActiveInHierarchy)
                continue;
            receivers.Clear();
            var components = trigger.GameObject.Components;
            for (var k = 0; k < components.Count; k++)
                receivers.Add(components[k]);
            for (var k = 0; k < receivers.Count; k++)
            {
                var c = receivers[k];
                if (!c.IsActiveAndEnabled)
                    continue;
                try
                {
                    c.OnTriggerEnter(other);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(c, nameof(Component.OnTriggerEnter), e);
                }
            }
        }

        entries.Clear();
        receivers.Clear();
    }

    /// <summary>
    /// Collects this step's entries. Work is spent only where something can have changed: a pair whose bodies
    /// kept their poses and whose shapes are the ones of the last scan overlaps as it did then; boxes clearly
    /// apart cannot overlap, and a shape that holds a point of the other surely does. Only the rest are tested
    /// by the shapes themselves.
    /// </summary>
    private void FindTriggerEntries()
    {
        currentPairs.Clear();
        currentOverlaps.Clear();
        movers.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            pb.PoseChanged = pb.Body.Position != pb.ScanPosition || pb.Body.Orientation != pb.ScanOrientation;
            if (pb.MovedThisStep)
                movers.Add(pb);
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger && c.Shape is not null && c.AttachedBody is not null)
                ScanTrigger(c);
        }

        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousOverlaps, currentOverlaps) = (currentOverlaps, previousOverlaps);

        // What the next scan compares with: the poses and shapes these pairs were worked out from.
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            pb.ScanPosition = pb.Body.Position;
            pb.ScanOrientation = pb.Body.Orientation;
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is { } shape)
                shape.New = false;
        }
    }

    private void ScanTrigger(Collider trigger)
    {
        var triggerBody = trigger.AttachedBody!;
        var box = Swept(trigger.Shape!.WorldBoundingBox, triggerBody.StepDelta);
        scanMark++;
        hits.Clear();
        world.DynamicTree.Query(hits, box);
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i] is ColliderShape shape)
                TestPair(trigger, triggerBody, shape);
        }

        // The tree knows where bodies are now; one that crossed the trigger during the step is found by its path.
        for (var i = 0; i < movers.Count; i++)
        {
            var mover = movers[i];
            if (mover == triggerBody)
                continue;
            for (var k = 0; k < mover.Colliders.Count; k++)
            {
                if (mover.Colliders[k].Shape is { } shape && shape.TestedInScan != scanMark
                    && Overlaps(Swept(shape.WorldBoundingBox, mover.StepDelta), box))
                    TestPair(trigger, triggerBody, shape);
            }
        }
    }

    private void TestPair(Collider trigger, PhysicsBody triggerBody, ColliderShape shape)
    {
        // Each shape once a trigger and step, however it was found.
        if (shape.TestedInScan == scanMark)
            return;
        shape.TestedInScan = scanMark;
        var other = shape.Owner;
        var otherBody = other.AttachedBody;
        if (other == trigger || other.Shape != shape || otherBody is null || otherBody == triggerBody)
            return;
        if (triggerBody.IsStatic && otherBody.IsStatic)
            return;
        var key = ((long)trigger.Id << 32) | (uint)other.Id;
        var overlap = Overlap(trigger.Shape!, triggerBody, shape, otherBody, key);
        if (overlap)
            currentOverlaps.Add(key);
        if (!overlap && !MetOnTheirPaths(trigger.Shape!, triggerBody, shape, otherBody))
            return;
        currentPairs.Add(key);
        if (!previousPairs.Contains(key))
            entries.Add((trigger, other));
    }

    /// <summary>The two shapes overlap after the step.</summary>
    private bool Overlap(ColliderShape a, PhysicsBody bodyA, ColliderShape b, PhysicsBody bodyB, long key)
    {
        // Nothing about the pair changed since the last scan: neither pose nor either shape.
        if (!bodyA.PoseChanged && !bodyB.PoseChanged && !a.New && !b.New)
            return previousOverlaps.Contains(key);
        if (Apart(a.WorldBoundingBox, b.WorldBoundingBox))
            return false;

        var qa = bodyA.Body.Orientation;
        var qb = bodyB.Body.Orientation;
        var pa = bodyA.Body.Position;
        var pb = bodyB.Body.Position;
        var centreA = JVector.Transform(a.BodyCenter, qa) + pa;
        var centreB = JVector.Transform(b.BodyCenter, qb) + pb;
        if (a.SurelyContains(ToBody(centreB, qa, pa)) || b.SurelyContains(ToBody(centreA, qb, pb)))
            return true;

        // The point of B farthest toward A's centre: a shape resting on A's face reaches into it.
        var toward = ToBodyDirection(centreA - centreB, qb);
        b.SupportMap(toward, out var reach);
        if (a.SurelyContains(ToBody(JVector.Transform(reach, qb) + pb, qa, pa)))
            return true;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>The two shapes, apart after the step, met somewhere on the straight paths their bodies took during it.</summary>
    private static bool MetOnTheirPaths(ColliderShape a, PhysicsBody bodyA, ColliderShape b, PhysicsBody bodyB)
    {
        if (!bodyA.MovedThisStep && !bodyB.MovedThisStep)
            return false;
        var sweepA = bodyA.StepDelta;
        var sweepB = bodyB.StepDelta;
        if (Apart(Swept(a.WorldBoundingBox, sweepA), Swept(b.WorldBoundingBox, sweepB)))
            return false;
        var qa = bodyA.Body.Orientation;
        var qb = bodyB.Body.Orientation;
        var startA = bodyA.PrePosition;
        var startB = bodyB.PrePosition;
        return NarrowPhase.Sweep(a, b, qa, qb, startA, startB, sweepA, sweepB, out _, out _, out _, out var lambda)
            && lambda <= 1f;
    }

    private static JVector ToBody(in JVector world, in JQuaternion orientation, in JVector position)
    {
        JVector.ConjugatedTransform(world - position, orientation, out var local);
        return local;
    }

    private static JVector ToBodyDirection(in JVector world, in JQuaternion orientation)
    {
        JVector.ConjugatedTransform(world, orientation, out var local);
        return local;
    }

    /// <summary>The boxes are apart by more than the shape tests' tolerance (those call shapes closer than 1e-4 touching).</summary>
    private static bool Apart(in JBoundingBox a, in JBoundingBox b)
    {
        const float gap = 1e-3f;
        return a.Min.X > b.Max.X + gap || b.Min.X > a.Max.X + gap || a.Min.Y > b.Max.Y + gap || b.Min.Y > a.Max.Y + gap
            || a.Min.Z > b.Max.Z + gap || b.Min.Z > a.Max.Z + gap;
    }

    private static JBoundingBox Swept(in JBoundingBox box, in JVector delta)
    {
        var min = box.Min;
        var max = box.Max;
        var backMin = min - delta;
        var backMax = max - delta;
        return new JBoundingBox(JVector.Min(min, backMin), JVector.Max(max, backMax));
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
