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
    /// <see cref="Slide"/>, but the floor has no walls: a thing the tilt carries stops where its end,
    /// <paramref name="halfWidth"/> from its middle, meets the view's edge. A step that would take it past the
    /// edge is cut short there (along its own axis, so a turned thing does not creep up or down the edge),
    /// and a thing the view has narrowed past is put back inside. Returns the share of the step taken, 0 to 1.
    /// </summary>
    public static float SlideInView(Engine engine, Transform t, float distance, float halfWidth)
    {
        if (engine.MainCamera is not { } camera)
        {
            Slide(t, distance);
            return 1f;
        }

        var limit = MathF.Max(0f, camera.HalfWidth - halfWidth);
        var (left, right) = (camera.Transform.Position.X - limit, camera.Transform.Position.X + limit);
        var p = t.Position;
        if (p.X < left || p.X > right)
            p = p with { X = Math.Clamp(p.X, left, right) };
        var step = Vector3.Transform(Vector3.UnitX, t.Rotation) * distance;
        var share = 1f;
        if (p.X + step.X < left && step.X < 0)
            share = (left - p.X) / step.X;
        else if (p.X + step.X > right && step.X > 0)
            share = (right - p.X) / step.X;
        share = Math.Clamp(share, 0f, 1f);
        if (distance != 0f || p != t.Position)
            t.Position = p + step * share;
        return share;
    }
}
