/*
 * Gives each test its own folder under the system's temporary path, with scenes and templates
 * subfolders, and an engine that reads from it. Tests chain Scene and Template to write files,
 * call Load or LoadError, then look at objects through Find and at what was logged through Events
 * and LogLines.
 */
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.SceneFiles;

/// <summary>A throw-away asset folder with scene and template files, and an engine that loads from it.</summary>
internal sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "loftpuzzle-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        // Makes this assembly's components, such as Probe and Marker, known by their type names;
        // without it their scenes couldn't load.
        Platform.Scenes.SceneFiles.RegisterAssembly(typeof(SceneFolder).Assembly);
        Platform.Scenes.SceneFiles.LevelRootName = "gameContainer";
        Engine = new Engine(new EngineOptions { AssetRoot = Root, Seed = 1 });
        Library = Platform.Scenes.SceneFiles.Install(Engine);
        // Attached last, so what is logged while the engine is set up isn't collected.
        Engine.Log.AddListener(e => Events.Add(e));
    }

    public string Root { get; }

    public Engine Engine { get; }

    public SceneFileLibrary Library { get; }

    public List<LogEvent> Events { get; } = new();

    /// <summary>
    /// The message is the second field. The filter runs anew at each enumeration, so later events
    /// are included.
    /// </summary>
    public IEnumerable<string> LogLines => Events.Where(e => e.Name == "log").Select(e => (string)e.Fields[1].Value!);

    public SceneFolder Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);
        return this;
    }

    public SceneFolder Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    public Scene Load(string name)
    {
        Engine.Scenes.LoadSceneNow(name);
        return Engine.Scenes.Active;
    }

    /// <summary>The message of the load's failure.</summary>
    public string LoadError(string name) => Assert.Throws<SceneLoadException>(() => Load(name)).Message;

    public SceneObject Find(string path) => Engine.Scenes.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
