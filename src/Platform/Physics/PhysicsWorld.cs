using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>What a ray hit: the collider, where, how far along the ray and the surface normal there.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal);

/// <summary>
/// The physics of the loaded scene and of the objects that survive scene changes: gravity (0, -9.81, 0),
/// rigid bodies, colliders, trigger volumes, hinges and ray casts. The engine calls it in each fixed step of
/// 0.02 s of scaled time, after every component's fixed-step handler: <see cref="Step"/> moves the world,
/// then <see cref="DispatchTriggerEntries"/> reports the entries of that step. A time scale of 0 stops it.
/// <para>Only colliders and bodies of active objects take part. A body or collider added, re-parented or
/// switched on by code joins at the next step (or the next ray cast); one switched off or destroyed leaves
/// at once. Replacing the scene destroys its objects and so empties the world of everything but the
/// survivors.</para>
/// <para>Trigger entries: after each step every trigger collects the colliders that overlap it, or that
/// passed through it during the step (a fast body never skips a thin trigger). A collider that overlaps a
/// trigger now and did not at the step before has entered: the trigger's object hears of it once, and again
/// only after it has left and come back. A pair counts only when at least one side has a rigid body
/// (kinematic counts); two colliders of one body never enter each other.</para>
/// <para>Sleep: a body that has stayed all but still (under <see cref="SleepSpeed"/> and
/// <see cref="SleepTurnRate"/>) for <see cref="SleepTime"/> is put to sleep with the bodies it touches and
/// costs nothing until it is woken; a world in which everything sleeps is not stepped at all. A sleeping
/// body still takes part in ray casts and trigger entries. It wakes when anything could move it: a body
/// runs into it or a kinematic body moves against it; its support vanishes, shrinks, moves or turns into a
/// trigger; a collider or static object appears or moves onto it; code moves it, pushes it, sets its
/// velocity, mass or gravity, makes it kinematic or dynamic, or pins or frees it with a hinge.</para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A kinematic body whose object moved farther than this in one step jumps there instead of being driven.</summary>
    public const float TeleportDistance = 0.5f;

    /// <summary>Children of a body are re-shaped only when their place on it moved more than this (float noise stays put).</summary>
    private const float ShapeTolerance = 1e-4f;

    /// <summary>A shape never shrinks below this scale: a body squashed to nothing would have no inertia.</summary>
    private const float MinScale = 1e-3f;

    /// <summary>A body slower than this (world units per second) for <see cref="SleepTime"/> may fall asleep.</summary>
    /// <remarks>Small enough that a bread rolling or drifting at any pace a player could see never stops by itself.</remarks>
    public const float SleepSpeed = 0.05f;

    /// <summary>A body turning slower than this (radians per second) for <see cref="SleepTime"/> may fall asleep.</summary>
    public const float SleepTurnRate = 0.05f;

    /// <summary>Seconds a body must stay under both sleep limits before it sleeps.</summary>
    public const float SleepTime = 1f;

    /// <summary>Bodies this close to a collider that appeared, changed or moved are woken too (contacts reach a little past the shapes).</summary>
    private const float WakeMargin = 0.05f;

    private readonly Engine engine;
    private readonly World world;
    private readonly List<Collider> colliders = new(64);
    private readonly List<Rigidbody> rigidbodies = new(32);
    private readonly List<Hinge> hinges = new(4);
    private readonly List<PhysicsBody> bodies = new(64);
    private readonly List<PhysicsBody> movers = new(32);
    private readonly List<IDynamicTreeProxy> hits = new(32);
    private readonly List<IDynamicTreeProxy> wakeHits = new(32);
    private readonly List<Arbiter> lostContacts = new(8);
    private readonly List<(Collider Trigger, Collider Other)> entries = new(16);
    private readonly List<Component> receivers = new(8);
    private HashSet<long> previousPairs = new(64);
    private HashSet<long> currentPairs = new(64);
    private HashSet<long> previousOverlaps = new(64);
    private HashSet<long> currentOverlaps = new(64);
    private int scanMark;
    private int nextColliderId = 1;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),

            // 0.02 s steps in two substeps keep each solve under 1/60 s and halve the stretch of the hinge.
            SubstepCount = 2,

            // The regular solver orders pairs by a hash seeded per process: a replayed play script would differ.
            SolveMode = SolveMode.Deterministic,

            // The library's own sleep misses a wake-up asked for in the step before an island falls asleep, so
            // moving bodies never reach its sleep time (see Register): still islands are put to sleep here,
            // after the step, where every later wake-up counts. It only retires islands of static bodies.
            AllowDeactivation = true,

            // The library's default narrow-phase filter smooths contacts on triangle meshes, which the game has none of.
            NarrowPhaseFilter = null,
        };
        world.BroadPhaseFilter = new PairFilter(world);
    }

    /// <summary>Colliders in the simulation (active objects, enabled colliders).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Simulated bodies: one per active rigid body and one per static collider.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Rigid bodies (dynamic or kinematic) that are awake now; the others sleep.</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < rigidbodies.Count; i++)
            {
                if (rigidbodies[i].Body is { } pb && pb.Body.IsActive)
                    n++;
            }

            return n;
        }
    }

    /// <summary>The collider a ray hits first (triggers included), or null. Unit of distance: world units.</summary>
    public Collider? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
        => Raycast(ray, out var hit, maxDistance) ? hit.Collider : null;

    /// <summary>The first collider along the ray (triggers included) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(maxDistance > 0))
            return false;
        SyncForQuery();
        var dir = ray.Direction / length;
        var origin = ray.Origin.ToJ();
        var jdir = dir.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, jdir, null, null, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin, jdir, maxDistance, null, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
            return false;
        hit = new RaycastHit(shape.Owner, ray.Origin + dir * lambda, lambda, normal.ToNumerics());
        return true;
    }

    /// <summary>
    /// The object under a screen point (pixels, origin bottom left): the one whose collider the main camera's
    /// ray through that point hits first, at any distance, triggers included; null when none is hit or there
    /// is no camera. Objects without a collider are never selected.
    /// </summary>
    public SceneObject? Select(Vector2 screenPoint)
    {
        var camera = engine.MainCamera;
        if (camera is null || camera.IsDestroyed)
            return null;
        return Raycast(camera.ScreenPointToRay(screenPoint))?.GameObject;
    }

    /// <summary>One physics step: bodies join or leave, follow their objects, the world moves, poses are written back.</summary>
    internal void Step(float dt)
    {
        Reconcile();
        SyncBeforeStep(dt);

        // With every island asleep (and none woken above) a step would change nothing.
        if (world.Islands.ActiveCount > 0)
        {
            world.Step(dt, false);
            RecoverLostBodies();
        }

        SyncAfterStep();
        SleepStillIslands(dt);
        FindTriggerEntries();
    }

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

    /// <summary>
    /// Sees every pair of shapes whose boxes meet, before the library tests them. Triggers take no part in
    /// collisions: no contact is ever made with one. A sphere with a sphere or a box is met here, exactly
    /// (<see cref="SphereContacts"/>); every other pair goes on to the library's own test.
    /// </summary>
    private sealed class PairFilter(World world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
                return false;
            if (!SphereContacts.Handles(a, b))
                return true;
            SphereContacts.Collide(world, a, b);
            return false;
        }
    }
}
