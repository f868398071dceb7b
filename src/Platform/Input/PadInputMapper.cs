using System.Numerics;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// A game pad standing in for the phone, as the mouse and keys do in <see cref="DesktopInputMapper"/>: turns
/// each frame's <see cref="PadSnapshot"/> into fingers, pinch steps, tilt, shakes and keys of
/// <see cref="InputState"/>. The host (or a headless play script) calls <see cref="Update"/> once a frame,
/// before the engine's frame; like the desktop mapper it writes only what changed.
/// <list type="bullet">
/// <item>a finger cursor, drawn while the pad is in use: the left stick moves it (a full push crosses the
/// screen's height in <see cref="CursorCrossSeconds"/>, finer near the centre), the d-pad in small steps;
/// A held is finger <see cref="PadFinger"/> down at the cursor, and X held with it adds
/// <see cref="PadMirrorFinger"/> mirrored through the screen's centre;</item>
/// <item>where the interface has a focus to move (a menu, a panel, a window: <see cref="Rendering.UiFocus.TakesPad"/>),
/// the d-pad moves it (as the arrow keys) and A presses it (as Enter) until the left stick is moved again;
/// a screen or panel that opens gives the focus back to the d-pad;</item>
/// <item>the right trigger spreads and the left one closes a pinch: one update per <see cref="PinchTravel"/> of
/// travel pressed in;</item>
/// <item>the right stick's x, or the shoulders, tilt the device, easing as the arrow keys do;</item>
/// <item>Y, or the right stick flicked hard from one side to the other, shakes it;</item>
/// <item>B is the back key (Escape), Start the pause key;</item>
/// <item>a pad that goes away lets go of everything and is reported for one frame (<see cref="InputState.PadUnplugged"/>).</item>
/// </list>
/// </summary>
public sealed class PadInputMapper
{
    public const int PadFinger = 2;

    public const int PadMirrorFinger = 3;

    /// <summary>Seconds a full push of the left stick takes the cursor across the screen's height.</summary>
    public const float CursorCrossSeconds = 1f;

    /// <summary>One d-pad step of the cursor, as a share of the screen's height; held, it repeats.</summary>
    public const float DPadStep = 1f / 48f;

    private const float DPadRepeatDelay = 0.35f;
    private const float DPadRepeatEvery = 1f / 15f;

    /// <summary>Trigger travel (0..1) of one pinch update.</summary>
    public const float PinchTravel = 0.1f;

    /// <summary>Stick deflection below which a stick counts as untouched.</summary>
    public const float StickRest = 0.12f;

    /// <summary>How far the right stick must go to either side for a flick, and how quickly it must cross.</summary>
    public const float FlickReach = 0.85f;

    public const float FlickSeconds = 0.3f;

    private static readonly (PadButtons Button, Key Key)[] DPadKeys =
    {
        (PadButtons.DPadUp, Key.Up), (PadButtons.DPadDown, Key.Down), (PadButtons.DPadLeft, Key.Left), (PadButtons.DPadRight, Key.Right),
    };

    private readonly Engine engine;
    private readonly InputState input;
    private PadSnapshot last;
    private bool connected;
    private bool inUse;
    private bool pointing;
    private int scopeSeen = -1;
    private Vector2 cursor;
    private bool cursorPlaced;
    private PadCursor shown;

    // A held as a finger (the cursor) or as Enter (the focus), fixed when it went down.
    private bool aFinger;
    private bool aKey;
    private bool mirrorDown;

    // D-pad keys sent to the focus, and the cursor's step repeat.
    private PadButtons dpadKeys;
    private float dpadHeld;
    private float dpadRepeat;

    private int rightTriggerSteps;
    private int leftTriggerSteps;
    private float tilt;
    private float tiltWritten;

    private int flickSide;
    private float sinceFlickSide;

    public PadInputMapper(Engine engine)
    {
        this.engine = engine;
        input = engine.Input;
    }

    /// <summary>The cursor in screen pixels (origin bottom left, y up); it starts at the screen's centre.</summary>
    public Vector2 Cursor => cursor;

    /// <summary>True while a pad is there.</summary>
    public bool Connected => connected;

    /// <summary>
    /// The mouse was moved or pressed: the pad's cursor hides until the pad is used again (a finger it holds
    /// stays down until A comes up).
    /// </summary>
    public void MouseUsed()
    {
        if (aFinger)
            return;
        inUse = false;
        Show();
    }

