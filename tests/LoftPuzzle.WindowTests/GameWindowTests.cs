using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game itself in a real window under Xvfb: a play script goes from the splash through the main menu
/// and the level menu into level 1, with a screenshot of each screen. Every screenshot must be a real
/// picture and no two alike. Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class GameWindowTests
{
    [Fact]
    public void The_splash_menus_and_a_level_show_in_a_window_as_three_different_real_pictures()
    {
        using var window = new GameWindow("menus-and-a-level");
        var shots = new[] { "menu", "levels", "level" };
        var run = window.Play($"""
            store consent=1
            until scene MainMenu max 5
            wait 0.8
            screenshot {window.Shot(shots[0])}
            tap Canvas/btnStart
            until scene LevelMenu max 3
            wait 0.8
            screenshot {window.Shot(shots[1])}
            tap level1
            until scene level1 max 3
            wait 1
            screenshot {window.Shot(shots[2])}
            expect scene level1
            """);

        Assert.Equal(new[] { "Splash", "MainMenu", "LevelMenu", "level1" }, run.Scenes);

        var images = shots.Select(window.Picture).ToList();
        foreach (var (image, name) in images.Zip(shots))
            AssertRealPicture(image, 1280, 720, name);

        for (var i = 0; i < images.Count; i++)
        {
            for (var j = i + 1; j < images.Count; j++)
                Assert.True(MeanDifference(images[i], images[j]) > 8, $"{shots[i]} and {shots[j]} look alike");
        }
    }
}
