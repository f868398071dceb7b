using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// The splash: on its first frame it goes on to the main menu, without a fade. The splash has nothing for
/// the player to do, so a main menu that cannot be loaded ends the game with the reason (the file, line and
/// column) instead of leaving the player before a picture that never moves on.
/// </summary>
internal sealed class StartSplash : Component
{
    protected override void Start() => Engine.Scenes.LoadScene("MainMenu", reason =>
        Engine.Quit(Launcher.Failed, $"the game cannot go on: the main menu could not be loaded: {reason}"));
}
