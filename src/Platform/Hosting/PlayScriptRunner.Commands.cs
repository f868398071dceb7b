using System.Globalization;
using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>The commands that play: fingers, keys, tilts and shakes going into the input state, and where on the screen a target is.</summary>
public sealed partial class PlayScriptRunner
{
    private const float SwipeDistance = 240f;
    private const float SwipeSeconds = 0.1f;
    private const float ShakeSeconds = 0.1f;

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

            case ScriptVerb.Opener:
                engine.Device.OpenerFails = c.Word == "fails";
                break;

            case ScriptVerb.Wait:
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                break;

            case ScriptVerb.Until:
                foreach (var f in Until(c))
                    yield return f;
                break;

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

            case ScriptVerb.Pad:
                foreach (var f in Pad(c))
                    yield return f;
                break;

            case ScriptVerb.Frame:
                PlayFrame(c);
                yield return true;
                break;

            case ScriptVerb.Seed:
                throw new PlayScriptException(c.Line, "'seed' must come before 'start' and the first command that plays");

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

    /// <summary>Sets the device's local clock to <paramref name="moment"/>; from here it runs with the script's real time.</summary>
    private void SetClock(DateTime moment)
    {
        var from = Now;
        engine.Device.Clock = () => moment + TimeSpan.FromSeconds(Now - from);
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
            var t = seconds <= 0 ? 1f : Math.Clamp(((float)(Now - start) + frame) / seconds, 0f, 1f);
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
}
