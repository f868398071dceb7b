using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The three pages of the level menu in a real window, with every level open and some stars earned,
/// paged by the arrow buttons and by the Left and Right keys. Needs xvfb-run.
/// </summary>
public sealed class LevelMenuPagesTests
{
    [Fact]
    public void Each_page_is_its_own_real_picture_and_keys_and_arrows_bring_the_same_page_to_the_same_place()
    {
        using var window = new GameWindow("level-menu-pages");
        // A page tween lasts 0.3 s; half a second more lets the page come to rest.
        var run = window.Play($"""
            store levelPassed=21 levelStar_1=3 levelStar_2=2 levelStar_3=1 levelStar_9=3 levelStar_12=2 levelStar_17=1 levelStar_21=3
            store levelScore_1=598 levelScore_2=590 levelScore_9=585
            start LevelMenu
            wait 0.8
            screenshot {window.Shot("page1")}
            key right
            wait 0.8
            screenshot {window.Shot("page2-by-key")}
            tap btnRight
            wait 0.8
            screenshot {window.Shot("page3-by-arrow")}
            key left
            wait 0.8
            screenshot {window.Shot("page2-by-key-back")}
            tap btnLeft
            wait 0.8
            screenshot {window.Shot("page1-by-arrow-back")}
            expect text txtScores "Total score: 1773"
            """);
        Assert.Equal(new[] { "LevelMenu" }, run.Scenes);

        var page1 = window.Picture("page1");
        var page2 = window.Picture("page2-by-key");
        var page3 = window.Picture("page3-by-arrow");
        var pages = new[] { page1, page2, page3 };
        for (var i = 0; i < pages.Length; i++)
        {
            AssertRealPicture(pages[i], 1280, 720, "page " + (i + 1));
            for (var j = i + 1; j < pages.Length; j++)
            {
                // Only the numbers, the stars, the buttons of the short last page and the lit dot change
                // between pages: about one pixel in a hundred from page 1 to page 2.
                var changed = ChangedShare(pages[i], pages[j]);
                Assert.True(changed > 0.004, $"pages {i + 1} and {j + 1} are hardly different: {changed:P1} of the pixels changed");
            }
        }

        // Coming back, by key or by arrow, shows the page exactly where it was shown before.
        Assert.True(ChangedShare(page2, window.Picture("page2-by-key-back")) < 0.0005, "page 2 came back elsewhere");
        Assert.True(ChangedShare(page1, window.Picture("page1-by-arrow-back")) < 0.0005, "page 1 came back elsewhere");
    }
}
