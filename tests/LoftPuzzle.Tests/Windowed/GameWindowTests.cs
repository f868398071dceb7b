/*
 * Runs the built game as a child process on a virtual X server and judges it from outside, by its
 * exit code, its JSON event lines and its screenshots. The test writes a play script into a
 * temporary directory, RunGameUnderXvfb starts the game with it, and the saved pictures are then
 * loaded and measured. Script, store and screenshots share that directory, which Dispose removes
 * afterwards.
 */
using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The game itself in a real window under Xvfb: a play script goes from the splash through the main menu
/// and the level menu into level 1, with a screenshot of each screen. Every screenshot must be a real
/// picture and no two alike. Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    // Each test assembly looks for a free X server from its own number, so parallel runs do not race for one.
    private const string XvfbFirstServer = "170";

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a directory of its own.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-game-window-").FullName;

    [Fact]
    public void The_splash_menus_and_a_level_show_in_a_window_as_three_different_real_pictures()
    {
        // The order matters: the script fills these paths by index, and the failure messages take
        // their names from them.
        var shots = new[] { "menu", "levels", "level" }.Select(n => Path.Combine(work, n + ".png")).ToArray();
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, $"""
            until scene MainMenu max 5
            wait 0.8
            screenshot "{shots[0]}"
            tap Canvas/btnStart
            until scene LevelMenu max 3
            wait 0.8
            screenshot "{shots[1]}"
            tap level1
            until scene level1 max 3
            wait 1
            screenshot "{shots[2]}"
            expect scene level1
            """);

        // A store inside the work directory starts the game without earlier progress and keeps the
        // run away from a player's own settings.
        var (exit, stdout, stderr) = RunGameUnderXvfb("--script", script, "--lang", "en", "--seed", "1", "--store-dir", Path.Combine(work, "store"));
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        // Each line the game prints must be JSON, as Parse throws on anything else and fails the
        // test.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "Splash", "MainMenu", "LevelMenu", "level1" }, lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("name").GetString()));

        var images = shots.Select(Load).ToList();
        foreach (var image in images)
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(DistinctColours(image) > 200, $"{DistinctColours(image)} colours");
            Assert.True(ShareOfCommonestColour(image) < 0.9, "the picture is mostly one colour");
        }

        // Starting at i + 1 compares each pair once: menu with levels, menu with level, levels
        // with level.
        for (var i = 0; i < images.Count; i++)
        {
            for (var j = i + 1; j < images.Count; j++)
                Assert.True(MeanDifference(images[i], images[j]) > 8, $"{Path.GetFileName(shots[i])} and {Path.GetFileName(shots[j])} look alike");
        }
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
        // Three bytes make a pixel, packed into one number as the key: (255, 128, 0) becomes
        // 0xff8000.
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

    /// <summary>The mean difference of the two pictures per channel, 0 to 255.</summary>
    private static double MeanDifference(ImageResult a, ImageResult b)
    {
        // Both pictures must have the same size, as the first one's length drives the loop; the
        // test checks for 1280x720 beforehand.
        long sum = 0;
        for (var i = 0; i < a.Data.Length; i++)
            sum += Math.Abs(a.Data[i] - b.Data[i]);
        return sum / (double)a.Data.Length;
    }

    private static (int Exit, string Stdout, string Stderr) RunGameUnderXvfb(params string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb is not null, "xvfb-run is missing: install xvfb (apt-get install xvfb xdotool imagemagick), as ./test.sh does");
        var info = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -a, xvfb-run tries server numbers upwards from the one given by -n, and -s hands
        // the screen's size to Xvfb. That size matches the one expected of the screenshots.
        // ArgumentList passes each entry whole, so the spaces need no quoting.
        foreach (var a in new[] { "-a", "-n", XvfbFirstServer, "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll") })
            info.ArgumentList.Add(a);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // OpenAL Soft then plays into nothing, and the game needs no sound device.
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
        // Both pipes are read from the start, before waiting: a child that fills an unread pipe
        // would block and never exit.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            // The direct child is xvfb-run, so the whole tree has to go or the X server and the
            // game would live on.
            child.Kill(entireProcessTree: true);
            Assert.Fail("the windowed game did not finish within two minutes");
        }

        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        // A directory that cannot be removed because of an IOException does not turn a passed test
        // into a failed one.
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
    }
}
