using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>What the game tells the launcher: its first scene and how to make an engine that knows its scenes.</summary>
public sealed class GameLaunch
{
    /// <summary>The scene a run begins with unless the command line or the script names another.</summary>
    public required string FirstScene { get; init; }

    /// <summary>Makes the engine with the game's components and scene files known (see <see cref="SceneFiles"/>).</summary>
    public required Func<EngineOptions, Engine> CreateEngine { get; init; }
}

/// <summary>
/// The program's start: reads the command line, then runs the game in a window, or headless under a play
/// script. Exit codes: 0 success (every expectation held), 1 an expectation failed or the game broke,
/// 2 a usage or script error (nothing was run), 3 no display to open a window on, 4 the window's host failed.
/// </summary>
public static class Launcher
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int UsageError = 2;
    public const int NoDisplay = 3;

    public static int Run(IReadOnlyList<string> args, GameLaunch game, TextWriter stdout, TextWriter stderr)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"LoftPuzzle: {error}");
            stderr.WriteLine(LaunchOptions.Usage);
            return UsageError;
        }

        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return Ok;
        }

        PlayScript? script = null;
        if (options.ScriptFile is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.ScriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"LoftPuzzle: cannot read the script '{options.ScriptFile}': {e.Message}");
                return UsageError;
            }

            try
            {
                script = PlayScript.Parse(text);
            }
            catch (PlayScriptException e)
            {
                return ScriptError(options.ScriptFile, e, stdout, stderr);
            }
        }

        if (options.Headless)
            return RunHeadless(options, script!, game, stdout, stderr);

        var problem = DesktopHost.DisplayProblem();
        if (problem is not null)
        {
            stderr.WriteLine(problem);
            return NoDisplay;
        }

        return RunWindowed(options, script, game, stdout, stderr);
    }

    private static int ScriptError(string file, PlayScriptException e, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine($"LoftPuzzle: {file}: {e.Message}");
        stdout.WriteLine(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["frame"] = 0,
            ["time"] = 0,
            ["event"] = "error",
            ["line"] = e.Line,
            ["message"] = e.Reason,
        }, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return UsageError;
    }

    private static EngineOptions EngineOptionsOf(LaunchOptions options, bool headless)
    {
        var defaults = new EngineOptions();
        return new EngineOptions
        {
            AssetRoot = defaults.AssetRoot,
            Seed = options.Seed ?? defaults.Seed,
            Language = options.Language,
            // A headless run keeps the store in memory unless told where: scripts never touch the player's save.
            StoreDirectory = options.StoreDirectory ?? (headless ? null : SettingsStore.DefaultDirectory()),
            Headless = headless,
        };
    }

    private static int RunHeadless(LaunchOptions options, PlayScript script, GameLaunch game, TextWriter stdout, TextWriter stderr)
    {
        var engine = game.CreateEngine(HeadlessHost.ForHeadless(EngineOptionsOf(options, headless: true)));
        var host = new HeadlessHost(engine);
        PlayScriptRunner runner;
        try
        {
            runner = new PlayScriptRunner(engine, script, stdout);
        }
        catch (PlayScriptException e)
        {
            return ScriptError(options.ScriptFile!, e, stdout, stderr);
        }

        using (runner)
        {
            runner.Begin(options.StartScene ?? game.FirstScene);
            host.BeforeFrame += () =>
            {
                runner.BeforeFrame();
                if (runner.Finished)
                    host.Exit(runner.ExitCode);
            };
            try
            {
                return host.Run();
            }
            catch (Exception e)
            {
                runner.Abort($"the game stopped: {e.GetType().Name}: {e.Message}");
                stderr.WriteLine($"LoftPuzzle: the game stopped: {e}");
                return runner.ExitCode;
            }
        }
    }

    private static int RunWindowed(LaunchOptions options, PlayScript? script, GameLaunch game, TextWriter stdout, TextWriter stderr)
    {
        var engine = game.CreateEngine(DesktopHost.ForDesktop(EngineOptionsOf(options, headless: false)));
        var host = new DesktopHost(engine);
        var first = options.StartScene ?? game.FirstScene;
        if (script is null)
        {
            // The first scene loads inside the window's loop, once the device exists.
            var loaded = false;
            host.BeforeFrame += () =>
            {
                if (loaded)
                    return;
                loaded = true;
                engine.Scenes.LoadSceneNow(first);
            };
            return host.Run();
        }

        PlayScriptRunner runner;
        try
        {
            runner = new PlayScriptRunner(engine, script, stdout, host.RequestScreenshot);
        }
        catch (PlayScriptException e)
        {
            return ScriptError(options.ScriptFile!, e, stdout, stderr);
        }

        using (runner)
        {
            runner.Begin(first);
            host.BeforeFrame += () =>
            {
                try
                {
                    runner.BeforeFrame();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    runner.Abort($"the game stopped: {e.GetType().Name}: {e.Message}");
                }

                if (runner.Finished)
                    host.Exit(runner.ExitCode);
            };
            var code = host.Run();
            if (code == DesktopHost.NoDisplayExitCode && !runner.Finished)
                return code;
            runner.Abort(code == 0 ? "the window was closed before the script ended" : "the game stopped (see the error above)");
            return runner.ExitCode;
        }
    }
}
