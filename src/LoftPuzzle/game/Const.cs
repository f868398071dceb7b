namespace LoftPuzzle.Game;

/// <summary>
/// The settings of the build and every key of the saved game. Keys are case-sensitive; per-level keys
/// take the level number in decimal without leading zeros ("levelScore_" + 7).
/// </summary>
internal static class Const
{
    /// <summary>The application identifier, which is also the leaderboard the total score goes to.</summary>
    public const string LEADER_BOARD_ID = "com.velmora.loftpuzzle";

    /// <summary>The maker's page in the application store ("more games").</summary>
    public const string MORE_GAMES_URL = "market://search?q=pub:Velmora";

    /// <summary>This application's own page in the store (rating); the identifier follows it.</summary>
    public const string REVIEW_URL_PREFIX = "market://details?id=";

    /// <summary>The studio's other games on the web, which a desktop opens instead of the phone store.</summary>
    public const string MORE_GAMES_WEB_URL = "https://velmora.example/games";

    /// <summary>This game's page on the web (rating on a desktop).</summary>
    public const string REVIEW_WEB_URL = "https://velmora.example/games/loftpuzzle";

    // --- The saved game: every key the game reads or writes. ---

    /// <summary>int, absent 0: the coin balance.</summary>
    public const string KEY_COIN = "coin";

    /// <summary>int, absent 0: wins since installation; every even count shows an interstitial.</summary>
    public const string KEY_WINS = "wins";

    /// <summary>int, absent 0: the highest open level, never above 21.</summary>
    public const string KEY_LEVEL_PASSED = "levelPassed";

    /// <summary>int, absent 0, + level number: the best score of that level.</summary>
    public const string KEY_LEVEL_SCORE = "levelScore_";

    /// <summary>int 0..3, absent 0, + level number: the best star count of that level.</summary>
    public const string KEY_LEVEL_STAR = "levelStar_";

    /// <summary>int, absent 1: the free-hint counter.</summary>
    public const string KEY_TIP_REMAIN = "tipRemain";

    /// <summary>string, absent "0": start of the free-hint countdown in whole seconds since 1 January of year 1, minus 50 days.</summary>
    public const string KEY_TICK_START_TIME = "tickStartTime";

    /// <summary>int, absent 0: 1 when the music is muted.</summary>
    public const string KEY_SOUND = "sound";

    /// <summary>int, absent 0: 1 when the sound effects are muted.</summary>
    public const string KEY_SFX = "sfx";

    /// <summary>int, absent 0: 1 once the rating question has been answered.</summary>
    public const string KEY_IS_RATED = "isRated";

    /// <summary>int, absent 0: 1 once the consent question has been answered.</summary>
    public const string KEY_CONSENT = "consent";

    /// <summary>int, absent 0: the consent answer, 1 for yes.</summary>
    public const string KEY_CONSENT_RESULT = "consentResult";

    /// <summary>string, absent "": the language the player picked in the settings (en, ru or de); absent, the system's decides.</summary>
    public const string KEY_LANGUAGE = "language";

    /// <summary>string, absent "": the name the leaderboard shows; absent, the system's user name.</summary>
    public const string KEY_PLAYER_NAME = "playerName";

    // The promotion window keeps its answer under its own AdsURL setting, which is a key of its own.

    public static string levelScoreKey(int level) => KEY_LEVEL_SCORE + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string levelStarKey(int level) => KEY_LEVEL_STAR + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
