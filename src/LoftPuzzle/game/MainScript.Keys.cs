using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// A level's keys and pad beyond the fingers: the arrows stay the tilt (the heads-up takes the focus only
/// by Tab), the pause key (Start on a pad) presses the heads-up's pause or, with the pause panel up, its
/// resume, and a pad that goes away while the level is playing pauses it as the pause button would.
/// </summary>
internal sealed partial class MainScript
{
    private Button? pauseButton;
    private Button? resumeButton;
    private SceneObject? pausePanel;

    protected override void Awake()
    {
        // The level's arrows tilt the room: its heads-up waits for Tab.
        Engine.Ui.Focus.QuietUntilTab = true;
        pauseButton = GameObject.FindChild("hud/btnPause")?.GetComponent<Button>();
        pausePanel = GameObject.FindChild("panelPause");
        resumeButton = pausePanel?.FindChild("panel/btnPauseClose")?.GetComponent<Button>();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PadUnplugged)
        {
            if (Playing())
                pauseButton?.PressNow();
            return;
        }

        if (!input.GetKeyDown(Key.Pause))
            return;
        if (pausePanel is { ActiveSelf: true })
            resumeButton?.PressNow();
        else if (Playing())
            pauseButton?.PressNow();
    }

    /// <summary>The level is being played: not won or failed, and no panel or window is over it.</summary>
    private bool Playing()
    {
        var data = GameData.getInstance();
        return !data.isWin && !data.isFail && Engine.Ui.Blocker is null && Time.TimeScale != 0;
    }
}
