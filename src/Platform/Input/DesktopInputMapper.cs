using System.Numerics;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// The mouse, the keyboard and the window as the desktop host saw them this frame, in the host's own terms:
/// window pixels with the origin at the top left. The host fills one from its window library each frame.
/// </summary>
public struct DesktopInputSnapshot
{
    private uint keys;

    /// <summary>The cursor in window pixels, origin at the top left, y down.</summary>
    public Vector2 MousePosition;

    public bool LeftButton;

    public bool RightButton;

    /// <summary>Change of the scroll wheel since the last snapshot, in the desktop's wheel units (120 a notch; up is positive).</summary>
    public int WheelDelta;

    public int WindowWidth;

    public int WindowHeight;

    /// <summary>The window does not have the keyboard and mouse focus: every finger is cancelled, every key released.</summary>
    public bool LostFocus;

    public void SetKey(Key key, bool down)
    {
        var bit = 1u << (int)key;
        keys = down ? keys | bit : keys & ~bit;
    }

    public readonly bool IsKeyDown(Key key) => (keys & (1u << (int)key)) != 0;
}

/// <summary>
/// The desktop standing in for the phone: turns each frame's <see cref="DesktopInputSnapshot"/> into the
/// fingers, keys and accelerometer of <see cref="InputState"/>. The host calls <see cref="Update"/> once a
/// frame, before the engine's frame. It only touches what changed (a finger while its button is held, a key
/// on its change, the tilt while it moves), so a play script may drive the same input alongside.
/// <list type="bullet">
/// <item>left button: finger <see cref="MouseFinger"/> at the cursor;</item>
/// <item>Shift (or Alt, where the window manager lets Alt+button through) held with the left button: finger
/// <see cref="MirrorFinger"/>, mirrored through the window centre, moving with the mouse;</item>
/// <item>mouse wheel: one pinch step per notch, up spreads, down closes;</item>
/// <item>Left/Right arrows or A/D: accelerometer x eases toward -1/+1 while held (<see cref="GestureSettings.TiltRate"/>), back to 0 quicker when released (<see cref="GestureSettings.TiltReturnRate"/>);</item>
/// <item>S, or shaking the mouse hard left and right with the right button held: one shake;</item>
/// <item>Escape: the back key (every key is passed on as it is).</item>
/// </list>
/// </summary>
public sealed class DesktopInputMapper
{
    public const int MouseFinger = 0;

    public const int MirrorFinger = 1;

    /// <summary>Wheel units of one notch, as the desktop reports them.</summary>
    public const int WheelNotch = 120;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly InputState input;
    private readonly bool[] keysDown = new bool[AllKeys.Length];
    private bool mouseDown;
    private bool mirrorDown;
    private bool focusLost;
    private int wheelRest;
    private float tilt;
    private float tiltWritten;

    // Mouse shaking: the stroke under way and the run of quick strokes before it.
    private bool shaking;
    private float lastMouseX;
    private int strokeDirection;
    private float strokeLength;
    private float strokeTime;
    private bool strokeCounted;
    private int quickStrokes;
    private float sinceQuickStroke;

    public DesktopInputMapper(InputState input) => this.input = input;

    /// <summary>The stand-in device's tilt (accelerometer x, g) after the last update.</summary>
    public float Tilt => tilt;

    /// <summary>Shakes the stand-in device once (what the S key does).</summary>
    public void Shake() => input.Shake();

    /// <summary>Feeds one frame of desktop input; <paramref name="deltaSeconds"/> is the real time since the last call.</summary>
    public void Update(in DesktopInputSnapshot s, float deltaSeconds)
    {
        var dt = MathF.Max(0f, deltaSeconds);
        if (s.WindowWidth > 0 && s.WindowHeight > 0)
            input.SetScreenSize(s.WindowWidth, s.WindowHeight);

        if (s.LostFocus)
        {
            LoseFocus();
        }
        else
        {
            focusLost = false;
            var screen = new Vector2(s.MousePosition.X, input.ScreenHeight - s.MousePosition.Y);
            UpdateFingers(s, screen);
            UpdateWheel(s.WheelDelta);
            UpdateKeys(s);
            UpdateMouseShake(s.RightButton, screen.X, dt);
        }

        UpdateTilt(dt);
    }

