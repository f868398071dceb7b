using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Bench;

/// <summary>
/// A steady frame of every level scene that ships, headless: the level's own objects, bodies, tweens and
/// sequences with the heads-up display over them, after the opening fade and before any
/// finger has touched it (three seconds in: the mouse of scene "level13" is out and walking). None may
/// allocate. New level scenes join by being in the assets folder.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private Engine engine = null!;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "level1";

    /// <summary>Every "levelN" scene file under the assets folder, in level order.</summary>
    public static IEnumerable<string> Levels()
    {
        var scenes = Path.Combine(AppContext.BaseDirectory, "assets", "scenes");
        return Directory.EnumerateFiles(scenes, "level*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Select(n => n!)
            .Where(n => int.TryParse(n.AsSpan("level".Length), out _))
            .OrderBy(n => int.Parse(n.AsSpan("level".Length)));
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = Headless.Started(Level, frames: 180);
    }

    [Benchmark]
    public void SteadyFrame() => engine.RunFrame(Headless.Frame);
}
