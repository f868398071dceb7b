using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LoftPuzzle.Testing;
using StbImageSharp;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The built game in a window on an X screen of its own, played with the real X pointer and keyboard
/// (xdotool, through XTest), the way a player's mouse and keys reach it. A play script runs alongside for
/// what a script does well: <c>store</c> presets, <c>start</c>, <c>expect</c> lines, <c>screenshot</c>, and
/// three lines meant for this driver:
/// <list type="bullet">
/// <item><c>locate NAME...</c> prints where the objects are; <see cref="Locate"/> reads it as window pixels;</item>
/// <item><c>until stdin [max S]</c> waits until <see cref="Go"/> says the mouse work is done;</item>
/// <item><c>trace gestures</c> prints every gesture the level hears; <see cref="Gestures"/> reads them;</item>
/// <item><c>trace input</c> prints every change of the fingers down, the keys held, the tilt and a shake
/// (<see cref="LinesSince"/> with "input").</item>
/// </list>
/// A typical run:
/// <code>
/// using var game = RealInput.Start("""
///     store consent=1
///     start level3
///     wait 1
///     locate steelstick trapoff
///     until stdin max 30
///     until win max 5
///     """);
/// game.Drag(game.Locate("steelstick"), game.Locate("trapoff"));
/// game.Go();   // (game.Ready() first, where no locate has shown that the script is there yet)
/// var run = game.Finish();
/// </code>
/// Window pixels have their origin at the top left of the game window, y down (X's own); the script's
/// pixels start at the bottom left. <see cref="WorldToWindow(Vector2)"/> maps a world point with a level's
/// default camera (orthographic, half-height 5, centred on x 0). Each run starts its own Xvfb, which picks
/// a free display by itself, so runs side by side on one machine never share a screen; the settings store
/// is a folder of the run's own that begins empty. Screenshots go to a temporary folder, or to
/// LOFTPUZZLE_SHOTS/NAME when that names a folder to keep them in. Needs Xvfb and xdotool (./test.sh
/// installs them), and ImageMagick's import for <see cref="ScreenShot"/> and <see cref="WindowShot"/>.
/// </summary>
internal sealed partial class RealInput : IDisposable
{
    private const int StartSeconds = 90;

    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-real-").FullName;
    private readonly List<JsonElement> lines = new();
    private readonly System.Text.StringBuilder stdout = new();
    private readonly System.Text.StringBuilder stderr = new();
    private readonly Xvfb.Server? xvfb;
    private Process? game;
    private int cursor;
    private int lastX;
    private int lastY;

    private RealInput(string name, int width, int height, OpenboxDesktop? desktop = null)
    {
        Width = width;
        Height = height;
        var keep = Environment.GetEnvironmentVariable("LOFTPUZZLE_SHOTS");
        Shots = !string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetFullPath(keep!), name) : Path.Combine(work, "shots");
        Directory.CreateDirectory(Shots);
        StoreDirectory = desktop?.StoreDirectory ?? Path.Combine(work, "store");
        if (desktop is not null)
        {
            Display = desktop.Display;
            return;
        }

