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
