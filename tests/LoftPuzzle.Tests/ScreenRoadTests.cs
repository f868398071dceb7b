/*
 * Drives the menus and levels with play scripts and checks which screen each action leads to. Most
 * checks are expect lines inside the scripts; Play passes a script to Scripted.Played, which fails
 * the test unless the run exits with 0. The returned run is then used for what the printed events
 * alone show, such as sounds, scene order and win or fail counts.
 */
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>The screens played headless by play scripts: a fresh start, the back key in each screen and the way on from a win.</summary>
public sealed class ScreenRoadTests
{
    /// <summary>
    /// Receives the whole output of a failed run, so the broken step can be read in the test's log.
    /// </summary>
    private readonly ITestOutputHelper output;

    public ScreenRoadTests(ITestOutputHelper output) => this.output = output;

    private ScriptRun Play(string script, string language = "en") => Scripted.Played(script, output, language: language);

    [Theory]
    [InlineData("en", "Play")]
    [InlineData("ru", "Играть")]
    public void A_fresh_installation_opens_the_main_menu_from_the_splash_with_music_on_and_both_switches_off(string language, string play)
    {
        // The stored sound=0 goes with music playing, as the bgmusic event below confirms, so 0
        // stands for on.
        var run = Play($"""
            wait 0.5
            expect scene MainMenu
            expect text Canvas/btnStart/label "{play}"
            expect inactive Canvas/ToggleMusic/off
            expect inactive Canvas/ToggleSfx/off
            expect store sound=0
            expect active ConsentWindow/window
            tap btnConsentYes
            wait 0.1
            expect inactive ConsentWindow/window
            expect store consent=1
            expect store consentResult=1
            """, language);
        Assert.Contains(run.Events("sound"), e => e.Contains("bgmusic"));
        // Takes the earliest scene event, since by the script's first expect the splash has
        // already given way to MainMenu.
        Assert.Equal("Splash", run.Lines.First(l => l.GetProperty("event").GetString() == "scene").GetProperty("name").GetString());
    }

    /// <summary>
    /// The last row is the end of the road: in the main menu the key changes no scene.
    /// </summary>
    [Theory]
    [InlineData("level2", "LevelMenu")]
    [InlineData("LevelMenu", "MainMenu")]
    [InlineData("MainMenu", "MainMenu")]
    public void The_back_key_leaves_a_level_for_the_level_menu_and_the_level_menu_for_the_main_menu(string from, string to)
    {
        // The result is not needed, because a wrong scene already fails inside Play.
        Play($"""
            start {from}
            wait 0.5
            key escape
            wait 0.2
            expect scene {to}
            """);
    }

    [Fact]
    public void Next_after_a_win_loads_the_next_level_with_no_fade_and_the_menu_button_of_a_failure_leads_home()
    {
        // The short wait of 0.1 after btnNext is what proves there is no fade: level2 must be
        // loaded by then. The same tap on bread that wins level1 leads to the failure in level2.
        var run = Play("""
            start level1
            wait 0.5
            tap bread
            until win max 1
            wait 2.2
            tap btnNext
            wait 0.1
            expect scene level2
            tap bread
            until fail max 6
            wait 2.2
            # The studio's question comes over the first fail panel and must be answered first.
            tap btnNo
            tap LevelUI/panelFail/panel/btnTitle
            wait 0.1
            expect scene MainMenu
            """);
        // Exactly one of each shows that neither outcome is reported twice while its panel is
        // open.
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(1, run.Count("fail"));
    }
}
