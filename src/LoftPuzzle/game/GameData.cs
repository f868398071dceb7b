using System.Globalization;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// The game-wide state: the coin balance, the progress loaded from the store, the sound switches, the
/// flags of the level being played and that level's session controller. One plain instance for the whole
/// run, made on first use; it outlives every scene. Every saved value is written to the store the moment
/// it changes.
/// </summary>
internal sealed class GameData
{
    private static GameData? instance;

    /// <summary>Number of levels; levels are numbered 1 to totalLevel.</summary>
    public static int totalLevel = 21;

    static GameData() => GameRuntime.OnAttach(static () => { instance = null; totalLevel = 21; });

    /// <summary>The player's total: the sum of the stored best scores of every level.</summary>
    public int bestScore;

    /// <summary>The level being played, 1 to 21.</summary>
    public int cLevel;

    /// <summary>A hint has been shown in this level scene.</summary>
    public bool cLvShowedTip;

    /// <summary>The coin balance; reloaded from the store when a level scene starts.</summary>
    public int coin = 20;

    public bool isFail;

    /// <summary>1 means the effects are muted (the value counts, not the name).</summary>
    public int isSfxOn;

    /// <summary>1 means the music is muted.</summary>
    public int isSoundOn;

    public bool isWin;

    /// <summary>The highest open level; 0 before the first win, level 1 is always open.</summary>
    public int levelPassed;

    /// <summary>Stars per level, indexed by level number; entry 0 belongs to no level.</summary>
    public List<int> lvStar = new(260);

    /// <summary>The session controller of the level scene that runs; never cleared, stale outside a level.</summary>
    public MainScript? main;

    /// <summary>Receiver of the heads-up "btnAction"; nothing assigns it.</summary>
    public SceneObject? maing;

    public string tickStartTime = "0";

    public int tipRemain;

    private GameData()
    {
    }

    /// <summary>The input lock: heads-up buttons that open panels refuse and level scripts ignore gestures.</summary>
    public bool isLock { get; private set; }

    public static GameData getInstance() => instance ??= new GameData();

    /// <summary>Resets the per-level state and loads the free-hint values.</summary>
    public void resetData()
    {
        var store = GameRuntime.Engine.Store;
        isLock = false;
        isWin = false;
        isFail = false;
        tipRemain = store.GetInt(Const.KEY_TIP_REMAIN, 1);
        tickStartTime = store.GetString(Const.KEY_TICK_START_TIME, "0");
        if (tickStartTime == "0")
        {
            // The countdown starts 50 days in the past, so the first free hint is due at once.
            var start = DeviceInfo.localNow().AddDays(-50);
            tickStartTime = (start.Ticks / 10_000_000).ToString(CultureInfo.InvariantCulture);
            store.SetString(Const.KEY_TICK_START_TIME, tickStartTime);
        }

        cLvShowedTip = false;
    }

    /// <summary>Sets the lock flag; with <paramref name="stopTime"/> also stops (0) or restarts (1) time.</summary>
    public void lockGame(bool _lock, bool stopTime)
    {
        isLock = _lock;
        if (stopTime)
            GameRuntime.Engine.Time.TimeScale = _lock ? 0 : 1;
    }

    /// <summary>The par time in seconds of the loaded level scene; 10 for any scene not in the table.</summary>
    public int getLevelBestScore() => parTime(GameRuntime.Engine.Scenes.ActiveName);

    internal static int parTime(string? sceneName) => sceneName switch
    {
        "level1" => 2,
        "level2" => 3,
        "level3" => 3,
        "level4" => 13,
        "level5" => 3,
        "level6" => 11,
        "level7" => 13,
        "level8" => 5,
        "level9" => 4,
        "level10" => 10,
        "level11" => 4,
        "level12" => 3,
        "level13" => 4,
        "level14" => 6,
        "level15" => 9,
        "level16" => 5,
        "level17" => 6,
        "level18" => 9,
        "level19" => 3,
        "level20" => 2,
        "level21" => 10,
        _ => 10,
    };

    /// <summary>The languages the game is written in, by code, with the index of their text table.</summary>
    internal static readonly (string Code, int Index)[] Languages = { ("en", 0), ("de", 1), ("ru", 2) };

    /// <summary>The language the player picked in the settings window during this run; it wins over everything.</summary>
    public string? chosenLanguage;

    /// <summary>The text table to show: 0 English, 1 German, 2 Russian (see <see cref="languageCode"/>).</summary>
    public int GetSystemLaguage() => languageIndex(languageCode(), chosenByPlayer: true);

    /// <summary>
    /// The language the game speaks: the one picked in the settings window this run; else the command
    /// line's <c>--lang</c> (for this run only); else the one saved under "language" (en, ru or de); else the
    /// system's, where Russian gives Russian and every other language English.
    /// </summary>
    public string languageCode()
    {
        if (chosenLanguage is not null)
            return chosenLanguage;
        if (DeviceInfo.languageChosenByPlayer())
            return DeviceInfo.systemLanguage();
        var saved = GameRuntime.Engine.Store.GetString(Const.KEY_LANGUAGE, "");
        if (shippedLanguage(saved) is { } code)
            return code;
        return languageIndex(DeviceInfo.systemLanguage()) == 2 ? "ru" : "en";
    }

    /// <summary>The player picks a language: kept under "language" and spoken from now on, this run included.</summary>
    public void chooseLanguage(string code)
    {
        var known = shippedLanguage(code) ?? throw new ArgumentException($"'{code}' is not a language of the game", nameof(code));
        chosenLanguage = known;
        GameRuntime.Engine.Store.SetString(Const.KEY_LANGUAGE, known);
    }

    /// <summary>The code of a language the game is written in ("en", "ru", "de"), or null.</summary>
    internal static string? shippedLanguage(string? code)
    {
        foreach (var (known, _) in Languages)
        {
            if (string.Equals(code, known, StringComparison.Ordinal))
                return known;
        }

        return null;
    }

    /// <summary>
    /// The table index of a language: 2 for Russian, 0 for everything else; German (index 1) only when the
    /// player chose it (settings, saved choice or <c>--lang de</c>): a system set to German still gets English.
    /// </summary>
    internal static int languageIndex(string? code, bool chosenByPlayer = false)
    {
        if (code is null)
            return 0;
        if (IsLanguage(code, "ru"))
            return 2;
        if (chosenByPlayer && IsLanguage(code, "de"))
            return 1;
        return 0;
    }

    private static bool IsLanguage(string code, string language) =>
        code.Equals(language, StringComparison.OrdinalIgnoreCase)
        || (code.StartsWith(language, StringComparison.OrdinalIgnoreCase) && code.Length > 2 && code[2] is '-' or '_');
}
