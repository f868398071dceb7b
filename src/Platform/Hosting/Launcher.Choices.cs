using System.Globalization;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The command line's choices that only the game can judge: the language of <c>--lang</c> must be one the
/// game has texts for, the scene of <c>--start</c> one it can load. Either mistake is a usage error that
/// lists what there is, before a frame runs or a window opens.
/// </summary>
public static partial class Launcher
{
    private static bool ChoicesAreTheGames(LaunchOptions options, GameLaunch game, Engine engine, TextWriter stderr)
    {
        var problem = ChoiceProblem(options, game, engine);
        if (problem is null)
            return true;
        stderr.WriteLine($"LoftPuzzle: {problem}");
        stderr.WriteLine(LaunchOptions.Usage);
        return false;
    }

    /// <summary>What is wrong with the language or the first scene asked for, or null.</summary>
    internal static string? ChoiceProblem(LaunchOptions options, GameLaunch game, Engine engine)
    {
        if (options.Language is { } language && game.Languages?.Invoke(engine) is { } languages && !languages.Contains(language, StringComparer.Ordinal))
        {
            return languages.Count == 0
                ? $"--lang: '{language}' is not a language of the game, which has no texts at all"
                : $"--lang: '{language}' is not a language of the game; it speaks {string.Join(", ", languages.Order(StringComparer.Ordinal))}";
        }

        if (options.StartScene is { } scene && !engine.Scenes.Exists(scene))
            return $"--start: there is no scene named '{scene}'; the scenes are {string.Join(", ", engine.Scenes.Names.Order(NaturalOrder.Instance))}";
        return null;
    }

    /// <summary>"level2" before "level10": names compared by their letters, then by the number they end in.</summary>
    private sealed class NaturalOrder : IComparer<string>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            var (xs, xn) = Split(x ?? "");
            var (ys, yn) = Split(y ?? "");
            var byStem = string.CompareOrdinal(xs, ys);
            return byStem != 0 ? byStem : xn != yn ? xn.CompareTo(yn) : string.CompareOrdinal(x, y);
        }

        private static (string Stem, long Number) Split(string name)
        {
            var end = name.Length;
            while (end > 0 && char.IsAsciiDigit(name[end - 1]))
                end--;
            var digits = name[end..];
            return digits.Length is > 0 and <= 18
                ? (name[..end], long.Parse(digits, CultureInfo.InvariantCulture))
                : (name, -1);
        }
    }
}
