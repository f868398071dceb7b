using System.Diagnostics;
using LoftPuzzle.Testing;
using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The shell game (scene "level10") and the door level (scene "level11") won in a row in a real window
/// through the win panel's "Next", and the tilt level (scene "level18") won with the arrow key held down
/// on the real keyboard, each with screenshots that must be drawn pictures showing what the level is
/// about: the bread under the raised cup and gone under the shuffled ones, the bread back in sight when
/// the cups lift, the bread in the opened doorway, the bread ridden across the room.
/// Needs xvfb-run and xdotool (the test command and CI install them).
/// </summary>
public sealed class Levels10To12WindowTests
{
    /// <summary>The window's pixel of a world point at 1280x720 (72 pixels a unit, the camera on the centre; rows from the top).</summary>
    private static (int X, int Y) Pixel(float x, float y) => (640 + (int)MathF.Round(x * 72), 360 - (int)MathF.Round(y * 72));

    /// <summary>
    /// The middle of the loaf: its crust is a strong orange (about 205, 125, 50). Wood (floor, skirting,
    /// panelling, the table) has more blue, the red cups far less green, the walls are pale.
    /// </summary>
    private static bool LooksLikeBread(ImageResult image, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        var (r, g, b) = Mean(image, px, py, 5);
        return r > 185 && g is > 100 and < 160 && b < 70 && r - b > 135;
    }

    private static string Describe(ImageResult image, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        return Mean(image, px, py, 5).ToString();
    }

