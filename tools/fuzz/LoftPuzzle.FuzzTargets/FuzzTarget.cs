namespace LoftPuzzle.Fuzzing;

/// <summary>
/// One of the game's readers, fed a file's bytes exactly as the game hands it a file of that kind. A run
/// returns normally when the reader read the file or refused it through its own error path (the exception
/// or message it documents); anything else leaving it (another exception, a crash, a hang) is a fault.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The target's name on the command line and its corpus folder's.</summary>
    public abstract string Name { get; }

    /// <summary>What the target reads, one line.</summary>
    public abstract string Reads { get; }

    /// <summary>The game's own files of this kind that start the fuzzer off.</summary>
    public abstract IEnumerable<string> Seeds();

    /// <summary>Reads <paramref name="input"/> as the game would; throws only on a fault.</summary>
    public abstract void Run(byte[] input);

    /// <summary>Every target, in the order <c>--list</c> prints them.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } = new FuzzTarget[]
    {
        new PngTarget(),
        new FontTarget(),
        new SceneTarget(),
        new TextTableTarget(),
        new SettingsTarget(),
        new PlayScriptTarget(),
        new WaveTarget(),
        new VorbisTarget(),
    };

    public static FuzzTarget? Named(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// The source tree: LOFTPUZZLE_REPO when set (run.sh sets it, its builds may live elsewhere), else the
    /// folder of LoftPuzzle.slnx above the program.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The game's asset folder in the source tree.</summary>
    public static string AssetRoot => Path.Combine(RepoRoot, "src", "LoftPuzzle", "assets");

    private static string FindRepoRoot()
    {
        if (Environment.GetEnvironmentVariable("LOFTPUZZLE_REPO") is { Length: > 0 } given)
            return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LoftPuzzle.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException($"no source tree (LoftPuzzle.slnx) above {AppContext.BaseDirectory}");
    }

    /// <summary>The files of <paramref name="folder"/> (relative to the source tree) no larger than <paramref name="largest"/> bytes.</summary>
    protected static IEnumerable<string> Files(string folder, string pattern, long largest = long.MaxValue) =>
        Directory.EnumerateFiles(Path.Combine(RepoRoot, folder), pattern)
            .Where(f => new FileInfo(f).Length <= largest)
            .Order(StringComparer.Ordinal);
}

/// <summary>
/// A scratch folder of a target (a saved game's, a scene folder), one per process. The fuzzer kills its
/// processes, so a folder is removed when the process ends and, failing that, by the next process that
/// finds it left behind by one that is gone.
/// </summary>
internal static class ScratchFolder
{
    public static string Make(string what)
    {
        var prefix = $"loftpuzzle-fuzz-{what}-";
        foreach (var left in Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*"))
        {
            if (int.TryParse(Path.GetFileName(left)[prefix.Length..], out var pid) && !Running(pid))
                Remove(left);
        }

        var folder = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
        return folder;
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
