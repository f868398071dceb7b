using System.Text;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Tests.Storage;

/// <summary>A number saved as text, or a text saved as a number: the game's read falls back to the default and says so, once.</summary>
public sealed class WrongKindValueTests
{
    /// <summary>The file, the key read, whether it is read as a number, and what the line must show of the value.</summary>
    public static TheoryData<string, string, bool, string> Files => new()
    {
        { "{\"coin\": \"345\", \"levelPassed\": 3}", "coin", true, "the text \"345\"" },
        { "{\"coin\": \"\", \"levelPassed\": 3}", "coin", true, "the text \"\"" },
        { "{\"levelPassed\": 3, \"tickStartTime\": 63890000}", "tickStartTime", false, "the number 63890000" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_key_falls_back_to_its_default_with_one_line_and_the_file_as_it_was_is_kept_before_the_game_saves_over_it(
        string text, string key, bool asNumber, string shown)
    {
        using var dir = new TempDir();
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        var probe = new LogProbe();
        var store = new SettingsStore(dir.Path, probe.Log);
        // Nothing is wrong with the file as a file: the store cannot know which kind a key should be.
        Assert.Null(store.LoadProblem);
        Assert.Empty(probe.Lines);

        for (var i = 0; i < 3; i++)
        {
            if (asNumber)
                Assert.Equal(-7, store.GetInt(key, -7));
            else
                Assert.Equal("none", store.GetString(key, "none"));
        }

        Assert.Equal(3, store.GetInt("levelPassed"));
        var line = Assert.Single(probe.Lines);
        Assert.Contains($"'{key}'", line);
        Assert.Contains(shown, line);
        Assert.Contains("falls back to its default", line);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The game saves the key as its own kind; the hand-written value lives on in the copy.
        if (asNumber)
            store.SetInt(key, 12);
        else
            store.SetString(key, "12");
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var again = new SettingsStore(dir.Path, Log.Detached());
        Assert.Equal(asNumber ? 12 : 0, again.GetInt(key));
        Assert.Equal(asNumber ? "" : "12", again.GetString(key));
    }

    [Fact]
    public void Several_keys_of_the_wrong_kind_get_a_line_each_and_share_one_copy()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"coin\": \"345\", \"levelPassed\": \"3\"}");
        var probe = new LogProbe();
        var store = new SettingsStore(dir.Path, probe.Log);
        store.GetInt("coin");
        store.GetInt("levelPassed");
        Assert.Equal(2, probe.Lines.Count);
        Assert.Contains("'coin'", probe.Lines[0]);
        Assert.Contains("'levelPassed'", probe.Lines[1]);
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_store_in_memory_says_it_too_and_keeps_nothing()
    {
        var probe = new LogProbe();
        var store = new SettingsStore(null, probe.Log);
        store.Preset("coin", "345");
        Assert.Equal(0, store.GetInt("coin"));
        var line = Assert.Single(probe.Lines);
        Assert.Contains("'coin'", line);
        Assert.Contains("the text \"345\"", line);
    }
}

/// <summary>A save read only in part, when things around it go wrong too.</summary>
public sealed class PartlyReadSaveTests
{
    private static readonly DateTime Moment = new(2026, 12, 23, 16, 23, 0, DateTimeKind.Utc);

    [Fact]
    public void When_its_damaged_copy_cannot_be_written_the_file_is_never_written_over_that_run()
    {
        using var dir = new TempDir();
        var file = dir.File(SettingsStore.FileName);
        var bytes = Encoding.UTF8.GetBytes("{\"coin\": true, \"levelPassed\": 9}");
        File.WriteAllBytes(file, bytes);
        // A folder where the copy would go: the copy cannot be written there.
        Directory.CreateDirectory(DamagedFile.AsideName(file, Moment));
        var probe = new LogProbe();

        var store = new SettingsStore(dir.Path, probe.Log, null, null, () => Moment);

        Assert.True(store.SavingRefused);
        Assert.Equal(9, store.GetInt("levelPassed"));
        var line = Assert.Single(probe.Lines);
        Assert.Contains("'coin'", line);
        Assert.Contains("could not be kept", line);
        Assert.Contains("nothing is saved this run", line);
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // What the player does next stays in memory: the file that alone holds the damaged value is kept.
        store.SetInt("levelPassed", 10);
        store.SetInt("coin", 5);
        store.Flush();
        Assert.Equal(10, store.GetInt("levelPassed"));
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_file_cut_short_whose_only_value_is_bad_names_that_key_and_is_not_set_aside_as_unreadable()
    {
        using var dir = new TempDir();
        var file = dir.File(SettingsStore.FileName);
        var bytes = Encoding.UTF8.GetBytes("{\"coin\": true, \"levelPa");
        File.WriteAllBytes(file, bytes);
        var probe = new LogProbe();

        var store = new SettingsStore(dir.Path, probe.Log, null, null, () => Moment);

        Assert.False(store.HasKey("coin"));
        Assert.Equal(2, probe.Lines.Count);
        Assert.Contains(probe.Lines, l => l.Contains("'coin'") && l.Contains("falls back to its default"));
        Assert.Contains(probe.Lines, l => l.Contains("cut short") && l.Contains("after 'coin'"));
        Assert.DoesNotContain(probe.Lines, l => l.Contains("started from defaults"));
        // Kept as a copy beside the file, which is then saved again with what could be read.
        Assert.Equal(bytes, File.ReadAllBytes(file + ".damaged-20261223T162300Z"));
        Assert.True(File.Exists(file));
        Assert.Null(new SettingsStore(dir.Path, Log.Detached()).LoadProblem);
    }
}

/// <summary>The name a damaged file is kept under: the moment to the second, and a number when that name is taken.</summary>
public sealed class DamagedFileNameTests
{
    private static readonly DateTime Moment = new(2026, 12, 23, 16, 23, 0, DateTimeKind.Utc);

    private const string Stamp = "20261223T162300Z";

    /// <summary>The names already there (after "settings.json.damaged-"), and the name the next copy gets.</summary>
    public static TheoryData<string[], string> Cases => new()
    {
        { Array.Empty<string>(), Stamp },
        { new[] { Stamp }, Stamp + "-2" },
        { new[] { Stamp, Stamp + "-2" }, Stamp + "-3" },
        { new[] { Stamp, Stamp + "-2", Stamp + "-3" }, Stamp + "-4" },
        { new[] { Stamp + "-2" }, Stamp },
        { new[] { "20261223T162259Z" }, Stamp },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_copy_within_one_second_gets_the_next_number_after_the_stamp(string[] taken, string expected)
    {
        using var dir = new TempDir();
        var file = dir.File(SettingsStore.FileName);
        foreach (var name in taken)
            File.WriteAllText($"{file}.damaged-{name}", "{}");
        Assert.Equal($"{file}.damaged-{expected}", DamagedFile.AsideName(file, Moment));
    }

    [Fact]
    public void Three_damaged_saves_in_one_second_are_kept_as_the_stamp_then_2_then_3()
    {
        using var dir = new TempDir();
        var file = dir.File(SettingsStore.FileName);
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(file, "{\"coin\": true, \"levelPassed\": " + i + "}");
            _ = new SettingsStore(dir.Path, Log.Detached(), null, null, () => Moment);
        }

        var names = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "", "-2", "-3" }.Select(n => $"{SettingsStore.FileName}.damaged-{Stamp}{n}"), names);
    }
}
