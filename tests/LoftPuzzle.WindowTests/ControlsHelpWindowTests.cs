using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>The controls help drawn in a real window over the main menu, and gone again without a trace. Needs xvfb-run.</summary>
public sealed class ControlsHelpWindowTests
{
    [Fact]
    public void F1_draws_the_help_box_over_a_dimmed_menu_and_F1_again_gives_back_the_menu_as_it_was()
    {
        using var window = new GameWindow("controls-help");
        var run = window.Play($"""
            store consent=1
            until scene MainMenu max 5
            wait 0.8
            screenshot {window.Shot("menu")}
            key f1
            wait 0.3
            screenshot {window.Shot("help")}
            key f1
            wait 0.3
            screenshot {window.Shot("menu-again")}
            expect scene MainMenu
            """);
        Assert.Equal(new[] { "Splash", "MainMenu" }, run.Scenes);

        var menu = window.Picture("menu");
        var help = window.Picture("help");
        AssertRealPicture(help, 1280, 720, "help");
        Assert.True(ChangedShare(menu, help) > 0.5, "the help hardly shows");

        // Beside the title the box is plain paper; outside it the menu is dimmed.
        var paper = Mean(help, 250, 115, 4);
        Assert.True(Math.Abs(paper.R - 0xfb) < 8 && Math.Abs(paper.G - 0xe9) < 8 && Math.Abs(paper.B - 0xcf) < 8, $"the box is {paper}, not paper");
        var outside = Mean(help, 60, 690, 8);
        var before = Mean(menu, 60, 690, 8);
        Assert.True(outside.R + outside.G + outside.B < (before.R + before.G + before.B) * 0.7, $"the menu is not dimmed: {before} became {outside}");

        Assert.True(ChangedShare(menu, window.Picture("menu-again")) < 0.0005, "the menu did not come back as it was");
    }
}
