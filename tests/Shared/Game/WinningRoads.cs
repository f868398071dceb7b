namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The winning road of every level scene (Levels/Winning/levelN.play, copied beside the test assembly): the
/// headless road tests and the windowed ones play the same lines.
/// </summary>
internal static class WinningRoads
{
    /// <summary>The folder of the road files beside the test assembly.</summary>
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Levels", "Winning");

    /// <summary>The level numbers that have a road, in order.</summary>
    public static int[] LevelsWithRoads() => Directory.EnumerateFiles(Folder, "level*.play")
        .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f).AsSpan("level".Length)))
        .Order()
        .ToArray();

    /// <summary>The road's own lines, comments and blank lines left out.</summary>
    public static string Road(int level) => string.Join('\n', File.ReadAllLines(Path.Combine(Folder, $"level{level}.play"))
        .Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')));
}
