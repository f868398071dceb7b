using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Bench;

/// <summary>
/// One saved change of a full save (every key a finished game holds, some 70), as the game makes it at a
/// win: the whole file written beside itself, flushed to the disk, renamed over the old one and the folder
/// synced. "Shared temporary name" is the write as it was before each writer had temporary files of its own
/// (one "settings.json.tmp" for everyone, the folder made again at every write), kept here to compare; it
/// writes the same bytes but does not build them, so the difference also holds the JSON writing.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string folder = null!;
    private SettingsStore store = null!;
    private byte[] saved = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "loftpuzzle-bench-store-" + Guid.NewGuid().ToString("N"));
        store = new SettingsStore(folder, Log.Detached());
        for (var level = 0; level <= 21; level++)
        {
            store.Preset("levelStar_" + level, 3);
            store.Preset("levelScore_" + level, 590);
        }

        foreach (var key in new[] { "coin", "wins", "levelPassed", "tipRemain", "sound", "sfx", "isRated", "consent", "consentResult" })
            store.Preset(key, 1);
        store.Preset("tickStartTime", "63890000000");
        saved = File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void SharedTemporaryName()
    {
        var path = Path.Combine(folder, "before.json");
        var bytes = saved;
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temporary = full + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, full, overwrite: true);
        AtomicFile.SyncDirectory(directory);
    }

    [Benchmark]
    public void SaveOneChange() => store.SetInt("coin", ++n);
}
