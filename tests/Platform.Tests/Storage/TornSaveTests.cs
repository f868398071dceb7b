using System.Diagnostics;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Tests.Storage;

/// <summary>
/// Kills a process that saves as fast as it can, at random moments, again and again: the save must
/// always load whole, and what it holds must never go back.
/// </summary>
public sealed class TornSaveTests
{
    private static bool Wait(Task<string?> task, TimeSpan timeout, out string? line)
    {
        line = task.Wait(timeout) ? task.Result : null;
        return task.IsCompletedSuccessfully;
    }

    internal static Process StartWriter(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void A_save_killed_at_any_moment_always_loads_whole_and_never_goes_back()
    {
        using var dir = new TempDir();
        var random = new Random(20261223);
        var last = 0;
        for (var round = 0; round < 30; round++)
        {
            using (var writer = StartWriter(dir.Path))
            {
                try
                {
                    var first = Wait(writer.StandardOutput.ReadLineAsync(), TimeSpan.FromSeconds(60), out var line) ? line : "(no answer)";
                    if (first != "ready")
                    {
                        writer.Kill();
                        Assert.Fail($"round {round}: the writer said '{first}': {writer.StandardError.ReadToEnd()}");
                    }

                    Thread.Sleep(random.Next(0, 40));
                }
                finally
                {
                    if (!writer.HasExited)
                        writer.Kill();
                    writer.WaitForExit();
                }
            }

            var probe = new LogProbe();
            var store = new SettingsStore(dir.Path, probe.Log);
            Assert.Null(store.LoadProblem);
            Assert.Empty(probe.Lines);
            Assert.Equal(16 * 1024, store.GetString("filler").Length);
            var counter = store.GetInt("counter");
            var mirror = int.Parse(store.GetString("mirror", "0"), System.Globalization.CultureInfo.InvariantCulture);
            // The mirror is saved right after the counter: it equals it or is one behind.
            Assert.InRange(counter - mirror, 0, 1);
            Assert.True(counter >= last, $"round {round}: the counter went back from {last} to {counter}");
            last = counter;
        }

        Assert.True(last > 0, "the writer never saved anything");
    }

    [Fact]
    public void A_first_save_into_a_fresh_folder_killed_at_any_moment_leaves_no_save_or_a_whole_one()
    {
        using var dir = new TempDir();
        var random = new Random(20261224);
        var whole = 0;
        // The folder and the first file appear some 25 to 40 ms after the word on this machine kind; a
        // round that ends before any save widens the window, so a busy machine still gets kills mid-write.
        var window = 60;
        for (var round = 0; round < 20; round++)
        {
            // A folder two levels deep that does not exist yet: the first write makes both.
            var fresh = Path.Combine(dir.Path, $"round{round}", "LoftPuzzle");
            using (var writer = StartWriter("fresh", fresh))
            {
                try
                {
                    var first = Wait(writer.StandardOutput.ReadLineAsync(), TimeSpan.FromSeconds(60), out var line) ? line : "(no answer)";
                    if (first != "opening")
                    {
                        writer.Kill();
                        Assert.Fail($"round {round}: the writer said '{first}': {writer.StandardError.ReadToEnd()}");
                    }

                    Thread.Sleep(random.Next(0, window));
                }
                finally
                {
                    if (!writer.HasExited)
                        writer.Kill();
                    writer.WaitForExit();
                }
            }

            var probe = new LogProbe();
            var store = new SettingsStore(fresh, probe.Log);
            Assert.Null(store.LoadProblem);
            Assert.Empty(probe.Lines);
            if (!File.Exists(Path.Combine(fresh, SettingsStore.FileName)))
            {
                window += 30;
                continue;
            }

            whole++;
            Assert.Equal(16 * 1024, store.GetString("filler").Length);
            var mirror = int.Parse(store.GetString("mirror", "0"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(store.GetInt("counter") - mirror, 0, 1);
        }

        Assert.True(whole > 0, "no round got as far as a save: the kills came too early");
    }
}
