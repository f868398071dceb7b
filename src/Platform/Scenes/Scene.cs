using System.Numerics;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>A loaded scene: its name and its top-level objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Makes a new empty object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Vector3 localPosition = default)
    {
        var obj = new SceneObject(Engine, name) { Scene = this };
        if (parent is null)
            roots.Add(obj);
        else
            obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }
}

/// <summary>Something that can fill a scene by name: scene files, or builders registered by code (tests).</summary>
public interface ISceneSource
{
    /// <summary>Fills <paramref name="scene"/> and returns true, or returns false when it has no scene of that name.</summary>
    bool TryBuild(string name, Scene scene);
}

/// <summary>A scene source that can read and check a scene's file without building it (nothing is made).</summary>
public interface ISceneChecker
{
    /// <summary>Throws <see cref="SceneLoadException"/> naming the file, line and column when the scene cannot be built.</summary>
    void Check(string name);
}

/// <summary>Thrown when a scene or template cannot be built; the message names the file, the object and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message)
        : base(message)
    {
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
