using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
public sealed partial class PhysicsWorld
{
    private readonly Engine engine;
    private readonly World world;
    private readonly List<Collider> colliders = new(64);
    /// <summary>How fast a falling body gains speed, in units per second each second (the pull is straight down).</summary>
    public const float Gravity = 9.81f;

    private readonly List<Rigidbody> rigidbodies = new(32);
    private readonly List<Hinge> hinges = new(4);
    private readonly List<PhysicsBody> bodies = new(64);
    private readonly List<IDynamicTreeProxy> hits = new(32);

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = new JVector(0, -PhysicsWorld.Gravity, 0),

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
