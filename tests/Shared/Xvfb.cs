using System.Diagnostics;

namespace LoftPuzzle.Testing;

/// <summary>
/// Runs a program in a window on a virtual X screen (xvfb-run -a, so runs side by side never share a
/// display), with the null sound device, and gives back its exit code and what it printed. Each test
/// assembly looks for a free X server from its own number, so test runs side by side do not race for one.
/// </summary>
internal static class Xvfb
{
    /// <summary>
    /// The screen the windowed checks use unless one asks for another: room for the window's own 1280x720
    /// (a first window takes at most nine tenths of the screen each way).
    /// </summary>
    public const string DefaultScreen = "1600x900x24";

    /// <summary>A start for <c>dotnet ASSEMBLY ARGS...</c> with the same host that runs the tests and no sound card needed.</summary>
    public static ProcessStartInfo Dotnet(string assembly, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return info;
    }

    /// <summary>
    /// Runs <paramref name="program"/> under xvfb-run on a screen of <paramref name="screen"/> (WxHxDepth),
    /// on the first free X server from <paramref name="firstServer"/> on.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) Run(ProcessStartInfo program, string firstServer, string screen = DefaultScreen)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb is not null, "xvfb-run is missing: install xvfb (apt-get install xvfb xdotool imagemagick), as ./test.sh does");
        var info = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-n", firstServer, "-s", "-screen 0 " + screen, program.FileName })
            info.ArgumentList.Add(a);
        foreach (var a in program.ArgumentList)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in program.Environment)
            info.Environment[key] = value;
        var result = RunChild(info);
        // Two test runs starting Xvfb at the same moment can pick the same server, and on a busy machine
        // xvfb-run can fail to remove its own temporary folder after the program ended (it then exits 5 and
        // the program's own exit code is lost): try once more.
        if (result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)
            || result.Stderr.Contains("problem while cleaning up temporary directory", StringComparison.Ordinal))
            result = RunChild(info);
        return result;
    }

    /// <summary>Runs a child process to its end (two minutes at the most) and collects its output.</summary>
    public static (int Exit, string Stdout, string Stderr) RunChild(ProcessStartInfo info)
    {
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the windowed run did not finish within two minutes");
        }

        return (child.ExitCode, stdout.Result, stderr.Result);
    }
}
