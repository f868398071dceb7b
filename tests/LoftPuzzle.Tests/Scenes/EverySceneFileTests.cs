using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Scenes;

/// <summary>Every scene and template file the game ships loads without a single problem.</summary>
public sealed class EverySceneFileTests
{
    /// <summary>The game's asset folder in the source tree, so a file added there is checked at once.</summary>
    internal static string SourceAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LoftPuzzle.slnx")))
                return Path.Combine(dir.FullName, "src", "LoftPuzzle", "assets");
        }

        throw new DirectoryNotFoundException("The repository root (LoftPuzzle.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_scene_file_loads_and_starts_with_no_error_and_every_template_file_parses()
    {
        // The game's components must be known before the templates are checked, whichever test ran first.
        Program.ConfigureScenes();
        var assets = SourceAssets();
        var library = new SceneFileLibrary(assets);
        var problems = new List<string>();

        foreach (var name in library.Templates.Names)
        {
            try
            {
                library.Templates.Check(name);
            }
            catch (SceneLoadException e)
            {
                problems.Add(e.Message);
            }
        }

        foreach (var name in library.Names)
        {
            var engine = Program.CreateEngine(new EngineOptions { AssetRoot = assets, Seed = 1, Language = "en", Headless = true });
            engine.Log.AddListener(e =>
            {
                if (e.Name == "log" && e.Fields.Any(f => f.Key == "level" && (string?)f.Value == "error"))
                    problems.Add($"scenes/{name}.json: {e.Fields.First(f => f.Key == "message").Value}");
            });
            try
            {
                engine.Scenes.LoadSceneNow(name);
                // The first frames start every component: a handler that throws there is logged as an error.
                for (var frame = 0; frame < 3; frame++)
                    engine.RunFrame(1f / 60f);
            }
            catch (SceneLoadException e)
            {
                problems.Add(e.Message);
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
