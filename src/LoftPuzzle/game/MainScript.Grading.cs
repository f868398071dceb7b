namespace LoftPuzzle.Game;

/// <summary>
/// How a win is graded and what it opens. A win is graded on the seconds counter one second after it, so a
/// win at t seconds counts as the whole seconds up to t + 1. Most levels can be won within their par; a
/// few make the player wait longer than that (a girl still pacing, a mouse not out yet, the dark not over,
/// the bread not let go yet). Those levels say so through <see cref="noWinBefore"/>, and a play of them is
/// graded against its par or against what the earliest possible win counts, whichever is later, so a
/// perfect play earns three stars on every level and every seed. Levels that never say so are graded
/// against their par alone.
/// </summary>
internal sealed partial class MainScript
{
    /// <summary>Failures in a run that bring one advert.</summary>
    internal const int FailuresPerAdvert = 2;

    /// <summary>
    /// What a perfect player needs on top of the level's own wait to make the winning move: a tap takes a
    /// press and a release, a frame or a few.
    /// </summary>
    internal const float WinningMoveSeconds = 0.25f;

    /// <summary>Scaled time when the scene started.</summary>
    private double startedAt;

    /// <summary>Scaled seconds since the start before which this play cannot be won; 0 while the level has said nothing.</summary>
    private float earliestWin;

    /// <summary>
    /// The level tells the controller that no win can come sooner than <paramref name="secondsFromNow"/>
    /// (scaled seconds; 0 for "from now on"). Called again, the latest moment holds.
    /// </summary>
    public void noWinBefore(float secondsFromNow)
    {
        var at = (float)(Time.Now - startedAt) + Math.Max(0f, secondsFromNow);
        if (at > earliestWin)
            earliestWin = at;
    }

    /// <summary>The par this play is graded against: the level's own, or the count of its earliest win when that is later.</summary>
    internal int parOfThisPlay(int levelPar) => earliestWin > 0 ? Math.Max(levelPar, countedFor(earliestWin)) : levelPar;

    /// <summary>
    /// The seconds counter's value one second after a win made as soon as possible after
    /// <paramref name="earliest"/> seconds: the whole seconds up to the winning move's end plus that second.
    /// </summary>
    internal static int countedFor(float earliest) => (int)MathF.Floor(earliest + WinningMoveSeconds) + 1;

    /// <summary>
    /// The highest level a win of <paramref name="level"/> leaves open: the next one, and the last level
    /// itself when it is won (it may have been reached by a skip, which opens nothing).
    /// </summary>
    internal static int levelOpenedBy(int level) => Math.Clamp(level + 1, 1, GameData.totalLevel);
}
