using LoftPuzzle.Game;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Audio;

/// <summary>The services manager's social and advertising side: sign-in, the total on the leaderboard, interstitials.</summary>
internal sealed partial class GameManager
{
    /// <summary>The local player signed in during this run; never cleared.</summary>
    public bool isAuthored;

    /// <summary>The social service (the engine's; tests give their own).</summary>
    internal ISocial? social;

    /// <summary>The advertising service (the engine's; tests give their own).</summary>
    internal IAdvertising? ads;

    /// <summary>Asks the social service to sign the player in; a failure is not retried until the next start-up.</summary>
    public void initLeaderboard() => social?.Authenticate(HandleAuthenticated);

    public void HandleAuthenticated(bool success)
    {
        if (!success || social is null)
            return;
        social.LoadFriends(HandleFriendsLoaded);
        social.LoadAchievements(HandleAchievementsLoaded);
        social.LoadAchievementDescriptions(HandleAchievementDescriptionsLoaded);
        isAuthored = true;
        submitLeaderboard();
    }

    public void HandleFriendsLoaded(bool success) => _ = success;

    public void HandleAchievementsLoaded(IReadOnlyList<string> achievements) => _ = achievements;

    public void HandleAchievementDescriptionsLoaded(IReadOnlyList<string> descriptions) => _ = descriptions;

    /// <summary>Sends the player's total to the leaderboard once signed in.</summary>
    public void submitLeaderboard()
    {
        if (!isAuthored)
            return;
        GameRuntime.Engine.Log.Info("submitting score...");
        ReportScore(Const.LEADER_BOARD_ID, GameData.getInstance().bestScore);
    }

    /// <summary>One score to one leaderboard; a score that cannot be sent now is not kept for later.</summary>
    public void ReportScore(string leaderboardId, long score)
    {
        GameRuntime.Engine.Log.Info("submitting score to the leaderboard...");
        if (social is { IsAuthenticated: true })
            social.ReportScore(score, leaderboardId, HandleScoreReported);
    }

    public void HandleScoreReported(bool success) => _ = success;

    public void ShowLeaderboard()
    {
        GameRuntime.Engine.Log.Info("showLeaderboard");
        if (social is { IsAuthenticated: true })
            social.ShowLeaderboard(Const.LEADER_BOARD_ID);
    }

    /// <summary>One interstitial of the default placement; the game goes on meanwhile.</summary>
    public void ShowInterestitial() => ads?.Show();

    /// <summary>The adverts need no preparing here.</summary>
    public void CacheInterestial()
    {
    }

    /// <summary>The game shows no banner.</summary>
    public void showBanner()
    {
    }
}
