using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Bench;

/// <summary>
/// The game on a fresh headless engine, as the frame benchmarks set it up before they measure: seed 1,
/// English, an empty store in memory, frames of 1/60 s.
/// </summary>
internal static class Headless
{
    public const float Frame = 1 / 60f;

    /// <summary>
    /// A fresh engine with <paramref name="scene"/> loaded and <paramref name="frames"/> frames run. With
    /// <paramref name="questionsAnswered"/>, the consent and rating questions are answered in the store
    /// before the load, as a player who has been through them finds the game.
    /// </summary>
    public static Engine Started(string scene, int frames = 0, bool questionsAnswered = false)
    {
        var engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions { Seed = 1, Language = "en" }));
        if (questionsAnswered)
        {
            engine.Store.SetInt("consent", 1);
            engine.Store.SetInt("isRated", 1);
        }

        engine.Scenes.LoadSceneNow(scene);
        Run(engine, frames);
        return engine;
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s.</summary>
    public static void Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
            engine.RunFrame(Frame);
    }
}
