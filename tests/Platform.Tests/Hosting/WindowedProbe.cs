using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>The windowed test scene's button handler: the press shows as a green swatch and a new label.</summary>
public sealed class PressEffect : Component
{
    public Text? Label { get; set; }

    public Image? Swatch { get; set; }

    public void pressed(SceneObject button)
    {
        Label!.Value = "Pressed: " + button.Name;
        Swatch!.Color = new Color(0.1f, 0.75f, 0.2f);
    }
}

/// <summary>
/// <c>windowed-probe ASSETS ARGS...</c>: this test assembly run as a program, the launcher on the test scene
/// "windowed" of the asset folder ASSETS (a window, so it runs under xvfb-run in a child process), on the
/// process's own console as the game starts. <c>windowed-probe-broken</c> is the same with an engine that
/// cannot be made.
/// </summary>
public static class WindowedProbe
{
    public static int Run(string[] args)
    {
        var assets = args[1];
        var launch = new GameLaunch
        {
            FirstScene = "windowed",
            CreateEngine = options =>
            {
                if (args[0] == "windowed-probe-broken")
                    throw new GameFileException("the probe's engine cannot be made");
                Platform.Scenes.SceneFiles.RegisterAssembly(typeof(WindowedProbe).Assembly);
                var engine = new Engine(new EngineOptions
                {
                    AssetRoot = assets, Seed = options.Seed, Language = options.Language, Audio = options.Audio,
                    StoreDirectory = options.StoreDirectory, Headless = options.Headless,
                    ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight,
                });
                Platform.Scenes.SceneFiles.Install(engine);
                return engine;
            },
        };
        return Launcher.Run(args.Skip(2).ToArray(), launch);
    }
}
