namespace LoftPuzzle.Services;

/// <summary>The social-gaming service as the game uses it: sign-in, one leaderboard, its screen.</summary>
internal interface ISocialService
{
    /// <summary>Asks the service to sign the local player in; the result arrives later, on the frame loop.</summary>
    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    void LoadFriends(Action<bool> done);

    void LoadAchievements(Action<IReadOnlyList<string>> done);

    void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowLeaderboard();
}

/// <summary>The advertising service as the game's services manager uses it: the default placement.</summary>
internal interface IAdsService
{
    /// <summary>Shows an advert of the default placement when one can be shown; nothing otherwise.</summary>
    void Show();
}
