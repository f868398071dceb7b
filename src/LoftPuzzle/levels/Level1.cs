using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>Level 1: the bread is right there. Tap it.</summary>
internal sealed class Level1 : Level
{
    public SceneObject? bread { get; set; }

    /// <summary>The scene's tap recognizer delivers its taps under this name.</summary>
    public void tapBread(TapGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        if (gesture.Selection is not null && gesture.Selection == bread)
        {
            Engine.Scenes.Destroy(bread);
            win();
        }
    }
}
