using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Fuzzing;

/// <summary>
/// Scene files: the input loaded as a scene of the game (parsed, checked, built with the game's components
/// and templates, its components awake), in an asset folder that shares the game's templates and pictures.
/// Its own error path: <see cref="SceneLoadException"/> naming the file, the object and the field.
/// </summary>
public sealed class SceneTarget : FuzzTarget
{
    private readonly Lazy<string> rootMade = new(() => ScratchFolder.Make("scenes"));
    private Engine? engine;
    private int runs;

    public override string Name => "scene";

    public override string Reads => "scene files (scenes/*.json) parsed and built with the game's components";

    public override IEnumerable<string> Seeds() => Files("src/LoftPuzzle/assets/scenes", "*.json", 12 * 1024);

    public override void Run(byte[] input)
    {
        // A fresh engine now and then, so the scenes it remembers as broken do not pile up.
        if (engine is null || runs % 500 == 0)
            engine = NewEngine();
        var name = "fuzz" + runs++;
        var file = Path.Combine(rootMade.Value, "scenes", name + ".json");
        File.WriteAllBytes(file, input);
        try
        {
            engine.Scenes.LoadSceneNow(name);
        }
        catch (SceneLoadException)
        {
        }
        finally
        {
            File.Delete(file);
        }
    }

    private Engine NewEngine()
    {
        var scenes = Path.Combine(rootMade.Value, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var folder in new[] { "templates", "textures", "text", "fonts", "sound" })
        {
            var link = Path.Combine(rootMade.Value, folder);
            if (!Path.Exists(link))
                Directory.CreateSymbolicLink(link, Path.Combine(AssetRoot, folder));
        }

        return LoftPuzzle.Program.CreateEngine(new EngineOptions { AssetRoot = rootMade.Value, Seed = 1, Headless = true });
    }
}
