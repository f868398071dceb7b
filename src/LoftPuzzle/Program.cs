using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle;

internal static class Program
{
    /// <summary>The scene the game opens with: the splash, which goes on to the main menu.</summary>
    internal const string FirstScene = "Splash";

    /// <summary>The object of a level scene that carries the level script and receives the level's messages.</summary>
    internal const string LevelRoot = "gameContainer";

    /// <summary>Lets scene files name the game's components and checks that a scene has one level root.</summary>
    internal static void ConfigureScenes()
    {
        SceneFiles.RegisterAssembly(typeof(Program).Assembly);
        SceneFiles.LevelRootName = LevelRoot;
    }

    /// <summary>An engine set up as the game runs it: the game's components known, its scene and template files loadable, its single instances bound to it.</summary>
    internal static Engine CreateEngine(EngineOptions options)
    {
        ConfigureScenes();
        var engine = new Engine(options);
        SceneFiles.Install(engine);
        Game.GameSetup.Install(engine);
        return engine;
    }

    /// <summary>How the launcher starts this game: the main menu after the splash, its music read while the window opens.</summary>
    internal static GameLaunch Launch { get; } = new()
    {
        FirstScene = FirstScene,
        OpeningScenes = ["MainMenu"],
        OpeningSounds = [Audio.GameManager.ClipPath(Game.SoundSwitches.Music)],
        CreateEngine = CreateEngine,
        Languages = Texts.Localization.Shipped,
    };

    private static int Main(string[] args)
    {
        WindowsConsole.AttachForScripts(args);
        return Launcher.Run(args, Launch);
    }
}
