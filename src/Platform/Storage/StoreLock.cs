namespace LoftPuzzle.Platform.Storage;

/// <summary>
/// One store folder, one running game. A game that saves into a folder holds this lock for its whole run:
/// a second game started on the same folder would rewrite the whole store from its own memory and undo the
/// first one's progress, so it is told the folder is taken and does not start. The lock is the operating
/// system's (a lock on the file "settings.lock" in the folder), so it goes with the process however that
/// ends: a crash or a kill never leaves the folder locked.
/// </summary>
public sealed class StoreLock : IDisposable
{
    public const string FileName = "settings.lock";

    /// <summary>Folders held by this process: the system's lock does not stop a second open in the same process.</summary>
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private readonly FileStream stream;

    private StoreLock(FileStream stream, string directory)
    {
        this.stream = stream;
        Directory = directory;
    }

    /// <summary>The folder held.</summary>
    public string Directory { get; }

    /// <summary>What .NET reports when the file is locked by another open: a sharing violation on Windows...</summary>
    private const int SharingViolation = unchecked((int)0x80070020);

    /// <summary>...and the lock's "would block" on Linux (EAGAIN, 11) and macOS (35).</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == SharingViolation || (OperatingSystem.IsLinux() && e.HResult == 11) || (OperatingSystem.IsMacOS() && e.HResult == 35);

    /// <summary>
    /// Takes the folder (making it when it is missing); null with the reason in <paramref name="problem"/>
    /// when another running game holds it (<paramref name="taken"/> true) or the folder cannot be used at all
    /// (false: the store will say what goes wrong when it writes).
    /// </summary>
    public static StoreLock? TryTake(string directory, out string problem, out bool taken, Log? log = null)
    {
        taken = false;
        var full = Path.GetFullPath(directory);
        var path = Path.Combine(full, FileName);
        try
        {
            AtomicFile.EnsureDirectory(full, p => log?.Warning($"settings store: {p}"));
            // No sharing: on Linux and macOS .NET takes an exclusive lock on the open file, which a second
            // process (or a second open in this one) cannot get while the first is alive.
            lock (HeldHere)
            {
                if (HeldHere.Contains(full))
                    throw new IOException("held by this process") { HResult = SharingViolation };
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                HeldHere.Add(full);
                problem = "";
                return new StoreLock(stream, full);
            }
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            taken = true;
            problem = $"another LoftPuzzle is already running with the saved game in {full}; "
                + "close it first (two games on one saved game would undo each other's progress), or give this one its own --store-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the saved game's folder {full} cannot be used: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        lock (HeldHere)
        {
            if (HeldHere.Remove(Directory))
                stream.Dispose();
        }
    }
}
