/*
 * Turns what happens in a run into JSON lines. Input tracing, gesture tracing, dumps and
 * expectations go through Write, which stamps the engine's frame and time, then WriteLine, which
 * sends the text to the output. Line builds that text and needs no runner; it leaves each field's
 * value to WriteValue, which picks the JSON form by runtime type and calls itself for nested store
 * entries. Scene objects in a dump write themselves, children included, through DumpNode.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>The output: one JSON object a line for every log event, expectation, traced input and gesture, and the dump of the scene tree.</summary>
public sealed partial class PlayScriptRunner
{

    // Plain UTF-8 (Cyrillic texts, apostrophes) on one line: the output is read by tools and people, never put in a page.
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// True once the gesture listener is attached; a second trace command then does not attach it
    /// again, which would write every gesture twice.
    /// </summary>
    private bool tracing;
    private bool tracingInput;
    /// <summary>
    /// The state last written by TraceInput, kept as one string so that a single comparison covers
    /// fingers, keys, tilt and shake.
    /// </summary>
    private string lastInput = "";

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
            // A touch that ended or was canceled can still be in the list for this frame, but its
            // finger is no longer down.
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                fingers++;
        }

        var keys = string.Join(' ', Enum.GetValues<Key>().Where(input.GetKey).Select(k => k.ToString().ToLowerInvariant()));
        // While a shake is pending its jolt is taken back out of the acceleration, so a shake does
        // not show up as a tilt. Rounding to three decimals also hides tiny changes: 0.2501 and
        // 0.2504 both give 0.25 and write no new line.
        var tilt = MathF.Round(input.ShakePending ? input.Acceleration.X - GestureSettings.ShakeJolt.X : input.Acceleration.X, 3);
        // One finger, no keys, a tilt of 0.25 and no shake give "1||0.25|False".
        var state = string.Create(CultureInfo.InvariantCulture, $"{fingers}|{keys}|{tilt}|{input.ShakePending}");
        if (state == lastInput)
            return;
        lastInput = state;
        Write("input", ("fingers", fingers), ("keys", keys), ("tilt", tilt), ("shake", input.ShakePending));
    }

    /// <summary>One line a gesture the recognizer made, once <c>trace gestures</c> has run.</summary>
    private void OnGesture(object record)
    {
        // Records of other types write nothing.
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

    private void WriteLine(long frame, double time, string name, IReadOnlyList<(string Key, object? Value)> fields)
        => output.WriteLine(Line(frame, time, name, fields));

    /// <summary>
    /// One line of the output: frame, time and event first, then the fields in order. The launcher writes a
    /// script's error line with it too, before any runner exists.
    /// </summary>
    internal static string Line(long frame, double time, string name, IReadOnlyList<(string Key, object? Value)> fields)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds into the stream.
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", Math.Round(time, 4));
            w.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                // These names are already written above; a field that reuses one is dropped so the
                // object has no duplicate keys.
                if (key is "frame" or "time" or "event")
                    continue;
                w.WritePropertyName(key);
                WriteValue(w, value);
            }

            w.WriteEndObject();
        }

        // GetBuffer returns the whole backing array, which may be longer than the content, so only
        // the first Length bytes are decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters only where a guard fails: a float or double that is NaN or infinite is no
        // valid JSON number, so it falls to the default case and becomes a string such as "NaN".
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
                // Rounding happens after widening to double, which removes the float's stray
                // digits: 0.1f widens to about 0.100000001 and is written as 0.1.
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
            // Matches the lists that WriteDump passes, and an empty one gives an empty array.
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
        // The nodes only wrap the objects; names, positions and texts are read while the line is
        // being written, within this same call.
        var roots = engine.Scenes.Active.Roots.Select(r => new DumpNode(r)).ToList();
        var survivors = engine.Scenes.Survivors.Select(r => new DumpNode(r)).ToList();
        Write("dump", ("line", line), ("scene", engine.Scenes.ActiveName), ("objects", roots), ("survivors", survivors));
    }

    /// <summary>
    /// A type of its own lets WriteValue write these pairs as a JSON object under their keys,
    /// rather than treat them as a plain list.
    /// </summary>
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
            // A missing tag in the dump therefore means "Untagged".
            if (obj.Tag != "Untagged")
                w.WriteString("tag", obj.Tag);
            w.WriteBoolean("active", obj.ActiveSelf);
            // Relative to the parent, so a child's place in the scene depends on the nodes above
            // it in the dump.
            var p = obj.Transform.LocalPosition;
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 4));
            w.WriteNumberValue(Math.Round(p.Y, 4));
            w.WriteNumberValue(Math.Round(p.Z, 4));
            w.WriteEndArray();
            // Only the object's own text, unlike TextOf, which also looks below: a button's label
            // appears on the child that carries it.
            var text = obj.GetComponent<Text>()?.Value;
            if (text is not null)
                w.WriteString("text", text);
            w.WriteStartArray("components");
            foreach (var c in obj.Components)
                w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
            // A leaf gets no "children" property at all. Otherwise each child writes its whole
            // subtree inside this array before the next one starts, so the nesting of the JSON
            // follows the scene tree.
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
