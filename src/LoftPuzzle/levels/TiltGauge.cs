using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// The spirit level on the wall of a tilt level: it shows the room's tilt while it lasts. Tilted right, it
/// leans with the room (its right end down) and its bubble runs to the high end, the left, farther the
/// harder the tilt; held level, it hangs straight with the bubble between the marks. It reads the device
/// every frame, whatever the game's state and time, and follows it a little smoothed, as a real bubble
/// does, but changes nothing that slides.
/// </summary>
internal sealed class TiltGauge : Component
{
    /// <summary>The bubble, a child of the gauge.</summary>
    public SceneObject? bubble { get; set; }

    /// <summary>How far the bubble runs from the middle at a full tilt of one g (local units).</summary>
    public float travel { get; set; } = 0.36f;

    /// <summary>How far the gauge leans at a full tilt (degrees).</summary>
    public float lean { get; set; } = 7f;

    /// <summary>How quickly the gauge follows the device (the share of the way it goes in a second, as a rate).</summary>
    public float follow { get; set; } = 14f;

    /// <summary>The tilt the gauge shows now (g, -1 to 1): the device's, a little behind.</summary>
    public float shown { get; private set; }

    protected override void Update()
    {
        var a = Math.Clamp(Engine.Input.Acceleration.X, -1f, 1f);
        var k = 1f - MathF.Exp(-follow * Time.UnscaledDeltaTime);
        shown += (a - shown) * k;
        if (MathF.Abs(shown - a) < 1e-4f)
            shown = a;
        // A negative angle turns clockwise: tilted right, the right end goes down.
        Transform.LocalEulerAngles = new Vector3(0, 0, -lean * shown);
        if (bubble is not null && !bubble.IsDestroyed)
            bubble.Transform.LocalPosition = bubble.Transform.LocalPosition with { X = -travel * shown };
    }
}
