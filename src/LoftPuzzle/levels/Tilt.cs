using System.Numerics;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// How a tilt of the device slides a thing in the tilt level: every frame, whatever the state of the game,
/// a sideways lean of more than 0.1 g moves it along its own x axis, at most one g's worth, by the scaled
/// frame time (so nothing slides while a panel holds the game).
/// </summary>
internal static class Tilt
{
    /// <summary>A lean of this much (g) or less moves nothing: a phone lying on a table is never quite level.</summary>
    public const float DeadZone = 0.1f;

    /// <summary>
    /// This frame's slide, in units of the speed factor: the lean limited to one g, times the scaled frame
    /// time; 0 when the device is held level.
    /// </summary>
    public static float Step(Engine engine)
    {
        var a = engine.Input.Acceleration.X;
        if (MathF.Abs(a) <= DeadZone)
            return 0f;
        return Math.Clamp(a, -1f, 1f) * engine.Time.FrameDeltaTime;
    }

    /// <summary>Moves <paramref name="t"/> by <paramref name="distance"/> along its own x axis (its rotation counts, its scale does not).</summary>
    public static void Slide(Transform t, float distance)
    {
        if (distance == 0f)
            return;
        t.Position += Vector3.Transform(Vector3.UnitX, t.Rotation) * distance;
    }

    /// <summary>
    /// Holds <paramref name="t"/> inside the view from side to side: the floor has no walls, so a thing the
    /// tilt carries stops where its end, <paramref name="halfWidth"/> from its middle, meets the view's edge.
    /// </summary>
    public static void KeepInView(Engine engine, Transform t, float halfWidth)
    {
        if (engine.MainCamera is not { } camera)
            return;
        var limit = MathF.Max(0f, camera.HalfWidth - halfWidth);
        var middle = camera.Transform.Position.X;
        var p = t.Position;
        var x = Math.Clamp(p.X, middle - limit, middle + limit);
        if (x != p.X)
            t.Position = p with { X = x };
    }
}
