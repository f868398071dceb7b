using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// What every level script shares. A level script sits on the level root "gameContainer", hears the
/// gestures, shakes, trigger messages and tween completions of its level there, and alone decides when the
/// bread is reached or lost: it tells the session controller through <see cref="GameData.main"/>. It never
/// shows panels, counts coins or saves progress.
/// </summary>
internal abstract class Level : Component
{
    /// <summary>The name of the level root in every level scene.</summary>
    public const string RootName = "gameContainer";

    protected static GameData data => GameData.getInstance();

    /// <summary>Input is ignored: a win or a fail was accepted, or a panel holds the game.</summary>
    protected static bool locked => data.isLock;

    /// <summary>The level has ended one way or the other (the fall-off checks look at this).</summary>
    protected static bool ended => data.isWin || data.isFail;

    /// <summary>The bread has been reached. The controller refuses a win after a fail.</summary>
    protected static void win() => data.main?.gameWin(false);

    /// <summary>
    /// No win can come sooner than <paramref name="secondsFromNow"/>: the level makes the player wait that
    /// long, and the controller grades this play against that wait where it is longer than the par.
    /// </summary>
    protected static void noWinBefore(float secondsFromNow) => data.main?.noWinBefore(secondsFromNow);

    /// <summary>The bread has been lost. The controller refuses a fail after a win or a fail.</summary>
    protected static void fail() => data.main?.gameFailed();

    /// <summary>The bread fell out of the room: below y = -5 the level is lost (checked every frame).</summary>
    protected static bool fellOff(SceneObject? bread) => bread is not null && !bread.IsDestroyed && bread.Transform.Position.Y < -5f;
}
