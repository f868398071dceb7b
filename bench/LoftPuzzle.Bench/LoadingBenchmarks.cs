using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Bench;

/// <summary>
/// A texture read the way a scene load reads it on a worker thread: the PNG decoded, premultiplied and its
/// chain of smaller levels made (everything but the hand-over to the graphics device). The room's wall and
/// floor are the biggest world pictures, the menu background the biggest interface one.
/// </summary>
[MemoryDiagnoser]
public class TextureLoadBenchmarks
{
    [Params("wall1", "floor2", "menu_bg", "bread")]
    public string Texture { get; set; } = "wall1";

    private string path = "";

    [GlobalSetup]
    public void Setup() => path = Path.Combine(AppContext.BaseDirectory, "assets", "textures", Texture + ".png");

    [Benchmark]
    public int Decode()
    {
        using var pixels = TextureCache.Decode(path).Pixels!;
        return pixels.Count;
    }
}

/// <summary>
/// Entering a screen headless: the scene built from its file (with the objects kept across scenes) and its
/// first frame run, the part of a scene change that happens on the game thread whatever the window does.
/// </summary>
[MemoryDiagnoser]
public class SceneEntryBenchmarks
{
    private Engine engine = null!;

    [Params("MainMenu", "LevelMenu", "level1", "level2", "level3")]
    public string Scene { get; set; } = "level1";

    [GlobalSetup]
    public void Setup()
    {
        engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions { Seed = 1, Language = "en" }));
        engine.Scenes.LoadSceneNow("MainMenu");
        engine.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void EnterAndFirstFrame()
    {
        engine.Scenes.LoadSceneNow(Scene);
        engine.RunFrame(1 / 60f);
    }
}
