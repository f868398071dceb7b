using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// Replaces a file in one step: the new bytes go to a temporary file beside it, are flushed to the disk,
/// and the temporary file is renamed over the old one. A crash or a kill at any moment leaves either the
/// old file or the new one, never half of one. Each writer has temporary files of its own (the process id
/// and a number in the name), so two writers never write into one temporary file.
/// </summary>
internal static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";
    private static int sequence;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folder first when it is missing.
    /// A folder that could not be synced (the rename or the new folder may not be durable yet) is told to
    /// <paramref name="syncFailed"/>; the write itself went through. <paramref name="sync"/> syncs a folder
    /// and returns what went wrong or null (<see cref="SyncDirectory"/> unless a test gives its own).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? syncFailed = null, Func<string, string?>? sync = null)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        sync ??= SyncDirectory;
        EnsureDirectory(directory, syncFailed, sync);
        var temporary = TemporaryName(full);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        Report(sync(directory), syncFailed);
    }

    /// <summary>
    /// Makes <paramref name="directory"/> and any missing folders above it, and syncs the parent of each
    /// folder it made, so a new store folder survives a power cut along with the first file in it.
    /// </summary>
    public static void EnsureDirectory(string directory, Action<string>? syncFailed = null, Func<string, string?>? sync = null)
    {
        sync ??= SyncDirectory;
        if (Directory.Exists(directory))
            return;
        var missing = new List<string>();
        for (var d = directory; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Add(d);
        Directory.CreateDirectory(directory);
        // Deepest first up to the folder that was there: each new entry lives in its parent.
        foreach (var made in missing)
        {
            var parent = Path.GetDirectoryName(made);
            if (parent is not null)
                Report(sync(parent), syncFailed);
        }
    }

    /// <summary>
    /// Removes temporary files of <paramref name="path"/> left by writers that were killed mid-write (their
    /// process is gone). Temporary files of running processes are left alone.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + ".";
        string[] candidates;
        try
        {
            if (!Directory.Exists(directory))
                return;
            candidates = Directory.GetFiles(directory, prefix + "*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in candidates)
        {
            var middle = Path.GetFileName(file)[prefix.Length..^TemporarySuffix.Length];
            var dash = middle.IndexOf('-');
            var pidText = dash < 0 ? middle : middle[..dash];
            if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            if (pid == Environment.ProcessId || IsRunning(pid))
                continue;
            TryDelete(file);
        }
    }

    /// <summary>"settings.json.4711-3.tmp": this process's third temporary file of settings.json.</summary>
    private static string TemporaryName(string full) =>
        string.Create(CultureInfo.InvariantCulture, $"{full}.{Environment.ProcessId}-{Interlocked.Increment(ref sequence)}{TemporarySuffix}");

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Report(string? problem, Action<string>? syncFailed)
    {
        if (problem is not null)
            syncFailed?.Invoke(problem);
    }

    /// <summary>
    /// Makes a rename or a new entry durable (on Linux it lives in the directory until that is synced);
    /// returns what went wrong, or null.
    /// </summary>
    public static string? SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var fd = Native.open(directory, 0);
            if (fd < 0)
                return $"the folder {directory} could not be opened to sync it (error {Marshal.GetLastPInvokeError()})";
            var failed = Native.fsync(fd) != 0;
            var error = Marshal.GetLastPInvokeError();
            Native.close(fd);
            return failed ? $"the folder {directory} could not be synced (error {error})" : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
