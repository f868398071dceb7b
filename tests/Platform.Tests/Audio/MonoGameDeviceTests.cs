using System.Diagnostics;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// The MonoGame back end against OpenAL's null device (how CI runs) and against no device at all.
/// Each case starts this assembly as <see cref="DeviceProbe"/> in a child process with its own
/// ALSOFT_DRIVERS, which OpenAL reads only from the environment a process starts with. Each case runs with
/// the device opened when first used and opened early on a worker (as the window's host opens it).
/// </summary>
public sealed class MonoGameDeviceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_null_device_clips_play_loop_end_and_stop_in_the_device_as_the_engine_says(bool early)
    {
        var lines = RunProbe("null", early);

        Assert.Contains("backend=MonoGame", lines);
        Assert.Contains("started device=2 once=True loop=True", lines);
        Assert.Contains("later device=1 once=False loop=True", lines);
        Assert.Contains("streamed past the loop's end=True", lines);
        Assert.Contains("destroyed device=0 loop=False", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("log=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_device_the_engine_goes_on_silently_after_one_log_line(bool early)
    {
        var lines = RunProbe("no-such-driver", early);

        Assert.Contains("backend=silent", lines);
        var log = Assert.Single(lines, l => l.StartsWith("log=", StringComparison.Ordinal));
        Assert.Contains("no sound device", log);
    }

    // The short clip lasts 0.6 s, so a probe held up for a moment between starting it and looking still
    // finds it sounding; the probe then runs 1.5 s, well past it and past the loop's end.
    private static List<string> RunProbe(string driver, bool early)
    {
        var assets = Directory.CreateTempSubdirectory("loftpuzzle-probe-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "sound"));
            File.WriteAllBytes(Path.Combine(assets, "sound", "tone.wav"), Wav.Tone(0.6f, 22050));
            File.WriteAllBytes(Path.Combine(assets, "sound", "hum.ogg"), Fixtures.Bytes("tone.ogg"));

            var self = typeof(DeviceProbe).Assembly.Location;
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(self);
            info.ArgumentList.Add("audio-probe");
            info.ArgumentList.Add(assets);
            if (early)
                info.ArgumentList.Add("early");
            info.Environment["ALSOFT_DRIVERS"] = driver;

            using var child = Process.Start(info)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEnd();
            Assert.True(child.WaitForExit(60_000), "the probe did not finish");
            Assert.True(child.ExitCode == 0, $"the probe failed ({child.ExitCode}): {stdout}\n{stderr.Result}");
            return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
