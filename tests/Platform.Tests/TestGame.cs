using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests;

/// <summary>An engine with an in-memory store and no assets, driven at 60 frames a second.</summary>
internal sealed class TestGame
{
    public const float Frame = 1f / 60f;

    public TestGame(Action<Scene>? build = null, string sceneName = "test")
    {
        Engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        if (build is not null)
        {
            Engine.Scenes.Register(sceneName, build);
            Engine.Scenes.LoadSceneNow(sceneName);
        }
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scenes.Active;

    public void Frames(int n, float dt = Frame)
    {
        for (var i = 0; i < n; i++)
            Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed.</summary>
    public void Seconds(float seconds, float dt = Frame) => Frames((int)MathF.Round(seconds / dt), dt);
}
