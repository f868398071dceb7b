namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The whole game's road cut into legs of a few levels, played side by side in their own windows: each leg's
/// first and last level, from level 1 up to the first level without a winning road.
/// </summary>
internal static class GameLegs
{
    /// <summary>The first level of each leg (odd, so a leg's every second win is an even level, as in one long run).</summary>
    private static readonly int[] Starts = { 1, 5, 9, 13, 17 };

    public static TheoryData<int, int> Legs()
    {
        // The roads from level 1 on, up to the first level without one.
        var levels = WinningRoads.LevelsWithRoads().TakeWhile((level, i) => level == i + 1).ToArray();
        var legs = new TheoryData<int, int>();
        var starts = Starts.Where(s => s <= levels.Length).ToArray();
        for (var i = 0; i < starts.Length; i++)
            legs.Add(starts[i], i + 1 < starts.Length ? starts[i + 1] - 1 : levels.Length);
        return legs;
    }
}
