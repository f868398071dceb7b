using System.Diagnostics;
using LoftPuzzle.Testing;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// A desktop that several runs of the game share, one after another: an Xvfb screen of its own, openbox
/// in its stock configuration managing the windows (decorations, minimising, full screen, focus), and one
/// store folder, as a player's machine keeps them between two starts of the game. Disposing it stops
/// openbox and the screen and deletes the folder.
/// </summary>
internal sealed class OpenboxDesktop : IDisposable
{
    private readonly Xvfb.Server xvfb;
    private readonly Process openbox;
    private readonly string folder = Directory.CreateTempSubdirectory("loftpuzzle-desktop-").FullName;

    private OpenboxDesktop(int width, int height, string? storeDirectory)
    {
        Width = width;
        Height = height;
        StoreDirectory = storeDirectory ?? Path.Combine(folder, "store");
        xvfb = Xvfb.Server.Start($"{width}x{height}x24");
        Display = xvfb.Display;
        var path = new[] { "/usr/bin/openbox", "/usr/local/bin/openbox" }.FirstOrDefault(File.Exists);
        Assert.True(path is not null, "openbox is missing: install openbox (apt-get install openbox), as ./test.sh does");
        var info = new ProcessStartInfo(path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Display;
        // Its stock configuration: no file of ours, none of the machine user's.
        info.Environment["HOME"] = folder;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        openbox = Process.Start(info)!;
        openbox.OutputDataReceived += (_, _) => { };
        openbox.ErrorDataReceived += (_, _) => { };
        openbox.BeginOutputReadLine();
        openbox.BeginErrorReadLine();
        WaitForManager();
    }

    public string Display { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Where screenshots of runs on this desktop go: LOFTPUZZLE_SHOTS when it names a folder to keep them in, else the desktop's own.</summary>
    public string Shots
    {
        get
        {
            var keep = Environment.GetEnvironmentVariable("LOFTPUZZLE_SHOTS");
            var shots = !string.IsNullOrEmpty(keep) ? Path.GetFullPath(keep!) : Path.Combine(folder, "shots");
            Directory.CreateDirectory(shots);
            return shots;
        }
    }

    /// <summary>The game's store folder on this desktop (the window it keeps is there).</summary>
    public string StoreDirectory { get; }

    /// <summary>A desktop of <paramref name="width"/> by <paramref name="height"/>; <paramref name="storeDirectory"/> carries another desktop's store over.</summary>
    public static OpenboxDesktop Start(int width = 1600, int height = 900, string? storeDirectory = null) => new(width, height, storeDirectory);

    /// <summary>Keeps the store folder when this desktop goes, for the next desktop to take.</summary>
    public string KeepStore()
    {
        var kept = Directory.CreateTempSubdirectory("loftpuzzle-kept-store-").FullName;
        if (Directory.Exists(StoreDirectory))
        {
            foreach (var file in Directory.EnumerateFiles(StoreDirectory))
                File.Copy(file, Path.Combine(kept, Path.GetFileName(file)));
        }

        return kept;
    }

    public void Dispose()
    {
        try
        {
            if (!openbox.HasExited)
            {
                openbox.Kill(entireProcessTree: true);
                openbox.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        openbox.Dispose();
        xvfb.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Waits until openbox says on the root window that it manages the screen.</summary>
    private void WaitForManager()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var info = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-root", "_NET_SUPPORTING_WM_CHECK" })
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = Display;
            try
            {
                var (exit, output, _) = Xvfb.RunChild(info);
                if (exit == 0 && output.Contains("window id", StringComparison.Ordinal))
                    return;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // No xprop: give openbox the moment it takes to come up.
                Thread.Sleep(1500);
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail("openbox did not take the screen");
    }
}
