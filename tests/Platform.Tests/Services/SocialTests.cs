/*
 * Exercises the engine's local social service: sign-in, score reports, the leaderboard screen and
 * the leaderboard file. Tests build a Game around a fresh engine and step its frames by hand,
 * because the results of sign-in and loading are delivered when a frame runs. Boards stay in
 * memory unless a directory is given; persistence is checked by opening another Game on the same
 * directory.
 */
using LoftPuzzle.Platform.Services;
using LoftPuzzle.Platform.Tests.Storage;

namespace LoftPuzzle.Platform.Tests.Services;

public sealed class SocialTests
{
    /// <summary>
    /// The damaged-file cases below spell this id out inside their JSON, so both must change
    /// together.
    /// </summary>
    private const string Board = "com.velmora.loftpuzzle";

    /// <summary>An engine whose store and leaderboard live in <paramref name="dir"/> (in memory when null).</summary>
    private sealed class Game
    {
        public Game(string? dir = null)
        {
            Engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1, StoreDirectory = dir });
            // ShowLeaderboard is called without an id, and the leaderboard screen test expects it
            // to open the board named here.
            Engine.Device.ApplicationId = Board;
        }

        public Engine Engine { get; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
                Engine.RunFrame(TestGame.Frame);
        }
    }

    private static bool SignIn(Game game)
    {
        bool? result = null;
        game.Engine.Social.Authenticate(ok => result = ok);
        // The callback must not run inside Authenticate. A null here also proves that the value
        // returned below came from the one frame that follows.
        Assert.Null(result);
        game.Frames(1);
        return result!.Value;
    }

    [Fact]
    public void The_local_profile_signs_in_offline_with_the_result_on_the_next_frame()
    {
        var game = new Game();
        Assert.False(game.Engine.Social.IsAuthenticated);
        Assert.Null(game.Engine.Social.PlayerName);
        Assert.True(SignIn(game));
        Assert.True(game.Engine.Social.IsAuthenticated);
        Assert.Equal(game.Engine.Social.LocalPlayerName, game.Engine.Social.PlayerName);
    }

    [Fact]
    public void Without_sign_in_no_score_is_taken_and_no_leaderboard_shows()
    {
        var game = new Game();
        game.Engine.Social.SignInAvailable = false;
        Assert.False(SignIn(game));
        bool? reported = null;
        game.Engine.Social.ReportScore(500, Board, ok => reported = ok);
        game.Engine.Social.ShowLeaderboard();
        game.Frames(1);
        // The nullable matters: Assert.False fails on null too, so this shows that the callback
        // did run and that it carried a refusal.
        Assert.False(reported);
        Assert.Null(game.Engine.Social.Showing);
        Assert.Empty(game.Engine.Social.Entries(Board));
    }

    [Fact]
    public void A_board_keeps_the_players_best_total_in_a_file_beside_the_store()
    {
        using var dir = new TempDir();
        var game = new Game(dir.Path);
        SignIn(game);
        var results = new List<bool>();
        // 900 follows 1200 and is still reported as a success although it is not a new best.
        // 5,000,000,000 is above int.MaxValue (2,147,483,647), so a score cut to 32 bits anywhere
        // on the way to the file would fail the comparison below.
        foreach (var score in new long[] { 300, 1200, 900, 5_000_000_000 })
            game.Engine.Social.ReportScore(score, Board, results.Add);
        game.Frames(1);
        Assert.Equal(new[] { true, true, true, true }, results);

        var again = new Game(dir.Path);
        var entry = Assert.Single(again.Engine.Social.Entries(Board));
        Assert.Equal(5_000_000_000, entry.Score);
        Assert.Equal(again.Engine.Social.LocalPlayerName, entry.Player);
        Assert.Equal(
            new[] { LocalSocial.FileName },
            Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_games_own_board_until_closed()
    {
        var game = new Game();
        SignIn(game);
        game.Engine.Social.ReportScore(1234, Board);
        LeaderboardView? opened = null;
        game.Engine.Social.LeaderboardOpened += v => opened = v;
        game.Engine.Social.ShowLeaderboard();
        // No frame runs between the report and this line, so the event must be raised inside
        // ShowLeaderboard and the score must already be on the board.
        Assert.NotNull(opened);
        Assert.Same(opened, game.Engine.Social.Showing);
        Assert.Equal(Board, opened.LeaderboardId);
        Assert.Equal(1234, Assert.Single(opened.Entries).Score);
        opened.Close();
        Assert.Null(game.Engine.Social.Showing);
    }

    [Fact]
    public void Friends_and_achievements_load_empty_after_sign_in()
    {
        var game = new Game();
        SignIn(game);
        var heard = new List<string>();
        game.Engine.Social.LoadFriends(ok => heard.Add("friends " + ok));
        game.Engine.Social.LoadAchievements(a => heard.Add("achievements " + a.Count));
        game.Engine.Social.LoadAchievementDescriptions(d => heard.Add("descriptions " + d.Count));
        Assert.Empty(heard);
        game.Frames(1);
        Assert.Equal(new[] { "friends True", "achievements 0", "descriptions 0" }, heard);
    }

    /// <summary>
    /// In order: text cut off inside an entry, a board that is an object instead of a list, a score
    /// that is text, a root that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"com.velmora.loftpuzzle\": [{\"player\": \"ann\", \"score\": 1")]
    [InlineData("{\"com.velmora.loftpuzzle\": {\"player\": \"ann\"}}")]
    [InlineData("{\"com.velmora.loftpuzzle\": [{\"player\": \"ann\", \"score\": \"lots\", \"reported\": \"2026-12-23T01:02:03\"}]}")]
    [InlineData("[]")]
    [InlineData("")]
    public void A_damaged_leaderboard_file_is_kept_aside_and_the_boards_start_empty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, LocalSocial.FileName), content);
        var game = new Game(dir.Path);
        Assert.Empty(game.Engine.Social.Entries(Board));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, LocalSocial.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        SignIn(game);
        game.Engine.Social.ReportScore(10, Board);
        // No frame has run since the report, so a new Game finds the score only if ReportScore
        // itself wrote the file.
        Assert.Equal(10, Assert.Single(new Game(dir.Path).Engine.Social.Entries(Board)).Score);
    }
}