    /// <summary>Feeds one frame of the pad; <paramref name="deltaSeconds"/> is the real time since the last call.</summary>
    public void Update(in PadSnapshot s, float deltaSeconds)
    {
        var dt = MathF.Max(0f, deltaSeconds);
        if (!cursorPlaced)
        {
            cursor = new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f);
            cursorPlaced = true;
        }

        if (!s.Connected)
        {
            if (connected)
                Unplugged();
            EaseTilt(0f, dt);
            return;
        }

        if (!connected)
        {
            connected = true;
            last = default;
        }

        input.SetPadConnected(true);
        var focus = engine.Ui.Focus;
        if (focus.ScopeVersion != scopeSeen)
        {
            // A screen or panel that opens has its first choice focused: the d-pad and A are the focus's again.
            scopeSeen = focus.ScopeVersion;
            pointing = false;
        }

        var pressed = s.Buttons & ~last.Buttons;
        if (pressed != 0 || s.LeftStick.LengthSquared() > StickRest * StickRest || s.RightStick.LengthSquared() > StickRest * StickRest
            || s.LeftTrigger > PinchTravel || s.RightTrigger > PinchTravel)
            inUse = true;

        MoveCursor(s, dt, focus.TakesPad);
        UpdateA(s, focus.TakesPad && !pointing);
        UpdateTriggers(s);
        UpdateTilt(s, dt);
        UpdateShake(s, pressed, dt);
        Hold(PadButtons.B, Key.Escape, s);
        Hold(PadButtons.Start, Key.Pause, s);
        last = s;
        Show();
    }

    private void MoveCursor(in PadSnapshot s, float dt, bool focusTakesPad)
    {
        var stick = s.LeftStick;
        var h = input.ScreenHeight;
        if (stick.LengthSquared() > StickRest * StickRest)
        {
            pointing = true;
            // Speed grows with the square of the push: fine control near the centre, a full push crosses the screen.
            var push = MathF.Min(1f, stick.Length());
            cursor += Vector2.Normalize(stick) * (push * push * h / CursorCrossSeconds * dt);
        }

        var dpad = s.Buttons & (PadButtons.DPadUp | PadButtons.DPadDown | PadButtons.DPadLeft | PadButtons.DPadRight);
        if (focusTakesPad && (dpad & ~last.Buttons) != 0 && !aFinger)
            pointing = false;
        if (focusTakesPad && !pointing)
        {
            // The d-pad is the arrow keys of the focus.
            foreach (var (button, key) in DPadKeys)
            {
                var down = (dpad & button) != 0;
                if (down == ((dpadKeys & button) != 0))
                    continue;
                dpadKeys = down ? dpadKeys | button : dpadKeys & ~button;
                input.SetKey(key, down);
            }
        }
        else
        {
            ReleaseDPadKeys();
            if (dpad != 0)
            {
                pointing = true;
                var fresh = (dpad & ~last.Buttons) != 0;
                dpadHeld = fresh ? 0f : dpadHeld + dt;
                var step = fresh;
                if (!fresh && dpadHeld >= DPadRepeatDelay)
                {
                    dpadRepeat -= dt;
                    if (dpadRepeat <= 0f)
                    {
                        step = true;
                        dpadRepeat += DPadRepeatEvery;
                    }
                }
                else if (fresh)
                {
                    dpadRepeat = DPadRepeatEvery;
                }

                if (step)
                {
                    var d = Vector2.Zero;
                    if ((dpad & PadButtons.DPadUp) != 0)
                        d.Y += 1f;
                    if ((dpad & PadButtons.DPadDown) != 0)
                        d.Y -= 1f;
                    if ((dpad & PadButtons.DPadLeft) != 0)
                        d.X -= 1f;
                    if ((dpad & PadButtons.DPadRight) != 0)
                        d.X += 1f;
                    cursor += d * (DPadStep * h);
                }
            }
        }

        cursor = Vector2.Clamp(cursor, Vector2.Zero, new Vector2(input.ScreenWidth - 1, h - 1));
    }

    private void ReleaseDPadKeys()
    {
        if (dpadKeys == 0)
            return;
        foreach (var (button, key) in DPadKeys)
        {
            if ((dpadKeys & button) != 0)
                input.SetKey(key, false);
        }

        dpadKeys = 0;
    }

    private void UpdateA(in PadSnapshot s, bool toFocus)
    {
        var a = s.IsDown(PadButtons.A);
        if (a && !aFinger && !aKey)
        {
            if (toFocus)
            {
                aKey = true;
                input.SetKey(Key.Enter, true);
            }
            else
            {
                aFinger = true;
            }
        }

        if (aKey && !a)
        {
            aKey = false;
            input.SetKey(Key.Enter, false);
        }

        if (aFinger)
        {
            if (!a)
            {
                aFinger = false;
                input.FingerUp(PadFinger);
                LiftMirror();
                return;
            }

            input.FingerDown(PadFinger, cursor);
            if (s.IsDown(PadButtons.X))
            {
                input.FingerDown(PadMirrorFinger, input.MirroredThroughCentre(cursor));
                mirrorDown = true;
            }
            else
            {
                LiftMirror();
            }
        }
    }

    private void LiftMirror()
    {
        if (!mirrorDown)
            return;
        input.FingerUp(PadMirrorFinger);
        mirrorDown = false;
    }

    private void UpdateTriggers(in PadSnapshot s)
    {
        // Each step of travel pressed in is one update; letting a trigger back out does nothing.
        var right = Steps(s.RightTrigger);
        if (right > rightTriggerSteps)
            input.Pinch(right - rightTriggerSteps);
        rightTriggerSteps = right;
        var left = Steps(s.LeftTrigger);
        if (left > leftTriggerSteps)
            input.Pinch(-(left - leftTriggerSteps));
        leftTriggerSteps = left;
    }

    private static int Steps(float trigger) => (int)MathF.Floor(Math.Clamp(trigger, 0f, 1f) / PinchTravel + 1e-4f);

    private void UpdateTilt(in PadSnapshot s, float dt)
    {
        var target = 0f;
        if (MathF.Abs(s.RightStick.X) > StickRest)
            target = Math.Clamp(s.RightStick.X, -1f, 1f);
        else
        {
            if (s.IsDown(PadButtons.LeftShoulder))
                target -= 1f;
            if (s.IsDown(PadButtons.RightShoulder))
                target += 1f;
        }

        EaseTilt(target, dt);
    }

    private void EaseTilt(float target, float dt)
    {
        tilt = TiltEasing.Toward(tilt, target, dt);
        if (tilt == tiltWritten)
            return;
        tiltWritten = tilt;
        input.SetAcceleration(new Vector3(tilt, 0f, -1f));
    }

    private void UpdateShake(in PadSnapshot s, PadButtons pressed, float dt)
    {
        if ((pressed & PadButtons.Y) != 0)
            input.Shake();

        // A flick: the right stick from hard on one side to hard on the other within a moment.
        sinceFlickSide += dt;
        var x = s.RightStick.X;
        var side = x >= FlickReach ? 1 : x <= -FlickReach ? -1 : 0;
        if (side == 0)
            return;
        if (side == -flickSide && sinceFlickSide <= FlickSeconds)
        {
            input.Shake();
            flickSide = 0;
            return;
        }

        if (side != flickSide)
            flickSide = side;
        sinceFlickSide = 0f;
    }

    private void Hold(PadButtons button, Key key, in PadSnapshot s)
    {
        var down = s.IsDown(button);
        if (down != last.IsDown(button))
            input.SetKey(key, down);
    }

    private void Unplugged()
    {
        connected = false;
        if (aFinger)
            input.FingerUp(PadFinger);
        LiftMirror();
        aFinger = false;
        if (aKey)
            input.SetKey(Key.Enter, false);
        aKey = false;
        ReleaseDPadKeys();
        if (last.IsDown(PadButtons.B))
            input.SetKey(Key.Escape, false);
        if (last.IsDown(PadButtons.Start))
            input.SetKey(Key.Pause, false);
        last = default;
        rightTriggerSteps = leftTriggerSteps = 0;
        flickSide = 0;
        inUse = false;
        input.SetPadConnected(false);
        input.PadWentAway();
        Show();
    }

    private void Show()
    {
        // The cursor is drawn while the pad is in use and is what A presses with (not while the d-pad walks a focus).
        var visible = connected && inUse && (pointing || aFinger || !engine.Ui.Focus.TakesPad);
        var now = new PadCursor(visible, cursor, aFinger);
        if (now == shown)
            return;
        shown = now;
        input.SetPadCursor(now);
    }
}
