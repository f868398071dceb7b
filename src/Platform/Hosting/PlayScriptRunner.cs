using System.Globalization;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Plays a <see cref="PlayScript"/> on an engine, one step per frame: the host calls <see cref="BeforeFrame"/>
/// before every frame it runs (the headless host in its loop, the desktop host from its BeforeFrame hook), so
/// the same script drives both. Times are seconds of real (unscaled) time, so a paused game still lets a
/// script wait. Everything the game reports through its log and every expectation goes to the output as one
/// JSON object a line; the last line is <c>end</c>, with the final scene and the whole settings store.
/// <para>Exit code: 0 when every expectation held, 1 when one failed (or the game itself broke), 2 when the
/// script cannot go on (an object to press that is not there, a scene to start that does not exist).</para>
/// </summary>
public sealed partial class PlayScriptRunner : IDisposable
{
    /// <summary>Finger 1 and finger 2 of the script, the same fingers the desktop's mouse makes.</summary>
    public const int Finger1 = 0;

    public const int Finger2 = 1;

    private readonly Engine engine;
    private readonly PlayScript script;
    private readonly TextWriter output;
    private readonly Action<string>? screenshot;
    private readonly Action<LogEvent> listener;
    private readonly Action<object> gestureListener;
    private readonly TextReader? stdin;
    private IEnumerator<bool>? steps;
    private bool wonInScene;
    private bool failedInScene;
    private int failures;
    private bool begun;

    /// <summary>Lines logged while the engine was made (a damaged save); written right after the start line.</summary>
    private IReadOnlyList<LogEvent> unheard = Array.Empty<LogEvent>();

    /// <param name="screenshot">Takes a screenshot into a file at the end of the next frame; null in a headless run.</param>
    /// <param name="stdin">Where <c>until stdin</c> waits for its lines (the process's standard input); read only when the script has one.</param>
    public PlayScriptRunner(Engine engine, PlayScript script, TextWriter output, Action<string>? screenshot = null, TextReader? stdin = null)
    {
        this.engine = engine;
        this.script = script;
        this.output = output;
        this.screenshot = screenshot;
        this.stdin = stdin;
        if (screenshot is null)
        {
            var shot = script.Commands.FirstOrDefault(c => c.Verb == ScriptVerb.Screenshot);
            if (shot is not null)
                throw new PlayScriptException(shot.Line, "'screenshot' works in windowed runs only (this run is headless)");
        }

        listener = OnLogEvent;
        gestureListener = OnGesture;
    }

    public bool Finished { get; private set; }

    /// <summary>Raised once when the run ends, before its closing line is written: what is told then still reaches the output.</summary>
    public event Action? Ending;

    /// <summary>Why the run was ended from outside or by the game (a broken first scene), or null.</summary>
    public string? AbortReason { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Presets the store, hooks the game's log and loads the first scene (the script's start, else <paramref name="defaultScene"/>).</summary>
    public void Begin(string defaultScene)
    {
        if (begun)
            throw new InvalidOperationException("The script has already begun.");
        begun = true;
        unheard = engine.Log.TakeUnheard();
        engine.Log.AddListener(listener);
        // The device's clock runs from a fixed moment with the script's own time, so a run repeats exactly.
        SetClock(PlayScript.DefaultClock);
        if (script.Commands.Any(c => c.Verb == ScriptVerb.Until && c.Word == "stdin"))
            ListenToStdin();
        steps = Steps(defaultScene).GetEnumerator();
    }

    /// <summary>Plays the script up to the point where the next frame has to run.</summary>
    public void BeforeFrame()
    {
        if (Finished || steps is null)
            return;
        if (tracingInput)
            TraceInput();
        FrameSeconds = null;
        try
        {
            if (!steps.MoveNext() && !Finished)
                Finish(failures > 0 ? 1 : 0);
            FeedOwnPad();
        }
        catch (PlayScriptException e)
        {
            Write("error", ("line", e.Line), ("message", e.Reason));
            Finish(2);
        }
    }

    /// <summary>Ends the run from outside: the game broke (an exception out of a frame) or the host was closed.</summary>
    public void Abort(string reason, int exitCode = 1)
    {
        if (Finished)
            return;
        AbortReason = reason;
        Write("error", ("message", reason));
        Finish(exitCode);
    }

    public void Dispose()
    {
        engine.Log.RemoveListener(listener);
        if (tracing)
            engine.Gestures.Recognized -= gestureListener;
        tracing = false;
    }

    private IEnumerable<bool> Steps(string defaultScene)
    {
        var commands = script.Commands;
        var start = defaultScene;
        var startLine = 0;
        var i = 0;

        // Store presets and the start scene come before the game begins.
        for (; i < commands.Count && commands[i].Verb is ScriptVerb.Store or ScriptVerb.Start or ScriptVerb.Clock or ScriptVerb.Opener or ScriptVerb.Seed; i++)
        {
            var c = commands[i];
            if (c.Verb == ScriptVerb.Seed)
            {
                engine.Random.Reseed(c.Count);
            }
            else if (c.Verb == ScriptVerb.Store)
            {
                PresetStore(c);
            }
            else if (c.Verb == ScriptVerb.Clock)
            {
                SetClock(c.Moment);
            }
            else if (c.Verb == ScriptVerb.Opener)
            {
                engine.Device.OpenerFails = c.Word == "fails";
            }
            else
            {
                start = c.Word;
                startLine = c.Line;
            }
        }

        if (!engine.Scenes.Exists(start))
        {
            if (startLine > 0)
                throw new PlayScriptException(startLine, $"there is no scene named '{start}'");
            Abort($"the first scene '{start}' does not exist");
            yield break;
        }

        Write("start", ("scene", start), ("seed", engine.Random.Seed), ("language", engine.Options.Language),
            ("clock", engine.Device.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)));
        foreach (var e in unheard)
            WriteLine(e.Frame, e.Time, e.Name, e.Fields);
        string? broken = null;
        try
        {
            engine.Scenes.LoadSceneNow(start);
        }
        catch (SceneLoadException e)
        {
            broken = $"the first scene '{start}' could not be loaded: {e.Message}";
        }

        if (broken is not null)
        {
            Abort(broken);
            yield break;
        }

        for (; i < commands.Count; i++)
        {
            var c = commands[i];
            foreach (var frame in Run(c))
                yield return frame;
        }
    }

    private void OnLogEvent(LogEvent e)
    {
        switch (e.Name)
        {
            case "scene":
                wonInScene = false;
                failedInScene = false;
                break;
            case "win":
                wonInScene = true;
                break;
            case "fail":
                failedInScene = true;
                break;
        }

        WriteLine(e.Frame, e.Time, e.Name, e.Fields);
    }

    private void Finish(int exitCode)
    {
        Finished = true;
        Ending?.Invoke();
        ExitCode = exitCode;
        var store = new List<(string, object?)>();
        foreach (var (k, v) in engine.Store.Snapshot())
            store.Add((k, v));
        WriteLine(engine.Time.FrameCount, engine.Time.Now, "end", new (string, object?)[]
        {
            ("scene", engine.Scenes.ActiveName),
            ("exit", exitCode),
            ("store", new StoreFields(store)),
        });
        output.Flush();
        engine.Log.RemoveListener(listener);
    }
}
