/*
 * Turns the argument list into one options object in a single left-to-right pass that stops at the
 * first mistake, then checks the rules that span several options. Launcher.Run parses before
 * anything else; on false it prints the error with the usage text and returns its usage exit code.
 * Only the form of a value is judged here: whether the language and scene exist is checked later
 * in Launcher.ChoiceProblem, which needs an engine, and the script is read by Launcher.Run. The
 * setters are private, so TryParse alone fills the object.
 */
using System.Globalization;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>The program's command line, read and checked; every mistake is a clear one-line message.</summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: LoftPuzzle [--help] [--headless] [--script FILE] [--seed N] [--store-dir DIR] [--lang en|ru|de] [--start SCENE] [--record FILE]\n" +
        "  --headless       no window and no sound, a fixed clock of 60 frames a second (needs --script)\n" +
        "  --script FILE    play the script in FILE and print what happens as JSON lines\n" +
        "  --seed N         seed of the random generator, so a run can be repeated exactly\n" +
        "  --store-dir DIR  folder of the saved settings (a script run without it saves nothing)\n" +
        "  --lang en|ru|de  language of the texts instead of the system's\n" +
        "  --start SCENE    first scene instead of the splash (a script's own 'start' line wins)\n" +
        "  --record FILE    write what the player does in the window to FILE, a play script that replays the game\n" +
        "  --help           this text";

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    public string? ScriptFile { get; private set; }

    /// <summary>
    /// Null when not given, and Launcher then keeps the default seed of EngineOptions; 0 is a seed
    /// like any other.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Null leaves the choice to Launcher.StoreDirectoryOf: the default folder for an unscripted
    /// game in a window, no folder for a scripted or headless run.
    /// </summary>
    public string? StoreDirectory { get; private set; }

    public string? Language { get; private set; }

    public string? StartScene { get; private set; }

    /// <summary>The play script a game in a window writes of what the player did (<see cref="PlayRecorder"/>).</summary>
    public string? RecordFile { get; private set; }

    /// <summary>Reads the arguments; false with the problem in <paramref name="error"/> on a mistake.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Kept because Value() moves i on. For "--seed 5", i ends at 1, and a duplicate check
            // over args.Take(i) would find the option itself.
            var at = i;
            string? Value()
            {
                // A following option is not swallowed as a value, so "--script --headless" reports
                // a missing file. A single dash passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help":
                case "-h":
                    options.Help = true;
                    break;
                case "--script":
                    options.ScriptFile = Value();
                    // Catches a missing value (null) as well as an empty or blank argument.
                    if (string.IsNullOrWhiteSpace(options.ScriptFile))
                        return Fail("--script needs a file", out error);
                    break;
                case "--seed":
                {
                    var v = Value();
                    if (v is null)
                        return Fail("--seed needs a number", out error);
                    // A sign is allowed, but no spaces, separators or decimals; a number outside
                    // the int range fails with the same message.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed: '{v}' is not a whole number", out error);
                    options.Seed = seed;
                    break;
                }

                case "--store-dir":
                    options.StoreDirectory = Value();
                    if (string.IsNullOrWhiteSpace(options.StoreDirectory))
                        return Fail("--store-dir needs a folder", out error);
                    break;
                case "--lang":
                {
                    var v = Value();
                    if (v is null)
                        return Fail("--lang needs a language (en or ru)", out error);
                    // Only the shape is tested: "EN" and "en-US" fail, while an unknown "xx"
                    // passes here.
                    if (v.Length != 2 || !v.All(char.IsAsciiLetterLower))
                        return Fail($"--lang: '{v}' is not a two-letter language code such as en or ru", out error);
                    options.Language = v;
                    break;
                }

                case "--record":
                    options.RecordFile = Value();
                    if (string.IsNullOrWhiteSpace(options.RecordFile))
                        return Fail("--record needs a file", out error);
                    break;
                case "--start":
                    options.StartScene = Value();
                    if (string.IsNullOrWhiteSpace(options.StartScene))
                        return Fail("--start needs a scene name", out error);
                    break;
                default:
                    return Fail($"unknown argument '{a}'", out error);
            }

            // Values never start with "--", so an equal earlier argument must be the same option.
            if (!IsLastFlag(a) && args.Take(at).Contains(a))
                return Fail($"{a} is given twice", out error);
        }

        if (options.Headless && options.RecordFile is not null)
            return Fail("--record records a game played in a window, not a headless run", out error);
        // Checked after the loop because options come in any order; --help is let through since
        // nothing will run.
        if (options.Headless && options.ScriptFile is null && !options.Help)
            return Fail("--headless needs --script FILE (a headless run without a script would never end)", out error);
        return true;
    }

    /// <summary>
    /// Switches without a value may be repeated, as a second one changes nothing.
    /// </summary>
    private static bool IsLastFlag(string a) => a is "--headless" or "--help" or "-h";

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
