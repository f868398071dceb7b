using System.Globalization;
using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The pad's lines of a play script:
/// <code>
/// pad stick X Y [S]            # left stick at X,Y (-1..1, y up) for S seconds, then centred (without S it stays)
/// pad stick2 X Y [S]           # right stick
/// pad press|release|tap BUTTON # a b x y back start lb rb ls rs up down left right
/// pad trigger left|right V [S] # trigger at V (0..1)
/// pad point NAME|X,Y [S]       # steer the left stick, watching the cursor, until the cursor is there (no faster than S seconds)
/// pad aim NAME|X,Y             # the same while the next lines play (a wait for the right moment)
/// pad plug | pad unplug        # the pad comes or goes (the first pad line plugs it in)
/// </code>
/// A command's sub-command is its <see cref="ScriptCommand.Word"/>; stick values are its target's pixel,
/// a button or trigger side its <see cref="ScriptCommand.Argument"/>.
/// </summary>
public sealed partial class PlayScript
{
    private static ScriptCommand ParsePad(List<string> w, int line, string text)
    {
        const string usage = "'pad' takes stick X Y [S], stick2 X Y [S], press|release|tap BUTTON, trigger left|right V [S], point NAME|X,Y [S], aim NAME|X,Y, plug or unplug";
        if (w.Count < 2)
            throw new PlayScriptException(line, usage);
        var kind = w[1].ToLowerInvariant();
        var args = w.Count - 2;

        void Need(int min, int max, string what)
        {
            if (args < min || args > max)
                throw new PlayScriptException(line, $"'pad {kind}' takes {what}");
        }

        float Number(string word, float min, float max, string what)
        {
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
                throw new PlayScriptException(line, $"'{word}' is not {what}");
            return v;
        }

        switch (kind)
        {
            case "stick":
            case "stick2":
            {
                Need(2, 3, "X and Y (-1 to 1) and optionally seconds");
                var x = Number(w[2], -1f, 1f, "a stick position from -1 to 1");
                var y = Number(w[3], -1f, 1f, "a stick position from -1 to 1");
                return new ScriptCommand
                {
                    Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind, Target = new ScriptTarget(null, new Vector2(x, y)),
                    Seconds = args == 3 ? Seconds(w[4], line) : -1f,
                };
            }

            case "press":
            case "release":
            case "tap":
            {
                Need(1, 1, "a button (" + PadSnapshot.ButtonNames + ")");
                if (PadSnapshot.ButtonNamed(w[2]) == PadButtons.None)
                    throw new PlayScriptException(line, $"'{w[2]}' is not a pad button (one of {PadSnapshot.ButtonNames})");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind, Argument = w[2].ToLowerInvariant() };
            }

            case "trigger":
            {
                Need(2, 3, "left or right, a value from 0 to 1 and optionally seconds");
                var side = w[2].ToLowerInvariant();
                if (side is not ("left" or "right"))
                    throw new PlayScriptException(line, $"'{w[2]}' is not left or right");
                return new ScriptCommand
                {
                    Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind, Argument = side,
                    Value = Number(w[3], 0f, 1f, "a trigger value from 0 to 1"), Seconds = args == 3 ? Seconds(w[4], line) : -1f,
                };
            }

            case "point":
                Need(1, 2, "an object name or X,Y and optionally seconds");
                return new ScriptCommand
                {
                    Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind, Target = Target(w[2]), Seconds = args == 2 ? Seconds(w[3], line) : 0f,
                };

            case "aim":
                Need(1, 1, "an object name or X,Y");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind, Target = Target(w[2]) };

            case "plug":
            case "unplug":
                Need(0, 0, "nothing");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Pad, Text = text, Word = kind };

            default:
                throw new PlayScriptException(line, $"'pad {w[1]}': " + usage);
        }
    }
}
