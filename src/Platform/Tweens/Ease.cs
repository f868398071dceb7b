namespace LoftPuzzle.Platform.Tweens;

/// <summary>The easing curves a tween can follow from its start to its target.</summary>
public enum Ease
{
    /// <summary>Fast at first, settling gently on the target; what a tween uses unless told otherwise.</summary>
    OutExpo,

    /// <summary>Even speed all the way.</summary>
    Linear,

    /// <summary>A slow start, a fast middle and a slow end.</summary>
    InOutQuint,
}

/// <summary>The curves themselves: progress in [0, 1] to eased progress, with 0 and 1 exact at the ends.</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InOutQuint:
                if (t < 0.5f)
                    return 16f * t * t * t * t * t;
                var u = -2f * t + 2f;
                return 1f - u * u * u * u * u / 2f;
            default:
                return 1f - MathF.Pow(2f, -10f * t);
        }
    }
}
