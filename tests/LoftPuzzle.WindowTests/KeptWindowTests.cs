using System.Globalization;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The window across two starts of the game under openbox: the next run opens where the last was left, at
/// its size, in full screen when it was left so, and on the screen when the screen got smaller.
/// </summary>
public sealed class KeptWindowTests
{
    private const string Menu = """
        store consent=1
        start MainMenu
        wait 1
        until stdin max 90
        wait 0.3
        """;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The window placed by the window manager's own hand (xdotool asks openbox, as a drag of the frame would).</summary>
    private static (int X, int Y, int Width, int Height) Place(RealInput game, int x, int y, int width, int height)
    {
        game.Xdo("windowsize", game.Window, N(width), N(height));
        game.Xdo("windowmove", game.Window, N(x), N(y));
        RealInput.Pause(0.8);
        return game.WindowGeometry();
    }

    /// <summary>The window's inside as the X server has it (xwininfo's absolute corner; xdotool adds the frame's offset to it).</summary>
    private static (int X, int Y, int Width, int Height) Inside(RealInput game)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xwininfo") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-id", game.Window })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = game.Display;
        var (exit, output, error) = LoftPuzzle.Testing.Xvfb.RunChild(info);
        Assert.True(exit == 0, "xwininfo failed: " + error);
        int Value(string label) => int.Parse(output.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    [Fact]
    public void Size_place_and_full_screen_are_kept_across_runs()
    {
        using var desktop = OpenboxDesktop.Start();
        (int X, int Y, int Width, int Height) left;
        using (var first = RealInput.StartOn(desktop, Menu, name: "kept-window-1"))
        {
            first.Ready();
            left = Place(first, 210, 140, 1000, 600);
            Assert.Equal((1000, 600), (left.Width, left.Height));
            first.Go();
            first.Finish();
        }

        Assert.True(File.Exists(Path.Combine(desktop.StoreDirectory, "window.json")));
        using (var second = RealInput.StartOn(desktop, Menu, name: "kept-window-2"))
        {
            second.Ready();
            Assert.Equal(left, second.WaitForGeometry(left));
            // Into full screen with the real key, and the game is closed while it is full screen.
            second.Key("F11");
            Assert.Equal((0, 0, desktop.Width, desktop.Height), second.WaitForGeometry((0, 0, desktop.Width, desktop.Height)));
            second.Go();
            second.Finish();
        }

        using (var third = RealInput.StartOn(desktop, Menu, name: "kept-window-3"))
        {
            third.Ready();
            Assert.Equal((0, 0, desktop.Width, desktop.Height), third.WaitForGeometry((0, 0, desktop.Width, desktop.Height)));
            // Out of full screen: the window it was when the first run ended.
            third.Key("F11");
            Assert.Equal(left, third.WaitForGeometry(left));
            third.Go();
            third.Finish();
        }
    }

    [Fact]
    public void A_window_kept_on_a_larger_screen_opens_wholly_on_a_smaller_one()
    {
        string store;
        using (var large = OpenboxDesktop.Start(1600, 900))
        {
            using var first = RealInput.StartOn(large, Menu, name: "kept-window-large");
            first.Ready();
            var left = Place(first, 500, 250, 1040, 585);
            Assert.Equal((1040, 585), (left.Width, left.Height));
            first.Go();
            first.Finish();
            store = large.KeepStore();
        }

        try
        {
            using var small = OpenboxDesktop.Start(1024, 600, store);
            using var second = RealInput.StartOn(small, Menu, name: "kept-window-small");
            second.Ready();
            RealInput.Pause(0.5);
            var (x, y, w, h) = Inside(second);
            Assert.True(x >= 0 && y >= 0 && x + w <= small.Width && y + h <= small.Height, $"the window {w}x{h} at {x},{y} is not wholly on the {small.Width}x{small.Height} screen");
            // Made smaller, it keeps its shape.
            Assert.InRange(w / (double)h, 1040 / 585.0 - 0.02, 1040 / 585.0 + 0.02);
            second.Go();
            second.Finish();
        }
        finally
        {
            Directory.Delete(store, true);
        }
    }
}
