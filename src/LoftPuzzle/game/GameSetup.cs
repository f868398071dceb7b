using LoftPuzzle.Audio;
using LoftPuzzle.Platform;
using LoftPuzzle.Services;

namespace LoftPuzzle.Game;

/// <summary>What the game needs of an engine before its first scene: the game's single instances, and the sound pool and the controls help in the first scene.</summary>
internal static class GameSetup
{
    public static void Install(Engine engine)
    {
        GameRuntime.Attach(engine);
        engine.Device.ApplicationId = Const.LEADER_BOARD_ID;
        engine.Scenes.SceneLoaded += musicScript.ensurePool;
        engine.Scenes.SceneLoaded += ControlsHelp.ensure;
        ServiceScreens.Install(engine);
    }
}
