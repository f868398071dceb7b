namespace LoftPuzzle.Platform.Tweens;

/// <summary>Runs the tweens (frame step 7), in the order they were started.</summary>
public sealed class TweenRunner
{
    private readonly Engine engine;

    internal TweenRunner(Engine engine) => this.engine = engine;

    internal void Advance()
    {
        _ = engine;
    }

    internal void OnSceneReplaced()
    {
    }
}
