using System.Globalization;
using System.Text;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Tests.Levels;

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

    /// <summary>How long <c>pad tap</c> holds its button.</summary>
    private const float TapSeconds = 0.1f;

    /// <summary>MonoGame's dead zone of the right stick, which a tilt's stick must go beyond.</summary>
    private const float RightDeadZone = 8689f / 32767f;

    /// <summary>
    /// The levels <paramref name="levels"/> (one after another) won in a row from the main menu with the pad
    /// alone: Play by A, on the level menu the first level of the row by the d-pad and A (the levels up to it
    /// open), each level by its road played with the pad, each win panel's Next by A, and every second win's
    /// house advert closed by A. <paramref name="shot"/> gives the file of a screenshot taken in each level as its
    /// road ends and after each win ("level3", "level3-won"), or is null for none.
    /// </summary>
    public static string WholeGame(int[] levels, Func<string, string>? shot = null)
    {
        var first = levels[0];
        // The menu opens on the newest open level of its first page (8 tiles); Right walks on from there.
        var opened = first == 1 ? 0 : first;
        var rights = first - Math.Min(Math.Max(opened, 1), 8);
        var script = new StringBuilder();
        script.AppendLine($"store consent=1 isRated=1 levelPassed={opened}")
            .AppendLine("start MainMenu").AppendLine("pad plug").AppendLine("wait 1.5")
            .AppendLine("pad tap a").AppendLine("until scene LevelMenu max 3").AppendLine("wait 0.8");
        for (var r = 0; r < rights; r++)
            script.AppendLine("pad tap right").AppendLine("wait 0.4");
        script.AppendLine("pad tap a").AppendLine($"until scene level{first} max 3").AppendLine("wait 0.6");
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            // The level's picture is taken once its road is played: writing a picture holds a frame, which
            // would shift a road's moment against the level's clock.
            script.Append(FromFingers(WinningRoads.Road(level)));
            if (shot is not null)
                script.AppendLine($"screenshot {shot($"level{level}")}");
            script.AppendLine("until win max 30").AppendLine("wait 2.2");
            if (i % 2 == 1)
            {
                // Every second win of a run brings the house advert over the win panel: A closes it.
                script.AppendLine("pad tap a").AppendLine("wait 0.3");
            }

            if (shot is not null)
                script.AppendLine($"screenshot {shot($"level{level}-won")}");
            if (i == levels.Length - 1)
                break;
            script.AppendLine("pad tap a").AppendLine($"until scene level{level + 1} max 3").AppendLine("wait 0.6");
        }

        return script.ToString();
    }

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
            // A tap counts when A comes up: the hand presses a tap's length early, so that it ends at the road's moment.
            if (w[0] == "wait" && i + 1 < lines.Count && lines[i + 1].StartsWith("tap ", StringComparison.Ordinal))
            {
                var early = MathF.Max(0f, float.Parse(w[1], CultureInfo.InvariantCulture) - TapSeconds);
                pad.AppendLine($"pad aim {lines[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]}")
                    .AppendLine(string.Create(CultureInfo.InvariantCulture, $"wait {early:0.###}"));
                continue;
            }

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
                    // The device leans at its own pace: the stick is held that much longer to stand as long at the tilt.
                    var held = w.Length > 2 ? " " + string.Create(CultureInfo.InvariantCulture, $"{float.Parse(w[2], CultureInfo.InvariantCulture) + MathF.Abs(x) / GestureSettings.TiltRate:0.###}") : "";
                    pad.AppendLine(string.Create(CultureInfo.InvariantCulture, $"pad stick2 {stick:0.####} 0{held}"));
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
