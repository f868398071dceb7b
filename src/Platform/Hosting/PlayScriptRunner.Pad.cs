using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The pad lines: what they set goes to <see cref="PadDevice"/> (the headless host's pad, or SDL's virtual
/// pad in a window, which the game then reads through SDL and MonoGame as a real pad), never straight into
/// the input state. <c>pad point</c> steers the left stick as a hand does, watching where the cursor is.
/// </summary>
public sealed partial class PlayScriptRunner
{
    /// <summary>How long a tapped pad button is held, and the pause after it.</summary>
    private const float PadTapSeconds = 0.1f;

    private const float PadTapRest = 0.05f;

    /// <summary>How near the cursor must come for <c>pad point</c>, in pixels, and how long it may take.</summary>
    private const float PointReach = 3f;

    private const float PointMaxSeconds = 15f;

    /// <summary>How near an aimed cursor must be for a press: a moving target is followed a few pixels behind, and a finger anywhere near its middle takes it.</summary>
    private const float AimReach = 12f;

    /// <summary>How quickly the hand closes in: the cursor's speed near the target is this many times its distance a second.</summary>
    private const float PointGain = 10f;

    private PadSnapshot padState;
    private bool padPlugged;
    private ScriptCommand? aim;
    private bool aimSeen;
    private Vector2 aimLast;
    private double aimSeenAt;

    // A headless run's pad: the state the lines set, read each frame by a pad mapper of the run's own.
    private HeadlessPad? ownPad;
    private PadInputMapper? ownMapper;

    /// <summary>
    /// The pad the script plays with, and the host's pad mapper that reads it (whose cursor <c>pad point</c>
    /// watches). Unset, as in a headless run, the runner plays a pad of its own into the same kind of mapper,
    /// fed before every frame.
    /// </summary>
    public IPadDevice? PadDevice { get; set; }

    public PadInputMapper? PadMapper { get; set; }

    /// <summary>Before a headless frame: the run's own pad, as the window reads its pad before a frame.</summary>
    private void FeedOwnPad()
    {
        SteerAim();
        if (ownPad is not null)
            ownMapper!.Update(ownPad.State, HeadlessHost.FrameTime);
    }

    private IEnumerable<bool> Pad(ScriptCommand c)
    {
        if (PadDevice is null)
        {
            ownPad = new HeadlessPad();
            ownMapper = new PadInputMapper(engine);
            PadDevice = ownPad;
            PadMapper = ownMapper;
        }

        var device = PadDevice;
        if (c.Word == "unplug")
        {
            device.Unplug();
            padPlugged = false;
            padState = default;
            yield return true;
            yield break;
        }

        if (!padPlugged)
        {
            if (!device.Plug(out var problem))
                throw new PlayScriptException(c.Line, problem ?? "the pad could not be plugged in");
            padPlugged = true;
            padState = default;
            // A pad plugged in reaches the game a few frames later (SDL announces it, MonoGame opens it).
            var from = Now;
            while (PadMapper is { Connected: false } && Now - from < 2f)
                yield return true;
            if (PadMapper is { Connected: false })
                throw new PlayScriptException(c.Line, "the pad was plugged in but the game did not see it within 2 s");
        }

        switch (c.Word)
        {
            case "plug":
                yield return true;
                break;

            case "stick":
            case "stick2":
                StopAiming();
                SetStick(c.Word == "stick", c.Target.Pixel);
                yield return true;
                if (c.Seconds < 0)
                    break;
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                SetStick(c.Word == "stick", Vector2.Zero);
                yield return true;
                break;

            case "press":
            case "release":
                foreach (var f in AimArrives(c))
                    yield return f;
                StopAiming();
                SetButton(PadSnapshot.ButtonNamed(c.Argument), c.Word == "press");
                yield return true;
                break;

            case "tap":
            {
                foreach (var f in AimArrives(c))
                    yield return f;
                StopAiming();
                var button = PadSnapshot.ButtonNamed(c.Argument);
                SetButton(button, true);
                foreach (var f in Wait(PadTapSeconds))
                    yield return f;
                SetButton(button, false);
                foreach (var f in Wait(PadTapRest))
                    yield return f;
                break;
            }

            case "trigger":
                SetTrigger(c.Argument == "left", c.Value);
                yield return true;
                if (c.Seconds < 0)
                    break;
                foreach (var f in Wait(c.Seconds))
                    yield return f;
                SetTrigger(c.Argument == "left", 0f);
                yield return true;
                break;

            case "point":
                foreach (var f in Point(c))
                    yield return f;
                break;

            case "aim":
                aim = c;
                aimSeen = false;
                yield return true;
                break;
        }
    }

    /// <summary>
    /// Steers the left stick toward the target the way a hand does: hard while far, gently near, watching the
    /// cursor every frame, then lets the stick go and waits for the cursor to rest. With seconds given, the
    /// cursor goes no faster than covering the way in that time.
    /// </summary>
    private IEnumerable<bool> Point(ScriptCommand c)
    {
        aim = null;
        var mapper = PadMapper ?? throw new PlayScriptException(c.Line, "this run has no pad cursor to point with");
        var target = Locate(c.Target, c);
        var from = Now;
        var limit = c.Seconds > 0 ? Vector2.Distance(mapper.Cursor, target) / c.Seconds : float.MaxValue;
        while (!Steer(target, limit))
        {
            if (Now - from > PointMaxSeconds)
                throw new PlayScriptException(c.Line, $"the pad's cursor did not reach {c.Target} within {PointMaxSeconds:0} s (it is at {mapper.Cursor.X:0},{mapper.Cursor.Y:0})");
            yield return true;
        }

        // With the finger down (a drag, a rub) the hand goes straight on; otherwise it lets the cursor come to rest.
        if ((padState.Buttons & PadButtons.A) != 0)
            yield break;
        var last = mapper.Cursor;
        var still = 0;
        var rest = Now;
        while (still < 3 && Now - rest < 0.5f)
        {
            yield return true;
            still = mapper.Cursor == last ? still + 1 : 0;
            last = mapper.Cursor;
        }
    }

    /// <summary>
    /// One frame of steering: the stick pushed so that the cursor heads for the target (keeping up with it
    /// when it moves at <paramref name="targetSpeed"/>), or let go once the cursor is on a still target (true).
    /// Speed in pixels a second: slower as the cursor nears, so it stops on the point.
    /// </summary>
    private bool Steer(Vector2 target, float limit, Vector2 targetSpeed = default)
    {
        var mapper = PadMapper!;
        var height = engine.Input.ScreenHeight;
        target = Vector2.Clamp(target, Vector2.Zero, new Vector2(engine.Input.ScreenWidth - 1, height - 1));
        var to = target - mapper.Cursor;
        var distance = to.Length();
        if (distance <= PointReach && targetSpeed == Vector2.Zero)
        {
            SetStick(true, Vector2.Zero);
            return true;
        }

        var top = height / PadInputMapper.CursorCrossSeconds;
        var velocity = targetSpeed + (distance > 0 ? to / distance * MathF.Min(MathF.Min(top, distance * PointGain), limit) : Vector2.Zero);
        var speed = velocity.Length();
        if (speed > top)
        {
            velocity *= top / speed;
            speed = top;
        }

        if (speed < 1f)
        {
            SetStick(true, Vector2.Zero);
            return distance <= PointReach;
        }

        var push = MathF.Max(MathF.Sqrt(speed * PadInputMapper.CursorCrossSeconds / height), PadInputMapper.StickRest + 0.01f);
        SetStick(true, PadDeadZone.Before(velocity / speed * push, PadDeadZone.LeftStick));
        return false;
    }

    /// <summary>
    /// <c>pad aim</c>: the hand keeps the cursor on its target while the lines after it play (a wait for the
    /// right moment), following it if it moves, until the next pad line that moves or presses. A target that
    /// cannot be found (not there yet) is simply not steered to.
    /// </summary>
    private void SteerAim()
    {
        if (aim is not { } c || PadMapper is null)
            return;
        Vector2 target;
        try
        {
            target = Locate(c.Target, c);
        }
        catch (PlayScriptException)
        {
            aimSeen = false;
            return;
        }

        // A moving target is followed at its own speed, as an eye leads a hand.
        var dt = (float)(Now - aimSeenAt);
        var speed = aimSeen && dt > 0 ? (target - aimLast) / dt : Vector2.Zero;
        aimSeen = true;
        aimLast = target;
        aimSeenAt = Now;
        Steer(target, float.MaxValue, speed.LengthSquared() < 1f ? Vector2.Zero : speed);
    }

    /// <summary>A press after <c>pad aim</c> waits until the cursor is on the aimed target (as a hand presses once it is there).</summary>
    private IEnumerable<bool> AimArrives(ScriptCommand c)
    {
        if (aim is not { } a || PadMapper is null)
            yield break;
        var from = Now;
        while (Now - from < PointMaxSeconds)
        {
            Vector2 target;
            try
            {
                target = Locate(a.Target, a);
            }
            catch (PlayScriptException)
            {
                yield break;
            }

            if (Vector2.Distance(target, PadMapper.Cursor) <= AimReach)
                yield break;
            yield return true;
        }

        throw new PlayScriptException(c.Line, $"the pad's cursor did not reach {a.Target} within {PointMaxSeconds:0} s");
    }

    private void StopAiming()
    {
        if (aim is null)
            return;
        aim = null;
        SetStick(true, Vector2.Zero);
    }

    private void SetStick(bool left, Vector2 at)
    {
        (left ? ref padState.LeftStick : ref padState.RightStick) = at;
        PadDevice!.Set(padState);
    }

    private void SetButton(PadButtons button, bool down)
    {
        padState.Buttons = down ? padState.Buttons | button : padState.Buttons & ~button;
        PadDevice!.Set(padState);
    }

    private void SetTrigger(bool left, float value)
    {
        (left ? ref padState.LeftTrigger : ref padState.RightTrigger) = value;
        PadDevice!.Set(padState);
    }
}
