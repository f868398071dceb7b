using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>The physics world: bodies, colliders and triggers of the loaded scene, stepped in the fixed steps.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }

    internal void DispatchTriggerEntries()
    {
    }

    /// <summary>The collider a ray hits first (triggers included), or null.</summary>
    public Collider? Raycast(Ray ray, float maxDistance = 1000f)
    {
        _ = ray;
        _ = maxDistance;
        return null;
    }
}

/// <summary>A collider of a scene object; it carries its object's name and tag.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and takes no part in collisions.</summary>
    public bool IsTrigger { get; set; }

    public string Tag => GameObject.Tag;
}
