using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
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
public sealed class PlayScriptRunner : IDisposable
{
    /// <summary>Finger 1 and finger 2 of the script, the same fingers the desktop's mouse makes.</summary>
    public const int Finger1 = 0;

    public const int Finger2 = 1;

    private const float SwipeDistance = 240f;
    private const float SwipeSeconds = 0.1f;
    private const float ShakeSeconds = 0.1f;

    // Plain UTF-8 (Cyrillic texts, apostrophes) on one line: the output is read by tools and people, never put in a page.
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Engine engine;
    private readonly PlayScript script;
    private readonly TextWriter output;
    private readonly Action<string>? screenshot;
    private readonly Action<LogEvent> listener;
    private readonly Action<object> gestureListener;
    private readonly TextReader? stdin;
    private int linesRead;
    private int linesUsed;
    private volatile bool stdinClosed;
    private bool tracing;
    private bool tracingInput;
    private string lastInput = "";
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
        try
        {
            if (!steps.MoveNext() && !Finished)
                Finish(failures > 0 ? 1 : 0);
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

    /// <summary>
    /// Counts the lines that arrive on standard input, on a thread of its own (a read blocks): whoever drives
    /// the game from outside, a tester at the terminal or a test moving the real mouse, says "go on" with one.
    /// </summary>
    private void ListenToStdin()
    {
        var reader = stdin ?? TextReader.Null;
        var thread = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is not null)
                    Interlocked.Increment(ref linesRead);
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }

