using System.Text.Json;

namespace LoftPuzzle.Tests;

/// <summary>The outcome of a play script run headless on the real game: exit code and every output line.</summary>
internal sealed class ScriptRun
{
    public required int ExitCode { get; init; }

    public required IReadOnlyList<JsonElement> Lines { get; init; }

    public required string Output { get; init; }

    /// <summary>The final settings store of the run.</summary>
    public JsonElement Store => Lines[^1].GetProperty("store");

    public string FinalScene => Lines[^1].GetProperty("scene").GetString()!;

    public int StoreInt(string key) => Store.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>The game time of the first line of this event ("win", "fail", "advert").</summary>
    public double TimeOf(string name) =>
        Lines.First(l => l.GetProperty("event").GetString() == name).GetProperty("time").GetDouble();

    public IEnumerable<string> Events(string name) => Lines.Where(l => l.GetProperty("event").GetString() == name).Select(l => l.GetRawText());

    public int Count(string name) => Events(name).Count();

    /// <summary>The names of the scenes loaded, in order.</summary>
    public string[] Scenes => Lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("name").GetString()!).ToArray();

    /// <summary>A run read from the JSON lines it printed.</summary>
    public static ScriptRun Parse(int exitCode, string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return new ScriptRun { ExitCode = exitCode, Lines = lines, Output = output };
    }
}
