using System.Globalization;
using System.Text.Json;

namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// The saved game: 32-bit integers and strings by key, kept in one file per user. Every change is written
/// to the file at once and atomically (see <see cref="AtomicFile"/>), so a crash or a kill never loses
/// more than the change in flight and never leaves half a save. Nothing the player earned is thrown away:
/// <list type="bullet">
/// <item>a file that cannot be opened at all (permissions, a disk error) is never written over: the game
/// plays on from the defaults and saves nothing this run, and one line says so;</item>
/// <item>a file with a bad value (true, null, 1.5, a number beyond 32 bits, a list...) or cut short keeps
/// every value that can be read; each bad key falls back to its default with one line naming it, a copy of
/// the file as it was is kept beside it ("settings.json.damaged-" and the time), and the file is saved again
/// with what was read; when that copy cannot be written, the file stays as it is and nothing is saved this
/// run;</item>
/// <item>a number saved as text ("345") where the game reads a number, or a number where it reads a text,
/// falls back to the default when the game reads it, with one line naming the key; the file as it was is
/// kept beside it before the game can save over the value;</item>
/// <item>a file with nothing to read in it (empty, not JSON, not an object) is moved aside under that name
/// and the game starts from the defaults, with one line.</item>
/// </list>
/// <para>The file is a flat JSON object, numbers for integers and strings for strings, keys sorted; a
/// leading UTF-8 byte order mark (a text editor's) is read past.</para>
/// <para>Used on the game's thread only.</para>
/// </summary>
public sealed partial class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Larger files are not ours: the saved game is a few hundred bytes.</summary>
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly Func<string, byte[]> readFile;
    private readonly Func<string, string?> syncDirectory;
    private readonly Func<DateTime> utcNow;
    private bool unsaved;
    private bool syncFailureLogged;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating it on the first write; with null the
    /// store lives in memory only (tests).
    /// </summary>
    public SettingsStore(string? directory, Log log)
        : this(directory, log, null, null)
    {
    }

    /// <summary>
    /// The same, reading files and syncing folders through the given functions (tests make them fail), and
    /// naming damaged copies by <paramref name="utcNow"/> (tests hold it still).
    /// </summary>
    internal SettingsStore(string? directory, Log log, Func<string, byte[]>? readFile, Func<string, string?>? syncDirectory, Func<DateTime>? utcNow = null)
    {
        this.log = log;
        this.readFile = readFile ?? File.ReadAllBytes;
        this.syncDirectory = syncDirectory ?? AtomicFile.SyncDirectory;
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        Directory = directory;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        if (FilePath is not null)
        {
            AtomicFile.RemoveLeftovers(FilePath);
            Load(FilePath);
        }
    }

    /// <summary>The folder of the store file; null for a store in memory.</summary>
    public string? Directory { get; }

    public string? FilePath { get; }

    /// <summary>Why the file could not be used, or not all of it, when the store opened (also logged), or null when all was well.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>
    /// The file exists but could not be read: nothing is written this run, so a save that may well be
    /// sound (a permission, a passing disk error) is never replaced by the defaults. The same when it was
    /// read only in part and no copy of it could be kept.
    /// </summary>
    public bool SavingRefused { get; private set; }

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

    /// <summary>The number saved under <paramref name="key"/>; the default when there is none, or a text (said once).</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        !values.TryGetValue(Checked(key), out var v) ? defaultValue : v is int i ? i : OfWrongKind(key, v, defaultValue);

    /// <summary>The text saved under <paramref name="key"/>; the default when there is none, or a number (said once).</summary>
    public string GetString(string key, string defaultValue = "") =>
        !values.TryGetValue(Checked(key), out var v) ? defaultValue : v is string s ? s : OfWrongKind(key, v, defaultValue);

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
    /// or a folder that could not be written). A store whose file could not be read saves nothing.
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
        if (SavingRefused)
        {
            // Said once when the store opened: the unread file stays as it is.
            unsaved = true;
            return;
        }

        try
        {
            AtomicFile.Write(FilePath, Serialize(), OnSyncFailed, syncDirectory);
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

    private void OnSyncFailed(string problem)
    {
        // The file is written; only its survival of a power cut is in doubt. Once a run is enough.
        if (syncFailureLogged)
            return;
        syncFailureLogged = true;
        log.Warning($"settings store {FilePath}: {problem}; the last save may not survive a power cut");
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

            bytes = readFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe sound: leave it exactly as it is and write nothing over it.
            SavingRefused = true;
            LoadProblem = $"settings store {path} could not be read ({e.Message}); the game goes on from the defaults "
                + "and saves nothing this run, so the saved game is not overwritten";
            log.Error(LoadProblem);
            return;
        }

        var read = SavedFile.Read(bytes);
        if (read.Unusable is not null)
        {
            SetAside(path, read.Unusable);
            return;
        }

        foreach (var (key, value) in read.Values)
            values[key] = value;
        if (read.Problems.Count == 0)
            return;

        // Part of it was read: keep the file as it was, then save what could be read in its place. Without
        // that copy the file is the only place the damaged values live: it is not written over this run.
        var copy = DamagedFile.KeepCopy(path, bytes, out var failure, utcNow());
        var kept = copy is not null
            ? $"the file as it was is kept as {copy}"
            : $"a copy of the file could not be kept ({failure}), so the file stays as it is and nothing is saved this run";
        SavingRefused = copy is null;
        var lines = read.Problems.Select(p => $"settings store {path} is damaged: {p}; {kept}").ToList();
        LoadProblem = string.Join("\n", lines);
        foreach (var line in lines)
            log.Warning(line);
        if (copy is not null)
            Save();
    }

    private void SetAside(string path, string problem)
    {
        LoadProblem = DamagedFile.SetAside(path, "settings store", problem, utcNow());
        log.Warning(LoadProblem);
    }
}
