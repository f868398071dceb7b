using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Tests;

/// <summary>
/// The game's assets as a player's broken installation may have them: links to the real files, except the
/// few files a test damages, which are real files in a temporary folder.
/// </summary>
internal sealed class DamagedAssets : IDisposable
{
    public DamagedAssets()
    {
        Root = Directory.CreateTempSubdirectory("loftpuzzle-damaged-").FullName;
        foreach (var folder in Directory.EnumerateDirectories(TestGame.AssetRoot))
        {
            var mine = Path.Combine(Root, Path.GetFileName(folder));
            Directory.CreateDirectory(mine);
            foreach (var file in Directory.EnumerateFiles(folder))
                File.CreateSymbolicLink(Path.Combine(mine, Path.GetFileName(file)), file);
        }
    }

    public string Root { get; }

    /// <summary>Replaces the asset <paramref name="relative"/> ("scenes/MainMenu.json") with <paramref name="text"/>.</summary>
    public DamagedAssets Damage(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        File.Delete(path);
        File.WriteAllText(path, text);
        Platform.Scenes.SceneFileLibrary.ClearCache();
        return this;
    }

    /// <summary>The real file's text, to damage a copy of it.</summary>
    public static string Original(string relative) => File.ReadAllText(Path.Combine(TestGame.AssetRoot, relative));

    /// <summary>The game as the command line starts it, on these assets.</summary>
    public GameLaunch Launch => new()
    {
        FirstScene = Program.FirstScene,
        CreateEngine = o => Program.CreateEngine(new EngineOptions
        {
            AssetRoot = Root, StoreDirectory = o.StoreDirectory, Seed = o.Seed, Language = o.Language,
            ScreenWidth = o.ScreenWidth, ScreenHeight = o.ScreenHeight, Platform = o.Platform, Audio = o.Audio, Headless = o.Headless,
        }),
        Languages = Program.Launch.Languages,
    };

    /// <summary>Runs the game headless on these assets with <paramref name="script"/>; exit code, output and errors.</summary>
    public (int Exit, ScriptRun Run, string Stderr) Play(string script, params string[] args)
    {
        var file = Path.Combine(Root, "play.txt");
        File.WriteAllText(file, script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Launcher.Run(new[] { "--headless", "--script", file, "--seed", "1", "--lang", "en" }.Concat(args).ToArray(), Launch, stdout, stderr);
        return (exit, ScriptRun.Parse(exit, stdout.ToString()), stderr.ToString());
    }

    public void Dispose()
    {
        Platform.Scenes.SceneFileLibrary.ClearCache();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
