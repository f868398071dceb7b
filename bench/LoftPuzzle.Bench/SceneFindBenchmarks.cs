using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Bench;

/// <summary>
/// Finding objects in a started level (level 1 with its heads-up and panels): by name, a name no object has
/// (the whole tree walked), and the heads-up's canvas component. A level may look things up every frame, so
/// none of them may allocate.
/// </summary>
[MemoryDiagnoser]
public class SceneFindBenchmarks
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup() => engine = Headless.Started("level1", frames: 60, questionsAnswered: true);

    [Benchmark]
    public object? FindBread() => engine.Scenes.Find("bread");

    [Benchmark]
    public object? FindNothing() => engine.Scenes.Find("no such object");

    [Benchmark]
    public object? FindCanvas() => engine.Scenes.FindComponent<Canvas>();
}
