namespace LoftPuzzle.Platform.Input;

/// <summary>Turns fingers into gesture records (frame step 4, after the interface).</summary>
public sealed class GestureRecognizer
{
    private readonly Engine engine;

    internal GestureRecognizer(Engine engine) => this.engine = engine;

    internal void Process()
    {
        _ = engine;
    }

    internal void OnSceneReplaced()
    {
    }
}
