using System.Globalization;

namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// A value of the other kind than the game reads: a number saved as text (<c>"coin": "345"</c>, a hand
/// edit) where the game reads a number, or a number where it reads a text. The file cannot tell which kind
/// a key should be, so this is found when the game reads the key: it gets its default, one line names the
/// key and what it holds, and the file as it is then is kept beside it once a run, since the game's next
/// save of that key replaces the value.
/// </summary>
public sealed partial class SettingsStore
{
    /// <summary>Longer texts are cut in the log line.</summary>
    private const int ShownTextLength = 40;

    private readonly HashSet<string> wrongKindSaid = new(StringComparer.Ordinal);

    /// <summary>The name of the copy kept for values of the wrong kind this run, once one was made.</summary>
    private string? wrongKindCopy;

    private T OfWrongKind<T>(string key, object held, T defaultValue)
    {
        // Said once a key: the game may read it every frame.
        if (!wrongKindSaid.Add(key))
            return defaultValue;
        var wanted = defaultValue is int ? "a whole number" : "a text";
        var problem = $"the value of '{key}' is {Describe(held)} where the game reads {wanted}; '{key}' falls back to its default";
        log.Warning(FilePath is null
            ? $"settings store: {problem}"
            : $"settings store {FilePath} is damaged: {problem}; {KeepWrongKindCopy()}");
        return defaultValue;
    }

    private static string Describe(object held) => held switch
    {
        int n => "the number " + n.ToString(CultureInfo.InvariantCulture),
        string s when s.Length > ShownTextLength => $"the text \"{s[..ShownTextLength]}...\"",
        string s => $"the text \"{s}\"",
        _ => held.GetType().Name,
    };

    /// <summary>Keeps the file as it is now beside it (once a run); says where, or why not.</summary>
    private string KeepWrongKindCopy()
    {
        if (wrongKindCopy is not null)
            return $"the file as it was is kept as {wrongKindCopy}";
        if (SavingRefused)
            return "the file stays as it is: nothing is saved this run";
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return "it was never saved, so there is no file to keep";
            bytes = readFile(FilePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"a copy of the file could not be kept ({e.Message})";
        }

        wrongKindCopy = DamagedFile.KeepCopy(FilePath!, bytes, out var failure, utcNow());
        return wrongKindCopy is not null
            ? $"the file as it was is kept as {wrongKindCopy}"
            : $"a copy of the file could not be kept ({failure})";
    }
}
