using LoftPuzzle.Audio;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Game;

/// <summary>What the game needs of an engine before its first scene: the game's single instances, and the sound pool in the first scene.</summary>
internal static class GameSetup
{
    public static void Install(Engine engine)
    {
        GameRuntime.Attach(engine);
        engine.Scenes.SceneLoaded += musicScript.ensurePool;
    }
}
