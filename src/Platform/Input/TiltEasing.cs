namespace LoftPuzzle.Platform.Input;

/// <summary>How the stand-in device's lean follows what the player holds, the same for the keys and the pad.</summary>
internal static class TiltEasing
{
    /// <summary>
    /// The lean <paramref name="dt"/> seconds on from <paramref name="tilt"/> toward <paramref name="target"/>:
    /// leaning further is slow and steerable (<see cref="GestureSettings.TiltRate"/>), coming back toward level
    /// or over to the other side is quick (<see cref="GestureSettings.TiltReturnRate"/>).
    /// </summary>
    public static float Toward(float tilt, float target, float dt)
    {
        var returning = tilt != 0f && (MathF.Abs(target) < MathF.Abs(tilt) || MathF.Sign(target) != MathF.Sign(tilt));
        var step = (returning ? GestureSettings.TiltReturnRate : GestureSettings.TiltRate) * dt;
        return MathF.Abs(target - tilt) <= step ? target : tilt + MathF.Sign(target - tilt) * step;
    }
}
