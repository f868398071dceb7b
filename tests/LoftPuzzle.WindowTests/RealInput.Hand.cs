using System.Globalization;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>What the X screen has around the game window.</summary>
internal enum Desk
{
    /// <summary>A bare X server; the driver gives the window the focus once it is mapped.</summary>
    Bare,

    /// <summary>A bare X server and nobody gives the window the focus: it must take it itself.</summary>
    BareUnfocused,

    /// <summary>openbox in its stock configuration, as a desktop has (it takes Alt+button to move windows).</summary>
    Openbox,
}

/// <summary>
/// The hand: the pointer and keys moved with a person's timing rather than a machine's. A click holds the
/// button 80-150 ms; a drag speeds up and slows down and rests a few frames on its way; a rub goes at about
/// 30 moves a second with a pause at each turn; a key is held as long as a finger holds it. The lengths vary
/// from press to press, from a generator seeded per run, so a run repeats.
/// </summary>
internal sealed partial class RealInput
{
    private readonly Random hand = new(19);

    // The openbox desktop this run started for itself (Desk.Openbox), stopped with it.
    private OpenboxDesktop? ownDesktop;

    // The game writes what the player does to RecordFile (--record).
    private bool recording;

    /// <summary>Where a run started with <c>record: true</c> has the game write its recording.</summary>
    public string RecordFile => Path.Combine(work, "recorded.play");

    /// <summary>How long a person holds a button or a key for a click or a tap: 80-150 ms.</summary>
    public double PressSeconds() => 0.08 + hand.NextDouble() * 0.07;

    /// <summary>Moves to <paramref name="at"/>, lets the game see the pointer there, and clicks as a hand does (the button down 80-150 ms).</summary>
    public void HandClick((int X, int Y) at, int button = 1)
    {
        MoveTo(at);
        Pause(0.1);
        Xdotool("mousedown", Num(button), "sleep", Seconds(PressSeconds()), "mouseup", Num(button));
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> over about <paramref name="seconds"/>
    /// as a hand does (<see cref="HandMove"/>), rests there, releases.
    /// </summary>
    public void HandDrag((int X, int Y) from, (int X, int Y) to, double seconds = 0.8)
    {
        MoveTo(from);
        Pause(0.1);
        Press();
        Pause(0.1 + hand.NextDouble() * 0.05);
        HandMove(to, seconds);
        Pause(0.15);
        Release();
    }

    /// <summary>A key pressed and released as a finger taps it (down 80-150 ms).</summary>
    public void HandKey(string key) => Xdotool("keydown", key, "sleep", Seconds(PressSeconds()), "keyup", key);

    /// <summary>
    /// Moves the pointer to <paramref name="to"/> over about <paramref name="seconds"/> as a hand does: slow
    /// off the mark, fast in the middle, slow into the target (a smooth step), the pointer reporting about
    /// 60 times a second, with two or three short rests (40-70 ms: a few frames without motion) on the way.
    /// </summary>
    public void HandMove((int X, int Y) to, double seconds = 0.6, int steps = 0)
    {
        var n = steps > 0 ? steps : Math.Max(4, (int)Math.Round(seconds * 60));
        var rests = new HashSet<int>();
        while (rests.Count < Math.Min(3, n / 6))
            rests.Add(2 + hand.Next(Math.Max(1, n - 3)));
        var args = new List<string>();
        var (fromX, fromY) = (lastX, lastY);
        for (var i = 1; i <= n; i++)
        {
            var t = (double)i / n;
            var k = t * t * (3 - 2 * t);
            args.AddRange(MoveArgs((int)Math.Round(fromX + (to.X - fromX) * k), (int)Math.Round(fromY + (to.Y - fromY) * k)));
            args.AddRange(new[] { "sleep", Seconds(seconds / n) });
            if (rests.Contains(i))
                args.AddRange(new[] { "sleep", Seconds(0.04 + hand.NextDouble() * 0.03) });
        }

        Xdotool(args.ToArray());
        (lastX, lastY) = to;
    }

    /// <summary>
    /// Presses at <paramref name="at"/> and rubs to and fro across it, <paramref name="reach"/> pixels each
    /// side, for <paramref name="strokes"/> strokes at about 30 moves a second, resting 60-120 ms at each turn
    /// as a hand does; then releases.
    /// </summary>
    public void Rub((int X, int Y) at, int reach, int strokes, int movesPerStroke = 6)
    {
        MoveTo((at.X - reach, at.Y));
        Pause(0.1);
        Press();
        Pause(0.1);
        var args = new List<string>();
        for (var s = 0; s < strokes; s++)
        {
            var (from, to) = s % 2 == 0 ? (at.X - reach, at.X + reach) : (at.X + reach, at.X - reach);
            for (var i = 1; i <= movesPerStroke; i++)
            {
                args.AddRange(MoveArgs(from + (to - from) * i / movesPerStroke, at.Y + (i % 2)));
                args.AddRange(new[] { "sleep", Seconds(1 / 30.0) });
            }

            args.AddRange(new[] { "sleep", Seconds(0.06 + hand.NextDouble() * 0.06) });
        }

        Xdotool(args.ToArray());
        (lastX, lastY) = (strokes % 2 == 0 ? at.X - reach : at.X + reach, at.Y);
        Pause(0.1);
        Release();
    }

    /// <summary>A click with <paramref name="modifier"/> (an X key name: Shift_L, Alt_L) held around it, as a hand holds it.</summary>
    public void ClickWith(string modifier, (int X, int Y) at)
    {
        MoveTo(at);
        Pause(0.1);
        Xdotool("keydown", modifier, "sleep", Seconds(0.15), "mousedown", "1", "sleep", Seconds(PressSeconds()), "mouseup", "1", "sleep", Seconds(0.1), "keyup", modifier);
    }

    /// <summary>A drag with <paramref name="modifier"/> held from before the press until after the release.</summary>
    public void DragWith(string modifier, (int X, int Y) from, (int X, int Y) to, double seconds = 0.8)
    {
        MoveTo(from);
        Pause(0.1);
        KeyDown(modifier);
        Pause(0.15);
        Press();
        Pause(0.1);
        HandMove(to, seconds);
        Pause(0.15);
        Release();
        Pause(0.1);
        KeyUp(modifier);
    }

    /// <summary>A flick: pressed at <paramref name="from"/>, a moment's rest, then thrown to <paramref name="to"/> in a few quick moves and let go.</summary>
    public void Fling((int X, int Y) from, (int X, int Y) to)
    {
        MoveTo(from);
        Pause(0.15);
        Press();
        Pause(0.12);
        MoveInSteps(to, steps: 4, seconds: 0.06);
        Release();
    }

    /// <summary>The X window that has the keyboard focus now (its id, as <see cref="Window"/> gives the game's).</summary>
    public string FocusedWindow() => TryXdotool("getwindowfocus").Output.Trim();

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