        xvfb = Xvfb.Server.Start($"{width}x{height}x24");
        Display = xvfb.Display;
    }

    /// <summary>The X display the game is on (":N").</summary>
    public string Display { get; }

    /// <summary>The X screen's size, in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The game window's X id.</summary>
    public string Window { get; private set; } = "";

    public string Shots { get; }

    public string StoreDirectory { get; }

    /// <summary>
    /// Starts the game on <paramref name="script"/> in a window on a screen of <paramref name="width"/> by
    /// <paramref name="height"/>, waits for its first scene, and puts the pointer in the middle of the window
    /// with the keyboard focus on it. On the 1600x900 screen the window opens at its own 1280x720 (a first
    /// window takes at most nine tenths of the screen); <see cref="ResizeWindow"/> gives it another shape.
    /// </summary>
    public static RealInput Start(string script, int width = 1600, int height = 900, string language = "en", string name = "real-input", int seed = 1, Desk desk = Desk.Bare, bool record = false) =>
        Start(_ => script, width, height, language, name, seed, desk, record);

    /// <summary>The same, with a script written once the run exists (so that it can name the run's screenshot files).</summary>
    public static RealInput Start(Func<RealInput, string> script, int width = 1600, int height = 900, string language = "en", string name = "real-input", int seed = 1, Desk desk = Desk.Bare, bool record = false)
    {
        // openbox gets a screen of its own that goes with the run.
        var desktop = desk == Desk.Openbox ? OpenboxDesktop.Start(width, height) : null;
        var run = new RealInput(name, width, height, desktop) { ownDesktop = desktop, recording = record };
        try
        {
            run.Launch(script(run), language, seed, desk);
        }
        catch
        {
            run.Dispose();
            throw;
        }

        return run;
    }

    /// <summary>
    /// The same on a desktop that outlives the run (its screen, its window manager and its store folder), so a
    /// second run finds what the first left; <paramref name="language"/> null gives no --lang.
    /// </summary>
    public static RealInput StartOn(OpenboxDesktop desktop, string script, string? language = "en", string name = "real-input", int seed = 1)
    {
        var run = new RealInput(name, desktop.Width, desktop.Height, desktop);
        try
        {
            run.Launch(script, language, seed, Desk.Openbox);
        }
        catch
        {
            run.Dispose();
            throw;
        }

        return run;
    }

    /// <summary>The path of the screenshot <paramref name="name"/>, quoted for a script line.</summary>
    public string Shot(string name) => $"\"{PathOf(name)}\"";

    public ImageResult Picture(string name) => Screenshots.Load(PathOf(name));

    // ---- where things are ----

    /// <summary>
    /// The next <c>locate</c> line for <paramref name="name"/> the script printed, as window pixels. Lines are
    /// taken in the order printed (by this, <see cref="WaitFor(string, double)"/> and <see cref="Go"/>): read
    /// each locate before the script goes past it.
    /// </summary>
    public (int X, int Y) Locate(string name, double seconds = 30)
    {
        var line = Next(l => Event(l) == "locate" && l.GetProperty("name").GetString() == name, seconds, $"a 'locate' of {name}");
        var x = line.GetProperty("x").GetSingle();
        var y = line.GetProperty("y").GetSingle();
        var h = line.GetProperty("screenHeight").GetSingle();
        return ((int)MathF.Round(x), (int)MathF.Round(h - y));
    }

    /// <summary>A world point as the level's default camera shows it in a window of the given size (top-left origin).</summary>
    public static (int X, int Y) WorldToWindow(Vector2 world, int windowWidth, int windowHeight)
    {
        var perUnit = windowHeight / 10f;
        return ((int)MathF.Round(windowWidth / 2f + world.X * perUnit), (int)MathF.Round(windowHeight / 2f - world.Y * perUnit));
    }

    /// <summary>A world point in the game window as it is now, through the default camera.</summary>
    public (int X, int Y) WorldToWindow(Vector2 world)
    {
        var (_, _, w, h) = WindowGeometry();
        return WorldToWindow(world, w, h);
    }

    /// <summary>Gives the window another inner size and waits until the game draws at it.</summary>
    public void ResizeWindow(int width, int height)
    {
        Xdotool("windowsize", Window, Num(width), Num(height));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (WindowGeometry() is var (_, _, w, h) && (w, h) != (width, height))
        {
            Assert.True(DateTime.UtcNow < until, $"the window stayed {w}x{h}, not {width}x{height}");
            Pause(0.05);
        }

        Pause(0.2);
    }

    /// <summary>
    /// For a script that waits at an <c>until stdin</c> before each of <paramref name="shapes"/>: gives the window
    /// each inner size in turn and lets the script go on at it.
    /// </summary>
    public void ResizeThrough(IEnumerable<(int W, int H)> shapes)
    {
        foreach (var (w, h) in shapes)
        {
            Ready();
            ResizeWindow(w, h);
            Go();
        }
    }

    /// <summary>The number of lines printed so far: a mark to read what came after it with <see cref="LinesSince"/>.</summary>
    public int Mark()
    {
        lock (lines)
            return lines.Count;
    }

    /// <summary>The lines printed since <paramref name="mark"/>, of the event <paramref name="name"/> (any with null).</summary>
    public IReadOnlyList<JsonElement> LinesSince(int mark, string? name = null)
    {
        lock (lines)
            return lines.Skip(mark).Where(l => name is null || Event(l) == name).ToList();
    }

    /// <summary>
    /// Waits until the window lies at <paramref name="expected"/> (a change of size or full screen takes the
    /// window manager, or the game's fallback, a moment) and gives back where it is at the end.
    /// </summary>
    public (int X, int Y, int Width, int Height) WaitForGeometry((int X, int Y, int Width, int Height) expected, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var now = WindowGeometry();
        while (now != expected && DateTime.UtcNow < until)
        {
            Pause(0.05);
            now = WindowGeometry();
        }

        Pause(0.2);
        return now;
    }

    /// <summary>Where the game window is on the X screen and its inner size.</summary>
    public (int X, int Y, int Width, int Height) WindowGeometry()
    {
        var shell = Xdotool("getwindowgeometry", "--shell", Window);
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    // ---- the mouse ----

    /// <summary>Moves the pointer to a window pixel (one left of or above the window too, where the screen reaches).</summary>
    public void MoveTo((int X, int Y) at)
    {
        Xdotool(MoveArgs(at.X, at.Y));
        (lastX, lastY) = at;
    }

    /// <summary>Moves the pointer from where it is to <paramref name="to"/> in <paramref name="steps"/> even steps over <paramref name="seconds"/>.</summary>
    public void MoveInSteps((int X, int Y) to, int steps = 12, double seconds = 0.6)
    {
        var args = new List<string>();
        var pause = (seconds / Math.Max(1, steps)).ToString("0.###", CultureInfo.InvariantCulture);
        var (fromX, fromY) = (lastX, lastY);
        for (var i = 1; i <= steps; i++)
        {
            var x = fromX + (to.X - fromX) * i / steps;
            var y = fromY + (to.Y - fromY) * i / steps;
            args.AddRange(MoveArgs(x, y));
            args.AddRange(new[] { "sleep", pause });
        }

        Xdotool(args.ToArray());
        (lastX, lastY) = to;
    }

    /// <summary>Presses a mouse button (1 left, 3 right) where the pointer is and keeps it down.</summary>
    public void Press(int button = 1) => Xdotool("mousedown", Num(button));

    public void Release(int button = 1) => Xdotool("mouseup", Num(button));

    /// <summary>Moves to <paramref name="at"/>, lets the game see the pointer there, and clicks (at once: <see cref="HandClick"/> holds the button as a person does).</summary>
    public void Click((int X, int Y) at, int button = 1)
    {
        MoveTo(at);
        Pause(0.1);
        Xdotool("click", Num(button));
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps over <paramref name="seconds"/>, rests there, releases (<see cref="HandDrag"/> moves as a person does).</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, double seconds = 0.8, int steps = 16, int button = 1)
    {
        MoveTo(from);
        Pause(0.1);
        Press(button);
        Pause(0.1);
        MoveInSteps(to, steps, seconds);
        Pause(0.15);
        Release(button);
    }

    /// <summary>Presses at <paramref name="at"/> and keeps the pointer still for <paramref name="seconds"/>, then releases.</summary>
    public void Hold((int X, int Y) at, double seconds, int button = 1)
    {
        MoveTo(at);
        Pause(0.1);
        Press(button);
        Pause(seconds);
        Release(button);
    }

    /// <summary>Turns the wheel: positive notches up (away from the player), negative down.</summary>
    public void Wheel(int notches)
    {
        var args = new List<string>();
        for (var i = 0; i < Math.Abs(notches); i++)
            args.AddRange(new[] { "click", notches > 0 ? "4" : "5", "sleep", "0.05" });
        if (args.Count > 0)
            Xdotool(args.ToArray());
    }

    // ---- the keyboard (X key names: Escape, F1, F11, Left, Right, Alt_L, Return, s) ----

    public void KeyDown(string key) => Xdotool("keydown", key);

    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>A key pressed and released at once (<see cref="HandKey"/> holds it as a finger does).</summary>
    public void Key(string key) => Xdotool("key", key);

    /// <summary>Holds <paramref name="key"/> down for <paramref name="seconds"/>.</summary>
    public void HoldKey(string key, double seconds)
    {
        KeyDown(key);
        Pause(seconds);
        KeyUp(key);
    }

    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    // ---- the script ----

    /// <summary>Waits until the script has come to its next <c>until stdin</c> and waits there: the game is ready for the mouse.</summary>
    public void Ready(double seconds = 30) => Next(l => Event(l) == "waiting", seconds, "the script waiting at an 'until stdin'");

    /// <summary>
    /// Lets the script's next <c>until stdin</c> go on, and waits until it has: by then the game has played
    /// every click, move and key sent before, and printed what they made.
    /// </summary>
    public void Go(double seconds = 30)
    {
        game!.StandardInput.WriteLine("go");
        game.StandardInput.Flush();
        Next(l => Event(l) == "until" && l.GetProperty("what").GetString()!.StartsWith("until stdin", StringComparison.Ordinal), seconds, "the script going on after 'until stdin'");
    }

    /// <summary>The next line (after the last one taken by this method, <see cref="Locate"/> or <see cref="WaitFor"/>) with the event <paramref name="name"/>.</summary>
    public JsonElement WaitFor(string name, double seconds = 30) => Next(l => Event(l) == name, seconds, $"a '{name}' line");

    /// <summary>The next line that <paramref name="match"/> accepts.</summary>
    public JsonElement WaitFor(Func<JsonElement, bool> match, double seconds = 30, string what = "the line waited for") => Next(match, seconds, what);

    /// <summary>Every line the game has printed so far.</summary>
    public IReadOnlyList<JsonElement> Lines
    {
        get
        {
            lock (lines)
                return lines.ToList();
        }
    }

    /// <summary>
    /// The gestures printed (after <c>trace gestures</c>) since <paramref name="mark"/>, as "kind phase selection",
    /// e.g. "drag Started gameContainer/bread" or "tap" on nothing.
    /// </summary>
    public IReadOnlyList<string> Gestures(int mark = 0) => LinesSince(mark, "gesture").Select(l =>
    {
        var parts = new List<string> { l.GetProperty("kind").GetString()! };
        if (l.TryGetProperty("phase", out var phase))
            parts.Add(phase.GetString()!);
        if (l.TryGetProperty("selection", out var selection) && selection.ValueKind == JsonValueKind.String)
            parts.Add(selection.GetString()!);
        return string.Join(' ', parts);
    }).ToList();

    /// <summary>Waits for the game to end its script and close; its exit code must be <paramref name="exit"/>, and no texture drawn larger than its largest use.</summary>
    public ScriptRun Finish(int exit = 0, double seconds = 60)
    {
        if (!game!.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end its script within {seconds} s\n{Output}");
        }

        game.WaitForExit();
        string text;
        lock (lines)
            text = stdout.ToString();
        var run = ScriptRun.Parse(game.ExitCode, text);
        Assert.True(game.ExitCode == exit, $"exit {game.ExitCode}, not {exit}\n{Output}");
        OutgrownPictures.AssertNone(text);
        return run;
    }

    /// <summary>What the game printed (and its errors), for a failure's message.</summary>
    public string Output
    {
        get
        {
            lock (lines)
                return stdout + "\n" + stderr;
        }
    }

    // ---- pictures of the whole X screen ----

    /// <summary>A PNG of the whole X screen as it is now (window borders and all), in the shots folder.</summary>
    public ImageResult ScreenShot(string name)
    {
        var path = PathOf(name);
        var info = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-display", Display, "-window", "root", path })
            info.ArgumentList.Add(a);
        var (exit, _, err) = Xvfb.RunChild(info);
        Assert.True(exit == 0, $"import failed: {err}");
        return Screenshots.Load(path);
    }

    /// <summary>A PNG of the game window alone as it is now, in the shots folder: its pixels are window pixels, as <see cref="Locate"/> gives them.</summary>
    public ImageResult WindowShot(string name)
    {
        var path = PathOf(name);
        var info = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-display", Display, "-window", Window, path })
            info.ArgumentList.Add(a);
        var (exit, _, err) = Xvfb.RunChild(info);
        Assert.True(exit == 0, $"import failed: {err}");
        return Screenshots.Load(path);
    }

    public void Dispose()
    {
        try
        {
            if (game is not null && !game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        game?.Dispose();
        xvfb?.Dispose();
        ownDesktop?.Dispose();

        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
    }

    private void Launch(string script, string? language, int seed, Desk desk)
    {
        var file = Path.Combine(work, "play.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file, "--store-dir", StoreDirectory, "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        if (language is not null)
            args.AddRange(new[] { "--lang", language });
        if (recording)
            args.AddRange(new[] { "--record", RecordFile });
        var info = Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"), args.ToArray());
        info.RedirectStandardInput = true;
        info.Environment["DISPLAY"] = Display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) => Take(e.Data, stdout, true);
        game.ErrorDataReceived += (_, e) => Take(e.Data, stderr, false);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        // The first scene loads once the window and its device are up.
        WaitFor(l => Event(l) == "scene", StartSeconds, "the first scene");
        // The window is mapped a moment after: only then can it take the focus.
        var until = DateTime.UtcNow.AddSeconds(30);
        string[] found;
        while ((found = TryXdotool("search", "--onlyvisible", "--name", "^LoftPuzzle$").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Length == 0)
        {
            Assert.True(DateTime.UtcNow < until, "no game window on the screen\n" + Output);
            Pause(0.1);
        }

        Window = found[0].Trim();
        if (desk != Desk.BareUnfocused)
            Xdotool("windowfocus", Window);
        var (_, _, w, h) = WindowGeometry();
        MoveTo((w / 2, h / 2));
    }

    private void Take(string? data, System.Text.StringBuilder into, bool json)
    {
        if (data is null)
            return;
        lock (lines)
        {
            into.AppendLine(data);
            if (json && data.StartsWith('{'))
            {
                try
                {
                    lines.Add(JsonDocument.Parse(data).RootElement.Clone());
                }
                catch (JsonException)
                {
                }
            }

            Monitor.PulseAll(lines);
        }
    }

    /// <summary>Like <see cref="WaitFor(Func{JsonElement, bool}, double, string)"/>, but says false instead of failing when the line does not come in time.</summary>
    public bool TryWaitFor(Func<JsonElement, bool> match, double seconds) => TryNext(match, seconds, out _);

    private JsonElement Next(Func<JsonElement, bool> match, double seconds, string what)
    {
        lock (lines)
        {
            if (!TryNext(match, seconds, out var line))
                Assert.Fail($"no {what} within {seconds} s\n{stdout}\n{stderr}");
            return line;
        }
    }

    /// <summary>The next line past the cursor that matches, waited for as long as <paramref name="seconds"/>; false when none came.</summary>
    private bool TryNext(Func<JsonElement, bool> match, double seconds, out JsonElement line)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        lock (lines)
        {
            while (true)
            {
                for (var i = cursor; i < lines.Count; i++)
                {
                    if (!match(lines[i]))
                        continue;
                    cursor = i + 1;
                    line = lines[i];
                    return true;
                }

                // A game that has ended may still have its last lines on the way: they get a moment.
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || (game is not null && game.HasExited && !Monitor.Wait(lines, 200)))
                {
                    line = default;
                    return false;
                }

                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    private static string Event(JsonElement line) => line.TryGetProperty("event", out var e) ? e.GetString() ?? "" : "";

    /// <summary>Any xdotool command on this run's display (window moves, minimising); its output.</summary>
    public string Xdo(params string[] args) => Xdotool(args);

    private string Xdotool(params string[] args)
    {
        var (exit, output, err) = TryXdotool(args);
        Assert.True(exit == 0, $"xdotool {string.Join(' ', args)} failed ({exit}): {err}");
        return output;
    }

    private (int Exit, string Output, string Error) TryXdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        return Xvfb.RunChild(info);
    }

    /// <summary>
    /// xdotool's move to a window pixel. Left of or above the window (xdotool reads a negative number as an
    /// option) it moves to the screen pixel there instead, as far as the screen reaches.
    /// </summary>
    private string[] MoveArgs(int x, int y)
    {
        if (x >= 0 && y >= 0)
            return new[] { "mousemove", "--window", Window, Num(x), Num(y) };
        var (wx, wy, _, _) = WindowGeometry();
        return new[] { "mousemove", Num(Math.Max(0, wx + x)), Num(Math.Max(0, wy + y)) };
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string PathOf(string name) => Path.Combine(Shots, name + ".png");
}
