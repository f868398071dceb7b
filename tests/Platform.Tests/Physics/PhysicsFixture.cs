/*
 * Builds the scenes that the physics tests run on. Box and Ball each create an object with one
 * collider, and Body and Probe add a rigid body or a trigger recorder to it, so a test can chain
 * them while its scene is set up. Steps then drives the engine one frame at a time, and EntryProbe
 * keeps what the trigger callback reported for the test to read afterwards.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: boxes, balls, bodies and a probe that writes down trigger entries.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Seconds of game time per frame. Expected velocities and distances are worked out from it, so
    /// 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public static void Steps(this TestGame game, int n)
    {
        for (var i = 0; i < n; i++)
            game.Engine.RunFrame(Step);
    }

    public static SceneObject Box(this Scene s, string name, Vector3 position, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var obj = s.CreateObject(name, parent, position);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static SceneObject Ball(this Scene s, string name, Vector3 position, float radius = 0.25f, bool trigger = false)
    {
        var obj = s.CreateObject(name, null, position);
        var ball = obj.AddComponent<SphereCollider>();
        ball.Radius = radius;
        ball.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// Returns the body and not the object, so it ends a chain; a test that also needs the object
    /// keeps it first.
    /// </summary>
    public static Rigidbody Body(this SceneObject obj, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public static EntryProbe Probe(this SceneObject obj) => obj.AddComponent<EntryProbe>();

    public static Camera MainCamera(this Scene s) => s.CreateObject("Main Camera", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
}

/// <summary>Writes down the name of every collider reported entering its object's trigger.</summary>
internal sealed class EntryProbe : Component
{
    public List<string> Entered { get; } = new();

    public int Count(string name) => Entered.Count(n => n == name);

    /// <summary>
    /// Repeated entries stay in the list, so Count can tell one entry from two.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
}
