using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Game;

/// <summary>
/// The saved progress as the game reads it: every value held to the range the game can show, so a
/// hand-edited or damaged save never shows "-1" coins, 99 stars or level 40 open.
/// </summary>
internal static class SavedGame
{
    /// <summary>The best score a level can give: 600 minus no seconds at all.</summary>
    public const int MaxLevelScore = 600;

    /// <summary>The stored balance, never below 0.</summary>
    public static int coin(SettingsStore store) => Math.Max(0, store.GetInt(Const.KEY_COIN, 0));

    /// <summary>The highest open level, 0 to the number of levels.</summary>
    public static int levelPassed(SettingsStore store) => Math.Clamp(store.GetInt(Const.KEY_LEVEL_PASSED, 0), 0, GameData.totalLevel);

    /// <summary>The best stars of a level, 0 to 3.</summary>
    public static int levelStar(SettingsStore store, int level) => Math.Clamp(store.GetInt(Const.levelStarKey(level), 0), 0, 3);

    /// <summary>The best score of a level, 0 to 600.</summary>
    public static int levelScore(SettingsStore store, int level) => Math.Clamp(store.GetInt(Const.levelScoreKey(level), 0), 0, MaxLevelScore);

    /// <summary>The sum of the best scores of every level (at most 21 x 600, so it never overflows).</summary>
    public static int totalScore(SettingsStore store)
    {
        var total = 0;
        for (var n = 1; n <= GameData.totalLevel; n++)
            total += levelScore(store, n);
        return total;
    }

    /// <summary>A balance after a reward: at the top it stays at the top instead of wrapping round into a debt.</summary>
    public static int addCoins(int balance, int reward)
    {
        var sum = (long)balance + reward;
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }
}
