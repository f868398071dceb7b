using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>The splash: on its first frame it goes on to the main menu, without a fade.</summary>
internal sealed class StartSplash : Component
{
    protected override void Start() => Engine.Scenes.LoadScene("MainMenu");
}