            stdinClosed = true;
        })
        {
            IsBackground = true,
            Name = "play script stdin",
        };
        thread.Start();
    }

    private IEnumerable<bool> Steps(string defaultScene)
    {
        var commands = script.Commands;
        var start = defaultScene;
        var startLine = 0;
        var i = 0;

        // Store presets and the start scene come before the game begins.
        for (; i < commands.Count && commands[i].Verb is ScriptVerb.Store or ScriptVerb.Start or ScriptVerb.Clock; i++)
        {
            var c = commands[i];
            if (c.Verb == ScriptVerb.Store)
            {
                PresetStore(c);
            }
            else if (c.Verb == ScriptVerb.Clock)
            {
                SetClock(c.Moment);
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

    private IEnumerable<bool> Run(ScriptCommand c)
    {
        var input = engine.Input;
        switch (c.Verb)
        {
            case ScriptVerb.Store:
                // Reading the script refuses a preset after the game started; this is only a guard.
                throw new PlayScriptException(c.Line, "'store' must come before 'start' and the first command that plays");

            case ScriptVerb.Clock:
                SetClock(c.Moment);
                break;

            case ScriptVerb.Wait:
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                break;

            case ScriptVerb.Until:
            {
                var from = Now;
                // Standard input is written in real time: its wait is measured on the wall clock, also in a
                // headless run whose clock runs ahead.
                var wall = System.Diagnostics.Stopwatch.StartNew();
                if (c.Word == "stdin")
                    Write("waiting", ("line", c.Line), ("what", c.Text));
                while (!UntilHolds(c))
                {
                    if (c.Word == "stdin" && stdinClosed && Volatile.Read(ref linesRead) <= linesUsed)
                    {
                        Expectation(c, false, "standard input was closed");
                        yield break;
                    }

                    var waited = c.Word == "stdin" ? (float)wall.Elapsed.TotalSeconds : Now - from;
                    if (waited >= c.Seconds - 1e-4f)
                    {
                        Expectation(c, false, UntilState(c));
                        yield break;
                    }

                    yield return true;
                }

                if (c.Word == "stdin")
                {
                    // What was sent to the window before the line (a real mouse's clicks) is pumped in the
                    // coming frame and played in it: the script goes on after that frame.
                    yield return true;
                    yield return true;
                }

                Write("until", ("line", c.Line), ("what", c.Text), ("ok", true));
                break;
            }

            case ScriptVerb.Tap:
                input.FingerDown(Finger1, Locate(c.Target, c));
                yield return true;
                input.FingerUp(Finger1);
                yield return true;
                break;

            case ScriptVerb.Drag:
            case ScriptVerb.Slide:
            {
                var from = Locate(c.Target, c);
                var to = Locate(c.To, c);
                foreach (var f in Stroke(Finger1, from, to, c.Seconds))
                    yield return f;
                break;
            }

            case ScriptVerb.Swipe:
            {
                var from = Locate(c.Target, c);
                var dir = c.Word switch
                {
                    "left" => new Vector2(-1, 0),
                    "right" => new Vector2(1, 0),
                    "up" => new Vector2(0, 1),
                    _ => new Vector2(0, -1),
                };
                foreach (var f in Stroke(Finger1, from, from + dir * SwipeDistance, SwipeSeconds))
                    yield return f;
                break;
            }

            case ScriptVerb.Hold:
                input.FingerDown(Finger1, Locate(c.Target, c));
                yield return true;
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                input.FingerUp(Finger1);
                yield return true;
                break;

            case ScriptVerb.Press:
            case ScriptVerb.Press2:
                input.FingerDown(c.Verb == ScriptVerb.Press ? Finger1 : Finger2, Locate(c.Target, c));
                yield return true;
                break;

            case ScriptVerb.Move:
            case ScriptVerb.Move2:
            {
                var finger = c.Verb == ScriptVerb.Move ? Finger1 : Finger2;
                if (!input.IsFingerDown(finger))
                    throw new PlayScriptException(c.Line, $"'{c.Text}': finger {finger + 1} is not pressed");
                var to = Locate(c.Target, c);
                foreach (var f in Glide(finger, FingerPosition(finger, to), to, c.Seconds))
                    yield return f;
                break;
            }

            case ScriptVerb.Release:
            case ScriptVerb.Release2:
            {
                var finger = c.Verb == ScriptVerb.Release ? Finger1 : Finger2;
                if (!input.IsFingerDown(finger))
                    throw new PlayScriptException(c.Line, $"'{c.Text}': finger {finger + 1} is not pressed");
                input.FingerUp(finger);
                yield return true;
                break;
            }

            case ScriptVerb.Pinch:
                foreach (var f in Pinch(c.Word == "out", c.Count))
                    yield return f;
                break;

            case ScriptVerb.Tilt:
            {
                var a = input.Acceleration;
                input.SetAcceleration(new Vector3(c.Value, a.Y, a.Z));
                if (c.Seconds < 0)
                    break;
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                a = input.Acceleration;
                input.SetAcceleration(new Vector3(0, a.Y, a.Z));
                break;
            }

            case ScriptVerb.Shake:
                foreach (var f in Shake())
                    yield return f;
                break;

            case ScriptVerb.Key:
            {
                var key = Enum.Parse<Key>(c.Word);
                input.SetKey(key, true);
                yield return true;
                input.SetKey(key, false);
                yield return true;
                break;
            }

            case ScriptVerb.Expect:
                Expect(c);
                break;

            case ScriptVerb.Dump:
                WriteDump(c.Line);
                break;

            case ScriptVerb.Locate:
                foreach (var name in c.Names)
                {
                    var at = Locate(new ScriptTarget(name, default), c);
                    Write("locate", ("line", c.Line), ("name", name), ("x", at.X), ("y", at.Y),
                        ("screenWidth", input.ScreenWidth), ("screenHeight", input.ScreenHeight));
                }

                break;

            case ScriptVerb.Trace when c.Word == "input":
                tracingInput = true;
                break;

            case ScriptVerb.Trace:
                if (!tracing)
                    engine.Gestures.Recognized += gestureListener;
                tracing = true;
                break;

            case ScriptVerb.Screenshot:
                // The host writes the picture at the end of the coming frame and logs it.
                screenshot!(Path.GetFullPath(c.Word));
                yield return true;
                break;

            case ScriptVerb.Start:
                throw new PlayScriptException(c.Line, "'start' must come before the first command that plays");
        }
    }

    private float Now => engine.Time.UnscaledNow;

    /// <summary>Sets the device's local clock to <paramref name="moment"/>; from here it runs with the script's real time.</summary>
    private void SetClock(DateTime moment)
    {
        var from = Now;
        engine.Device.Clock = () => moment + TimeSpan.FromSeconds(Now - from);
    }

    private IEnumerable<bool> Wait(float seconds)
    {
        var from = Now;
        while (Now - from < seconds - 1e-4f)
            yield return true;
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over the given seconds, rest one frame there, release.</summary>
    private IEnumerable<bool> Stroke(int finger, Vector2 from, Vector2 to, float seconds)
    {
        engine.Input.FingerDown(finger, from);
        yield return true;
        foreach (var f in Glide(finger, from, to, seconds))
            yield return f;
        engine.Input.FingerUp(finger);
        yield return true;
    }

    private IEnumerable<bool> Glide(int finger, Vector2 from, Vector2 to, float seconds)
    {
        var start = Now;
        while (true)
        {
            // The position the finger has at the end of the coming frame (about one frame from now).
            var frame = engine.Time.UnscaledDeltaTime > 0 ? engine.Time.UnscaledDeltaTime : 1f / 60f;
            var t = seconds <= 0 ? 1f : Math.Clamp((Now - start + frame) / seconds, 0f, 1f);
            engine.Input.FingerDown(finger, Vector2.Lerp(from, to, t));
            yield return true;
            if (t >= 1f)
                break;
        }
    }

    private Vector2 FingerPosition(int finger, Vector2 fallback)
    {
        foreach (var t in engine.Input.Touches)
        {
            if (t.FingerId == finger)
                return t.Position;
        }

        return fallback;
    }

    /// <summary>
    /// N pinch updates, one a frame, as two fingers spreading or closing make them (the same steps the
    /// mouse wheel makes), then the time the recognizer takes to see the pinch end.
    /// </summary>
    private IEnumerable<bool> Pinch(bool spread, int updates)
    {
        engine.Input.Pinch(spread ? updates : -updates);
        for (var n = 0; n < updates; n++)
            yield return true;
        foreach (var f in Wait(GestureSettings.PinchStepLinger + 2f / 60f))
            yield return f;
    }

    /// <summary>One shake of the device, then the few frames a fixed step needs to read it.</summary>
    private IEnumerable<bool> Shake()
    {
        engine.Input.Shake();
        foreach (var f in Wait(ShakeSeconds))
            yield return f;
    }

    /// <summary>
    /// The screen point of a target: an interface element's centre, a world object's collider centre
    /// projected by the main camera (its position when it has no collider), or the pixel itself.
    /// </summary>
    private Vector2 Locate(ScriptTarget target, ScriptCommand c)
    {
        if (target.IsPixel)
            return target.Pixel;
        var obj = engine.Scenes.Find(target.Name!);
        if (obj is null)
        {
            var hidden = engine.Scenes.FindIncludingInactive(target.Name!);
            throw new PlayScriptException(c.Line, hidden is null
                ? $"there is no object '{target.Name}' in scene '{engine.Scenes.ActiveName}'"
                : $"object '{hidden.Path}' is inactive");
        }

        return ScreenPointOf(obj) ?? throw new PlayScriptException(c.Line, $"there is no main camera to find '{obj.Path}' on the screen");
    }

    /// <summary>Where a player would touch an object on the screen; null when a world object has no camera to be seen by.</summary>
    public static Vector2? ScreenPointOf(SceneObject obj)
    {
        var element = obj.GetComponent<UiElement>();
        if (element is not null)
            return element.ScreenBounds.Center;
        var camera = obj.Engine.MainCamera;
        if (camera is null)
            return null;
        var collider = obj.GetComponent<Collider>();
        var world = collider is null ? obj.Position : collider.WorldCenter;
        return camera.WorldToScreen(world);
    }

    private bool UntilHolds(ScriptCommand c) => c.Word switch
    {
        "win" => wonInScene,
        "fail" => failedInScene,
        "stdin" => TakeStdinLine(),
        _ => engine.Scenes.ActiveName == c.Argument && engine.Scenes.PendingLoad is null,
    };

    /// <summary>True, using it up, when a line has come on standard input that no <c>until stdin</c> has taken yet.</summary>
    private bool TakeStdinLine()
    {
        if (Volatile.Read(ref linesRead) <= linesUsed)
            return false;
        linesUsed++;
        return true;
    }

    private string UntilState(ScriptCommand c) => c.Word switch
    {
        "stdin" => $"no line on standard input after {c.Seconds} s",
        "scene" => $"scene is '{engine.Scenes.ActiveName}' after {c.Seconds} s",
        _ => $"no {c.Word} after {c.Seconds} s",
    };

    private void Expect(ScriptCommand c)
    {
        switch (c.Word)
        {
            case "scene":
                Expectation(c, engine.Scenes.ActiveName == c.Argument, $"scene is '{engine.Scenes.ActiveName}'");
                break;
            case "active":
            {
                var found = engine.Scenes.Find(c.Argument);
                Expectation(c, found is not null, found is not null ? "active" : Describe(c.Argument));
                break;
            }

            case "inactive":
            {
                var found = engine.Scenes.Find(c.Argument);
                Expectation(c, found is null, found is null ? Describe(c.Argument) : $"'{found.Path}' is active");
                break;
            }

            case "text":
            {
                var obj = engine.Scenes.FindIncludingInactive(c.Argument);
                var actual = obj is null ? null : TextOf(obj);
                Expectation(c, actual == c.Expected, obj is null ? Describe(c.Argument) : actual is null ? $"'{obj.Path}' shows no text" : $"text is \"{actual}\"");
                break;
            }

            case "store":
            {
                var actual = StoreValue(c.Argument);
                Expectation(c, actual == c.Expected, actual is null ? $"'{c.Argument}' is not in the store" : $"{c.Argument}={actual}");
                break;
            }

            case "event":
            {
                var happened = c.Argument == "win" ? wonInScene : failedInScene;
                Expectation(c, happened, happened ? c.Argument : $"no {c.Argument} in scene '{engine.Scenes.ActiveName}'");
                break;
            }
        }
    }

    private string Describe(string name)
    {
        var obj = engine.Scenes.FindIncludingInactive(name);
        return obj is null ? $"there is no '{name}'" : $"'{obj.Path}' is inactive";
    }

    /// <summary>The text an object shows: its interface text's value, or the first text below it (a button's label).</summary>
    private static string? TextOf(SceneObject obj) => obj.GetComponentInChildren<Text>(includeInactive: true)?.Value;

    private string? StoreValue(string key)
    {
        if (!engine.Store.HasKey(key))
            return null;
        foreach (var (k, v) in engine.Store.Snapshot())
        {
            if (k == key)
                return Convert.ToString(v, CultureInfo.InvariantCulture);
        }

        return null;
    }

    private void PresetStore(ScriptCommand c)
    {
        foreach (var (key, value) in c.Pairs)
        {
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                engine.Store.Preset(key, n);
            else
                engine.Store.Preset(key, value);
        }
    }

    private void Expectation(ScriptCommand c, bool ok, string actual)
    {
        if (!ok)
            failures++;
        Write("expect", ("line", c.Line), ("what", c.Text), ("ok", ok), ("actual", actual));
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

    /// <summary>
    /// Once <c>trace input</c> has run: a line whenever what the game will read this frame changed from the
    /// last, the fingers down, the keys held, the tilt (accelerometer x) and a shake waiting to be read.
    /// </summary>
    private void TraceInput()
    {
        var input = engine.Input;
        var fingers = 0;
        foreach (var t in input.Touches)
        {
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                fingers++;
        }

        var keys = string.Join(' ', Enum.GetValues<Key>().Where(input.GetKey).Select(k => k.ToString().ToLowerInvariant()));
        var tilt = MathF.Round(input.ShakePending ? input.Acceleration.X - GestureSettings.ShakeJolt.X : input.Acceleration.X, 3);
        var state = string.Create(CultureInfo.InvariantCulture, $"{fingers}|{keys}|{tilt}|{input.ShakePending}");
        if (state == lastInput)
            return;
        lastInput = state;
        Write("input", ("fingers", fingers), ("keys", keys), ("tilt", tilt), ("shake", input.ShakePending));
    }

    /// <summary>One line a gesture the recognizer made, once <c>trace gestures</c> has run.</summary>
    private void OnGesture(object record)
    {
        switch (record)
        {
            case TapGesture g:
                Write("gesture", ("kind", "tap"), ("selection", g.Selection));
                break;
            case DragGesture g:
                Write("gesture", ("kind", "drag"), ("phase", g.Phase.ToString()), ("position", g.Position), ("selection", g.Selection));
                break;
            case SwipeGesture g:
                Write("gesture", ("kind", "swipe"), ("selection", g.StartSelection));
                break;
            case PinchGesture g:
                Write("gesture", ("kind", "pinch"), ("phase", g.Phase.ToString()), ("delta", g.Delta));
                break;
            case FingerHoverGesture g:
                Write("gesture", ("kind", "hover"), ("phase", g.Phase.ToString()), ("selection", g.Selection));
                break;
            case FingerMoveGesture g:
                Write("gesture", ("kind", "move"), ("phase", g.Phase.ToString()), ("selection", g.Selection));
                break;
        }
    }

    private void Write(string name, params (string Key, object? Value)[] fields)
        => WriteLine(engine.Time.FrameCount, engine.Time.Now, name, fields);

    private void WriteLine(long frame, float time, string name, IReadOnlyList<(string Key, object? Value)> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", Math.Round(time, 4));
            w.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                if (key is "frame" or "time" or "event")
                    continue;
                w.WritePropertyName(key);
                WriteValue(w, value);
            }

            w.WriteEndObject();
        }

        output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(Math.Round(f, 5));
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case Vector2 v:
                w.WriteStartArray();
                w.WriteNumberValue(v.X);
                w.WriteNumberValue(v.Y);
                w.WriteEndArray();
                break;
            case Vector3 v:
                w.WriteStartArray();
                w.WriteNumberValue(v.X);
                w.WriteNumberValue(v.Y);
                w.WriteNumberValue(v.Z);
                w.WriteEndArray();
                break;
            case StoreFields store:
                w.WriteStartObject();
                foreach (var (k, v) in store.Entries)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }

                w.WriteEndObject();
                break;
            case DumpNode node:
                node.Write(w);
                break;
            case IEnumerable<DumpNode> nodes:
                w.WriteStartArray();
                foreach (var n in nodes)
                    n.Write(w);
                w.WriteEndArray();
                break;
            case SceneObject obj:
                w.WriteStringValue(obj.Path);
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void WriteDump(int line)
    {
        var roots = engine.Scenes.Active.Roots.Select(r => new DumpNode(r)).ToList();
        var survivors = engine.Scenes.Survivors.Select(r => new DumpNode(r)).ToList();
        Write("dump", ("line", line), ("scene", engine.Scenes.ActiveName), ("objects", roots), ("survivors", survivors));
    }

    private sealed record StoreFields(List<(string Key, object? Value)> Entries);

    /// <summary>One object of the scene tree as the dump writes it.</summary>
    private sealed class DumpNode
    {
        private readonly SceneObject obj;

        public DumpNode(SceneObject obj) => this.obj = obj;

        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteString("name", obj.Name);
            if (obj.Tag != "Untagged")
                w.WriteString("tag", obj.Tag);
            w.WriteBoolean("active", obj.ActiveSelf);
            var p = obj.Transform.LocalPosition;
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 4));
            w.WriteNumberValue(Math.Round(p.Y, 4));
            w.WriteNumberValue(Math.Round(p.Z, 4));
            w.WriteEndArray();
            var text = obj.GetComponent<Text>()?.Value;
            if (text is not null)
                w.WriteString("text", text);
            w.WriteStartArray("components");
            foreach (var c in obj.Components)
                w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
            if (obj.Transform.ChildCount > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in obj.Transform.Children)
                    new DumpNode(child.Owner).Write(w);
                w.WriteEndArray();
            }

            w.WriteEndObject();
        }
    }
}
