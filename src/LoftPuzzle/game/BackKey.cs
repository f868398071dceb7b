using LoftPuzzle.Platform;

namespace LoftPuzzle.Game;

/// <summary>
/// The phone's back key (Escape on the desktop; a pad's back button calls it too): what is on top closes
/// first, and only when nothing is on top does the game go back a screen.
/// </summary>
internal static class BackKey
{
    /// <summary>
    /// One press of the back key: the controls help hides; else the close or cancel button of the topmost
    /// window or panel is pressed, when the mouse could press it at this moment; else, unless an advert owns
    /// the screen, time runs again and a level goes to the level menu, the level menu to the main menu.
    /// </summary>
    public static void Press(Engine engine)
    {
        if (ControlsHelp.Current is { IsShown: true } help && help.Engine == engine)
        {
            help.hide();
            return;
        }

        if (engine.Ui.PressCancel() || engine.Ads.Showing is { IsOpen: true })
            return;
        engine.Time.TimeScale = 1;
        var scene = engine.Scenes.ActiveName;
        engine.Log.Info(scene);
        if (scene.StartsWith("level", StringComparison.Ordinal))
            engine.Scenes.LoadScene("LevelMenu");
        else if (scene == "LevelMenu")
            engine.Scenes.LoadScene("MainMenu");
    }
}
