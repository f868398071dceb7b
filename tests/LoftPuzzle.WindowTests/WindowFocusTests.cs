namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// On a bare X server nobody gives a new window the focus: the game window takes it itself when it opens,
/// so the player's first click already counts.
/// </summary>
public sealed class WindowFocusTests
{
    [Fact]
    public void On_a_bare_x_server_the_window_takes_the_focus_itself_and_the_first_click_counts()
    {
        using var game = RealInput.Start("""
            store consent=1
            start MainMenu
            wait 1
            locate Canvas/btnStart
            until stdin max 60
            until scene LevelMenu max 3
            """, name: "focus-bare", desk: Desk.BareUnfocused);
        var play = game.Locate("Canvas/btnStart");
        Assert.Equal(game.Window, game.FocusedWindow());
        game.Click(play);
        game.Go();
        var run = game.Finish();
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }, run.Scenes);
    }
}
