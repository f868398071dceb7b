namespace LoftPuzzle.Texts;

/// <summary>
/// Reads one language's text table. The text is cut into lines at every line feed; a line without "="
/// says nothing (blank lines and comments are free); otherwise the key is what stands before the first
/// "=" and the value everything after it, both trimmed of white space, and in the value each backslash
/// followed by the letter n becomes a line break. A value written between double quotes keeps what is
/// inside them exactly, spaces at its ends included ("Total score: " before a number). Keys compare exactly. A line that holds words but no "="
/// and is no comment (it starts with "#", "//" or ";") is a mistake, most often a text broken in two by
/// a real line break: it still says nothing, and it is reported.
/// </summary>
internal static class TextTable
{
    /// <summary>
    /// Parses <paramref name="text"/>. A key that comes twice keeps its first value; each repeat is
    /// reported through <paramref name="repeated"/> with its 1-based line number, and each line that is
    /// neither a text, a comment nor blank through <paramref name="stray"/> with its number and its words.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, Action<string, int>? repeated = null, Action<int, string>? stray = null)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var lineNumber = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            lineNumber++;
            var line = text.AsSpan(start, end - start);
            var eq = line.IndexOf('=');
            if (eq >= 0)
            {
                var key = line[..eq].Trim().ToString();
                var written = line[(eq + 1)..].Trim();
                if (written.Length >= 2 && written[0] == '"' && written[^1] == '"')
                    written = written[1..^1];
                var value = written.ToString().Replace("\\n", "\n", StringComparison.Ordinal);
                if (!table.TryAdd(key, value))
                    repeated?.Invoke(key, lineNumber);
            }
            else if (stray is not null)
            {
                var words = line.Trim();
                if (!words.IsEmpty && !IsComment(words))
                    stray(lineNumber, words.ToString());
            }

            start = end + 1;
        }

        return table;
    }

    private static bool IsComment(ReadOnlySpan<char> line) =>
        line.StartsWith("#", StringComparison.Ordinal) || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith(";", StringComparison.Ordinal);
}
