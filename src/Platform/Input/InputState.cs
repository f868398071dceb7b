using System.Numerics;

namespace LoftPuzzle.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>The keys the game and the desktop stand-ins use.</summary>
public enum Key
{
    Escape,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    S,
    Space,
    Enter,
    Alt,
    F1,
    F11,

    /// <summary>Either Shift key.</summary>
    Shift,

    /// <summary>Moves the keyboard focus on (with Shift, back) in the order the screen reads.</summary>
    Tab,

    /// <summary>The pause key (Start on a pad).</summary>
    Pause,
}

/// <summary>
/// What the player does, sampled once at the start of a frame (step 1). Hosts and the play-script runner
/// feed the raw state (fingers down or up at a position, keys, the accelerometer, a shake, pinch steps) at
/// any time between frames; the frame turns it into touches with phases. A finger pressed and released
/// between two frames still shows one Began frame and one Ended frame, and a finger lifted and pressed again
/// between two frames shows its Ended frame before it begins anew, so no press and no release is lost.
/// </summary>
public sealed partial class InputState
{
    private readonly Dictionary<int, RawFinger> raw = new();
    private readonly List<Touch> touches = new(4);
    private readonly List<int> fingerOrder = new(4);
    private readonly List<int> scratchIds = new(4);
    private readonly HashSet<int> captured = new();
    private readonly List<int> pinchRuns = new(4);
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPressedSinceLast = new bool[Enum.GetValues<Key>().Length];
    private Vector3 acceleration = new(0, 0, -1);
    private bool joltArmed;
    private float joltAge;
    private float pinchLinger;
    private bool padGone;

    public InputState(int screenWidth, int screenHeight) => SetScreenSize(screenWidth, screenHeight);

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>A point mirrored through the screen's centre: where the stand-ins' second finger goes.</summary>
    public Vector2 MirroredThroughCentre(Vector2 point) => new Vector2(ScreenWidth, ScreenHeight) - point;

    /// <summary>This frame's touches, in the order the fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>
    /// The accelerometer in g: x is the tilt left (-) and right (+); a device lying flat, face up, reads
    /// (0, 0, -1). While a shake is on its way (<see cref="Shake"/>) the reading carries its jolt.
    /// </summary>
    public Vector3 Acceleration => joltArmed ? acceleration + GestureSettings.ShakeJolt : acceleration;

    /// <summary>Seconds since the last frame's sampling (real time).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's injected pinch step: +1 spreads, -1 closes, 0 none (read by the recognizer).</summary>
    internal int PinchStep { get; private set; }

    /// <summary>True while injected pinch steps keep a pinch open (from the first step until it lingered out).</summary>
    internal bool PinchInjected { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public Touch GetTouch(int index) => touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        touch = default;
        return false;
    }

    public bool GetKey(Key key) => keysDown[(int)key];

    /// <summary>True in the frame a key went down.</summary>
    public bool GetKeyDown(Key key) => keysDown[(int)key] && !keysPrev[(int)key];

    public bool GetKeyUp(Key key) => !keysDown[(int)key] && keysPrev[(int)key];

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>A game pad is there (the pad mapper says so).</summary>
    public bool PadConnected { get; private set; }

    /// <summary>True in the one frame after the pad went away.</summary>
    public bool PadUnplugged { get; private set; }

    /// <summary>The pad's finger cursor as the screen should show it.</summary>
    public PadCursor PadCursor { get; private set; }

    public void SetPadConnected(bool value) => PadConnected = value;

    /// <summary>The pad went away: the next frame reads <see cref="PadUnplugged"/>.</summary>
    public void PadWentAway() => padGone = true;

    public void SetPadCursor(PadCursor cursor) => PadCursor = cursor;

    /// <summary>Marks a finger as the interface's (it started on an element): the gesture recognizer ignores it.</summary>
    public void Capture(int fingerId) => captured.Add(fingerId);

    public bool IsCaptured(int fingerId) => captured.Contains(fingerId);

    // --- Feeding (hosts, play-script runner, tests) ---

    /// <summary>Puts finger <paramref name="fingerId"/> down (or keeps it down) at a screen position.</summary>
    public void FingerDown(int fingerId, Vector2 position)
    {
        if (raw.TryGetValue(fingerId, out var f))
        {
            if (!f.Down && f.Known)
            {
                // Lifted and pressed again since the last frame: the release is shown first.
                f.ReleasedBetween = true;
                f.PressedSinceLast = true;
            }
            else if (!f.Down)
            {
                f.PressedSinceLast = true;
            }

            f.Down = true;
            f.Position = position;
            raw[fingerId] = f;
            return;
        }

        raw[fingerId] = new RawFinger { Down = true, Position = position, PressedSinceLast = true };
    }

    public void FingerUp(int fingerId)
    {
        if (raw.TryGetValue(fingerId, out var f) && f.Down)
        {
            f.Down = false;
            raw[fingerId] = f;
        }
    }

    /// <summary>Lifts every finger as cancelled (the window lost the focus).</summary>
    public void CancelFingers()
    {
        scratchIds.Clear();
        foreach (var id in raw.Keys)
            scratchIds.Add(id);
        foreach (var id in scratchIds)
        {
            var f = raw[id];
            f.Down = false;
            f.Cancel = true;
            raw[id] = f;
        }
    }

