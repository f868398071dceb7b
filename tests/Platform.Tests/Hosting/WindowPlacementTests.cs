using LoftPuzzle.Platform.Hosting;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>The first window fits the screen; a window back from full screen lies wholly on it.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)] // room to spare: the size asked for
    [InlineData(1600, 900, 1280, 720)] // exactly 80 %: still the size asked for
    [InlineData(1280, 720, 1152, 648)] // the screen of the window's own size: 90 % of it
    [InlineData(1024, 768, 920, 518)] // 4:3: as wide as 90 % allows, 16:9 kept
    [InlineData(2560, 1080, 1280, 720)] // 21:9
    [InlineData(768, 1366, 690, 388)] // a portrait screen
    [InlineData(0, 0, 1280, 720)] // a display that says nothing of its size
    public void The_first_window_is_the_wished_size_where_it_fits_in_nine_tenths_of_the_screen_else_the_largest_of_its_shape(
        int screenW, int screenH, int w, int h)
    {
        var (fw, fh) = WindowPlacement.FitFirstWindow((1280, 720), (screenW, screenH));
        Assert.Equal((w, h), (fw, fh));
        Assert.InRange(fw / (float)fh, 16f / 9 - 0.01f, 16f / 9 + 0.01f);
    }

    [Theory]
    [InlineData(100, 80, 800, 450, 100, 80, 800, 450)] // fits where it was: unchanged
    [InlineData(100, 80, 1280, 720, 0, 80, 1024, 576)] // wider than the screen: as wide as it, its shape kept
    [InlineData(600, 500, 800, 450, 224, 318, 800, 450)] // hanging off the bottom right: pulled back on, size kept
    [InlineData(-300, -50, 800, 450, 0, 0, 800, 450)] // off the top left
    public void A_window_back_from_full_screen_keeps_its_size_and_place_as_far_as_the_screen_allows(
        int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var back = WindowPlacement.BackOntoScreen(new Rectangle(x, y, w, h), new Rectangle(0, 0, 1024, 768));
        Assert.Equal(new Rectangle(ex, ey, ew, eh), back);
    }

    [Fact]
    public void A_second_display_to_the_right_places_the_window_on_it_not_on_the_first()
    {
        var back = WindowPlacement.BackOntoScreen(new Rectangle(1900, 100, 1280, 720), new Rectangle(1920, 0, 1280, 1024));
        Assert.Equal(new Rectangle(1920, 100, 1280, 720), back);
        Assert.Equal(new Rectangle(1920, 304, 1280, 720), WindowPlacement.BackOntoScreen(new Rectangle(0, 900, 1280, 720), new Rectangle(1920, 0, 1280, 1024)));
    }
}