    [Fact]
    public void The_cups_are_won_by_following_the_bread_and_the_door_by_opening_it_under_its_mark()
    {
        using var window = new GameWindow("cups-and-door");
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=10
            start level10
            wait 0.6
            screenshot {window.Shot("1-cups-raised")}
            wait 3
            screenshot {window.Shot("2-cups-shuffling")}
            wait 4.7
            tap bread
            wait 0.8
            screenshot {window.Shot("3-cups-lifted")}
            until win max 1
            wait 1.6
            screenshot {window.Shot("4-cups-won")}
            tap btnNext
            until scene level11 max 3
            wait 0.6
            screenshot {window.Shot("5-door")}
            drag door to doorMark 1
            tap door
            wait 0.2
            screenshot {window.Shot("6-door-open")}
            tap bread
            until win max 1
            wait 2.2
            screenshot {window.Shot("7-door-won")}
            """);

        Assert.Equal(new[] { "level10", "level11" }, run.Scenes);
        Assert.Equal(2, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        string[] shots = ["1-cups-raised", "2-cups-shuffling", "3-cups-lifted", "4-cups-won", "5-door", "6-door-open", "7-door-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);

        // The loaf sits on the table top (y -1.27) under the middle cup, its middle at y -0.93.
        var raised = window.Picture("1-cups-raised");
        Assert.True(LooksLikeBread(raised, 0, -0.93f), $"no bread under the raised middle cup: {Describe(raised, 0, -0.93f)}");
        var shuffling = window.Picture("2-cups-shuffling");
        foreach (var x in new[] { -2.6f, 0f, 2.6f })
            Assert.False(LooksLikeBread(shuffling, x, -0.93f), $"bread in sight at x {x} during the shuffle: {Describe(shuffling, x, -0.93f)}");
        // Lifted, the cups show the bread at exactly one of the three places.
        var lifted = window.Picture("3-cups-lifted");
        var breadPlaces = new[] { -2.6f, 0f, 2.6f }.Where(x => LooksLikeBread(lifted, x, -0.93f)).ToArray();
        Assert.True(breadPlaces.Length == 1, "the lifted cups show the bread at " + string.Join(", ", new[] { -2.6f, 0f, 2.6f }.Select(x => $"{x}: {Describe(lifted, x, -0.93f)}")));

        // The door opened under its mark (x 2.4) has the bread standing in its doorway (0.9 below its middle).
        var closed = window.Picture("5-door");
        var open = window.Picture("6-door-open");
        Assert.False(LooksLikeBread(closed, 2.4f, -1.9f), $"bread under the mark before the door came: {Describe(closed, 2.4f, -1.9f)}");
        Assert.True(LooksLikeBread(open, 2.4f, -1.9f), $"no bread in the opened doorway: {Describe(open, 2.4f, -1.9f)}");

        foreach (var (before, after) in new[] { ("3-cups-lifted", "4-cups-won"), ("6-door-open", "7-door-won") })
        {
            var changed = ChangedShare(window.Picture(before), window.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P1} of the pixels changed");
        }
    }

    [Fact]
    public void The_tilt_level_is_won_by_holding_the_right_arrow_key_on_the_real_keyboard()
    {
        using var window = new GameWindow("tilt-keys");
        // The keys come from the X server, as a player's do: a short tap of Left slides the bread away
        // from the flag, then Right held down for a second and a half carries it all the way across.
        // Each press waits for the screenshot before it, so the keys and the script keep in step.
        var keys = $"""
            until [ -f {window.Shot("1-tilt")} ]; do sleep 0.05; done
            xdotool keydown Left; sleep 0.3; xdotool keyup Left
            until [ -f {window.Shot("2-tilted-left")} ]; do sleep 0.05; done
            xdotool keydown Right; sleep 1.5; xdotool keyup Right
            """;
        var run = PlayWithKeys(window, $"""
            store consent=1 isRated=1 levelPassed=18
            start level18
            wait 1.5
            screenshot {window.Shot("1-tilt")}
            wait 2.5
            screenshot {window.Shot("2-tilted-left")}
            until win max 20
            wait 2.2
            screenshot {window.Shot("3-tilt-won")}
            """, keys);

        Assert.Equal(new[] { "level18" }, run.Scenes);
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(19, run.StoreInt("levelPassed"));
        // Not won by the tap to the left: only once Right was held.
        var wonAt = run.Lines.First(l => l.GetProperty("event").GetString() == "win").GetProperty("time").GetDouble();
        var rightAt = run.Lines.Where(l => l.GetProperty("event").GetString() == "screenshot").ElementAt(1).GetProperty("time").GetDouble();
        Assert.True(wonAt > rightAt, $"won at {wonAt:F2} s, before Right was held at {rightAt:F2} s");
        string[] shots = ["1-tilt", "2-tilted-left", "3-tilt-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);
        // The loaf rides on its board at (-4.5, -1.94) until the room is tilted.
        Assert.True(LooksLikeBread(window.Picture("1-tilt"), -4.5f, -1.94f), $"no bread at its start: {Describe(window.Picture("1-tilt"), -4.5f, -1.94f)}");
        Assert.False(LooksLikeBread(window.Picture("2-tilted-left"), -4.5f, -1.94f), "the bread did not move when Left was pressed");
        var changed = ChangedShare(window.Picture("2-tilted-left"), window.Picture("3-tilt-won"));
        Assert.True(changed > 0.25, $"the win panel hardly changed the window: {changed:P1}");
    }

    [Fact]
    public void The_door_is_dragged_under_its_mark_and_opened_with_the_real_mouse()
    {
        using var window = new GameWindow("door-mouse");
        // The finger is the left mouse button. Pressed on the upper panel of the drawn door (not its middle),
        // moved in small steps across to the mark, let go; then a click on the door's lower panel, and one on
        // the bread that stands in the doorway.
        var (grabX, grabY) = Pixel(-3.2f + 0.4f, -0.2f);
        var steps = string.Join('\n', Enumerable.Range(1, 20).Select(i =>
        {
            var x = -2.8f + (2.4f - -2.8f) * i / 20;
            return $"xdotool mousemove {Pixel(x, -0.2f).X} {grabY}; sleep 0.03";
        }));
        var (doorX, doorY) = Pixel(2.4f - 0.3f, -1.6f);
        var (breadX, breadY) = Pixel(2.4f, -1.9f);
        var mouse = $"""
            until [ -f {window.Shot("1-door")} ]; do sleep 0.05; done
            xdotool mousemove {grabX} {grabY}; sleep 0.1; xdotool mousedown 1; sleep 0.1
            {steps}
            sleep 0.1; xdotool mouseup 1; sleep 0.3
            xdotool mousemove {doorX} {doorY}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            until [ -f {window.Shot("2-door-open")} ]; do sleep 0.05; done
            xdotool mousemove {breadX} {breadY}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            """;
        var run = PlayWithKeys(window, $"""
            store consent=1 isRated=1 levelPassed=11
            start level11
            wait 0.6
            screenshot {window.Shot("1-door")}
            wait 2
            expect active door2
            screenshot {window.Shot("2-door-open")}
            until win max 10
            wait 2.2
            screenshot {window.Shot("3-door-won")}
            """, mouse);

        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(12, run.StoreInt("levelPassed"));
        foreach (var shot in new[] { "1-door", "2-door-open", "3-door-won" })
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);
        Assert.True(LooksLikeBread(window.Picture("2-door-open"), 2.4f, -1.9f), $"no bread in the opened doorway: {Describe(window.Picture("2-door-open"), 2.4f, -1.9f)}");
    }

    /// <summary>
    /// Plays <paramref name="script"/> in a window while <paramref name="keys"/> (shell lines of xdotool
    /// and sleep: the real keyboard and mouse) run beside it on the same X server, once the window is up.
    /// </summary>
    private static ScriptRun PlayWithKeys(GameWindow window, string script, string keys)
    {
        var work = Directory.CreateTempSubdirectory("loftpuzzle-keys-").FullName;
        try
        {
            var scriptFile = Path.Combine(work, "play.txt");
            File.WriteAllText(scriptFile, script);
            var game = Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"),
                "--script", scriptFile, "--store-dir", window.StoreDirectory, "--seed", "1", "--lang", "en");
            var gameLine = string.Join(' ', new[] { game.FileName }.Concat(game.ArgumentList).Select(Quote));
            var driver = Path.Combine(work, "drive.sh");
            File.WriteAllText(driver, $"""
                {gameLine} &
                game=$!
                # Keys go to the window under the pointer (there is no window manager): wait for it, point at it.
                for i in $(seq 1 200); do xdotool search --name LoftPuzzle >/dev/null 2>&1 && break; sleep 0.05; done
                xdotool mousemove 640 40
                {keys}
                wait $game
                """);
            var shell = new ProcessStartInfo("/bin/bash");
            shell.ArgumentList.Add(driver);
            foreach (var (key, value) in game.Environment)
                shell.Environment[key] = value;
            var (exit, stdout, stderr) = Xvfb.Run(shell, "175");
            var run = ScriptRun.Parse(exit, stdout);
            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            return run;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
