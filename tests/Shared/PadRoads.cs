using System.Globalization;
using System.Text;

namespace LoftPuzzle.Testing;

/// <summary>
/// A play script's finger, tilt and shake lines played with the pad instead, as a pad player plays them: the
/// cursor steered onto the place with the left stick (<c>pad point</c>), A held for the finger, X for the
/// mirrored second finger, the right trigger for a spreading pinch, the right stick for a tilt, Y for a shake,
/// B for the back key. Waits, expectations and every other line stay as they are.
/// </summary>
public static class PadRoads
{
    /// <summary>How long a pad swipe pushes the stick all the way (the cursor's top speed makes it a swipe).</summary>
    private const string SwipeSeconds = "0.2";

    /// <summary>MonoGame's dead zone of the right stick, which a tilt's stick must go beyond.</summary>
    private const float RightDeadZone = 8689f / 32767f;

    public static string FromFingers(string road)
    {
        var pad = new StringBuilder();
        var lines = new List<string>();
        foreach (var raw in road.Split('\n'))
        {
            var line = raw.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash].Trim();
            if (line.Length > 0)
                lines.Add(line);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // While the road waits for the moment of a tap or a press, the hand already brings the cursor there.
            var aimed = i > 0 && lines[i - 1].StartsWith("wait ", StringComparison.Ordinal);
            if (w[0] == "wait" && i + 1 < lines.Count && lines[i + 1].Split(' ')[0] is "tap" or "press" or "hold")
                pad.AppendLine($"pad aim {lines[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]}");
            switch (w[0])
            {
                // Kept on the target through the wait, the cursor is there: the press comes at the moment.
                case "tap" when aimed:
                    pad.AppendLine("pad tap a");
                    continue;
                case "press" when aimed:
                    pad.AppendLine("pad press a");
                    continue;
                case "hold" when aimed:
                    pad.AppendLine("pad press a").AppendLine($"wait {w[2]}").AppendLine("pad release a");
                    continue;
                case "tap":
                    pad.AppendLine($"pad point {w[1]}").AppendLine("pad tap a");
                    break;
                case "press":
                    pad.AppendLine($"pad point {w[1]}").AppendLine("pad press a");
                    break;
                case "press2":
                    // The second finger is the first one mirrored through the middle, as with the mouse.
                    pad.AppendLine("pad press x");
                    break;
                case "move":
                    pad.AppendLine(w.Length > 2 ? $"pad point {w[1]} {w[2]}" : $"pad point {w[1]}");
                    break;
                case "release":
                    pad.AppendLine("pad release a");
                    break;
                case "release2":
                    pad.AppendLine("pad release x");
                    break;
                case "hold":
                    pad.AppendLine($"pad point {w[1]}").AppendLine("pad press a").AppendLine($"wait {w[2]}").AppendLine("pad release a");
                    break;
                case "drag":
                case "slide":
                {
                    var to = w[0] == "drag" ? w[3] : w[2];
                    var seconds = w[0] == "drag" ? (w.Length > 4 ? w[4] : "1") : w[3];
                    pad.AppendLine($"pad point {w[1]}").AppendLine("pad press a").AppendLine("wait 0.1")
                        .AppendLine($"pad point {to} {seconds}").AppendLine("wait 0.1").AppendLine("pad release a");
                    break;
                }

                case "swipe":
                {
                    var (x, y) = w[2] switch
                    {
                        "left" => (-1, 0),
                        "right" => (1, 0),
                        "up" => (0, 1),
                        _ => (0, -1),
                    };
                    pad.AppendLine($"pad point {w[1]}").AppendLine("pad press a")
                        .AppendLine(string.Create(CultureInfo.InvariantCulture, $"pad stick {x} {y} {SwipeSeconds}")).AppendLine("pad release a");
                    break;
                }

                case "pinch":
                {
                    var n = int.Parse(w[2], CultureInfo.InvariantCulture);
                    var trigger = w[1] == "out" ? "right" : "left";
                    // One update per tenth of the trigger's travel; more than ten take more presses.
                    for (var left = n; left > 0; left -= 10)
                    {
                        var steps = Math.Min(10, left);
                        pad.AppendLine(string.Create(CultureInfo.InvariantCulture, $"pad trigger {trigger} {steps / 10f:0.###}"))
                            .AppendLine(string.Create(CultureInfo.InvariantCulture, $"wait {steps / 60f + 0.1f:0.###}"))
                            .AppendLine($"pad trigger {trigger} 0").AppendLine("wait 0.1");
                    }

                    break;
                }

                case "tilt":
                {
                    var x = float.Parse(w[1], CultureInfo.InvariantCulture);
                    var stick = x == 0 ? 0 : MathF.Sign(x) * (RightDeadZone + MathF.Min(1f, MathF.Abs(x)) * (1f - RightDeadZone));
                    pad.AppendLine(string.Create(CultureInfo.InvariantCulture, $"pad stick2 {stick:0.####} 0{(w.Length > 2 ? " " + w[2] : "")}"));
                    break;
                }

                case "shake":
                    pad.AppendLine("pad tap y");
                    break;
                case "key" when w[1] == "escape":
                    pad.AppendLine("pad tap b");
                    break;
                default:
                    pad.AppendLine(line);
                    break;
            }
        }

        return pad.ToString();
    }
}
