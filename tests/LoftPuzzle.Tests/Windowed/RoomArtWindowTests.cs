/*
 * Runs the built game on a private Xvfb display and steps it through a play script that stops
 * before each screenshot. The test writes one stop per window shape, and for each it waits for the
 * game's "waiting" event, resizes the window from outside with xdotool, then sends a line on stdin
 * to let the script go on. The game's printed lines arrive on a reader thread and are shared with
 * the test thread under a lock. The helper must be started before any wait, resize or go, and
 * finished before the pictures are loaded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LoftPuzzle.Testing;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Level 1 in a real window with each of the three back walls (the seed picks the room), the window made
/// 4:3, 16:9 and 21:9 in turn, with a screenshot of each: the pictures to look at for the heads-up display
/// over the room. Kept in LOFTPUZZLE_SHOTS/room-art-wallN when that names a folder. Needs Xvfb and xdotool.
/// </summary>
public sealed class RoomArtWindowTests
{
    /// <summary>
    /// The same order writes the script's stops and drives the resizes, so the two stay in step.
    /// Each shape must fit the 1920x1080 Xvfb screen, and its "WxH" text names its screenshot.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = [(1024, 768), (1280, 720), (1680, 720)];

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Level_one_shows_each_wall_with_the_heads_up_display_at_every_window_shape(int wall, int seed)
    {
        using var game = new SeededWindow("room-art-wall" + wall);
        // One block per shape: each "until stdin" is released by exactly one Go, so three shapes
        // need three rounds of the loop below.
        var shots = string.Join('\n', Shapes.Select(s => $"""
            until stdin max 60
            wait 0.6
            screenshot {game.Shot($"{s.W}x{s.H}")}
            """));
        game.Start($"""
            store consent=1 isRated=1
            start level1
            wait 1.2
            expect active wall{wall}
            {shots}
            wait 0.3
            """, seed);
        foreach (var (w, h) in Shapes)
        {
            // Resizing only once the script is waiting keeps the picture of one shape from being
            // taken at the size of the next.
            game.WaitUntilWaiting();
            game.Resize(w, h);
            game.Go();
        }

        var output = game.Finish();
        Assert.DoesNotContain("\"ok\":false", output);
        foreach (var (w, h) in Shapes)
            AssertRealPicture(game.Picture($"{w}x{h}"), w, h, $"wall{wall} at {w}x{h}");
    }

    /// <summary>The built game in a window on an Xvfb screen of its own, started on a seed of the test's choosing.</summary>
    private sealed class SeededWindow : IDisposable
    {
        private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-room-").FullName;
        /// <summary>
        /// Filled by the output reader thread and read by the test thread; it is also the lock and
        /// the signal for both.
        /// </summary>
        private readonly List<string> lines = new();
        private readonly Process xvfb;
        private readonly string display;
        private readonly string shots;
        private Process? game;
        private string window = "";
        private int cursor;

        public SeededWindow(string name)
        {
            var keep = Environment.GetEnvironmentVariable("LOFTPUZZLE_SHOTS");
            // Pictures kept in a named folder outlive the run; otherwise they lie under the work
            // folder and go with it in Dispose.
            shots = !string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetFullPath(keep!), name) : Path.Combine(work, "shots");
            Directory.CreateDirectory(shots);
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With "-displayfd 1" Xvfb picks a free display and prints its number on stdout, so
            // runs side by side don't clash. "-noreset" keeps the server from resetting when its
            // last client leaves.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
                info.ArgumentList.Add(a);
            xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            // Reading and dropping stderr keeps a full pipe from blocking the process.
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var number = xvfb.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && !string.IsNullOrWhiteSpace(number.Result), "Xvfb did not say which display it took");
            // A printed "5" becomes the display name ":5".
            display = ":" + number.Result!.Trim();
        }

        /// <summary>
        /// The quotes belong to the script's text; Picture builds the same path without them.
        /// </summary>
        public string Shot(string name) => $"\"{Path.Combine(shots, name + ".png")}\"";

        public StbImageSharp.ImageResult Picture(string name) => Load(Path.Combine(shots, name + ".png"));

        public void Start(string script, int seed)
        {
            var file = Path.Combine(work, "play.txt");
            File.WriteAllText(file, script);
            var info = Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"),
                "--script", file, "--store-dir", Path.Combine(work, "store"), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--lang", "en");
            info.RedirectStandardInput = true;
            info.Environment["DISPLAY"] = display;
            // With this variable left set, a windowing library could open the game on the
            // desktop's Wayland session instead of the Xvfb display.
            info.Environment.Remove("WAYLAND_DISPLAY");
            game = Process.Start(info)!;
            game.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is null)
                    return;
                lock (lines)
                {
                    lines.Add(e.Data);
                    Monitor.PulseAll(lines);
                }
            };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
        }

        /// <summary>Waits until the script waits at its next <c>until stdin</c>.</summary>
        public void WaitUntilWaiting()
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            lock (lines)
            {
                while (true)
                {
                    for (; cursor < lines.Count; cursor++)
                    {
                        if (lines[cursor].Contains("\"event\":\"waiting\"", StringComparison.Ordinal))
                        {
                            cursor++;
                            return;
                        }
                    }

                    // Checked only after the lines at hand are searched, so an event already
                    // received counts even if time is up. Wait gives up the lock so the reader can
                    // add lines, and returns after at most 500 ms so the deadline and an exited
                    // game are noticed without new output.
                    Assert.True(DateTime.UtcNow < until && !game!.HasExited, "the script never came to its 'until stdin'\n" + string.Join('\n', lines));
                    Monitor.Wait(lines, 500);
                }
            }
        }

        /// <summary>Gives the game window the inner size <paramref name="width"/> x <paramref name="height"/> and waits until it has it.</summary>
        public void Resize(int width, int height)
        {
            // The window id is looked up on the first resize and reused after that.
            if (window.Length == 0)
                window = Xdotool("search", "--onlyvisible", "--name", "^LoftPuzzle$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            Xdotool("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            var until = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var shell = Xdotool("getwindowgeometry", "--shell", window);
                // Picks one KEY=VALUE line: for "WIDTH=1024" the key and "=" take 6 characters,
                // leaving 1024.
                int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
                if ((Value("WIDTH"), Value("HEIGHT")) == (width, height))
                    break;
                Assert.True(DateTime.UtcNow < until, $"the window did not take {width}x{height}");
                Thread.Sleep(50);
            }

            // The geometry comes from the X server, so the game may still have the size change to
            // handle.
            Thread.Sleep(300);
        }

        public void Go()
        {
            game!.StandardInput.WriteLine("go");
            game.StandardInput.Flush();
        }

        /// <summary>Waits for the script's end; what the game printed.</summary>
        public string Finish()
        {
            Assert.True(game!.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end its script");
            // The wait with a timeout can return before the last output lines are handled; this
            // one waits for them too, so the "end" event is not missed.
            game.WaitForExit();
            lock (lines)
            {
                var text = string.Join('\n', lines);
                Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{text}");
                // Only lines starting with a brace are parsed, as other printed text would make
                // the JSON parser throw.
                Assert.Contains(lines, l => l.StartsWith('{') && JsonDocument.Parse(l).RootElement.GetProperty("event").GetString() == "end");
                return text;
            }
        }

        private string Xdotool(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            var (exit, output, err) = Xvfb.RunChild(info);
            Assert.True(exit == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
            return output;
        }

        public void Dispose()
        {
            // The game goes before the display it draws on; it is null if Start was never called.
            foreach (var p in new[] { game, xvfb })
            {
                try
                {
                    if (p is not null && !p.HasExited)
                    {
                        p.Kill(entireProcessTree: true);
                        p.WaitForExit(10_000);
                    }
                }
                catch (InvalidOperationException)
                {
                }

                p?.Dispose();
            }

            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
