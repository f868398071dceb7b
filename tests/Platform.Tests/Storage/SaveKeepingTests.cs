using System.Diagnostics;
using System.Text;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Tests.Storage;

/// <summary>A save with a few bad values in it: what can be read stays, each bad key alone starts from its default.</summary>
public sealed class PartlyDamagedSaveTests
{
    /// <summary>
    /// Kept without braces so that a case can put its bad value before or after these three. With
    /// the bad value first, as in the null case, the reader has to carry on past it to find them.
    /// </summary>
    private const string Good = "\"levelPassed\": 3, \"levelStar_2\": 2, \"tickStartTime\": \"63890000000\"";

    /// <summary>The store opened on a save file of <paramref name="bytes"/> in <paramref name="dir"/>, and what it logged.</summary>
    private static (SettingsStore Store, LogProbe Probe) Opened(TempDir dir, byte[] bytes)
    {
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        var probe = new LogProbe();
        return (new SettingsStore(dir.Path, probe.Log), probe);
    }

    /// <summary>Every value of <see cref="Good"/> was read as it stands in the file.</summary>
    private static void AssertGoodIsRead(SettingsStore store)
    {
        Assert.Equal(3, store.GetInt("levelPassed"));
        Assert.Equal(2, store.GetInt("levelStar_2"));
        Assert.Equal("63890000000", store.GetString("tickStartTime"));
    }

    /// <summary>A save's file as a player or a broken tool may leave it, and the one key it loses.</summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        { "bool", "{" + Good + ", \"coin\": true}", "coin" },
        { "null", "{\"coin\": null, " + Good + "}", "coin" },
        { "fraction", "{" + Good + ", \"coin\": 57.5}", "coin" },
        { "beyond 32 bits", "{\"coin\": 4294967296, " + Good + "}", "coin" },
        { "nested object", "{" + Good + ", \"coin\": {\"v\": 57}}", "coin" },
        { "list", "{\"coin\": [57], " + Good + "}", "coin" },
        { "cut short", "{" + Good + ", \"coin\": 57, \"levelScore_", null },
        { "junk after the end", "{" + Good + "} {\"x\"", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_readable_value_is_kept_one_line_names_the_bad_key_and_the_file_as_it_was_is_kept_aside(string what, string text, string? lost)
    {
        using var dir = new TempDir();
        var bytes = Encoding.UTF8.GetBytes(text);

        var (store, probe) = Opened(dir, bytes);

        AssertGoodIsRead(store);
        var line = Assert.Single(probe.Lines);
        if (lost is not null)
        {
            Assert.False(store.HasKey(lost), what);
            Assert.Contains($"'{lost}'", line);
        }

        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The file itself now holds what was read, and opens cleanly: no second copy at the next start.
        var again = new SettingsStore(dir.Path, Log.Detached());
        Assert.Null(again.LoadProblem);
        Assert.Equal(store.Snapshot(), again.Snapshot());
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
    }

    /// <summary>Keys whose bytes are no text (a flipped bit in a name), before a plain value and before a nested one.</summary>
    public static TheoryData<string, byte[]> KeysThatAreNoText => new()
    {
        { "before a number", Encoding.UTF8.GetBytes("{" + Good + ", \"li").Concat(new byte[] { 0x80 }).Concat("t\": 57}"u8.ToArray()).ToArray() },
        { "before an object", Encoding.UTF8.GetBytes("{\"").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes("\": {\"v\": [1, 2]}, " + Good + "}")).ToArray() },
    };

