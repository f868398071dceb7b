namespace LoftPuzzle.Platform.Services;

/// <summary>One line of a leaderboard: who, how much, and when it was reported (local time).</summary>
public readonly record struct LeaderboardEntry(string Player, long Score, DateTime Reported);

/// <summary>
/// The social-gaming service: the local player's sign-in, scores on leaderboards named by a string, and
/// the leaderboard screen. Every result arrives on the frame loop, just before the per-frame handlers,
/// never from another thread and never inside the call that asked for it.
/// </summary>
public interface ISocial
{
    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    /// <summary>The local player's name once signed in; null before.</summary>
    string? PlayerName { get; }

    void LoadFriends(Action<bool> done);

    void LoadAchievements(Action<IReadOnlyList<string>> done);

    void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done);

    /// <summary>Reports a score to a leaderboard; <paramref name="done"/> hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? done = null);

    /// <summary>The entries of a leaderboard, best first.</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> done);

    /// <summary>Shows the leaderboard screen (null: the game's own board) when the player is signed in.</summary>
    void ShowLeaderboard(string? leaderboardId = null);
}
