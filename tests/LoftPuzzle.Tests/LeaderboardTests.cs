/*
 * Checks when GameManager talks to the social service, using a FakeSocial that records each call
 * and answers a sign-in only when the test says so. init asks for the sign-in, and a successful
 * answer loads the lists and reports the total. Later records are reported at once, but only while
 * the player is signed in.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;

namespace LoftPuzzle.Tests;

/// <summary>Sign-in at every start-up, then the total to the leaderboard, in that order and only when signed in.</summary>
public sealed class LeaderboardTests
{
    private static (TestGame Game, GameManager Sound, FakeSocial Social) Signed(Dictionary<string, object>? store = null)
    {
        var game = new TestGame(store: store);
        game.Load("room", _ => { });
        game.Frames(1);
        var sound = GameManager.getInstance();
        var social = new FakeSocial();
        // The fake must be in place before init, which makes the first call to it.
        sound.social = social;
        return (game, sound, social);
    }

    [Fact]
    public void A_successful_sign_in_loads_the_lists_then_submits_the_current_total()
    {
        // 598 + 597 = 1195, the total expected in the report.
        var (_, sound, social) = Signed(new Dictionary<string, object> { ["levelScore_1"] = 598, ["levelScore_2"] = 597 });
        sound.init();
        Assert.Equal(new[] { "authenticate" }, social.Calls);
        Assert.False(sound.isAuthored);
        social.Answer(true);
        Assert.True(sound.isAuthored);
        Assert.Equal(new[] { "authenticate", "friends", "achievements", "descriptions", "report 1195 to com.velmora.loftpuzzle" }, social.Calls);
    }

    [Fact]
    public void A_failed_sign_in_submits_nothing_and_the_next_start_up_asks_again()
    {
        var (_, sound, social) = Signed();
        sound.init();
        social.Answer(false);
        Assert.False(sound.isAuthored);
        GameData.getInstance().bestScore = 597;
        sound.submitLeaderboard();
        Assert.Equal(new[] { "authenticate" }, social.Calls);

        // init takes the total from the save again. The save is empty, so the 597 set in memory
        // above is gone and 0 is reported.
        sound.init();
        social.Answer(true);
        Assert.Equal("report 0 to com.velmora.loftpuzzle", social.Calls[^1]);
        Assert.Equal(2, social.Calls.Count(c => c == "authenticate"));
    }

    [Fact]
    public void A_record_made_before_sign_in_goes_out_with_the_total_at_the_next_successful_sign_in()
    {
        // The win after 2 seconds scores 598, and with the 500 of level 9 the total is 1098.
        var f = new LevelFixture(3, new Dictionary<string, object> { ["levelScore_9"] = 500 });
        f.WinAfter(2);
        Assert.DoesNotContain(f.Social.Calls, c => c.StartsWith("report", StringComparison.Ordinal));
        f.Sound.init();
        f.Social.Answer(true);
        Assert.Equal("report 1098 to com.velmora.loftpuzzle", f.Social.Calls[^1]);

        // Signed in, a new record goes out at once; signed in again later, the total goes out again.
        f.Engine.Scenes.LoadSceneNow("level3");
        f.Game.Frames(1);
        f.Social.Calls.Clear();
        var main = GameData.getInstance().main!;
        f.Game.Seconds(0.5f);
        // A win at time 0 scores 599, one better than the 598 on record, so the total rises to 500
        // + 599 = 1099.
        main.timeCount = 0;
        main.gameWin(false);
        f.Game.Seconds(1.1f);
        Assert.Equal(new[] { "report 1099 to com.velmora.loftpuzzle" }, f.Social.Calls);
    }

    [Fact]
    public void A_report_is_sent_only_while_the_service_says_the_player_is_signed_in()
    {
        var (_, sound, social) = Signed();
        sound.init();
        social.Answer(true);
        social.Calls.Clear();
        // The earlier answer was a success, so only the service's own flag says no. Both the
        // report and the leaderboard view must respect it.
        social.IsAuthenticated = false;
        sound.submitLeaderboard();
        sound.ShowLeaderboard();
        Assert.Empty(social.Calls);
    }
}
