/*
 * Pins down how SettingsStore keeps typed values, when they reach the disk, where its default
 * folder lies and how it starts from a file it can make nothing of. Persistence is checked by
 * opening another store on the same folder, which can know only what the first one wrote. LogProbe
 * serves the neighbouring storage tests as well and lets them tell a quiet operation from a logged
 * one.
 */
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Tests.Storage;

/// <summary>A log that keeps what it is told.</summary>
internal sealed class LogProbe
{
    public LogProbe()
    {
        Log = Log.Detached();
        // The listener is attached before any store gets the log, so messages raised while a store
        // is being constructed are caught too.
        Log.AddListener(Events.Add);
    }

    public Log Log { get; }

    public List<LogEvent> Events { get; } = new();

    /// <summary>
    /// Takes the message from the second field of each "log" event, so it depends on the order in
    /// which the log lays out its fields.
    /// </summary>
    public List<string> Lines => Events.Where(e => e.Name == "log").Select(e => (string)e.Fields[1].Value!).ToList();

    /// <summary>
    /// Other events named "store" may start with a different field; only those whose first field is
    /// "key" count as writes, with the value read from the second.
    /// </summary>
    public List<(object? Key, object? Value)> Writes =>
        Events.Where(e => e.Name == "store" && e.Fields[0].Key == "key").Select(e => (e.Fields[0].Value, e.Fields[1].Value)).ToList();
}

public sealed class SettingsStoreValueTests
{
    [Fact]
    public void Absent_keys_give_their_defaults_and_a_value_of_the_other_type_counts_as_absent()
    {
        var store = new SettingsStore(null, Log.Detached());
        Assert.Equal(0, store.GetInt("coin"));
        Assert.Equal(1, store.GetInt("tipRemain", 1));
        Assert.Equal("0", store.GetString("tickStartTime", "0"));
        // Writing a string replaces the key whatever it held. GetInt then falls back to the
        // caller's default, 7, although HasKey still finds the key; key names are case-sensitive.
        store.SetString("coin", "many");
        Assert.Equal(7, store.GetInt("coin", 7));
        Assert.True(store.HasKey("coin"));
        Assert.False(store.HasKey("Coin"));
    }

    [Fact]
    public void Values_survive_reopening_the_store_with_their_types()
    {
        using var dir = new TempDir();
        var store = new SettingsStore(dir.Path, Log.Detached());
        store.SetInt("coin", -5);
        store.SetInt("levelScore_21", int.MaxValue);
        store.SetString("tickStartTime", "63890000000");
        // Non-Latin letters, quotes, a line break and a backslash all have to survive being
        // escaped in the file and read back.
        store.SetString("name", "Хлеб \"quoted\"\n\\ ok");
        store.SetInt("market://details?id=com.example.game", 1);

        var again = new SettingsStore(dir.Path, Log.Detached());
        Assert.Equal(store.Snapshot(), again.Snapshot());
        Assert.Equal(int.MaxValue, again.GetInt("levelScore_21"));
        Assert.Equal("Хлеб \"quoted\"\n\\ ok", again.GetString("name"));
        // The stored -5 is not turned into text: asking for it as a string gives the empty
        // default.
        Assert.Equal("", again.GetString("coin"));
        Assert.Null(again.LoadProblem);
    }

    [Fact]
    public void Deletions_are_saved_too()
    {
        using var dir = new TempDir();
        var store = new SettingsStore(dir.Path, Log.Detached());
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Nothing calls Flush here, so each deletion has to be on disk by the time its call
        // returns.
        Assert.False(new SettingsStore(dir.Path, Log.Detached()).HasKey("a"));
        Assert.Equal(2, new SettingsStore(dir.Path, Log.Detached()).GetInt("b"));
        store.DeleteAll();
        Assert.Empty(new SettingsStore(dir.Path, Log.Detached()).Snapshot());
    }

