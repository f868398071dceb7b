namespace LoftPuzzle.Texts;

/// <summary>
/// Reads one language's text table. The text is cut into lines at every line feed; a line without "="
/// says nothing (blank lines and comments are free); otherwise the key is what stands before the first
/// "=" and the value everything after it, both trimmed of white space, and in the value each backslash
/// followed by the letter n becomes a line break. Keys compare exactly.
/// </summary>
internal static class TextTable
{
    /// <summary>
    /// Parses <paramref name="text"/>. A key that comes twice keeps its first value; each repeat is
    /// reported through <paramref name="repeated"/> with its 1-based line number.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, Action<string, int>? repeated = null)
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
                var value = line[(eq + 1)..].Trim().ToString().Replace("\\n", "\n", StringComparison.Ordinal);
                if (!table.TryAdd(key, value))
                    repeated?.Invoke(key, lineNumber);
            }

            start = end + 1;
        }

        return table;
    }
}