    [Theory]
    [MemberData(nameof(KeysThatAreNoText))]
    public void A_key_whose_bytes_are_no_text_costs_only_its_own_value(string what, byte[] bytes)
    {
        using var dir = new TempDir();

        var (store, probe) = Opened(dir, bytes);

        AssertGoodIsRead(store);
        Assert.Equal(3, store.Snapshot().Count);
        Assert.Contains("not valid UTF-8", Assert.Single(probe.Lines));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"))));
        _ = what;
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_no_damage()
    {
        using var dir = new TempDir();
        // GetPreamble supplies the UTF-8 mark, bytes EF BB BF, in front of otherwise valid JSON.
        File.WriteAllBytes(dir.File(SettingsStore.FileName), Encoding.UTF8.GetPreamble().Concat("{\"coin\": 57, \"levelPassed\": 3}"u8.ToArray()).ToArray());
        var probe = new LogProbe();
        var store = new SettingsStore(dir.Path, probe.Log);
        Assert.Equal((57, 3), (store.GetInt("coin"), store.GetInt("levelPassed")));
        Assert.Null(store.LoadProblem);
        Assert.Empty(probe.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void Two_bad_values_give_two_lines_and_one_copy()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"coin\": false, \"levelPassed\": 3, \"sound\": 0.5}");
        var probe = new LogProbe();
        var store = new SettingsStore(dir.Path, probe.Log);
        Assert.Equal(3, store.GetInt("levelPassed"));
        // Assert.Collection demands exactly two lines in this order, which is the order of the bad
        // keys in the file; the good key between them must add none.
        Assert.Collection(probe.Lines, l => Assert.Contains("'coin'", l), l => Assert.Contains("'sound'", l));
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*"));
    }
}

/// <summary>A save the game could not open is never written over.</summary>
public sealed class UnreadableSaveTests
{
    private const string Progress = "{\n  \"coin\": 57,\n  \"levelPassed\": 3\n}\n";

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_through_every_write_and_one_line_says_so()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), Progress);
        var probe = new LogProbe();
        // The third argument takes the place of reading the file, so the failure occurs on any
        // platform and under any user. The fourth is the folder sync hook, not needed here.
        var store = new SettingsStore(dir.Path, probe.Log, _ => throw new UnauthorizedAccessException("Access to the path is denied."), null);

        Assert.True(store.SavingRefused);
        Assert.Contains("could not be read", store.LoadProblem);
        // The game plays on from the defaults, in memory...
        store.SetInt("coin", 20);
        store.SetString("tickStartTime", "1");
        store.Flush();
        Assert.Equal(20, store.GetInt("coin"));
        // ...and the player's progress is still there, untouched, with nothing beside it.
        Assert.Equal(Progress, File.ReadAllText(dir.File(SettingsStore.FileName)));
        // An unreadable file is treated differently from a damaged one: no copy is set aside and
        // no temporary file is left.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        // Two sets and a flush were all refused, yet the log holds a single line.
        Assert.Single(probe.Lines);
    }

    /// <summary>
    /// The real thing: a file of mode 000 that an ordinary user cannot read. The machine runs the tests
    /// as root, whom permissions do not stop, so the store is opened by a child process run as "nobody".
    /// </summary>
    [Fact]
    public void A_file_an_ordinary_user_may_not_read_keeps_its_progress()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var file = dir.File(SettingsStore.FileName);
        File.WriteAllText(file, Progress);
        // The text has to be written before the mode is cleared, since an ordinary user could not
        // write it afterwards. The 0x1FF given to the folder below is octal 777: read, write and
        // search for everyone.
        File.SetUnixFileMode(file, UnixFileMode.None);
        // The folder itself is writable by anyone, so only the store's own care keeps the file.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);

        // Only root needs setpriv to drop its rights; any other user is already stopped by the
        // file's mode, so the writer is then started directly.
        var root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/bin/setpriv"))
            Assert.Fail("the test runs as root and needs setpriv to run the store as an ordinary user");
        // The zeros differ from the saved 57 and 3, so a write that got through would show in the
        // final comparison.
        var output = RunWriter(root, "set", dir.Path, "coin=0", "levelPassed=0");

        Assert.Contains("could not be read", output);
        Assert.Contains("refused", output);
        // Reading rights are given back first, or the test itself could not read the file when it
        // is not root.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Progress, File.ReadAllText(file));
    }

    /// <summary>
    /// Runs StoreWriter.dll to its end and returns what it printed. A timeout or a non-zero exit
    /// code fails the test, the latter with the child's error output in the message.
    /// </summary>
    private static string RunWriter(bool asNobody, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        // Prefers the dotnet host named by the environment; if that is unset or names no existing
        // file, "dotnet" is looked up on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = "dotnet";
        var info = new ProcessStartInfo(asNobody ? "/usr/bin/setpriv" : host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (asNobody)
        {
            // The order of arguments matters: setpriv reads its own options first, then takes the
            // host as the program to run, and the dll and its arguments added later go to that
            // host.
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", host })
                info.ArgumentList.Add(a);
            // The child inherits this process's environment, where HOME would still name root's
            // folder, so both home variables are pointed at the temporary folder.
            info.Environment["HOME"] = Path.GetTempPath();
            info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Both streams are drained while the child runs. Were they read only after the wait, a
        // child filling a pipe would block on it and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the store writer did not finish");
        Assert.True(child.ExitCode == 0, $"the store writer failed ({child.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>One store folder, one running game; writers never share a temporary file.</summary>
public sealed class OneGameOneStoreTests
{
    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_and_the_lock_goes_with_the_first_games_process()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "LoftPuzzle");
        using var first = TornSaveTests.StartWriter("lock", folder);
        try
        {
            // Blocks until the child says that it holds the lock, so the attempt below cannot come
            // too early.
            Assert.Equal("locked", first.StandardOutput.ReadLine());

            // A refusal is a null result; the taken flag tells a folder already in use from other
            // failures, and the problem text names the folder.
            Assert.Null(StoreLock.TryTake(folder, out var problem, out var taken));
            Assert.True(taken, problem);
            Assert.Contains("already running", problem);
            Assert.Contains(folder, problem);
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here even when an assertion
            // fails. The wait makes sure it is gone before the lock is tried again.
            first.Kill();
            first.WaitForExit();
        }

        // Killed, the first game holds nothing any more.
        using var second = StoreLock.TryTake(folder, out _, out _);
        // This lock is held until the method returns, so the next attempt meets a live lock in the
        // same process.
        Assert.NotNull(second);
        // And a second take inside one process is refused as well.
        Assert.Null(StoreLock.TryTake(folder, out _, out var takenAgain));
        Assert.True(takenAgain);
    }

    [Fact]
    public void Two_writers_on_one_file_never_trip_over_each_others_temporary_file()
    {
        using var dir = new TempDir();
        var probe = new LogProbe();
        var a = new SettingsStore(dir.Path, probe.Log);
        var b = new SettingsStore(dir.Path, probe.Log);
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // An exception leaving a plain thread would bring down the whole test run, so it is
        // collected here and asserted after both threads have joined.
        void Write(SettingsStore store, string key)
        {
            try
            {
                for (var i = 0; i < 200; i++)
                    store.SetInt(key, i);
            }
            catch (Exception e)
            {
                errors.Add(e);
            }
        }

        var one = new Thread(() => Write(a, "a"));
        var two = new Thread(() => Write(b, "b"));
        one.Start();
        two.Start();
        one.Join();
        two.Join();

        Assert.Empty(errors);
        // The store reports a failed write in the log instead of throwing, so an empty error bag
        // alone would not prove that the writes worked.
        Assert.DoesNotContain(probe.Events, e => e.Name == "log");
        Assert.Null(new SettingsStore(dir.Path, Log.Detached()).LoadProblem);
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>The files that are replaced through temporary files: the saved game and the leaderboards.</summary>
    public static TheoryData<string> ReplacedFiles => new() { SettingsStore.FileName, LoftPuzzle.Platform.Services.LocalSocial.FileName };

    [Theory]
    [MemberData(nameof(ReplacedFiles))]
    public void Temporary_files_left_by_a_killed_writer_are_cleared_at_start_up_and_a_live_writers_are_not(string file)
    {
        using var dir = new TempDir();
        using var other = new TempDir();
        // A writer that is still running, in a process of its own: a second game that holds another folder.
        using var writer = TornSaveTests.StartWriter("lock", Path.Combine(other.Path, "LoftPuzzle"));
        var live = dir.File($"{file}.{writer.Id}-3.tmp");
        try
        {
            Assert.Equal("locked", writer.StandardOutput.ReadLine());
            var dead = dir.File(file + ".999999999-1.tmp");
            var mine = dir.File($"{file}.{Environment.ProcessId}-999.tmp");
            foreach (var leftover in new[] { dead, mine, live })
                File.WriteAllText(leftover, "{\"coin\": 1");

            _ = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), StoreDirectory = dir.Path });

            Assert.False(File.Exists(dead));
            Assert.True(File.Exists(mine));
            Assert.True(File.Exists(live));
        }
        finally
        {
            writer.StandardInput.Close();
            Assert.True(writer.WaitForExit(60_000), "the live writer did not end");
        }

        // Once that writer is gone, its file is a leftover like any other.
        _ = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), StoreDirectory = dir.Path });
        Assert.False(File.Exists(live));
    }
}