    public bool IsFingerDown(int fingerId) => raw.TryGetValue(fingerId, out var f) && f.Down;

    public void SetKey(Key key, bool down)
    {
        keysRaw[(int)key] = down;
        if (down)
            keysPressedSinceLast[(int)key] = true;
    }

    /// <summary>Sets the accelerometer reading (g) that holds until the next call.</summary>
    public void SetAcceleration(Vector3 g) => acceleration = g;

    /// <summary>A shake is waiting for the next fixed step to read it.</summary>
    public bool ShakePending => joltArmed;

    /// <summary>
    /// The device is shaken once: the accelerometer carries <see cref="GestureSettings.ShakeJolt"/> until
    /// exactly one fixed step has run with it, which a shake detector sees as one shake. A shake that no fixed
    /// step reads within <see cref="GestureSettings.ShakeJoltLifetime"/> (the game is paused) is dropped.
    /// </summary>
    public void Shake()
    {
        joltArmed = true;
        joltAge = 0f;
    }

    /// <summary>
    /// Queues pinch steps as two fingers would make them: <paramref name="steps"/> &gt; 0 spreads, &lt; 0 closes,
    /// one pinch update per step and per frame, in the order queued (the mouse wheel, the play script).
    /// </summary>
    public void Pinch(int steps)
    {
        if (steps != 0)
            pinchRuns.Add(steps);
    }

    /// <summary>Frame step 1: raw state becomes this frame's touches and keys.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        DeltaTime = unscaledDelta;
        for (var k = 0; k < keysDown.Length; k++)
        {
            keysPrev[k] = keysDown[k];
            // A key tapped between two frames still reads as down for one frame.
            keysDown[k] = keysRaw[k] || (keysPressedSinceLast[k] && !keysPrev[k]);
            keysPressedSinceLast[k] = false;
        }

        if (joltArmed)
        {
            joltAge += unscaledDelta;
            if (joltAge > GestureSettings.ShakeJoltLifetime)
                joltArmed = false;
        }

        SamplePinchSteps(unscaledDelta);
        SampleTyping();
        PadUnplugged = padGone;
        padGone = false;

        touches.Clear();
        foreach (var id in raw.Keys)
        {
            if (!fingerOrder.Contains(id))
                fingerOrder.Add(id);
        }

        for (var i = 0; i < fingerOrder.Count; i++)
        {
            var id = fingerOrder[i];
            if (!raw.TryGetValue(id, out var f))
                continue;
            TouchPhase phase;
            var delta = f.Known ? f.Position - f.LastPosition : Vector2.Zero;
            if (!f.Known)
            {
                if (!f.Down && f.Cancel)
                {
                    // Cancelled before any frame saw it: it never was a touch.
                    raw.Remove(id);
                    fingerOrder.RemoveAt(i--);
                    continue;
                }

                phase = TouchPhase.Began;
            }
            else if (f.Cancel)
            {
                phase = TouchPhase.Canceled;
            }
            else if (!f.Down || f.ReleasedBetween)
            {
                phase = TouchPhase.Ended;
            }
            else
            {
                phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            touches.Add(new Touch(id, phase, f.Position, delta));
            f.LastPosition = f.Position;
            f.Known = phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            // A press that came after the release shown now begins next frame, even if it was released too.
            f.PressedSinceLast = !f.Known && f.ReleasedBetween;
            f.ReleasedBetween = false;
            f.Cancel = false;
            raw[id] = f;
        }
    }

    /// <summary>After each fixed step: a shake has been read by exactly this one step.</summary>
    internal void FixedStepDone() => joltArmed = false;

    /// <summary>End of frame: fingers that ended are forgotten, their capture too.</summary>
    internal void EndFrame()
    {
        foreach (var t in touches)
        {
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                continue;
            captured.Remove(t.FingerId);
            if (!raw.TryGetValue(t.FingerId, out var f))
                continue;
            if (f.Down || f.PressedSinceLast)
            {
                // Pressed again since: it begins next frame.
                f.Known = false;
                f.PressedSinceLast = true;
                f.Cancel = false;
                raw[t.FingerId] = f;
            }
            else
            {
                raw.Remove(t.FingerId);
                fingerOrder.Remove(t.FingerId);
            }
        }
    }

    private void SamplePinchSteps(float unscaledDelta)
    {
        PinchStep = 0;
        if (pinchRuns.Count > 0)
        {
            var run = pinchRuns[0];
            PinchStep = Math.Sign(run);
            run -= PinchStep;
            if (run == 0)
                pinchRuns.RemoveAt(0);
            else
                pinchRuns[0] = run;
            PinchInjected = true;
            pinchLinger = GestureSettings.PinchStepLinger;
            return;
        }

        if (!PinchInjected)
            return;
        pinchLinger -= unscaledDelta;
        if (pinchLinger <= 0f)
            PinchInjected = false;
    }

    private struct RawFinger
    {
        public bool Down;
        public bool PressedSinceLast;
        public bool ReleasedBetween;
        public bool Known;
        public bool Cancel;
        public Vector2 Position;
        public Vector2 LastPosition;
    }
}
