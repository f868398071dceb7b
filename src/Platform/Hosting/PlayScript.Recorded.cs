using System.Globalization;
using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The lines a recording of a game played in a window is made of (<see cref="PlayRecorder"/>):
/// <code>
/// seed N                                   # the run's random seed; only before start
/// frame S X,Y BUTTONS KEYS WHEEL WxH [unfocused]   # one frame of S seconds, with the desktop's mouse, keys and window as they were
/// </code>
/// BUTTONS is <c>-</c>, <c>l</c>, <c>r</c> or <c>lr</c>; KEYS is <c>-</c> or the keys held joined by <c>+</c>
/// (<c>shift+left</c>); WHEEL is the wheel's change in its own units (120 a notch); the cursor is in window
/// pixels, origin at the top left. Each frame goes through the same stand-ins as the window's own mouse and
/// keys (<see cref="DesktopInputMapper"/>), so the game hears the same fingers, keys, tilt and shakes.
/// </summary>
public sealed partial class PlayScript
{
    private static ScriptCommand ParseSeed(List<string> w, int line, string text)
    {
        if (w.Count != 2 || !int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            throw new PlayScriptException(line, "'seed' takes a whole number");
        return new ScriptCommand { Line = line, Verb = ScriptVerb.Seed, Text = text, Count = seed };
    }

    private static ScriptCommand ParseFrame(List<string> w, int line, string text)
    {
        const string usage = "'frame' takes SECONDS X,Y BUTTONS KEYS WHEEL WIDTHxHEIGHT [unfocused]";
        if (w.Count is not (7 or 8) || (w.Count == 8 && w[7] != "unfocused"))
            throw new PlayScriptException(line, usage);
        if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds) || seconds < 0 || seconds > 10)
            throw new PlayScriptException(line, $"'{w[1]}' is not a frame's length in seconds (0 to 10)");
        var at = w[2].Split(',');
        if (at.Length != 2 || !float.TryParse(at[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new PlayScriptException(line, $"'{w[2]}' is not a cursor position X,Y");
        if (w[3] is not ("-" or "l" or "r" or "lr"))
            throw new PlayScriptException(line, $"'{w[3]}' is not the buttons held (-, l, r or lr)");
        var s = new DesktopInputSnapshot { MousePosition = new Vector2(x, y), LeftButton = w[3].Contains('l'), RightButton = w[3].Contains('r') };
        if (w[4] != "-")
        {
            foreach (var name in w[4].Split('+'))
            {
                if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(name, out _))
                    throw new PlayScriptException(line, $"'{name}' is not a key (one of {string.Join(", ", Enum.GetNames<Key>()).ToLowerInvariant()})");
                s.SetKey(key, true);
            }
        }

        if (!int.TryParse(w[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var wheel))
            throw new PlayScriptException(line, $"'{w[5]}' is not the wheel's change");
        s.WheelDelta = wheel;
        var size = w[6].Split('x');
        if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width) || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > 16384 || height is < 1 or > 16384)
            throw new PlayScriptException(line, $"'{w[6]}' is not a window size WIDTHxHEIGHT");
        s.WindowWidth = width;
        s.WindowHeight = height;
        s.LostFocus = w.Count == 8;
        return new ScriptCommand { Line = line, Verb = ScriptVerb.Frame, Text = text, Seconds = seconds, Desk = s };
    }

    /// <summary>A frame of desktop input as its <c>frame</c> line.</summary>
    public static string FrameLine(in DesktopInputSnapshot s, float seconds)
    {
        var buttons = (s.LeftButton ? "l" : "") + (s.RightButton ? "r" : "");
        var keys = new List<string>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (s.IsKeyDown(key))
                keys.Add(key.ToString().ToLowerInvariant());
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"frame {seconds:0.#######} {s.MousePosition.X:0.##},{s.MousePosition.Y:0.##} {(buttons.Length == 0 ? "-" : buttons)} {(keys.Count == 0 ? "-" : string.Join('+', keys))} {s.WheelDelta} {s.WindowWidth}x{s.WindowHeight}{(s.LostFocus ? " unfocused" : "")}");
    }
}
