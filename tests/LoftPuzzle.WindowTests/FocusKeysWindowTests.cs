using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game without the mouse, by the real keys (xdotool keys held as a hand holds them) in a window at 16:9
/// and 4:3: the main menu, its settings window and coin store, the level menu, a level's heads-up, the hint
/// offer and the hint, the pause panel, the coin store over a level, a win panel's Next and a fail panel's Try
/// again, each with a screenshot of its focus ring. Needs Xvfb and xdotool.
/// </summary>
public sealed class FocusKeysWindowTests
{
    /// <summary>The screens whose focus ring is pictured, in the order the road meets them.</summary>
    private static readonly string[] Screens =
    {
        "main-menu", "settings", "shop", "level-menu", "ask-window", "fail", "level-hud", "hint-offer", "hint", "pause", "coin-store", "win",
    };

    [Theory]
    [Long(Seconds = 40)]
    [InlineData(1280)]
    [InlineData(960)]
    public void From_the_main_menu_through_a_level_s_panels_a_win_and_a_fail_with_the_keys_alone(int width)
    {
        using var game = RealInput.Start(window => $"""
            store consent=1 isRated=1 levelPassed=18 coin=100
            start MainMenu
            until stdin max 60
            wait 1
            {Step(window, "main-menu")}
            {Step(window, "settings", "wait 0.8", "expect active panelSettings")}
            {Step(null, null, "wait 0.8", "expect inactive panelSettings")}
            {Step(window, "shop", "wait 0.8", "expect active panelShop")}
            {Step(null, null, "wait 0.8", "expect inactive panelShop")}
            {Step(null, null, "until scene LevelMenu max 3", "wait 0.8")}
            {Step(window, "level-menu")}
            {Step(null, null, "until scene level9 max 3", "until fail max 10", "wait 2.2", "expect active adsWindow")}
            {Step(window, "ask-window")}
            {Step(window, "fail", "wait 0.8", "expect inactive adsWindow", "expect active btnRetry")}
            {Step(null, null, "wait 1.5", "expect inactive btnRetry", "expect scene level9")}
            {Step(null, null, "until scene LevelMenu max 3", "wait 0.8")}
            {Step(null, null, "until scene level18 max 3", "wait 1")}
            {Step(window, "level-hud")}
            {Step(window, "hint-offer", "wait 1", "expect active panelAskTip")}
            {Step(window, "hint", "wait 1.2", "expect active panelDisplayTip")}
            {Step(null, null, "wait 1", "expect inactive panelDisplayTip")}
            {Step(window, "pause", "wait 0.8", "expect active panelPause")}
            {Step(null, null, "wait 0.8", "expect inactive panelPause")}
            {Step(window, "coin-store", "wait 1", "expect active panelBuyCoin")}
            {Step(null, null, "wait 1", "expect inactive panelBuyCoin")}
            {Step(window, "win", "until win max 10", "wait 2.2", "expect active btnNext")}
            {Step(null, null, "until scene level19 max 3")}
            """, name: $"focus-keys-{width}x720");
        if (width != 1280)
            game.ResizeWindow(width, 720);
        game.Ready();
        game.Go();

        // The main menu opens with Play focused: Tab and Shift+Tab show the ring there.
        Keys(game, "Tab", "shift+Tab");
        // Shift+Tab twice from Play: the settings button in the top left corner; Enter opens the window.
        Keys(game, "shift+Tab", "shift+Tab", "Return");
        // Escape closes it, as its close button; Tab three times from Play: the coin store.
        Keys(game, "Escape");
        Keys(game, "Tab", "Tab", "Tab", "Return");
        // Its close button has the focus: Enter closes it.
        Keys(game, "Return");
        // Play.
        Keys(game, "Return");
        // The newest open level of the first page (8) is focused: Left and Right walk the tiles and back.
        Keys(game, "Left", "Right");
        // Right once more: level 9, on the next page; there waiting loses.
        Keys(game, "Right", "Return");
        // The fail panel comes with a question over it, its "Get it" focused: Tab to "Not now", Enter. Then the
        // fail panel's Try again has the focus: Enter.
        Keys(game);
        Keys(game, "Tab", "Return");
        Keys(game, "Return");
        // In the level the arrows tilt; Tab brings the focus to the heads-up, whose first button (top left)
        // leads to the level menu; there Right walks on from level 8 to level 18, two pages on.
        Keys(game, "Tab", "Return");
        Keys(game, Enumerable.Repeat("Right", 10).Append("Return").ToArray());
        Keys(game, "Tab");
        // Four more Tabs: the hint button; Enter offers the hint, Enter again takes it, Enter closes it.
        Keys(game, "Tab", "Tab", "Tab", "Tab", "Return");
        Keys(game, "Return");
        Keys(game, "Return");
        // The pause key brings the pause panel, Enter (its Resume) plays on.
        Keys(game, "Pause");
        Keys(game, "Return");
        // Three Tabs: the heads-up's coin store; Escape closes it.
        Keys(game, "Tab", "Tab", "Tab", "Return");
        Keys(game, "Escape");
        // The level's trick by its key: Right held tilts the room until the bread slides out; the win
        // panel's Next has the focus.
        game.Ready();
        game.HoldKey("Right", 1.6);
        game.Go();
        Keys(game, "Return");
        var run = game.Finish();

        Assert.Equal(new[] { "MainMenu", "LevelMenu", "level9", "level9", "LevelMenu", "level18", "level19" }, run.Scenes);
        Assert.Equal(1, run.Count("win"));
        Assert.DoesNotContain(run.Lines, l => l.GetProperty("event").GetString() == "expect" && !l.GetProperty("ok").GetBoolean());
        foreach (var screen in Screens)
            AssertRealPicture(game.Picture(screen), width, 720, screen);
    }

    /// <summary>A checkpoint: the script waits for the test's keys, then runs <paramref name="then"/> and takes the screenshot named.</summary>
    private static string Step(RealInput? window, string? shot, params string[] then)
    {
        var lines = new List<string> { "until stdin max 60" };
        lines.AddRange(then);
        if (window is not null && shot is not null)
            lines.Add($"screenshot {window.Shot(shot)}");
        return string.Join("\n", lines);
    }

    /// <summary>Keys pressed one after another by a hand ("shift+Tab" holds Shift around the Tab), then the script goes on.</summary>
    private static void Keys(RealInput game, params string[] keys)
    {
        game.Ready();
        foreach (var key in keys)
        {
            if (key.StartsWith("shift+", StringComparison.Ordinal))
            {
                game.KeyDown("Shift_L");
                RealInput.Pause(0.05);
                game.HandKey(key["shift+".Length..]);
                RealInput.Pause(0.05);
                game.KeyUp("Shift_L");
            }
            else
            {
                game.HandKey(key);
            }

            RealInput.Pause(0.25);
        }

        game.Go();
    }
}
