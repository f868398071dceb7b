using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// What a person's hand does that a machine's does not, played headless by scripts on the real game:
/// presses of an ordinary length on something moving, rubs that slow at every turn, a press right after a
/// panel went away, and Escape over whatever is on top.
/// </summary>
public sealed class HandOnTheGameTests
{
    private readonly ITestOutputHelper output;

    public HandOnTheGameTests(ITestOutputHelper output) => this.output = output;

    // Level 5 (seed 1) throws its bread a second in; these moments are in its flight, where it moves
    // fastest. The press lands on the bread's centre and lasts an ordinary click's length.
    [Theory]
    [InlineData(1.1, 0.1)]
    [InlineData(1.25, 0.1)]
    [InlineData(1.4, 0.15)]
    [InlineData(1.55, 0.05)]
    [InlineData(1.25, 0.3)]
    public void A_click_on_the_flying_bread_takes_it_however_long_the_button_is_down(double at, double held)
    {
        var run = Scripted.Played($"""
            store consent=1
            start level5
            wait {Num(at)}
            press bread
            wait {Num(held)}
            release
            until win max 1
            """, output);
        Assert.Equal(1, run.Count("win"));
    }

    // A mouse that reports less often than the frames, or a hand slowing at each turn, makes a rub of
    // one-frame moves with still frames between them; it fades the skull as a smooth rub of as many moves does.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_rub_with_still_frames_between_its_moves_fades_the_skull_as_a_smooth_one(int stillFrames)
    {
        var rub = new StringBuilder("store consent=1\nstart level17\nwait 0.3\npress skull\n");
        for (var i = 0; i < 140; i++)
        {
            // One frame's move, to and fro in 30-pixel strokes, then the still frames.
            var x = 610 + (i % 2 == 0 ? 30 : 0) + (i / 2 % 2 == 0 ? 0 : 1);
            rub.Append(CultureInfo.InvariantCulture, $"move {x},306 0\n");
            if (stillFrames > 0)
                rub.Append(CultureInfo.InvariantCulture, $"wait {Num(stillFrames / 60.0 - 0.001)}\n");
        }

        rub.Append("release\ntap bread\nuntil win max 1\n");
        var run = Scripted.Played(rub.ToString(), output);
        Assert.Equal((1, 0), (run.Count("win"), run.Count("fail")));
    }

    // The offer's box has left the view well before its slide runs out: a drag then is the level's.
    [Theory]
    [InlineData("tap btnTip", "LevelUI/panelAskTip/box/btnCancel")]
    [InlineData("tap btnSkip", "LevelUI/PanelAskSkip/box/btnCancel")]
    [InlineData("tap btnTip\nwait 0.8\ntap LevelUI/panelAskTip/box/btnYes", "LevelUI/panelDisplayTip/panel/btnClose")]
    public void A_drag_soon_after_a_panel_closed_reaches_the_level(string open, string close)
    {
        var run = Scripted.Played($"""
            store consent=1 coin=200
            start level3
            wait 0.5
            {open}
            wait 1
            tap {close}
            wait 0.6
            drag steelstick to trapoff 0.6
            wait 0.3
            expect active steelfixed
            tap bread
            until win max 1
            """, output);
        Assert.Equal(1, run.Count("win"));
    }

    // Escape over a window or panel presses its close or cancel button; with nothing on top it goes back.
    // The script checks what Escape left, then that the screen beneath takes the mouse again.
    public static TheoryData<string, string, string, string> OnTop => new()
    {
        // name, how it comes up, what must be gone after one Escape, what then works beneath
        { "leaderboard", "start MainMenu\nwait 1\ntap Canvas/btnGC\nwait 0.5\nexpect active LeaderboardBoard", "LeaderboardBoard",
            "tap Canvas/btnStart\nuntil scene LevelMenu max 3" },
        { "coin store of the menu", "start MainMenu\nwait 1\ntap Canvas/btnShop\nwait 0.5\nexpect active Canvas/panelShop", "Canvas/panelShop",
            "tap Canvas/btnStart\nuntil scene LevelMenu max 3" },
        { "coin store of a level", "start level3\nwait 0.5\ntap LevelUI/hud/coinBox/btnBuyCoin\nwait 1\nexpect active LevelUI/panelBuyCoin", "LevelUI/panelBuyCoin",
            "drag steelstick to trapoff 0.6\nwait 0.3\ntap bread\nuntil win max 1" },
        { "hint offer", "store coin=200\nstart level3\nwait 0.5\ntap btnTip\nwait 1\nexpect active LevelUI/panelAskTip", "LevelUI/panelAskTip",
            "drag steelstick to trapoff 0.6\nwait 0.3\ntap bread\nuntil win max 1" },
        { "house advert card", "store levelPassed=3\nstart MainMenu\nwait 1\ntap Canvas/btnStart\nuntil scene LevelMenu max 3\nwait 0.8\ntap level3\nuntil scene level3 max 3\nwait 0.8\n"
            + "tap bread\nuntil fail max 2\nwait 1.6\ntap LevelUI/panelFail/adsWindow/box/btnNo\nwait 0.3\ntap btnRetry\nwait 1.2\ntap bread\nuntil fail max 2\nwait 2.6\nexpect active AdvertCard",
            "AdvertCard", "tap btnRetry\nwait 1.2\ndrag steelstick to trapoff 0.6\nwait 0.3\ntap bread\nuntil win max 1" },
    };

    [Theory]
    [MemberData(nameof(OnTop))]
    public void Escape_presses_the_close_or_cancel_button_of_what_is_on_top(string name, string open, string gone, string beneath)
    {
        // The screen stays where it was: Escape went to what was on top, not back a screen.
        var scene = name is "leaderboard" or "coin store of the menu" ? "MainMenu" : "level3";
        Scripted.Played($"""
            store consent=1
            {open}
            key escape
            wait 1
            expect inactive {gone}
            expect scene {scene}
            {beneath}
            """, output);
    }

    // Three Escapes over the leaderboard: the first closes it, the next ones find nothing on top of the main
    // menu, and Play still works.
    [Fact]
    public void Escapes_past_a_closed_window_leave_the_screen_beneath_working()
    {
        Scripted.Played("""
            store consent=1
            start MainMenu
            wait 1
            tap Canvas/btnGC
            wait 0.5
            key escape
            wait 0.2
            key escape
            wait 0.2
            key escape
            wait 0.5
            expect scene MainMenu
            tap Canvas/btnStart
            until scene LevelMenu max 3
            """, output);
    }

    [Fact]
    public void With_nothing_on_top_Escape_goes_back_a_screen()
    {
        var run = Scripted.Played("""
            store consent=1
            start level3
            wait 0.5
            key escape
            until scene LevelMenu max 3
            wait 0.5
            key escape
            until scene MainMenu max 3
            """, output);
        Assert.Equal(new[] { "level3", "LevelMenu", "MainMenu" }, run.Scenes);
    }

    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
