namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Every windowed game's output is searched for the warning of a texture drawn larger than the largest use
/// recorded for it (assets/textures/largest-use.txt): such a texture was shown blurred for a frame before it
/// was loaded again, so a new scene or animation that outgrows the table fails here until the table is
/// measured again (tools/art/largest-use.sh).
/// </summary>
internal static class OutgrownPictures
{
    /// <summary>The words of the cache's warning (PictureLevels.OutgrownWarning in the game).</summary>
    private const string Warning = "was drawn larger than its largest use";

    public static void AssertNone(string stdout)
    {
        var outgrown = stdout.Split('\n')
            .Where(l => l.Contains("\"event\":\"log\"", StringComparison.Ordinal) && l.Contains(Warning, StringComparison.Ordinal))
            .ToList();
        Assert.True(outgrown.Count == 0, "textures drawn larger than their largest use (measure it again: tools/art/largest-use.sh):\n" + string.Join('\n', outgrown));
    }
}
