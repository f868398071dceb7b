using System.Globalization;
using System.Text;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// A level's winning road (a play script's lines) played by the hand of <see cref="RealInput"/>: the script
/// keeps its waits and expectations, and every finger line becomes what a person does with the mouse and
/// keys. Consecutive finger lines are one step: the script locates what they name and waits on standard
/// input while the hand plays them, then goes on.
/// <list type="bullet">
/// <item><c>tap NAME</c>: a click (80-150 ms); <c>drag A to B S</c>: a drag that speeds up and slows down;
/// <c>hold NAME S</c>: the button held still; <c>swipe NAME left</c>: a flick of the mouse;</item>
/// <item><c>press NAME</c>, <c>move</c> lines, <c>release</c>: a rub across NAME, as a hand rubs;</item>
/// <item><c>press A</c>, <c>press2 B</c>: one click on A with Shift held (B is A mirrored through the middle);</item>
/// <item><c>tilt X S</c>: the arrow key held until the level is won (a few times S at most); <c>shake</c>: the S key; <c>pinch out N</c>: N notches of the wheel.</item>
/// </list>
/// </summary>
internal sealed class HandRoad
{
    private readonly List<Step> steps = new();
    private readonly StringBuilder script = new();

    private HandRoad()
    {
    }

    /// <summary>The play script that goes with the hand's steps.</summary>
    public string Script => script.ToString();

    /// <summary>Reads a road; <paramref name="header"/> (store, start lines) comes first, <paramref name="footer"/> last.</summary>
    public static HandRoad Of(string road, string header, string footer)
    {
        var r = new HandRoad();
        r.script.Append(header.TrimEnd()).Append('\n');
        var pending = new List<string[]>();
        foreach (var raw in road.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w[0] is "wait" or "expect" or "until" or "screenshot")
            {
                r.Flush(pending);
                r.script.Append(line).Append('\n');
            }
            else if (w[0] == "tap")
            {
                pending.Add(w);
            }
            else
            {
                // What a drag, a hold or a rub moves is located again for the lines after it.
                if (w[0] is not ("move" or "release" or "release2" or "press2") && pending.Count > 0 && pending[0][0] != "press")
                    r.Flush(pending);
                pending.Add(w);
                var twoFingers = pending.Any(l => l[0] == "press2");
                if (w[0] is "drag" or "hold" or "swipe" or "slide" or "tilt" or "shake" or "pinch" or "release2" || (w[0] == "release" && !twoFingers))
                    r.Flush(pending);
            }
        }

        r.Flush(pending);
        r.script.Append(footer.TrimEnd()).Append('\n');
        return r;
    }

    /// <summary>Plays every step with the hand, each when the script has come to it.</summary>
    public void Play(RealInput game)
    {
        foreach (var step in steps)
        {
            var at = step.Names.Distinct().ToDictionary(n => n, n => game.Locate(n));
            step.Play(game, at);
            game.Go(60);
        }
    }

    private void Flush(List<string[]> lines)
    {
        if (lines.Count == 0)
            return;

        // A press with moves is a rub of its own, up to its release; what follows is the next step.
        var release = lines.FindIndex(l => l[0] == "release");
        if (lines[0][0] == "press" && lines.Any(l => l[0] == "move") && release >= 0 && release < lines.Count - 1)
        {
            var rest = lines.Skip(release + 1).ToList();
            lines.RemoveRange(release + 1, lines.Count - release - 1);
            Flush(lines);
            Flush(rest);
            return;
        }

        var step = Translate(lines);
        lines.Clear();
        steps.Add(step);
        if (step.Names.Count > 0)
            script.Append("locate ").Append(string.Join(' ', step.Names.Distinct())).Append('\n');
        script.Append("until stdin max 60\n");
    }

    private static Step Translate(List<string[]> lines)
    {
        var verbs = lines.Select(l => l[0]).ToList();

        // Two fingers: one click with Shift held; the second finger lands mirrored through the middle.
        if (verbs.Contains("press2"))
        {
            var first = lines.First(l => l[0] == "press")[1];
            return new Step([first], (g, at) => g.ClickWith("Shift_L", at[first]));
        }

        // A rub: press on it, move to and fro, release.
        if (verbs[0] == "press" && verbs.Contains("move"))
        {
            var target = lines[0][1];
            var xs = lines.Where(l => l[0] == "move").Select(l => int.Parse(l[1].Split(',')[0], CultureInfo.InvariantCulture)).ToList();
            var reach = Math.Max(10, (xs.Max() - xs.Min()) / 2);
            return new Step([target], (g, at) => g.Rub(at[target], reach, strokes: 40));
        }

        var names = new List<string>();
        var actions = new List<Action<RealInput, Dictionary<string, (int X, int Y)>>>();
        foreach (var w in lines)
        {
            switch (w[0])
            {
                case "tap":
                    names.Add(w[1]);
                    actions.Add((g, at) => g.HandClick(at[w[1]]));
                    break;
                case "drag":
                    names.Add(w[1]);
                    names.Add(w[3]);
                    var seconds = w.Length > 4 ? double.Parse(w[4], CultureInfo.InvariantCulture) : 1;
                    actions.Add((g, at) => g.HandDrag(at[w[1]], at[w[3]], seconds));
                    break;
                case "hold":
                    names.Add(w[1]);
                    actions.Add((g, at) => g.Hold(at[w[1]], double.Parse(w[2], CultureInfo.InvariantCulture)));
                    break;
                case "swipe":
                    names.Add(w[1]);
                    var dx = w[2] switch { "left" => -300, "right" => 300, _ => 0 };
                    var dy = w[2] switch { "up" => -300, "down" => 300, _ => 0 };
                    actions.Add((g, at) => g.Fling(at[w[1]], (at[w[1]].X + dx, at[w[1]].Y + dy)));
                    break;
                case "tilt":
                    var x = double.Parse(w[1], CultureInfo.InvariantCulture);
                    var held = w.Length > 2 ? double.Parse(w[2], CultureInfo.InvariantCulture) : 1;
                    // The keys tilt all the way; a hand holds the key until what it tilts has got there (the
                    // win), as long as a few times the script's tilt at most: a busy window's frames are long
                    // and its game clock lags the wall's.
                    var key = x < 0 ? "Left" : "Right";
                    actions.Add((g, _) =>
                    {
                        g.KeyDown(key);
                        g.TryWaitFor(l => l.TryGetProperty("event", out var e) && e.GetString() == "win", held * Math.Min(1, Math.Abs(x)) * 4 + 0.5);
                        RealInput.Pause(0.05);
                        g.KeyUp(key);
                    });
                    break;
                case "shake":
                    actions.Add((g, _) => g.HandKey("s"));
                    break;
                case "pinch":
                    var notches = int.Parse(w[2], CultureInfo.InvariantCulture) * (w[1] == "out" ? 1 : -1);
                    actions.Add((g, _) => g.Wheel(notches));
                    break;
                default:
                    throw new InvalidOperationException($"the hand has no way to play '{string.Join(' ', w)}'");
            }
        }

        return new Step(names, (g, at) =>
        {
            foreach (var a in actions)
                a(g, at);
        });
    }

    private sealed record Step(IReadOnlyList<string> Names, Action<RealInput, Dictionary<string, (int X, int Y)>> Play);
}
