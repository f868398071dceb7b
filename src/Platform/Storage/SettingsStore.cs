namespace LoftPuzzle.Platform.Storage;

/// <summary>The saved settings: ints and strings by key.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    internal SettingsStore(string? directory, Log log)
    {
        Directory = directory;
        _ = log;
    }

    public string? Directory { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Preset(string key, int value) => values[key] = value;

    public void Preset(string key, string value) => values[key] = value;

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => values.ToArray();

    public void Flush()
    {
    }
}
