using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Texts;

/// <summary>
/// A scene component of which one copy is in use: <see cref="Instance"/> finds it in the loaded scene.
/// A second copy created while the first still lives removes its own object. The object does not
/// survive scene changes, so every scene that needs one holds its own.
/// </summary>
internal abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    static Singleton() => GameRuntime.OnAttach(static () => instance = null);

    /// <summary>The copy in use, found again when the one held has gone with its scene; null when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (Alive(instance))
                return instance;
            instance = GameRuntime.Engine.Scenes.FindComponent<T>();
            if (instance is null)
                GameRuntime.Engine.Log.Warning("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            return instance;
        }
    }

    public static bool IsInstance => Alive(instance);

    protected override void Awake()
    {
        if (Alive(instance) && instance != this)
        {
            GameRuntime.Engine.Scenes.Destroy(GameObject);
            return;
        }

        instance = (T)this;
    }

    private static bool Alive(T? c) => c is not null && !c.IsDestroyed && !c.GameObject.IsDestroyed && c.Engine == GameRuntime.Engine;
}
