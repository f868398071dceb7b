/*
 * Checks the game data's defaults, level reset, lock, par times and language index against a test
 * engine. GameData is reached through a static getInstance, and building a TestGame replaces the
 * instance, so each test that uses the instance builds its game first, even when it discards the
 * variable. Settings come from the engine's store, while the fields hold the working values.
 */
using System.Globalization;
using LoftPuzzle.Game;

namespace LoftPuzzle.Tests;

/// <summary>The game data: defaults, the per-level reset, the lock and the par table.</summary>
public sealed class SavedGameTests
{
    [Fact]
    public void A_fresh_game_data_holds_the_defaults_of_a_new_installation()
    {
        _ = new TestGame();
        var data = GameData.getInstance();
        Assert.Same(data, GameData.getInstance());
        Assert.Equal(20, data.coin);
        Assert.Equal((0, 0, 0, 0, 0), (data.bestScore, data.cLevel, data.levelPassed, data.isSoundOn, data.isSfxOn));
        Assert.Equal("0", data.tickStartTime);
        Assert.False(data.isLock || data.isWin || data.isFail || data.cLvShowedTip);
        Assert.Empty(data.lvStar);
        Assert.Equal(21, GameData.totalLevel);
    }

    /// <summary>
    /// The value 99 must not leak into the next engine; without this, tests would depend on the
    /// order they run in.
    /// </summary>
    [Fact]
    public void A_new_engine_starts_a_new_game_data()
    {
        _ = new TestGame();
        var first = GameData.getInstance();
        first.coin = 99;
        _ = new TestGame();
        Assert.NotSame(first, GameData.getInstance());
        Assert.Equal(20, GameData.getInstance().coin);
    }

    [Fact]
    public void resetData_clears_the_level_flags_and_loads_the_free_hint_values()
    {
        // The stored values differ from the defaults (tipRemain 1, coin 20), so the assertions
        // show which of them resetData reads: tipRemain becomes 0, while coin stays 20 in memory
        // and 77 in the store.
        var game = new TestGame(store: new Dictionary<string, object> { ["tipRemain"] = 0, ["coin"] = 77 });
        var data = GameData.getInstance();
        data.lockGame(true, false);
        data.isWin = data.isFail = data.cLvShowedTip = true;
        data.cLevel = 5;
        data.resetData();
        Assert.False(data.isLock || data.isWin || data.isFail || data.cLvShowedTip);
        Assert.Equal(0, data.tipRemain);
        // Neither the balance nor the level is touched.
        Assert.Equal((20, 5), (data.coin, data.cLevel));
        Assert.Equal(77, game.Engine.Store.GetInt("coin"));
    }

    [Fact]
    public void resetData_starts_the_hint_countdown_fifty_days_back_once()
    {
        var game = new TestGame();
        var data = GameData.getInstance();
        // The real clock is read on both sides of the call, so the stored second must fall between
        // the two readings even if a second turns over meanwhile.
        var before = DateTime.Now.AddDays(-50).Ticks / 10_000_000;
        data.resetData();
        var after = DateTime.Now.AddDays(-50).Ticks / 10_000_000;
        Assert.Equal(1, data.tipRemain);
        var stored = game.Engine.Store.GetString("tickStartTime", "absent");
        Assert.Equal(stored, data.tickStartTime);
        // NumberStyles.None accepts digits only, so a sign, space or separator in the stored text
        // fails the test.
        var seconds = long.Parse(stored, NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, before, after);

        // A second run keeps what the first one wrote.
        game.Engine.Store.SetString("tickStartTime", "123");
        data.resetData();
        Assert.Equal("123", data.tickStartTime);
        Assert.Equal("123", game.Engine.Store.GetString("tickStartTime"));
    }

    /// <summary>
    /// With stopTime, locking sets the scale to 0 and unlocking sets it to 1, whatever it was
    /// before. Without stopTime the scale is left alone, so the last row unlocks and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, true, 1f)]
    [InlineData(true, true, 1f, true, 0f)]
    [InlineData(false, true, 1f, false, 1f)]
    [InlineData(false, true, 0f, false, 1f)]
    [InlineData(false, false, 0f, false, 0f)]
    public void lockGame_sets_the_flag_and_only_with_stopTime_the_time_scale(bool lockIt, bool stopTime, float scaleBefore, bool flag, float scaleAfter)
    {
        var game = new TestGame();
        game.Engine.Time.TimeScale = scaleBefore;
        GameData.getInstance().lockGame(lockIt, stopTime);
        Assert.Equal(flag, GameData.getInstance().isLock);
        Assert.Equal(scaleAfter, game.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The lookup is case-sensitive and falls back to 10: "level1" gives 2, but "Level1", the
    /// unknown "level22" and a menu scene give 10. The 10 of level10 and level21 looks the same as
    /// the fallback.
    /// </summary>
    [Theory]
    [InlineData("level1", 2)]
    [InlineData("level4", 13)]
    [InlineData("level6", 11)]
    [InlineData("level7", 13)]
    [InlineData("level10", 10)]
    [InlineData("level15", 9)]
    [InlineData("level20", 2)]
    [InlineData("level21", 10)]
    [InlineData("Level1", 10)]
    [InlineData("level22", 10)]
    [InlineData("MainMenu", 10)]
    [InlineData("", 10)]
    public void The_par_time_follows_the_loaded_scene_name_exactly(string scene, int par)
    {
        var game = new TestGame();
        // The empty row loads no scene, which covers asking for a par time before any level is
        // open.
        if (scene.Length > 0)
            game.Load(scene, _ => { });
        Assert.Equal(par, GameData.getInstance().getLevelBestScore());
    }

    [Fact]
    public void Every_level_has_its_own_par_time_entry()
    {
        // Entry n - 1 belongs to level n, so level4 reads pars[3], which is 13.
        var pars = new[] { 2, 3, 3, 13, 3, 11, 13, 5, 4, 10, 4, 3, 4, 6, 9, 5, 6, 9, 3, 2, 10 };
        for (var n = 1; n <= 21; n++)
            Assert.Equal(pars[n - 1], GameData.parTime("level" + n));
    }

    /// <summary>
    /// A region suffix is ignored, but the language part must match whole: "ru-RU" gives 2 and
    /// "rus" gives 0.
    /// </summary>
    [Theory]
    [InlineData("ru", 2)]
    [InlineData("ru-RU", 2)]
    [InlineData("en", 0)]
    [InlineData("en-GB", 0)]
    [InlineData("fr", 0)]
    [InlineData("rus", 0)]
    [InlineData("de", 1)]
    public void The_language_index_is_2_for_Russian_and_0_for_others(string language, int index)
    {
        _ = new TestGame(language);
        Assert.Equal(index, GameData.getInstance().GetSystemLaguage());
    }

    /// <summary>
    /// With chosenByPlayer false, "de" falls back to 0, whereas a game created with "de" reports 1
    /// in the theory above.
    /// </summary>
    [Fact]
    public void German_is_never_chosen_by_the_system_language()
    {
        Assert.Equal(0, GameData.languageIndex("de", chosenByPlayer: false));
        Assert.Equal(2, GameData.languageIndex("ru-RU", chosenByPlayer: false));
    }
}
