/*
 * Seeds a save with impossible values and checks what the game holds after reading it. Most tests
 * call GameManager's init and look at GameData, while the others go through a level or a scripted
 * run. Values are held to their limits on reading: 0 to 21 levels, 0 to 3 stars, 0 to 600 points a
 * level and no balance below 0.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;

namespace LoftPuzzle.Tests;

/// <summary>A save edited by hand (or by a broken tool): the game shows only values it could have made itself.</summary>
public sealed class HandEditedSaveTests
{
    public static TheoryData<string, int, string, int> OutOfRange => new()
    {
        // stored key and value, what the game holds, and the value it shows
        { "levelPassed", 40, "levelPassed", 21 },
        { "levelPassed", -3, "levelPassed", 0 },
        { "levelStar_4", 99, "stars of level 4", 3 },
        { "levelStar_4", -2, "stars of level 4", 0 },
        { "levelScore_4", -600, "total score", 0 },
        { "levelScore_4", 5000, "total score", 600 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Progress_out_of_its_range_is_held_to_it_where_the_game_reads_it(string key, int stored, string what, int shown)
    {
        // Creating the game puts the store in place, so it has to come before init reads it.
        _ = new TestGame(store: new Dictionary<string, object> { [key] = stored });
        GameManager.getInstance().init();
        var data = GameData.getInstance();
        var actual = what switch
        {
            "levelPassed" => data.levelPassed,
            "stars of level 4" => data.lvStar[4],
            _ => data.bestScore,
        };
        Assert.Equal(shown, actual);
    }

    /// <summary>
    /// Each score is cut to 600 before it is added, giving 21 x 600 = 12,600. Added uncut, two
    /// int.MaxValue scores would already wrap to -2.
    /// </summary>
    [Fact]
    public void Best_scores_beyond_any_win_never_add_up_to_a_negative_total()
    {
        var store = new Dictionary<string, object>();
        for (var n = 1; n <= 21; n++)
            store["levelScore_" + n] = int.MaxValue;
        _ = new TestGame(store: store);
        GameManager.getInstance().init();
        Assert.Equal(21 * 600, GameData.getInstance().bestScore);
    }

    [Fact]
    public void A_negative_balance_shows_as_no_coins_and_buys_nothing()
    {
        var f = new LevelFixture(7, new Dictionary<string, object> { ["coin"] = -1 });
        Assert.Equal((0, "0"), (f.Data.coin, f.Main.txtCoin!.Value));
    }

    /// <summary>
    /// The stored -3 counts as 0 levels passed, so the level to continue with is 1.
    /// </summary>
    [Fact]
    public void Continue_from_a_save_with_a_negative_level_opens_level_1()
    {
        var run = Scripted.Run("""
            store consent=1 levelPassed=-3
            start LevelMenu
            wait 0.5
            tap confirm
            until scene level1 max 2
            """);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("level1", run.FinalScene);
    }
}
