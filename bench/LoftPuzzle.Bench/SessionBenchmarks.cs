using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Bench;

/// <summary>
/// A steady frame of a level being played (heads-up display, seconds counter, sound pool with its
/// recycling, the level template's panels), and of the main menu with its music: neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    private Engine level = null!;
    private Engine menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = Started("level1");
        menu = Started("MainMenu");
    }

    private static Engine Started(string scene)
    {
        var engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions { Seed = 1, Language = "en" }));
        engine.Scenes.LoadSceneNow(scene);
        // Past the opening fade, a few seconds of the counter and some recycling checks.
        for (var i = 0; i < 300; i++)
            engine.RunFrame(1 / 60f);
        return engine;
    }

    [Benchmark]
    public void LevelFrame() => level.RunFrame(1 / 60f);

    [Benchmark]
    public void MainMenuFrame() => menu.RunFrame(1 / 60f);
}
