namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Clips read ahead: the sounds a game plays as it opens (its first menu's music) are read and checked on
/// worker threads while the window opens, so their first <see cref="LoadClip"/> only takes them. What is
/// said of a clip (damaged, broken) is still said by that load, on the game's thread.
/// </summary>
public sealed partial class AudioSystem
{
    /// <summary>Clips on their way, by the file found; a clip whose reading failed ends as null and is loaded again (and reported) by its load.</summary>
    private readonly Dictionary<string, Task<AudioClip?>> readingAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the clips of <paramref name="resourcePaths"/> (as <see cref="LoadClip"/> takes them) on
    /// worker threads. A path that leads nowhere is left for its load to report. The task ends when all are read.
    /// </summary>
    public Task ReadAhead(IReadOnlyList<string> resourcePaths)
    {
        var started = new List<Task<AudioClip?>>();
        foreach (var resourcePath in resourcePaths)
        {
            if (byRequest.ContainsKey(resourcePath) || Engine.Resources.FindFile(resourcePath, ClipExtensions) is not { } file)
                continue;
            if (byFile.ContainsKey(file) || readingAhead.ContainsKey(file))
                continue;
            var reading = Task.Run(() => ReadClip(file));
            readingAhead[file] = reading;
            started.Add(reading);
        }

        return Task.WhenAll(started);
    }

    private static AudioClip? ReadClip(string file)
    {
        try
        {
            return AudioClip.Load(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The clip of <paramref name="file"/> read ahead (waiting for it when it is still on its way), or null when it was not or could not be.</summary>
    private AudioClip? TakeReadAhead(string file)
    {
        if (!readingAhead.Remove(file, out var reading))
            return null;
        return reading.GetAwaiter().GetResult();
    }
}
