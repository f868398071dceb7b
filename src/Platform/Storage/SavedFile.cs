using System.Text.Json;

namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// Reads the store's file as far as it can be read: a flat JSON object of 32-bit integers and strings.
/// A value of any other kind is left out with a note naming its key; a file cut short or with junk after
/// it keeps every value before the damage. Only a file with nothing to read (empty, not JSON, not an
/// object) is unusable as a whole.
/// </summary>
internal static class SavedFile
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>What was read: the values, one note per problem, and why the whole file is unusable (or null).</summary>
    public sealed record Result(Dictionary<string, object> Values, List<string> Problems, string? Unusable);

    public static Result Read(byte[] bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var problems = new List<string>();
        ReadOnlySpan<byte> json = bytes;
        // A text editor's byte order mark is not damage.
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        if (json.IsEmpty)
            return new Result(values, problems, "it is empty");

        var reader = new Utf8JsonReader(json, Options);
        string? lastKey = null;
        var ended = false;
        try
        {
            if (!reader.Read())
                return new Result(values, problems, "it is empty");
            if (reader.TokenType != JsonTokenType.StartObject)
                return new Result(values, problems, "it is not a JSON object");
            while (true)
            {
                if (!reader.Read())
                    throw new JsonException("the file ends inside the object");
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;
                if (!TryGetKey(ref reader, out var key))
                {
                    // A key whose bytes are no text names nothing the game saves: its value goes, the rest is read.
                    problems.Add($"a key {(lastKey is null ? "at the start" : $"after '{lastKey}'")} is not valid UTF-8; its value is left out");
                    reader.Read();
                    reader.Skip();
                    continue;
                }

                lastKey = key;
                reader.Read();
                ReadValue(ref reader, key, values, problems);
            }

            // Anything after the object's end is junk; what came before it stands.
            ended = true;
            reader.Read();
        }
        catch (JsonException) when (ended)
        {
            problems.Add("there is more after the end of the saved values; it is ignored");
        }
        catch (JsonException e)
        {
            if (values.Count == 0 && problems.Count == 0)
                return new Result(values, problems, "it is not valid JSON: " + e.Message);
            var after = lastKey is null ? "" : $" after '{lastKey}'";
            problems.Add($"it is cut short or broken{after} ({e.Message}); every value before that is kept");
        }

        return new Result(values, problems, null);
    }

    private static bool TryGetKey(ref Utf8JsonReader reader, out string key)
    {
        try
        {
            key = reader.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            key = "";
            return false;
        }
    }

    private static void ReadValue(ref Utf8JsonReader reader, string key, Dictionary<string, object> values, List<string> problems)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                try
                {
                    values[key] = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    values.Remove(key);
                    problems.Add($"the text of '{key}' is not valid UTF-8; '{key}' falls back to its default");
                }

                return;
            case JsonTokenType.Number when reader.TryGetInt32(out var n):
                values[key] = n;
                return;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                break;
        }

        values.Remove(key);
        problems.Add($"the value of '{key}' ({Describe(reader.TokenType)}) is neither a 32-bit whole number nor a text; '{key}' falls back to its default");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.Number => "a fraction or a number beyond 32 bits",
        JsonTokenType.EndObject or JsonTokenType.StartObject => "an object",
        JsonTokenType.EndArray or JsonTokenType.StartArray => "a list",
        _ => token.ToString(),
    };
}
