using System.Numerics;

namespace LoftPuzzle.Platform.Input;

/// <summary>The buttons of a game pad, in the layout every common pad shares (A at the bottom of the four, B right of it).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Back = 1 << 4,
    Start = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    LeftStick = 1 << 8,
    RightStick = 1 << 9,
    DPadUp = 1 << 10,
    DPadDown = 1 << 11,
    DPadLeft = 1 << 12,
    DPadRight = 1 << 13,
}

/// <summary>
/// One pad as a host read it this frame: sticks from -1 to 1 (x right, y up, after the pad library's dead
/// zone), triggers from 0 to 1, the buttons held. A host fills one a frame (the window from MonoGame's
/// GamePad, a headless run from its play script) and hands it to <see cref="PadInputMapper"/>.
/// </summary>
public struct PadSnapshot
{
    public bool Connected;

    public Vector2 LeftStick;

    public Vector2 RightStick;

    public float LeftTrigger;

    public float RightTrigger;

    public PadButtons Buttons;

    public readonly bool IsDown(PadButtons button) => (Buttons & button) != 0;

    /// <summary>The button named as a play script names it (a b x y back start lb rb ls rs up down left right), or None.</summary>
    public static PadButtons ButtonNamed(string name) => name.ToLowerInvariant() switch
    {
        "a" => PadButtons.A,
        "b" => PadButtons.B,
        "x" => PadButtons.X,
        "y" => PadButtons.Y,
        "back" => PadButtons.Back,
        "start" => PadButtons.Start,
        "lb" => PadButtons.LeftShoulder,
        "rb" => PadButtons.RightShoulder,
        "ls" => PadButtons.LeftStick,
        "rs" => PadButtons.RightStick,
        "up" => PadButtons.DPadUp,
        "down" => PadButtons.DPadDown,
        "left" => PadButtons.DPadLeft,
        "right" => PadButtons.DPadRight,
        _ => PadButtons.None,
    };

    /// <summary>The names <see cref="ButtonNamed"/> knows, for messages.</summary>
    public const string ButtonNames = "a b x y back start lb rb ls rs up down left right";
}

/// <summary>The pad's finger cursor as the screen shows it: where it is (screen pixels, y up), whether it is drawn, whether its finger is down.</summary>
public readonly record struct PadCursor(bool Visible, Vector2 Position, bool Down);

/// <summary>
/// The dead zones MonoGame's GamePad applies to a pad's sticks, each axis on its own: a push within the zone
/// reads 0, beyond it the rest of the travel reads 0 to 1. A headless pad applies them too, so a script's stick
/// reads the same in both runs.
/// </summary>
public static class PadDeadZone
{
    public const float LeftStick = 7849f / 32767f;

    public const float RightStick = 8689f / 32767f;

    /// <summary>What a stick at <paramref name="at"/> reads after the zone.</summary>
    public static Vector2 After(Vector2 at, float zone) => new(After(at.X, zone), After(at.Y, zone));

    /// <summary>Where a stick must be to read <paramref name="reading"/> after the zone.</summary>
    public static Vector2 Before(Vector2 reading, float zone) => new(Before(reading.X, zone), Before(reading.Y, zone));

    private static float After(float v, float zone)
    {
        var a = MathF.Abs(v);
        return a <= zone ? 0f : MathF.Sign(v) * MathF.Min(1f, (a - zone) / (1f - zone));
    }

    private static float Before(float r, float zone)
    {
        var a = MathF.Min(1f, MathF.Abs(r));
        return a == 0f ? 0f : MathF.Sign(r) * (zone + a * (1f - zone));
    }
}
