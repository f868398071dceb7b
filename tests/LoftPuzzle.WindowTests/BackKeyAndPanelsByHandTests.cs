namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Escape and the panels as a hand meets them in a window under openbox: the real Escape key closes the
/// leaderboard (and Play works after it), and a drag made soon after an offer was cancelled moves the stick.
/// </summary>
public sealed class BackKeyAndPanelsByHandTests
{
    [Fact]
    public void The_escape_key_closes_the_leaderboard_and_the_menu_beneath_takes_the_next_click()
    {
        using var game = RealInput.Start("""
            store consent=1
            start MainMenu
            wait 1
            locate Canvas/btnGC Canvas/btnStart
            until stdin max 60
            wait 0.8
            expect active LeaderboardBoard
            until stdin max 60
            wait 0.5
            expect inactive LeaderboardBoard
            expect scene MainMenu
            until stdin max 60
            until scene LevelMenu max 3
            """, name: "escape-leaderboard", desk: Desk.Openbox);
        var board = game.Locate("Canvas/btnGC");
        var play = game.Locate("Canvas/btnStart");
        // Each time the hand waits until the script has looked and waits again.
        game.HandClick(board);
        game.Go();
        game.Ready();
        game.HandKey("Escape");
        game.Go();
        game.Ready();
        game.HandClick(play);
        game.Go();
        var run = game.Finish();
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }, run.Scenes);
    }

    [Fact]
    public void A_drag_six_tenths_of_a_second_after_cancelling_an_offer_reaches_the_level()
    {
        using var game = RealInput.Start("""
            store consent=1 coin=200
            start level3
            wait 0.5
            locate btnTip
            until stdin max 60
            wait 1.2
            locate LevelUI/panelAskTip/box/btnCancel steelstick trapoff
            until stdin max 60
            wait 0.3
            expect active steelfixed
            locate bread
            until stdin max 60
            until win max 5
            """, name: "drag-after-cancel", desk: Desk.Openbox);
        game.HandClick(game.Locate("btnTip"));
        game.Go();
        var cancel = game.Locate("LevelUI/panelAskTip/box/btnCancel");
        var stick = game.Locate("steelstick");
        var trap = game.Locate("trapoff");
        game.HandClick(cancel);
        RealInput.Pause(0.6);
        game.HandDrag(stick, trap, 0.6);
        game.Go();
        game.HandClick(game.Locate("bread"));
        game.Go();
        var run = game.Finish();
        Assert.Equal((1, 0), (run.Count("win"), run.Count("fail")));
    }
}
