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

    private static Process StartWriter(string dir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dir);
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
}
