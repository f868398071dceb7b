using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// The whole chain in a real window: the launcher opens the desktop host under Xvfb on the test scene
/// "windowed" (a sprite, an English and a Russian text, a button), a play script presses the button and
/// takes a screenshot before and after, and the pictures are checked as a person would look at them.
/// Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class WindowedRunTests : IDisposable
{
    // Each test assembly looks for a free X server from its own number, so parallel runs do not race for one.
    private const string XvfbFirstServer = "140";

    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-windowed-").FullName;

    [Fact]
    public void A_script_in_a_window_presses_a_button_and_its_screenshots_are_real_pictures_that_show_the_press()
    {
        var before = Path.Combine(work, "before.png");
        var after = Path.Combine(work, "after.png");
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, $"""
            wait 0.4
            screenshot "{before}"
            tap button
            wait 0.3
            screenshot "{after}"
            expect text label "Pressed: button"
            """);

        var (exit, stdout, stderr) = RunUnderXvfb("--script", script);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count(l => l.GetProperty("event").GetString() == "screenshot"));
        Assert.True(lines.Single(l => l.GetProperty("event").GetString() == "expect").GetProperty("ok").GetBoolean());

        var first = Load(before);
        var second = Load(after);
        foreach (var shot in new[] { first, second })
        {
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // Text edges, the sprite's rim and the rounded button make hundreds of shades; a blank or
            // single-colour frame has a handful.
            Assert.True(DistinctColours(shot) > 200, $"{DistinctColours(shot)} colours");
            Assert.True(ShareOfCommonestColour(shot) < 0.9, "the picture is mostly one colour");
        }

        // The swatch right of the button (canvas (350, -120), 220 units square) turns from red to green.
        var (r1, g1, _) = Mean(first, 990, 480, 60);
        var (r2, g2, _) = Mean(second, 990, 480, 60);
        Assert.True(r1 > 150 && g1 < 80, $"before: r {r1} g {g1}");
        Assert.True(g2 > 150 && r2 < 80, $"after: r {r2} g {g2}");
        // The titles above did not change.
        Assert.Equal(Mean(first, 640, 160, 150), Mean(second, 640, 160, 150));
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message_and_exit_code_3()
    {
        var info = ProbeStart("--script", Path.Combine(work, "none.txt"));
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("SDL_VIDEODRIVER");
        File.WriteAllText(Path.Combine(work, "none.txt"), "wait 1");
        var (exit, _, stderr) = Run(info);
        Assert.Equal(3, exit);
        Assert.Contains("there is no display", stderr);
        Assert.Contains("--headless", stderr);
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    private static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 3)
            seen.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        return seen.Count;
    }

    private static double ShareOfCommonestColour(ImageResult image)
    {
        var counts = new Dictionary<int, int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 3)
        {
            var c = d[i] << 16 | d[i + 1] << 8 | d[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }

        return counts.Values.Max() / (double)(image.Width * image.Height);
    }

    /// <summary>The mean colour of a square of pixels around (x, y), y counted from the top as the PNG stores rows.</summary>
    private static (int R, int G, int B) Mean(ImageResult image, int x, int y, int half)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var yy = y - half; yy < y + half; yy++)
        {
            for (var xx = x - half; xx < x + half; xx++)
            {
                var i = (yy * image.Width + xx) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
                n++;
            }
        }

        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    private static ProcessStartInfo ProbeStart(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(WindowedProbe).Assembly.Location);
        info.ArgumentList.Add("windowed-probe");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WindowedAssets"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return info;
    }

    private static (int Exit, string Stdout, string Stderr) RunUnderXvfb(params string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb is not null, "xvfb-run is missing: install xvfb (apt-get install xvfb xdotool imagemagick), as ./test.sh does");
        var probe = ProbeStart(args);
        var info = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-n", XvfbFirstServer, "-s", "-screen 0 1280x720x24", probe.FileName })
            info.ArgumentList.Add(a);
        foreach (var a in probe.ArgumentList)
            info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        var result = Run(info);
        // Two test runs starting Xvfb at the same moment can pick the same server: try once more.
        if (result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal))
            result = Run(info);
        return result;
    }

    private static (int Exit, string Stdout, string Stderr) Run(ProcessStartInfo info)
    {
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the windowed run did not finish within two minutes");
        }

        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
    }
}