    [Fact]
    public void Every_write_is_logged_with_its_key_and_value_and_presets_are_saved_quietly()
    {
        using var dir = new TempDir();
        var probe = new LogProbe();
        var store = new SettingsStore(dir.Path, probe.Log);
        // The text decides the type: 5 is read back below as an integer and hello world as a
        // string.
        store.PresetFromText("levelPassed", "5");
        store.PresetFromText("tickStartTime", "\"0\"");
        store.PresetFromText("greeting", "hello world");
        store.SetInt("coin", 100);
        store.SetString("tickStartTime", "42");
        // Only the two Set calls may appear; the three presets must leave no write event, though
        // they still reach the file.
        Assert.Equal(new (object?, object?)[] { ("coin", 100), ("tickStartTime", "42") }, probe.Writes);

        var again = new SettingsStore(dir.Path, Log.Detached());
        Assert.Equal(5, again.GetInt("levelPassed"));
        Assert.Equal("hello world", again.GetString("greeting"));
        // Snapshot lists keys in sorted order, not in the order of writing, which began with
        // levelPassed.
        Assert.Equal(
            new[] { "coin", "greeting", "levelPassed", "tickStartTime" },
            again.Snapshot().Select(p => p.Key));
    }

    [Fact]
    public void A_memory_store_writes_no_file()
    {
        using var dir = new TempDir();
        var store = new SettingsStore(null, Log.Detached());
        store.SetInt("coin", 3);
        store.Flush();
        Assert.Null(store.FilePath);
        Assert.Equal(3, store.GetInt("coin"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void The_store_folder_is_made_on_the_first_write_and_no_temporary_file_stays_behind()
    {
        using var dir = new TempDir();
        var nested = Path.Combine(dir.Path, "a", "b");
        var store = new SettingsStore(nested, Log.Detached());
        store.SetInt("coin", 1);
        store.SetInt("coin", 2);
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(nested).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_game_going_on_memory_and_a_later_flush_saves()
    {
        using var dir = new TempDir();
        // A file sits at the path the store wants as its folder, so the folder cannot be created
        // and each save fails.
        var blocked = dir.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var probe = new LogProbe();
        var store = new SettingsStore(blocked, probe.Log);
        store.SetInt("coin", 1);
        store.SetInt("coin", 2);
        Assert.Equal(2, store.GetInt("coin"));
        // Two failed saves give one line, so a lasting fault does not fill the log.
        Assert.Single(probe.Lines, l => l.Contains("could not be written"));

        // With the obstacle gone, Flush makes the folder and writes the value held in memory, 2,
        // without a new Set call.
        File.Delete(blocked);
        store.Flush();
        Assert.Equal(2, new SettingsStore(blocked, Log.Detached()).GetInt("coin"));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Null, empty and relative values fall back to
    /// .local/share under HOME.
    /// </summary>
    public static TheoryData<string?, string?, string> Folders => new()
    {
        { "/data/xdg", "/home/ann", "/data/xdg/LoftPuzzle" },
        { null, "/home/ann", "/home/ann/.local/share/LoftPuzzle" },
        { "", "/home/ann", "/home/ann/.local/share/LoftPuzzle" },
        { "relative/dir", "/home/ann", "/home/ann/.local/share/LoftPuzzle" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_default_folder_follows_the_user_data_folder_convention(string? xdgDataHome, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        // The lookup is passed in as a function, so the real environment of the test process is
        // neither read nor changed.
        Assert.Equal(expected, SettingsStore.DefaultDirectory(k => env.GetValueOrDefault(k)));
    }
}

public sealed class SettingsStoreDamageTests
{
    /// <summary>Files with nothing in them that could be read.</summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B } },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "bare string", "\"coin\""u8.ToArray() },
        { "only a byte order mark", "\uFEFF"u8.ToArray() },
        { "cut short at once", "{"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_the_game_starts_from_defaults_and_one_line_says_so(string what, byte[] bytes)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        var probe = new LogProbe();

        var store = new SettingsStore(dir.Path, probe.Log);

        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("coin"));
        Assert.NotNull(store.LoadProblem);
        Assert.Single(probe.Lines);
        Assert.Contains("damaged", probe.Lines[0]);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // With nothing readable in it the file is moved aside and no new one is written on
        // opening, whereas a partly readable save is rewritten at once with the values that were
        // kept.
        Assert.False(File.Exists(dir.File(SettingsStore.FileName)), what);

        // The game saves afresh, and the fresh file loads.
        store.SetInt("coin", 10);
        Assert.Equal(10, new SettingsStore(dir.Path, Log.Detached()).GetInt("coin"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "first");
        _ = new SettingsStore(dir.Path, Log.Detached());
        File.WriteAllText(dir.File(SettingsStore.FileName), "second");
        _ = new SettingsStore(dir.Path, Log.Detached());
        // Both openings may fall close together, so the names of the copies must differ even then.
        // The contents are sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second" }, kept);
    }
}
