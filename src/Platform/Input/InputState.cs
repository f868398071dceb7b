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
}

/// <summary>
/// What the player does, sampled once at the start of a frame (step 1). Hosts and the play-script runner
/// feed the raw state (fingers down or up at a position, keys, the accelerometer) at any time; the frame
/// turns it into touches with phases. A finger pressed and released between two frames still shows one
/// Began frame and one Ended frame, so no press is lost.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, RawFinger> raw = new();
    private readonly List<Touch> touches = new(4);
    private readonly List<int> fingerOrder = new(4);
    private readonly HashSet<int> captured = new();
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPressedSinceLast = new bool[Enum.GetValues<Key>().Length];

    public InputState(int screenWidth, int screenHeight) => SetScreenSize(screenWidth, screenHeight);

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>This frame's touches, in the order the fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>The accelerometer in g: x is the tilt left (-) and right (+), about -1 in y when the device lies flat facing up.</summary>
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    /// <summary>Seconds since the last frame's sampling (real time).</summary>
    public float DeltaTime { get; private set; }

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

    /// <summary>Marks a finger as the interface's (it started on an element): the gesture recognizer ignores it.</summary>
    public void Capture(int fingerId) => captured.Add(fingerId);

    public bool IsCaptured(int fingerId) => captured.Contains(fingerId);

    // --- Feeding (hosts, play-script runner, tests) ---

    /// <summary>Puts finger <paramref name="fingerId"/> down (or keeps it down) at a screen position.</summary>
    public void FingerDown(int fingerId, Vector2 position)
    {
        if (raw.TryGetValue(fingerId, out var f) && f.Down)
        {
            f.Position = position;
            raw[fingerId] = f;
            return;
        }

        raw[fingerId] = new RawFinger { Down = true, Position = position, PressedSinceLast = true, Known = f.Known };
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
        foreach (var id in raw.Keys.ToArray())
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

    public void SetAcceleration(Vector3 g) => Acceleration = g;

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
            if (f.Cancel)
                phase = TouchPhase.Canceled;
            else if (f.PressedSinceLast && !f.Known)
                phase = TouchPhase.Began;
            else if (!f.Down)
                phase = TouchPhase.Ended;
            else
                phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;

            touches.Add(new Touch(id, phase, f.Position, delta));
            f.LastPosition = f.Position;
            f.Known = phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            f.PressedSinceLast = false;
            raw[id] = f;
        }
    }

    /// <summary>End of frame: fingers that ended are forgotten, their capture too.</summary>
    internal void EndFrame()
    {
        foreach (var t in touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                captured.Remove(t.FingerId);
                if (raw.TryGetValue(t.FingerId, out var f) && !f.Down)
                {
                    if (f.PressedSinceLast)
                    {
                        // Pressed again since: it begins next frame.
                        f.Cancel = false;
                        raw[t.FingerId] = f;
                    }
                    else
                    {
                        raw.Remove(t.FingerId);
                        fingerOrder.Remove(t.FingerId);
                    }
                }
                else if (raw.TryGetValue(t.FingerId, out var g) && g.Down)
                {
                    g.Known = false;
                    g.PressedSinceLast = true;
                    g.Cancel = false;
                    raw[t.FingerId] = g;
                }
            }
        }
    }

    private struct RawFinger
    {
        public bool Down;
        public bool PressedSinceLast;
        public bool Known;
        public bool Cancel;
        public Vector2 Position;
        public Vector2 LastPosition;
    }
}
