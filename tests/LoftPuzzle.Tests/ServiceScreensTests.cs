/*
 * Checks the advert card and the leaderboard by finding the scene objects the services create and
 * reading their children by path. Each test first starts its service, with Initialize for adverts
 * or Authenticate for scores, and runs a few frames before it asks for the screen. Buttons are
 * pressed by handing the button's object to OnClick on the screen's component, so no pointer input
 * is involved. A screen closed that way must be destroyed, and its service's Showing must be null
 * again.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Services;
using LoftPuzzle.Services;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>The house advert and the leaderboard drawn over the game by the desktop services.</summary>
public sealed class ServiceScreensTests
{
    [Fact]
    public void The_second_win_puts_the_house_card_over_the_win_panel_until_it_is_closed_even_across_a_scene_change()
    {
        // The stored count of 1 makes the win below the second one, which is the win that brings
        // up the card.
        var f = new LevelFixture(1, new Dictionary<string, object> { ["wins"] = 1 });
        f.Sound.ads = f.Engine.Ads;
        f.Engine.Ads.Initialize("loft-house");
        f.Game.Frames(2);
        var closed = new List<AdResult>();
        // Subscribed before the win, so the list holds each close result; exactly one Finished is
        // expected at the end.
        f.Engine.Ads.AdvertClosed += (_, r) => closed.Add(r);

        f.WinAfter(2);
        var card = f.Engine.Scenes.Find("AdvertCard")!;
        Assert.True(card.SurvivesSceneChange);
        Assert.False(card.FindChild("card/progress")!.ActiveSelf);
        Assert.Equal("From the loft", card.FindChild("card/title")!.GetComponent<Text>()!.Value);
        Assert.True(f.Find("LevelUI/panelWin").ActiveSelf);

        // The level scene goes away here, so a card owned by it would be destroyed; this one must
        // outlive the load and still answer its button.
        f.Engine.Scenes.LoadSceneNow("MainMenu");
        f.Game.Frames(2);
        Assert.False(card.IsDestroyed);
        card.GetComponent<AdvertCard>()!.OnClick(card.FindChild("card/btnAdClose")!);
        f.Game.Frames(2);
        Assert.True(card.IsDestroyed);
        Assert.Equal(new[] { AdResult.Finished }, closed);
        Assert.Null(f.Engine.Ads.Showing);
    }

    [Fact]
    public void A_rewarded_clip_fills_its_bar_in_real_time_and_ends_by_itself()
    {
        var game = new TestGame();
        game.Load("room", _ => { });
        game.Engine.Ads.Initialize("loft-house");
        game.Engine.Ads.Load(DesktopAdvertising.RewardedPlacement);
        game.Frames(2);
        // With game time stopped, the bar can fill and the clip can end only if the card counts
        // real time.
        game.Engine.Time.TimeScale = 0;
        game.Engine.Ads.Show(DesktopAdvertising.RewardedPlacement);
        var card = game.Engine.Scenes.Find("AdvertCard")!;
        var fill = card.FindChild("card/progress/fill")!.GetComponent<Image>()!;
        Assert.True(card.FindChild("card/progress")!.ActiveSelf);
        game.Seconds(game.Engine.Ads.RewardedClipSeconds / 2);
        // Half of the clip should fill about half of the full width: 352 / 2 = 176, accepted from
        // 140.8 to 211.2.
        Assert.InRange(fill.Size.X, 352 * 0.4f, 352 * 0.6f);
        // The extra 0.2 s is 12 frames at 60 a second, which absorbs the rounding of the clip
        // length to whole frames.
        game.Seconds(game.Engine.Ads.RewardedClipSeconds / 2 + 0.2f);
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public void The_leaderboard_lists_the_totals_best_first_with_the_players_own_line_marked()
    {
        var game = new TestGame();
        game.Engine.Scenes.LoadSceneNow("MainMenu");
        game.Frames(1);
        var social = game.Engine.Social;
        social.Authenticate(_ => { });
        game.Frames(2);
        // The only score reported on a fresh store, so the player's own line has to be row1.
        social.ReportScore(1187, Const.LEADER_BOARD_ID);
        GameManager.getInstance().ShowLeaderboard();
        var board = game.Engine.Scenes.Find("LeaderboardBoard")!;
        Assert.False(board.FindChild("panel/empty")!.ActiveSelf);
        var row = board.FindChild("panel/rows/row1")!;
        Assert.Equal("1187", row.FindChild("score")!.GetComponent<Text>()!.Value);
        Assert.Equal(social.PlayerName + " (You)", row.FindChild("player")!.GetComponent<Text>()!.Value);
        board.GetComponent<LeaderboardBoard>()!.OnClick(board.FindChild("panel/btnBoardClose")!);
        Assert.True(board.IsDestroyed);
        Assert.Null(social.Showing);
    }

    [Fact]
    public void An_empty_leaderboard_says_so()
    {
        var game = new TestGame();
        // The message checked below is a text in the selected language, so this scene carries a
        // Localization with the shipped tables.
        game.Load("room", s => s.CreateObject("texts").AddComponent<Localization>().languages = new[] { "text/en.txt", "text/de.txt", "text/ru.txt" });
        game.Engine.Social.Authenticate(_ => { });
        game.Frames(2);
        GameManager.getInstance().ShowLeaderboard();
        var board = game.Engine.Scenes.Find("LeaderboardBoard")!;
        Assert.True(board.FindChild("panel/empty")!.ActiveSelf);
        // With no scores the row object does not exist at all; it is not merely hidden.
        Assert.Null(board.FindChild("panel/rows/row1"));
        Assert.StartsWith("No scores yet.", board.FindChild("panel/empty")!.GetComponent<Text>()!.Value);
    }
}
