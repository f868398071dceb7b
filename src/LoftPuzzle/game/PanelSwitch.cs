using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// Shows and hides one panel for the buttons of a screen (the pause panel of a level). It sits on an
/// object that stays active, because a hidden panel hears no messages itself.
/// </summary>
internal sealed class PanelSwitch : Component
{
    public SceneObject? panel { get; set; }

    public void open(SceneObject pressed)
    {
        _ = pressed;
        panel?.SetActive(true);
    }

    public void close(SceneObject pressed)
    {
        _ = pressed;
        panel?.SetActive(false);
    }
}
