namespace LoftPuzzle.Game;

/// <summary>
/// A level whose window loses the focus (another window is clicked, or it is minimised) stops under its
/// pause panel, as the pause button stops it: the player comes back to a level that waited, and resumes it
/// with the panel's Resume. A level that has ended (won or lost), or that a panel, a window or the advert
/// already covers with time stopped, is left as it is.
/// </summary>
internal sealed partial class MainScript
{
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            return;
        var data = GameData.getInstance();
        if (winAccepted || data.isWin || data.isFail || Time.TimeScale == 0 || Engine.Ui.Blocker is not null || Engine.Ads.Showing is { IsOpen: true })
            return;
        var pause = GameObject.GetComponent<PanelSwitch>();
        if (pause?.panel is null)
            return;
        Time.TimeScale = 0;
        pause.open(GameObject);
        Engine.Log.Info("the window lost the focus: the level waits under the pause panel");
    }
}
