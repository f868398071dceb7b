namespace LoftPuzzle.Platform.Timing;

/// <summary>
/// What a sequence waits for between two of its steps. A sequence is an iterator method returning
/// <c>IEnumerator&lt;Wait&gt;</c>; <c>yield return Wait.Seconds(1)</c> waits one second of scaled time.
/// A struct, so yielding one never allocates.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    internal WaitKind Kind { get; }

    internal float Duration { get; }

    /// <summary>Until the next frame (also what <c>yield return default</c> means).</summary>
    public static Wait NextFrame => default;

    /// <summary>Seconds of scaled time: a time scale of 0 holds the sequence.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.Unscaled, seconds);

    /// <summary>Until the end of this frame, after every handler, tween and sequence of the frame ran.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
}

internal enum WaitKind
{
    NextFrame,
    Scaled,
    Unscaled,
    EndOfFrame,
}
