/*
 * Turns the text of a play script into an ordered list of checked commands; nothing is played
 * here. Parse takes the text line by line: Tokenize cuts a line into words, ParseLine picks the
 * case for the first word and builds one ScriptCommand, and Parse then checks that the command may
 * stand at that place in the script. Expectations, pad lines, seeds and recorded frames have
 * parsers of their own, while Seconds and Target read the times and places that many commands
 * share. The first mistake throws a PlayScriptException with its line number, so a PlayScript
 * exists only when the whole text passed. The parsers keep no state between lines; the order rules
 * live in Parse alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>What a script command does.</summary>
public enum ScriptVerb
{
    Store,
    Start,
    Wait,
    Until,
    Tap,
    Drag,
    Swipe,
    Hold,
    Slide,
    Press,
    Move,
    Release,
    Press2,
    Move2,
    Release2,
    Pinch,
    Tilt,
    Shake,
    Key,
    Expect,
    Dump,
    Screenshot,
    Locate,
    Trace,
    Clock,
    Opener,
    Pad,
    /// <summary>
    /// The number travels in ScriptCommand.Count and may be negative.
    /// </summary>
    Seed,
    Frame,
}

/// <summary>
/// Where a finger goes: an object by name or path (a world object's collider centre, or an interface
/// element's centre, on the screen) or a pixel (origin at the bottom left, y up).
/// </summary>
public readonly record struct ScriptTarget(string? Name, Vector2 Pixel)
{
    /// <summary>
    /// A default ScriptTarget has no name and so counts as the pixel 0,0. A command without a
    /// target looks the same, so go by its Verb before reading Target or To.
    /// </summary>
    public bool IsPixel => Name is null;

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so 1.5,2 stays readable as X,Y where
    /// the system's culture would write a decimal comma.
    /// </summary>
    public override string ToString() => Name ?? string.Create(CultureInfo.InvariantCulture, $"{Pixel.X},{Pixel.Y}");
}

/// <summary>One line of a play script, checked when the script is read.</summary>
public sealed class ScriptCommand
{
    /// <summary>
    /// Counted from 1 over the whole text, blank and comment lines included, so it matches what an
    /// editor shows.
    /// </summary>
    public required int Line { get; init; }

    public required ScriptVerb Verb { get; init; }

    /// <summary>The line as written, without its comment.</summary>
    public required string Text { get; init; }

    /// <summary>First and second target (tap, drag, hold, slide, press, move).</summary>
    public ScriptTarget Target { get; init; }

    public ScriptTarget To { get; init; }

    /// <summary>Seconds (wait, hold, slide, drag, move, tilt, until's max) or the tilt's x.</summary>
    public float Seconds { get; init; }

    /// <summary>
    /// The tilt's x (-10 to 10) or a pad trigger's value (0 to 1). Both commands keep their time in
    /// Seconds, where -1 means the line gave none.
    /// </summary>
    public float Value { get; init; }

    /// <summary>A count (pinch updates).</summary>
    public int Count { get; init; }

    /// <summary>A word argument: until/expect kind, swipe direction, pinch direction, key name, scene name, file.</summary>
    public string Word { get; init; } = "";

    /// <summary>A second word argument: the scene, object, key or event an until/expect names.</summary>
    public string Argument { get; init; } = "";

    /// <summary>The text or store value an expectation compares with.</summary>
    public string Expected { get; init; } = "";

    /// <summary>The moment a <c>clock</c> line sets the device's local clock to.</summary>
    public DateTime Moment { get; init; }

    /// <summary>Store presets: key and value as written (a whole number is stored as an int).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>The objects a <c>locate</c> names.</summary>
    public IReadOnlyList<string> Names { get; init; } = Array.Empty<string>();

    /// <summary>A recorded frame's desktop input (<c>frame</c>).</summary>
    public Input.DesktopInputSnapshot Desk { get; init; }
}

/// <summary>A line of a play script that cannot be run: its number and why.</summary>
public sealed class PlayScriptException : Exception
{
    /// <summary>
    /// The message carries the line number in front; Reason keeps the bare text for a caller that
    /// words the place itself.
    /// </summary>
    public PlayScriptException(int line, string reason)
        : base($"line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    public int Line { get; }

    public string Reason { get; }
}

/// <summary>
/// A play script: one command a line, <c>#</c> to the end of a line is a comment (not inside quotes),
/// names with spaces are written in double quotes, times are seconds of real time. The whole script is
/// checked when it is read, so a mistake on line 40 stops it before line 1 runs.
/// </summary>
public sealed partial class PlayScript
{
    /// <summary>How long an <c>until</c> waits when it gives no <c>max</c>.</summary>
    public const float DefaultUntilMax = 30f;

    /// <summary>How long a <c>drag</c> takes when it gives no time: slow enough not to be a swipe as well over most of the screen.</summary>
    public const float DefaultDragSeconds = 1f;

    /// <summary>Where the device's clock stands when a script starts, unless a <c>clock</c> line says otherwise: the same every run.</summary>
    public static readonly DateTime DefaultClock = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The forms a clock line may have, matched exactly. A form without a time means midnight, and
    /// one without seconds means second 0. The first is also the form PlayRecorder writes, so
    /// changing it would make recordings unreadable.
    /// </summary>
    private static readonly string[] ClockFormats = { "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd" };

    /// <summary>
    /// Private, so that Parse is the way in and the order rules it checks hold for the list.
    /// </summary>
    private PlayScript(List<ScriptCommand> commands) => Commands = commands;

    /// <summary>
    /// In the order of the text, without the blank and comment lines: an index here is not a line
    /// number, which is in ScriptCommand.Line.
    /// </summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The scene the script starts in, or null for the game's first scene.</summary>
    public string? StartScene => Commands.FirstOrDefault(c => c.Verb == ScriptVerb.Start)?.Word;

    /// <summary>
    /// Reads the whole script, or throws PlayScriptException at the first line that is wrong in
    /// itself or out of place. An empty text gives a script with no commands.
    /// </summary>
    public static PlayScript Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lineNumber = 0;
        // True once a command that plays has been read. 'start' does not set it, which is why the
        // checks below also look for a Start among the commands read so far.
        var playing = false;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank lines are skipped, or every later error would name too small a
            // line.
            lineNumber++;
            // Splitting at the line feed leaves a carriage return at the end of each line of a
            // Windows text file; it is cut here.
            var words = Tokenize(raw.TrimEnd('\r'), lineNumber, out var stripped);
            if (words.Count == 0)
                continue;
            var command = ParseLine(words, lineNumber, stripped);
            // Both halves are needed: after "tap A" the flag refuses a store line, and after
            // "start Level" the search does, since the flag is still false there.
            if (command.Verb == ScriptVerb.Store && (playing || commands.Any(c => c.Verb == ScriptVerb.Start)))
                throw new PlayScriptException(lineNumber, "'store' presets the saved game before it starts: it must come before 'start' and the first command that plays");
            if (command.Verb == ScriptVerb.Start)
            {
                if (playing)
                    throw new PlayScriptException(lineNumber, "'start' must come before the first command that plays (only 'store' lines may precede it)");
                if (commands.Any(c => c.Verb == ScriptVerb.Start))
                    throw new PlayScriptException(lineNumber, "a script has one 'start'");
            }
            else if (command.Verb is ScriptVerb.Seed && (playing || commands.Any(c => c.Verb == ScriptVerb.Start)))
            {
                throw new PlayScriptException(lineNumber, "'seed' must come before 'start' and the first command that plays");
            }
            else if (command.Verb is not (ScriptVerb.Store or ScriptVerb.Clock or ScriptVerb.Opener or ScriptVerb.Seed))
            {
                playing = true;
            }

            commands.Add(command);
        }

        return new PlayScript(commands);
    }

    /// <summary>Splits a line into words; "quoted words" keep their spaces and may hold <c>#</c>, \" and \\.</summary>
    internal static List<string> Tokenize(string line, int lineNumber, out string withoutComment)
    {
        // Builds each word a character at a time, so quoted and bare parts that touch become one
        // word: name="a b" gives the single word name=a b.
        var words = new List<string>();
        var word = new StringBuilder();
        // Tells an empty word from no word. The length of the buffer could not: "" in quotes is a
        // word of length 0 and must be kept, as in an expectation that a text is empty.
        var inWord = false;
        var end = line.Length;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (ch == '"')
            {
                var close = i + 1;
                var quoted = new StringBuilder();
                var closed = false;
                for (; close < line.Length; close++)
                {
                    var q = line[close];
                    // The two alternatives belong to one pattern, so a backslash escapes just a
                    // quote or another backslash. Before any other character it is kept as
                    // written: "a\b" stays a, backslash, b.
                    if (q == '\\' && close + 1 < line.Length && line[close + 1] is '"' or '\\')
                    {
                        // The step forward takes in the escaped character, so an escaped quote
                        // does not reach the test that closes the word.
                        quoted.Append(line[++close]);
                    }
                    else if (q == '"')
                    {
                        closed = true;
                        break;
                    }
                    else
                    {
                        quoted.Append(q);
                    }
                }

                // Without this, a forgotten quote would take the rest of the line, comment
                // included, into the word.
                if (!closed)
                    throw new PlayScriptException(lineNumber, "a quote is not closed");
                word.Append(quoted);
                inWord = true;
                // Lands on the closing quote; the loop's own step then moves past it. The word
                // stays open, so characters right after the quote still join it.
                i = close;
                continue;
            }

            if (ch == '#')
            {
                // A # ends the line even in the middle of a word: "tap A#b" gives tap and A. The A
                // is still in the buffer and is added after the loop.
                end = i;
                break;
            }

            if (char.IsWhiteSpace(ch))
            {
                // A run of spaces adds nothing after the first one, because the flag is already
                // down.
                if (inWord)
                    words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }

            word.Append(ch);
            inWord = true;
        }

        if (inWord)
            words.Add(word.ToString());
        // Cut from the line itself and not rebuilt from the words, so quotes and escapes stay as
        // the writer typed them.
        withoutComment = line[..end].Trim();
        return words;
    }

    /// <summary>
    /// Builds the command for one line. The list has at least one word, since Parse skips lines
    /// without any. Verbs and fixed choices are matched in any letter case, while scene and object
    /// names, store keys and file names keep theirs.
    /// </summary>
    private static ScriptCommand ParseLine(List<string> w, int line, string text)
    {
        var verb = w[0].ToLowerInvariant();
        var args = w.Count - 1;

        // Checks the number of words after the verb. Call it before indexing into the list, so
        // that a short line gives a PlayScriptException and not an index error.
        void Need(int min, int max, string usage)
        {
            if (args < min || args > max)
                throw new PlayScriptException(line, $"'{verb}' takes {usage}");
        }

        switch (verb)
        {
            case "store":
            {
                if (args == 0)
                    throw new PlayScriptException(line, "'store' takes KEY=VALUE pairs");
                var pairs = new List<KeyValuePair<string, string>>();
                for (var i = 1; i < w.Count; i++)
                {
                    // The first = divides key from value, so a=b=c is the key a with the value
                    // b=c. The test refuses both a missing = (-1) and an empty key (0); an empty
                    // value, as in a=, is allowed.
                    var eq = w[i].IndexOf('=');
                    if (eq <= 0)
                        throw new PlayScriptException(line, $"'{w[i]}' is not KEY=VALUE");
                    pairs.Add(new(w[i][..eq], w[i][(eq + 1)..]));
                }

                return new ScriptCommand { Line = line, Verb = ScriptVerb.Store, Text = text, Pairs = pairs };
            }

            case "start":
                Need(1, 1, "a scene name");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Start, Text = text, Word = w[1] };

            case "wait":
                Need(1, 1, "seconds");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Wait, Text = text, Seconds = Seconds(w[1], line) };

            case "until":
            {
                if (args < 1)
                    throw new PlayScriptException(line, "'until' takes win, fail, stdin or scene NAME, then optionally max SECONDS");
                var kind = w[1].ToLowerInvariant();
                // Index of the word where an optional max may begin: 2 after win, fail or stdin, 3
                // after scene NAME.
                var at = 2;
                var argument = "";
                if (kind == "scene")
                {
                    if (args < 2)
                        throw new PlayScriptException(line, "'until scene' needs a scene name");
                    argument = w[2];
                    at = 3;
                }
                else if (kind is not ("win" or "fail" or "stdin"))
                {
                    throw new PlayScriptException(line, $"'until {w[1]}': expected win, fail, stdin or scene NAME");
                }

                var max = DefaultUntilMax;
                if (w.Count > at)
                {
                    // Exactly two more words may follow. "until scene Loft max 5" has 5 words and
                    // at is 3, so it passes; a max without its number, or a word after it, does
                    // not.
                    if (w.Count != at + 2 || !w[at].Equals("max", StringComparison.OrdinalIgnoreCase))
                        throw new PlayScriptException(line, "'until' ends with max SECONDS or nothing");
                    max = Seconds(w[at + 1], line);
                }

                return new ScriptCommand { Line = line, Verb = ScriptVerb.Until, Text = text, Word = kind, Argument = argument, Seconds = max };
            }

            case "tap":
                Need(1, 1, "an object name or X,Y");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Tap, Text = text, Target = Target(w[1]) };

            case "drag":
                // The count is tested first, so w[2] is read only when it exists. "drag A to B"
                // has 3 arguments, and a time makes it 4.
                if (args is < 3 or > 4 || !w[2].Equals("to", StringComparison.OrdinalIgnoreCase))
                    throw new PlayScriptException(line, "'drag' takes NAME to NAME|X,Y [SECONDS]");
                return new ScriptCommand
                {
                    Line = line, Verb = ScriptVerb.Drag, Text = text, Target = Target(w[1]), To = Target(w[3]),
                    Seconds = args == 4 ? Seconds(w[4], line) : DefaultDragSeconds,
                };

            case "swipe":
            {
                Need(2, 2, "NAME|X,Y and left, right, up or down");
                var dir = w[2].ToLowerInvariant();
                if (dir is not ("left" or "right" or "up" or "down"))
                    throw new PlayScriptException(line, $"'{w[2]}' is not left, right, up or down");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Swipe, Text = text, Target = Target(w[1]), Word = dir };
            }

            case "hold":
                Need(2, 2, "NAME|X,Y and seconds");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Hold, Text = text, Target = Target(w[1]), Seconds = Seconds(w[2], line) };

            case "slide":
                Need(3, 3, "two names (or X,Y) and seconds");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Slide, Text = text, Target = Target(w[1]), To = Target(w[2]), Seconds = Seconds(w[3], line) };

            case "press":
            case "press2":
                Need(1, 1, "an object name or X,Y");
                return new ScriptCommand { Line = line, Verb = verb == "press" ? ScriptVerb.Press : ScriptVerb.Press2, Text = text, Target = Target(w[1]) };

            case "move":
            case "move2":
                Need(1, 2, "NAME|X,Y and optionally seconds");
                return new ScriptCommand
                {
                    Line = line, Verb = verb == "move" ? ScriptVerb.Move : ScriptVerb.Move2, Text = text, Target = Target(w[1]),
                    Seconds = args == 2 ? Seconds(w[2], line) : 0f,
                };

            case "release":
            case "release2":
                Need(0, 0, "nothing");
                return new ScriptCommand { Line = line, Verb = verb == "release" ? ScriptVerb.Release : ScriptVerb.Release2, Text = text };

            case "pinch":
            {
                Need(2, 2, "out or in and a number of updates");
                var dir = w[1].ToLowerInvariant();
                if (dir is not ("out" or "in"))
                    throw new PlayScriptException(line, $"'{w[1]}' is not out or in");
                // NumberStyles.None takes digits alone, so a sign, a space or a decimal point is
                // refused, as is a count above 10000.
                if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10000)
                    throw new PlayScriptException(line, $"'{w[2]}' is not a number of pinch updates (1 or more)");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Pinch, Text = text, Word = dir, Count = n };
            }

            case "tilt":
            {
                Need(1, 2, "X (the accelerometer's x in g) and optionally seconds");
                // The finite test is needed beside the range: NaN compares false with every number
                // and would pass the limit of 10.
                if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) || MathF.Abs(x) > 10)
                    throw new PlayScriptException(line, $"'{w[1]}' is not a tilt from -10 to 10");
                // -1 marks a tilt without a time. It cannot be confused with a written one, as
                // Seconds refuses negative numbers, and it differs from an explicit 0.
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Tilt, Text = text, Value = x, Seconds = args == 2 ? Seconds(w[2], line) : -1f };
            }

            case "shake":
                Need(0, 0, "nothing");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Shake, Text = text };

            case "key":
            {
                Need(1, 1, "a key name (escape, left, right, space, enter, ...)");
                // Enum.TryParse accepts numbers as well as names. IsDefined drops values that no
                // key has, and the int test refuses "3" even when a key has that value.
                if (!Enum.TryParse<Input.Key>(w[1], ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(w[1], out _))
                    throw new PlayScriptException(line, $"'{w[1]}' is not a key (one of {string.Join(", ", Enum.GetNames<Input.Key>()).ToLowerInvariant()})");
                // Stores the enum's own spelling, whatever letter case the script used, so the
                // word can be parsed back or compared exactly.
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Key, Text = text, Word = key.ToString() };
            }

            case "expect":
                return ParseExpect(w, line, text);

            // These three and 'expect' count their own words, because the number allowed depends
            // on the sub-command or the form of the line.
            case "pad":
                return ParsePad(w, line, text);

            case "seed":
                return ParseSeed(w, line, text);

            case "frame":
                return ParseFrame(w, line, text);

            case "dump":
                Need(0, 0, "nothing");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Dump, Text = text };

            case "locate":
                if (args < 1)
                    throw new PlayScriptException(line, "'locate' takes one or more object names");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Locate, Text = text, Names = w.Skip(1).ToList() };

            case "trace":
            {
                // A missing or surplus argument becomes the empty string, which fails the test
                // below, so one message covers a wrong count and an unknown word. The opener case
                // works the same way.
                var what = args == 1 ? w[1].ToLowerInvariant() : "";
                if (what is not ("gestures" or "input"))
                    throw new PlayScriptException(line, "'trace' takes gestures or input");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Trace, Text = text, Word = what };
            }

            case "clock":
            {
                Need(1, 1, "a local date and time such as 2026-06-01T12:00:00");
                if (!DateTime.TryParseExact(w[1], ClockFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var moment))
                    throw new PlayScriptException(line, $"'{w[1]}' is not a local date and time such as 2026-06-01T12:00:00");
                // SpecifyKind sets only the kind and does not shift the hour: 12:00 in the script
                // is 12:00 on the device's local clock.
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Clock, Text = text, Moment = DateTime.SpecifyKind(moment, DateTimeKind.Local) };
            }

            case "opener":
            {
                var how = args == 1 ? w[1].ToLowerInvariant() : "";
                if (how is not ("works" or "fails"))
                    throw new PlayScriptException(line, "'opener' takes works or fails");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Opener, Text = text, Word = how };
            }

            case "screenshot":
                Need(1, 1, "a file name");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Screenshot, Text = text, Word = w[1] };

            default:
                throw new PlayScriptException(line, $"unknown command '{w[0]}'");
        }
    }

    private static ScriptCommand ParseExpect(List<string> w, int line, string text)
    {
        // Every kind needs at least one word after it, so w[2] can be read in all the cases below;
        // each case then checks its own exact count.
        if (w.Count < 3)
            throw new PlayScriptException(line, "'expect' takes scene NAME, active NAME, inactive NAME, text NAME \"...\", store KEY=VALUE or event win|fail");
        var kind = w[1].ToLowerInvariant();
        switch (kind)
        {
            case "scene":
            case "active":
            case "inactive":
                if (w.Count != 3)
                    throw new PlayScriptException(line, $"'expect {kind}' takes one name (quote a name with spaces)");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Expect, Text = text, Word = kind, Argument = w[2] };
            case "text":
                // The text must be one word, so a text with spaces needs quotes. "" is kept by
                // Tokenize and checks for an empty text.
                if (w.Count != 4)
                    throw new PlayScriptException(line, "'expect text' takes a name and the text in quotes");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Expect, Text = text, Word = kind, Argument = w[2], Expected = w[3] };
            case "store":
            {
                // Takes one pair, split at the first = by the same rule as a store line, into
                // Argument (key) and Expected (value). An empty value is allowed.
                var eq = w[2].IndexOf('=');
                if (w.Count != 3 || eq <= 0)
                    throw new PlayScriptException(line, "'expect store' takes KEY=VALUE");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Expect, Text = text, Word = kind, Argument = w[2][..eq], Expected = w[2][(eq + 1)..] };
            }

            case "event":
            {
                var e = w[2].ToLowerInvariant();
                if (w.Count != 3 || e is not ("win" or "fail"))
                    throw new PlayScriptException(line, "'expect event' takes win or fail");
                return new ScriptCommand { Line = line, Verb = ScriptVerb.Expect, Text = text, Word = kind, Argument = e };
            }

            default:
                throw new PlayScriptException(line, $"'expect {w[1]}': expected scene, active, inactive, text, store or event");
        }
    }

    /// <summary>
    /// Reads a time from 0 to 86400 seconds (a day) with a decimal point in any culture. The finite
    /// test stops NaN, which both range comparisons would let through. Callers supply their own
    /// default when the line has no time.
    /// </summary>
    private static float Seconds(string word, int line)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0 || s > 86400)
            throw new PlayScriptException(line, $"'{word}' is not a number of seconds");
        return s;
    }

    /// <summary>
    /// Reads a word as a pixel when it is two finite numbers around its first comma, and otherwise
    /// as a name, so it never fails. "120,45.5" is a pixel; "Door", "10,x" and "1,2,3" are names.
    /// An object whose name looks like a pixel cannot be reached by that name, and the pixel is not
    /// checked against the screen's size.
    /// </summary>
    private static ScriptTarget Target(string word)
    {
        var comma = word.IndexOf(',');
        if (comma > 0
            && float.TryParse(word[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(word[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.IsFinite(x) && float.IsFinite(y))
            return new ScriptTarget(null, new Vector2(x, y));
        return new ScriptTarget(word, default);
    }
}
