using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Tells its own object "shake" on every fixed step in which the device is shaken: the acceleration
/// moved away from its slowly following average by 2 g or more. There is no debounce; a vigorous shake
/// sends "shake" on every step it lasts, and the receiver copes with repeats. On the desktop the S key or
/// shaking the mouse with the right button held stands in for shaking.
/// </summary>
internal sealed class DetectShake : Component
{
    public float accelerometerUpdateInterval { get; } = 1f / 60f;

    public float lowPassKernelWidthInSeconds { get; } = 1f;

    /// <summary>In g; squared when the scene starts, so the test compares squared lengths.</summary>
    public float shakeDetectionThreshold { get; set; } = 2f;

    public float lowPassFilterFactor;

    public Vector3 lowPassValue;

    public Vector3 acceleration;

    public Vector3 deltaAcceleration;

    protected override void Start()
    {
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassValue = Engine.Input.Acceleration;
    }

    protected override void FixedUpdate()
    {
        var a = Engine.Input.Acceleration;
        acceleration = a;
        lowPassValue += (a - lowPassValue) * Math.Clamp(lowPassFilterFactor, 0f, 1f);
        deltaAcceleration = a - lowPassValue;
        if (deltaAcceleration.LengthSquared() >= shakeDetectionThreshold)
            GameObject.SendMessage("shake");
    }
}
