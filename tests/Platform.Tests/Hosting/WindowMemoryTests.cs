using LoftPuzzle.Platform.Hosting;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>The window kept across runs: written and read back, a smaller screen, and files that cannot be used.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("loftpuzzle-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(40, 60, 1024, 600, false)]
    [InlineData(-300, 20, 1920, 1080, true)]
    public void A_kept_window_reads_back_as_it_was_left(int x, int y, int width, int height, bool fullScreen)
    {
        Assert.Null(new WindowMemory { Bounds = new Rectangle(x, y, width, height), FullScreen = fullScreen }.Write(folder));
        var read = WindowMemory.Read(folder, out var problem);
        Assert.Null(problem);
        Assert.Equal((new Rectangle(x, y, width, height), fullScreen), (read!.Bounds, read.FullScreen));
    }

    /// <summary>The kept window, the usable screen now, and where it opens.</summary>
    public static TheoryData<Rectangle, Rectangle, Rectangle> Screens => new()
    {
        // Still fits: as it was.
        { new Rectangle(100, 80, 1280, 720), new Rectangle(0, 0, 1920, 1080), new Rectangle(100, 80, 1280, 720) },
        // Left where the screen now ends: moved back onto it, same size.
        { new Rectangle(1500, 900, 1280, 720), new Rectangle(0, 0, 1920, 1080), new Rectangle(640, 360, 1280, 720) },
        // The screen got smaller than the window: the largest of its shape that fits, on the screen.
        { new Rectangle(200, 100, 1600, 900), new Rectangle(0, 30, 1280, 690), new Rectangle(54, 30, 1226, 690) },
        // A screen whose size is unknown takes the window as kept.
        { new Rectangle(10, 10, 800, 600), Rectangle.Empty, new Rectangle(10, 10, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_kept_window_opens_wholly_on_the_screen_it_finds(Rectangle kept, Rectangle screen, Rectangle opens)
    {
        Assert.Equal(opens, new WindowMemory { Bounds = kept, FullScreen = false }.OnScreen(screen));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 800}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 3, \"height\": 4, \"fullScreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 99999999, \"height\": 600, \"fullScreen\": false}")]
    [InlineData("{\"x\": \"a\", \"y\": 2, \"width\": 800, \"height\": 600, \"fullScreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 800, \"height\": 600, \"fullScreen\": 1}")]
    public void A_file_that_makes_no_window_is_named_and_forgotten(string text)
    {
        File.WriteAllText(Path.Combine(folder, WindowMemory.FileName), text);
        Assert.Null(WindowMemory.Read(folder, out var problem));
        Assert.Contains(WindowMemory.FileName, problem);
    }

    [Fact]
    public void Without_a_store_folder_nothing_is_kept_and_nothing_is_read()
    {
        Assert.Null(new WindowMemory { Bounds = new Rectangle(0, 0, 800, 600), FullScreen = false }.Write(null));
        Assert.Null(WindowMemory.Read(null, out var problem));
        Assert.Null(problem);
        Assert.Null(WindowMemory.Read(folder, out problem));
        Assert.Null(problem);
    }
}
