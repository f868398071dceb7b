using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Scenes;

// The game keeps its single instances class-wide, as the running game does: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LoftPuzzle.Tests;

/// <summary>
/// A game on a fresh engine: in-memory store, the game's own assets, a fixed seed, driven at 60 frames
/// a second. Attaching it forgets every single instance of the previous game.
/// </summary>
internal sealed class TestGame
{
    public const float Frame = 1f / 60f;

    public TestGame(string? language = "en", int seed = 1, IReadOnlyDictionary<string, object>? store = null, int width = 1280, int height = 720, string? storeDirectory = null, Platform.Services.PlatformKind platform = Platform.Services.PlatformKind.Desktop)
    {
        // Headless: no window, no sound device, and addresses are only logged, never opened.
        Engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions
        {
            AssetRoot = AssetRoot,
            Seed = seed,
            Language = language,
            ScreenWidth = width,
            ScreenHeight = height,
            StoreDirectory = storeDirectory,
            Platform = platform,
        }));
        if (store is not null)
        {
            foreach (var (key, value) in store)
            {
                if (value is int i)
                    Engine.Store.SetInt(key, i);
                else
                    Engine.Store.SetString(key, (string)value);
            }
        }
    }

    /// <summary>The assets the build copies beside the tests.</summary>
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public Engine Engine { get; }

    public Scene Scene => Engine.Scenes.Active;

    /// <summary>Registers a scene made by code and loads it now.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadSceneNow(name);
        return Engine.Scenes.Active;
    }

    public void Frames(int n, float dt = Frame)
    {
        for (var i = 0; i < n; i++)
            Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed.</summary>
    public void Seconds(float seconds, float dt = Frame) => Frames((int)MathF.Round(seconds / dt), dt);
}
