using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tweens;

/// <summary>The four kinds of tween. One object runs at most one tween of each kind at a time.</summary>
public enum TweenKind
{
    Move,
    Rotate,
    Shake,
    Value,
}

/// <summary>
/// What a tween does and how. Only the axes that are given are driven; the others keep whatever value
/// they have. For a move they are the target position, for a rotation the target Euler angles in degrees,
/// for a shake the largest offset on each axis. A value tween runs a float from <see cref="From"/> to
/// <see cref="To"/> and hands it to its per-step callback.
/// <para>Callbacks are operation names, delivered as messages to an object (the tweened one unless another
/// is named) with the given argument, or with the current value for a value tween's per-step callback.</para>
/// </summary>
public readonly struct TweenArgs
{
    public TweenArgs()
    {
    }

    public float? X { get; init; }

    public float? Y { get; init; }

    public float? Z { get; init; }

    /// <summary>Start of a value tween.</summary>
    public float From { get; init; }

    /// <summary>End of a value tween.</summary>
    public float To { get; init; }

    /// <summary>Seconds from the start of the motion to its end.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Seconds of waiting before the motion starts, in the tween's own clock.</summary>
    public float Delay { get; init; }

    public Ease Ease { get; init; } = Ease.OutExpo;

    /// <summary>Drive the local position or rotation (relative to the parent) instead of the world one.</summary>
    public bool Local { get; init; }

    /// <summary>Run on real time, so a paused game (time scale 0) does not hold the tween.</summary>
    public bool IgnoreTimeScale { get; init; }

    /// <summary>Operation called at every step of the motion, the last one included.</summary>
    public string? OnUpdate { get; init; }

    public SceneObject? OnUpdateTarget { get; init; }

    /// <summary>Argument of the per-step call of a move, rotation or shake (a value tween passes its value).</summary>
    public object? OnUpdateArgument { get; init; }

    /// <summary>Operation called once when the tween has reached its target.</summary>
    public string? OnComplete { get; init; }

    public SceneObject? OnCompleteTarget { get; init; }

    public object? OnCompleteArgument { get; init; }
}
