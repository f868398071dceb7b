using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// Makes a button call a second handler of its screen after its own: the back and menu buttons of a
/// level play their click through <c>buttonHandler</c> and change the scene through <c>OnClick</c>.
/// </summary>
internal sealed class AlsoCalls : Component
{
    /// <summary>The second operation, sent with the button's object to the same receiver as the first.</summary>
    public string handler { get; set; } = "";

    /// <summary>Where the second operation goes; none sends it to the button's own receiver.</summary>
    public SceneObject? target { get; set; }

    private Button? button;

    protected override void Awake()
    {
        button = GameObject.GetComponent<Button>();
        if (button is not null)
            button.Clicked += Pressed;
    }

    protected override void OnDestroy()
    {
        if (button is not null)
            button.Clicked -= Pressed;
    }

    private void Pressed(Button b)
    {
        if (handler.Length == 0)
            return;
        var receiver = target ?? b.Target ?? b.HandlerTarget();
        receiver?.SendMessage(handler, b.GameObject);
    }
}
