using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>What the game tells the launcher: its first scene and how to make an engine that knows its scenes.</summary>
public sealed class GameLaunch
{
    /// <summary>The scene a run begins with unless the command line or the script names another.</summary>
    public required string FirstScene { get; init; }

    /// <summary>
    /// The scenes a windowed run opens with after the first (the splash's next, at once), read while the window
    /// opens, and the pictures they show decoded meanwhile (the first scene's are not: nothing of it is drawn).
    /// </summary>
    public IReadOnlyList<string> OpeningScenes { get; init; } = Array.Empty<string>();

    /// <summary>The sound clips those scenes start with (resource paths, as the game loads them), read while the window opens.</summary>
    public IReadOnlyList<string> OpeningSounds { get; init; } = Array.Empty<string>();

    /// <summary>Makes the engine with the game's components and scene files known (see <see cref="SceneFiles"/>).</summary>
    public required Func<EngineOptions, Engine> CreateEngine { get; init; }

    /// <summary>The codes of the languages the game has texts for, which <c>--lang</c> accepts; null accepts any two-letter code.</summary>
    public Func<Engine, IReadOnlyCollection<string>>? Languages { get; init; }
}

/// <summary>
/// The program's start: reads the command line, then runs the game in a window, or headless under a play
/// script. Exit codes: 0 success (every expectation held), 1 an expectation failed or the game broke,
/// 2 a usage or script error (nothing was run), 3 no display to open a window on, 4 the window's host failed,
/// 5 another running game holds the store folder (nothing was run).
/// </summary>
public static partial class Launcher
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int UsageError = 2;
    public const int NoDisplay = 3;
    public const int StoreInUse = 5;

    /// <summary>The program's start, writing to the process's standard output and error (made ready on a worker meanwhile).</summary>
    public static int Run(IReadOnlyList<string> args, GameLaunch game)
    {
        ProcessConsole.Prepare();
        return Run(args, game, ProcessConsole.Out, ProcessConsole.Error);
    }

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

        if (!options.Headless)
        {
            var problem = DesktopHost.DisplayProblem();
            if (problem is not null)
            {
                stderr.WriteLine(problem);
                return NoDisplay;
            }
        }

        // One store folder, one running game: the lock is held until the run ends.
        var storeDirectory = StoreDirectoryOf(options, script is not null);
        StoreLock? storeLock = null;
        if (storeDirectory is not null)
        {
            storeLock = StoreLock.TryTake(storeDirectory, out var lockProblem, out var taken);
            if (storeLock is null && taken)
            {
                stderr.WriteLine($"LoftPuzzle: {lockProblem}");
                return StoreInUse;
            }

            if (storeLock is null)
                stderr.WriteLine($"LoftPuzzle: {lockProblem}");
        }

        using (storeLock)
        {
            return options.Headless
                ? RunHeadless(options, script!, game, stdout, stderr, storeDirectory)
                : RunWindowed(options, script, game, stdout, stderr, storeDirectory);
        }
    }

    /// <summary>
    /// Where the run saves: the folder given, else the player's own store for a game played in a window;
    /// a play-script run (headless or windowed) without --store-dir keeps its store in memory, so a script
    /// never touches the player's save.
    /// </summary>
    internal static string? StoreDirectoryOf(LaunchOptions options, bool scripted) =>
        options.StoreDirectory ?? (scripted || options.Headless ? null : SettingsStore.DefaultDirectory());

    private static int ScriptError(string file, PlayScriptException e, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine($"LoftPuzzle: {file}: {e.Message}");
        stdout.WriteLine(ScriptErrorLine(e));
        return UsageError;
    }

    /// <summary>The output's line for a script that cannot be read: frame and time 0, the line it fails at and why.</summary>
    internal static string ScriptErrorLine(PlayScriptException e) =>
        PlayScriptRunner.Line(0, 0, "error", new (string, object?)[] { ("line", e.Line), ("message", e.Reason) });

    private static EngineOptions EngineOptionsOf(LaunchOptions options, bool headless, string? storeDirectory)
    {
        var defaults = new EngineOptions();
        return new EngineOptions
        {
            AssetRoot = defaults.AssetRoot,
            Seed = options.Seed ?? defaults.Seed,
            Language = options.Language,
            StoreDirectory = storeDirectory,
            Headless = headless,
        };
    }

    private static int RunHeadless(LaunchOptions options, PlayScript script, GameLaunch game, TextWriter stdout, TextWriter stderr, string? storeDirectory)
    {
        var engine = game.CreateEngine(HeadlessHost.ForHeadless(EngineOptionsOf(options, headless: true, storeDirectory)));
        if (!ChoicesAreTheGames(options, game, engine, stderr))
            return UsageError;
        var host = new HeadlessHost(engine);
        PlayScriptRunner runner;
        try
        {
            runner = new PlayScriptRunner(engine, script, stdout, stdin: Console.In);
        }
        catch (PlayScriptException e)
        {
            return ScriptError(options.ScriptFile!, e, stdout, stderr);
        }

        using (runner)
        {
            runner.Begin(options.StartScene ?? game.FirstScene);
            // A recording's frames run as long as they ran in the window.
            host.FrameLength = () => runner.FrameSeconds;
            host.BeforeFrame += () =>
            {
                runner.BeforeFrame();
                if (runner.Finished)
                    host.Exit(runner.ExitCode);
            };
            int code;
            try
            {
                code = host.Run();
            }
            catch (Exception e)
            {
                runner.Abort($"the game stopped: {e.GetType().Name}: {e.Message}");
                stderr.WriteLine($"LoftPuzzle: the game stopped: {e}");
                return runner.ExitCode;
            }

            if (engine.QuitRequest is { } quit)
            {
                runner.Abort(quit.Message, quit.ExitCode);
                code = runner.ExitCode;
            }

            if (runner.AbortReason is { } reason)
                stderr.WriteLine($"LoftPuzzle: {reason}");
            return code;
        }
    }
}