    private void UpdateFingers(in DesktopInputSnapshot s, Vector2 screen)
    {
        if (s.LeftButton)
        {
            input.FingerDown(MouseFinger, screen);
            mouseDown = true;
            if (s.IsKeyDown(Key.Shift) || s.IsKeyDown(Key.Alt))
            {
                input.FingerDown(MirrorFinger, input.MirroredThroughCentre(screen));
                mirrorDown = true;
            }
            else if (mirrorDown)
            {
                input.FingerUp(MirrorFinger);
                mirrorDown = false;
            }

            return;
        }

        if (mouseDown)
        {
            input.FingerUp(MouseFinger);
            mouseDown = false;
        }

        if (mirrorDown)
        {
            input.FingerUp(MirrorFinger);
            mirrorDown = false;
        }
    }

    private void UpdateWheel(int wheelDelta)
    {
        // Smooth-scrolling devices report parts of a notch: they add up to whole steps.
        wheelRest += wheelDelta;
        var notches = wheelRest / WheelNotch;
        if (notches == 0)
            return;
        wheelRest -= notches * WheelNotch;
        input.Pinch(notches);
    }

    private void UpdateKeys(in DesktopInputSnapshot s)
    {
        for (var i = 0; i < AllKeys.Length; i++)
        {
            var down = s.IsKeyDown(AllKeys[i]);
            if (down == keysDown[i])
                continue;
            keysDown[i] = down;
            input.SetKey(AllKeys[i], down);
            if (down && AllKeys[i] == Key.S)
                input.Shake();
        }
    }

    private void UpdateTilt(float dt)
    {
        var target = 0f;
        if (keysDown[(int)Key.Left] || keysDown[(int)Key.A])
            target -= 1f;
        if (keysDown[(int)Key.Right] || keysDown[(int)Key.D])
            target += 1f;
        tilt = TiltEasing.Toward(tilt, target, dt);
        if (tilt == tiltWritten)
            return;
        tiltWritten = tilt;
        input.SetAcceleration(new Vector3(tilt, 0f, -1f));
    }

    private void UpdateMouseShake(bool rightButton, float x, float dt)
    {
        if (!rightButton)
        {
            shaking = false;
            return;
        }

        if (!shaking)
        {
            shaking = true;
            lastMouseX = x;
            strokeDirection = 0;
            quickStrokes = 0;
            sinceQuickStroke = 0f;
            return;
        }

        var dx = x - lastMouseX;
        lastMouseX = x;
        sinceQuickStroke += dt;
        var direction = Math.Sign(dx);
        if (direction != 0 && direction != strokeDirection)
        {
            // The mouse turned: a stroke that was not quick breaks the run.
            if (strokeDirection != 0 && !strokeCounted)
                quickStrokes = 0;
            strokeDirection = direction;
            strokeLength = 0f;
            strokeTime = 0f;
            strokeCounted = false;
        }

        strokeLength += MathF.Abs(dx);
        strokeTime += dt;
        if (sinceQuickStroke > GestureSettings.MouseShakeStrokeGap)
            quickStrokes = 0;

        var height = input.ScreenHeight;
        if (strokeCounted || strokeDirection == 0 || strokeLength < GestureSettings.Pixels(GestureSettings.MouseShakeStrokeLength, height)
            || strokeLength < strokeTime * GestureSettings.Pixels(GestureSettings.MouseShakeStrokeSpeed, height))
            return;
        strokeCounted = true;
        sinceQuickStroke = 0f;
        if (++quickStrokes < GestureSettings.MouseShakeStrokes)
            return;
        quickStrokes = 0;
        input.Shake();
    }

    private void LoseFocus()
    {
        if (focusLost)
            return;
        focusLost = true;
        if (mouseDown || mirrorDown)
            input.CancelFingers();
        mouseDown = mirrorDown = false;
        for (var i = 0; i < keysDown.Length; i++)
        {
            if (!keysDown[i])
                continue;
            keysDown[i] = false;
            input.SetKey(AllKeys[i], false);
        }

        shaking = false;
        wheelRest = 0;
    }
}
