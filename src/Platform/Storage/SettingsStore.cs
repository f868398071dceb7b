using System.Globalization;
using System.Text.Json;

namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// The saved game: 32-bit integers and strings by key, kept in one file per user. Every change is written
/// to the file at once and atomically (see <see cref="AtomicFile"/>), so a crash or a kill never loses
/// more than the change in flight and never leaves half a save. A file that cannot be read is moved aside
/// under a new name, one line says so in the log, and the game starts from the defaults.
/// <para>The file is a flat JSON object, numbers for integers and strings for strings, keys sorted.</para>
/// <para>Used on the game's thread only.</para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Larger files are not ours: the saved game is a few hundred bytes.</summary>
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool unsaved;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating it on the first write; with null the
    /// store lives in memory only (tests).
    /// </summary>
    public SettingsStore(string? directory, Log log)
    {
        this.log = log;
        Directory = directory;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        if (FilePath is not null)
            Load(FilePath);
    }

    /// <summary>The folder of the store file; null for a store in memory.</summary>
    public string? Directory { get; }

    public string? FilePath { get; }

    /// <summary>Why the file could not be used when the store opened (also logged), or null when all was well.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>
    /// Where the store lives when the host is not told: <c>$XDG_DATA_HOME/LoftPuzzle</c>, or
    /// <c>~/.local/share/LoftPuzzle</c> when that variable is unset, empty or not an absolute path.
    /// </summary>
    public static string DefaultDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(data, "LoftPuzzle");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(Checked(key), out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(Checked(key), out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(Checked(key));

    public void SetInt(string key, int value) => Set(key, value, logged: true);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value, logged: true);
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(Checked(key)))
            return;
        log.Event("store", ("key", key), ("value", null));
        Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        log.Event("store", ("cleared", true));
        Save();
    }

    /// <summary>
    /// Every change is already on the disk; this only retries a write that failed earlier (a full disk
    /// or a folder that could not be written).
    /// </summary>
    public void Flush()
    {
        if (unsaved)
            Save();
    }

    /// <summary>A value set before the game starts (play scripts, tests): saved like any other, not logged as the game's write.</summary>
    public void Preset(string key, int value) => Set(key, value, logged: false);

    public void Preset(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value, logged: false);
    }

    /// <summary>
    /// A preset written as text ("coin=100" in a play script): a whole 32-bit number is an integer, text in
    /// double quotes is the string between them, anything else is a string as written.
    /// </summary>
    public void PresetFromText(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            Preset(key, text[1..^1]);
        else if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            Preset(key, n);
        else
            Preset(key, text);
    }

    /// <summary>Every key and value, sorted by key: an int or a string each.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => values.ToArray();

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Set(string key, object value, bool logged)
    {
        values[Checked(key)] = value;
        if (logged)
            log.Event("store", ("key", key), ("value", value));
        Save();
    }

    private void Save()
    {
        if (FilePath is null)
            return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the values in memory; Flush or the next change tries again.
            if (!unsaved)
                log.Error($"settings store could not be written to {FilePath}: {e.Message}");
            unsaved = true;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int i)
                    w.WriteNumber(key, i);
                else
                    w.WriteString(key, (string)value);
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return;
            if (info.Length > MaxFileBytes)
            {
                SetAside(path, $"it is {info.Length} bytes long");
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe sound (permissions): leave it where it is, run from defaults in memory.
            LoadProblem = $"settings store {path} could not be read ({e.Message}); starting from defaults";
            log.Error(LoadProblem);
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var problem = Parse(bytes, loaded);
        if (problem is not null)
        {
            SetAside(path, problem);
            return;
        }

        foreach (var (key, value) in loaded)
            values[key] = value;
    }

    /// <summary>Reads the file into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        if (bytes.Length == 0)
            return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "it is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var n):
                        into[p.Name] = n;
                        break;
                    default:
                        return $"the value of '{p.Name}' is neither a 32-bit integer nor a string";
                }
            }
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }

        return null;
    }

    private void SetAside(string path, string problem)
    {
        LoadProblem = DamagedFile.SetAside(path, "settings store", problem);
        log.Warning(LoadProblem);
    }
}
