/*
 * Plays the consent, rating and promotion questions in a running test game and checks what each
 * answer leaves in the store, the clock and the window itself. The consent tests load the main
 * menu through Menu and press buttons through Click, so input handling is covered too; the level
 * tests end a level with LevelFixture and call the window's handler directly. What has been
 * answered lives in the store, so a test seeds a key to play a returning player. Game time has to
 * be advanced by hand between an action and its assertion, since windows and payments appear only
 * after some frames or seconds.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Services;

namespace LoftPuzzle.Tests;

/// <summary>The consent question in the main menu, and the rating and promotion questions over the level panels.</summary>
public sealed class QuestionWindowTests
{
    private static TestGame Menu(Dictionary<string, object>? store = null)
    {
        var game = new TestGame(store: store);
        game.Engine.Scenes.LoadSceneNow("MainMenu");
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// The button must exist and carry an Image, since the press is aimed at the centre of its
    /// screen bounds. Down and up fall in different frames so that the input sees a held finger
    /// before the release, and two more frames let the handlers act.
    /// </summary>
    private static void Click(TestGame game, string path)
    {
        // A press as the interface makes it: the handler, then the code listeners.
        var button = game.Engine.Scenes.FindIncludingInactive(path)!;
        var at = button.GetComponent<Image>()!.ScreenBounds.Center;
        game.Engine.Input.FingerDown(1, at);
        game.Frames(1);
        game.Engine.Input.FingerUp(1);
        game.Frames(2);
    }

    [Theory]
    [InlineData("btnConsentYes", 1, true)]
    [InlineData("btnConsentNo", 0, false)]
    public void The_first_start_asks_for_consent_and_either_answer_starts_the_adverts_with_it(string button, int result, bool consent)
    {
        var game = Menu();
        Assert.True(game.Engine.Scenes.Find("ConsentWindow/window") is not null);
        Assert.False(game.Engine.Ads.IsInitialized);
        Click(game, "ConsentWindow/window/box/" + button);
        Assert.Null(game.Engine.Scenes.Find("ConsentWindow/window"));
        // The first key says the question was answered, the second how. A "no" stores (1, 0), and
        // a missing key also reads as 0, so consentResult alone could not tell a refusal from no
        // answer.
        Assert.Equal((1, result), (game.Engine.Store.GetInt("consent"), game.Engine.Store.GetInt("consentResult")));
        Assert.True(game.Engine.Ads.IsInitialized);
        Assert.Equal(consent, game.Engine.Ads.Consent);
    }

    [Fact]
    public void Once_answered_the_window_stays_hidden_and_a_second_copy_removes_itself_after_doing_its_work()
    {
        var game = Menu(new Dictionary<string, object> { ["consent"] = 1, ["consentResult"] = 1 });
        Assert.True(game.Engine.Ads.IsInitialized);
        Assert.Equal(true, game.Engine.Ads.Consent);
        // The first window is taken from the objects that outlive a scene load, so the same
        // instance can be checked again after the menu is reloaded.
        var first = game.Engine.Scenes.Survivors.Single(o => o.Name == "ConsentWindow");
        Assert.False(first.FindChild("window")!.ActiveSelf);

        game.Engine.Scenes.LoadSceneNow("MainMenu");
        game.Frames(2);
        var copies = game.Engine.Scenes.Active.Roots.Where(o => o.Name == "ConsentWindow").ToList();
        Assert.Single(copies);
        // The second copy loses only its AdsManager component; its object stays in the scene, with
        // the window already hidden.
        Assert.Null(copies[0].GetComponent<AdsManager>());
        Assert.False(copies[0].FindChild("window")!.ActiveSelf);
        Assert.NotNull(first.GetComponent<AdsManager>());
    }

    [Fact]
    public void The_privacy_button_opens_the_policy_and_leaves_the_question_open()
    {
        var game = Menu();
        var urls = new List<string>();
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "url")
                urls.Add((string)e.Fields[0].Value!);
        });
        Click(game, "ConsentWindow/window/box/btnConsentMore");
        Assert.Equal(new[] { "https://velmora.example/privacy" }, urls);
        Assert.NotNull(game.Engine.Scenes.Find("ConsentWindow/window"));
        // Reading the policy is no answer, so nothing is recorded.
        Assert.Equal(0, game.Engine.Store.GetInt("consent"));
    }

    [Fact]
    public void The_first_win_asks_for_a_rating_a_yes_opens_the_games_page_gives_40_coins_once_it_opened_and_it_never_asks_again()
    {
        var f = new LevelFixture(2, new Dictionary<string, object> { ["coin"] = 100 });
        var urls = new List<string>();
        f.Engine.Log.AddListener(e =>
        {
            if (e.Name == "url")
                urls.Add((string)e.Fields[0].Value!);
        });
        f.WinAfter(3);
        var window = f.Find("LevelUI/panelWin/rateWindow");
        // Not before the panel has settled and its stars have come.
        Assert.False(window.ActiveSelf);
        f.Game.Seconds(2f);
        Assert.True(window.ActiveSelf);
        // The open question stops game time; answering it must set the scale back to 1.
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        f.Game.Frames(1);
        Assert.Equal("Rate it", f.Find("LevelUI/panelWin/rateWindow/box/btnYes/label").GetComponent<Text>()!.Value);

        window.GetComponent<RateWindow>()!.OnClickYes();
        // The coins come when the opener says the page opened, on the next frame.
        f.Game.Frames(1);
        // 100 coins plus 40 for the rating gives 140, in memory and in the store alike.
        Assert.Equal((140, 140, 1), (f.Data.coin, f.Stored("coin"), f.Stored("isRated")));
        f.Game.Seconds(1);
        Assert.Equal("140", f.Main.txtCoin!.Value);
        Assert.Equal(new[] { "https://velmora.example/games/loftpuzzle" }, urls);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(window.ActiveSelf);

        var g = new LevelFixture(2, new Dictionary<string, object> { ["isRated"] = 1 });
        // The scale is back at 1 before the wait, so three seconds really pass, longer than the
        // two that brought up the window above. A scale still at 1 afterwards shows that no
        // question stopped the clock.
        g.Engine.Time.TimeScale = 0;
        g.Main.gameWin(false);
        g.Engine.Time.TimeScale = 1;
        g.Game.Seconds(3f);
        Assert.False(g.Find("LevelUI/panelWin/rateWindow").ActiveSelf);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_first_failure_invites_to_the_studios_next_game_once_per_promoted_page()
    {
        // The promoted page's address doubles as the store key that marks it as already offered.
        const string page = "market://details?id=com.velmora.breadrun";
        var f = new LevelFixture(3);
        f.Main.gameFailed();
        // Together with the half second below, this pins the window's opening between 1.1 and 1.6
        // seconds after the failure.
        f.Game.Seconds(1.1f);
        var window = f.Find("LevelUI/panelFail/adsWindow");
        Assert.False(window.ActiveSelf);
        f.Game.Seconds(0.5f);
        Assert.True(window.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        f.Game.Frames(1);
        Assert.Equal("Get it", f.Find("LevelUI/panelFail/adsWindow/box/btnYes/label").GetComponent<Text>()!.Value);
        Assert.Equal("Not now", f.Find("LevelUI/panelFail/adsWindow/box/btnNo/label").GetComponent<Text>()!.Value);
        window.GetComponent<AdsWindow>()!.OnClickNo();
        // A refusal marks the page as well, so "Not now" also ends the invitations for it.
        Assert.Equal(1, f.Engine.Store.GetInt(page));
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(window.ActiveSelf);

        var g = new LevelFixture(3, new Dictionary<string, object> { [page] = 1 });
        g.Main.gameFailed();
        g.Game.Seconds(2f);
        Assert.False(g.Find("LevelUI/panelFail/adsWindow").ActiveSelf);
    }
}
