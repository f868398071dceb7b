namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// The interface's side of the frame (step 4, before the gesture recognizer): presses on buttons and
/// toggles. A finger that goes down on an interface element is captured, so it makes no gesture.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    internal void ProcessPointer()
    {
        _ = engine;
    }

    internal void OnSceneReplaced()
    {
    }
}