/// <summary>Folders are synced after they are made and after every rename; a sync that fails is said once.</summary>
public sealed class StoreFolderSyncTests
{
    [Fact]
    public void A_new_store_folder_is_synced_into_its_parent_and_the_file_into_the_folder()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "share", "LoftPuzzle");
        var synced = new List<string>();
        // The hook receives the folder to sync and returns null for success or a text describing
        // the problem.
        var store = new SettingsStore(folder, Log.Detached(), null, d =>
        {
            synced.Add(d);
            return null;
        });
        store.SetInt("coin", 1);
        // Two folders are made, so each parent that gained an entry is synced, innermost first:
        // "share" for LoftPuzzle, then the temporary folder for "share". The store folder comes
        // last, once the file is in it.
        Assert.Equal(new[] { Path.Combine(dir.Path, "share"), dir.Path, folder }, synced);
    }

    [Fact]
    public void A_failed_folder_sync_is_logged_once_and_the_save_still_stands()
    {
        using var dir = new TempDir();
        var probe = new LogProbe();
        // Every sync fails here, so both saves below meet the problem, but only the first may log
        // it.
        var store = new SettingsStore(dir.Path, probe.Log, null, d => $"the folder {d} could not be synced (error 5)");
        store.SetInt("coin", 1);
        store.SetInt("coin", 2);
        var line = Assert.Single(probe.Lines);
        Assert.Contains("could not be synced", line);
        Assert.Equal(2, new SettingsStore(dir.Path, Log.Detached()).GetInt("coin"));
    }
}
