using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;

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
        // Past the opening fade, a few seconds of the counter and some recycling checks.
        level = Headless.Started("level1", frames: 300);
        menu = Headless.Started("MainMenu", frames: 300);
    }

    [Benchmark]
    public void LevelFrame() => level.RunFrame(Headless.Frame);

    [Benchmark]
    public void MainMenuFrame() => menu.RunFrame(Headless.Frame);
}
