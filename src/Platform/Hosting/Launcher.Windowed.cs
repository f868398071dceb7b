using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// A game in a window. Opening the window and its device holds the main thread for most of the start;
/// meanwhile a worker makes the engine, starts the run's log, reads the opening scenes and sounds ahead
/// and readies the play script, and the window waits for all of it before the game is needed. Only a
/// <c>--lang</c> or <c>--start</c>, which is judged before any window opens, has the engine made first.
/// </summary>
public static partial class Launcher
{
    private static int RunWindowed(LaunchOptions options, PlayScript? script, GameLaunch game, TextWriter stdout, TextWriter stderr, string? storeDirectory)
    {
        var engineOptions = DesktopHost.ForDesktop(EngineOptionsOf(options, headless: false, storeDirectory));
        Engine? judged = null;
        if (options.Language is not null || options.StartScene is not null)
        {
            judged = game.CreateEngine(engineOptions);
            if (!ChoicesAreTheGames(options, game, judged, stderr))
                return UsageError;
        }

        var made = new TaskCompletionSource<Engine>(TaskCreationOptions.RunContinuationsAsynchronously);
        var host = new DesktopHost(made.Task, engineOptions);
        using var run = new WindowedRun(host, options, script, game, stdout, stderr);
        // A thread of its own: the worker pool starts up there, not on the window's thread.
        var setUp = new Thread(() =>
        {
            try
            {
                made.SetResult(run.SetUp(judged ?? game.CreateEngine(engineOptions)));
            }
            catch (Exception e)
            {
                made.SetException(e);
            }
        }) { IsBackground = true, Name = "game set-up" };
        setUp.Start();

        int code;
        try
        {
            code = host.Run();
        }
        catch (PlayScriptException e)
        {
            return ScriptError(options.ScriptFile!, e, stdout, run.Stderr);
        }
        finally
        {
            // A window that could not open leaves the set-up to finish before its results are read.
            setUp.Join();
        }

        return run.End(code);
    }

    /// <summary>What a windowed run holds: made by the worker that sets it up, read by the main thread once the window has waited for it.</summary>
    private sealed class WindowedRun(DesktopHost host, LaunchOptions options, PlayScript? script, GameLaunch game, TextWriter stdout, TextWriter stderr) : IDisposable
    {
        private Engine? engine;
        private WindowLog? windowLog;
        private PlayRecorder? recorder;
        private PlayScriptRunner? runner;
        private string? broken;

        private TextWriter stderr = stderr;

        /// <summary>Where messages go: standard error, or the log's copy of it once the log has taken the console.</summary>
        public TextWriter Stderr => stderr;

        /// <summary>Everything the first frame needs of the game, on the engine just made; the engine when done.</summary>
        public Engine SetUp(Engine made)
        {
            engine = made;
            // A window run keeps its log beside the saved game; what goes to standard error goes there too.
            var console = stderr is ProcessConsole { IsError: true } || ReferenceEquals(stderr, Console.Error);
            var storeDirectory = made.Options.StoreDirectory;
            windowLog = storeDirectory is null ? null : WindowLog.Open(storeDirectory, made, console ? Console.Error : stderr, takeConsole: console);
            if (windowLog is not null && console)
                stderr = Console.Error;
            var first = options.StartScene ?? game.FirstScene;
            // The opening scenes' files and sounds are read on workers while the window and its device are made,
            // and the pictures of the first scene shown decoded: the game's first scene leads on to its opening
            // scenes at once, before anything of it is drawn. A script's own start line is where it begins.
            var begins = script?.StartScene ?? first;
            if (begins == game.FirstScene)
            {
                _ = made.Scenes.ReadAhead([begins]);
                host.OpeningPictures = made.Scenes.ReadAhead(game.OpeningScenes);
                _ = made.Audio.ReadAhead(game.OpeningSounds);
            }
            else
            {
                host.OpeningPictures = made.Scenes.ReadAhead([begins]);
            }
            // What the player does is written down frame by frame, after the frame's own start (scene, script).
            recorder = options.RecordFile is null ? null : PlayRecorder.Open(options.RecordFile, made, stderr);
            if (script is null)
                LoadFirstSceneInTheLoop(made, first);
            else
                ReadyTheScript(made, script, first);
            return made;
        }

        private void LoadFirstSceneInTheLoop(Engine made, string first)
        {
            // The first scene loads inside the window's loop, once the device exists.
            var loaded = false;
            host.BeforeFrame += () =>
            {
                if (loaded)
                    return;
                loaded = true;
                try
                {
                    made.Scenes.LoadSceneNow(first);
                }
                catch (SceneLoadException e)
                {
                    broken = $"the first scene '{first}' could not be loaded: {e.Message}";
                    host.Exit(Failed);
                }
            };
            if (recorder is { } r)
                host.BeforeFrame += () => r.Frame(host.FrameInput, host.FrameSeconds);
        }

        private void ReadyTheScript(Engine made, PlayScript play, string first)
        {
            var r = new PlayScriptRunner(made, play, stdout, host.RequestScreenshot, Console.In);
            runner = r;
            // The script's pad is one of SDL's virtual pads: the game reads it as it reads a real one. It goes
            // with SDL when the window closes.
            r.PadDevice = new SdlVirtualPad();
            r.PadMapper = host.PadFor(made);
            r.Ending += host.EndTrace;
            r.Begin(first);
            host.BeforeFrame += () =>
            {
                try
                {
                    r.BeforeFrame();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    r.Abort($"the game stopped: {e.GetType().Name}: {e.Message}");
                }

                if (r.Finished)
                    host.Exit(r.ExitCode);
                else
                    recorder?.Frame(host.FrameInput, host.FrameSeconds);
            };
        }

        /// <summary>The run's exit code once the window has closed with <paramref name="code"/>.</summary>
        public int End(int code)
        {
            var quit = engine?.QuitRequest;
            if (runner is null)
            {
                if (broken is not null)
                {
                    stderr.WriteLine($"LoftPuzzle: {broken}");
                    return Failed;
                }

                if (quit is { } q)
                {
                    stderr.WriteLine($"LoftPuzzle: {q.Message}");
                    return q.ExitCode;
                }

                return code;
            }

            if (code == DesktopHost.NoDisplayExitCode && !runner.Finished)
                return code;
            if (quit is { } stop)
                runner.Abort(stop.Message, stop.ExitCode);
            if (runner.AbortReason is { } reason)
                stderr.WriteLine($"LoftPuzzle: {reason}");
            runner.Abort(code == 0 ? "the window was closed before the script ended" : "the game stopped (see the error above)");
            return runner.ExitCode;
        }

        public void Dispose()
        {
            runner?.Dispose();
            recorder?.Dispose();
            windowLog?.Dispose();
        }
    }
}
