using System.Diagnostics;

namespace LoftPuzzle.Testing;

/// <summary>
/// Runs a program in a window on a virtual X screen of its own (so runs side by side never share a display),
/// with the null sound device, and gives back its exit code and what it printed.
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
        // The software renderer starts a drawing thread for every core by default: with several games in
        // windows side by side that is hundreds of threads fighting over the cores. A few each draw a
        // 1280x720 frame in well under its 16 ms.
        info.Environment["LP_NUM_THREADS"] = "3";
        return info;
    }

    /// <summary>
    /// Runs <paramref name="program"/> on an X screen of its own of <paramref name="screen"/> (WxHxDepth). The
    /// X server takes the first display nobody holds and says which (-displayfd), so any number of runs side
    /// by side, from this test run or another, never race for one; it is stopped when the program ends.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) Run(ProcessStartInfo program, string screen = DefaultScreen)
    {
        using var server = Server.Start(screen);
        program.Environment["DISPLAY"] = server.Display;
        return RunChild(program);
    }

    /// <summary>An Xvfb of its own, on a display it chose itself; disposing it stops it.</summary>
    public sealed class Server : IDisposable
    {
        private readonly Process process;

        private Server(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        /// <summary>The display the server took (":N").</summary>
        public string Display { get; }

        public static Server Start(string screen = DefaultScreen)
        {
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            Assert.True(xvfb is not null, "Xvfb is missing: install xvfb (apt-get install xvfb xdotool imagemagick), as ./test.sh does");
            var info = new ProcessStartInfo(xvfb!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var number = process.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
            {
                Stop(process);
                Assert.Fail("Xvfb did not say which display it took");
            }

            return new Server(process, ":" + number.Result!.Trim());
        }

        public void Dispose() => Stop(process);

        private static void Stop(Process process)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }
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
