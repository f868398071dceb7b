namespace LoftPuzzle.Platform.Timing;

/// <summary>
/// The clocks of the game. Scaled time follows <see cref="TimeScale"/> (0 stops fixed steps, scaled
/// sequences and scaled tweens); unscaled time always runs. Inside a fixed step <see cref="DeltaTime"/>
/// is the fixed step, as physics code expects.
/// <para>Durations (a frame, a step) are floats; the absolute clocks are doubles. A float sum of frames
/// loses a frame's worth of precision within hours (at 4.5 h a 1/60 s frame would add 0.0176 s, at six days
/// nothing at all), and a game may be left open on a menu for days.</para>
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest real frame the loop accepts; a longer one is clamped so a stall never spirals.</summary>
    public const float MaxFrame = 0.25f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; } = 0.02f;

    /// <summary>This frame's scaled duration (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the engine started (frames longer than <see cref="MaxFrame"/> count as that).</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>Scaled time consumed by fixed steps so far: the steps taken times the step, with no sum to drift.</summary>
    public double FixedNow => FixedSteps * (double)FixedDeltaTime;

    /// <summary>Fixed steps taken since the engine started.</summary>
    public long FixedSteps { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
            realDelta = 0;
        if (realDelta > MaxFrame)
            realDelta = MaxFrame;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledNow += realDelta;
        FrameDeltaTime = realDelta * timeScale;
        Now += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }

    internal bool TakeFixedStep()
    {
        // A small tolerance keeps 0.02 s steps from drifting one frame late through float rounding.
        if (FixedAccumulator + 1e-6f < FixedDeltaTime)
            return false;
        FixedAccumulator -= FixedDeltaTime;
        FixedSteps++;
        return true;
    }
}
