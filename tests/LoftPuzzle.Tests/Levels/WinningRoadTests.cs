/*
 * Plays the script that WinningRoads holds for each level through Scripted.Run and judges the run
 * by its exit code, events, scenes and stored values. One test gives each level a fresh run of its
 * own; the other joins the roads into one script, so progress saved by one level carries into the
 * next. Both write the run's output before asserting, since a bare exit code would not show which
 * step failed.
 */
using System.Text;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The winning road of every level scene (Levels/Winning/levelN.play), played headless: each on its own from
/// a fresh start of its scene, and all of them in a row from level 1, each win panel's "Next" leading on.
/// </summary>
public sealed class WinningRoadTests
{
    private readonly ITestOutputHelper output;

    public WinningRoadTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> Roads()
    {
        var data = new TheoryData<int>();
        foreach (var level in WinningRoads.LevelsWithRoads())
            data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_road_wins_its_level_from_a_fresh_start(int level)
    {
        // The expected levelPassed is one past the level, capped at 21, but not below the value
        // stored at the start: level 5 expects 6, and level 21 expects 21.
        var run = Scripted.Run($"""
            store consent=1 isRated=1 levelPassed={level}
            start level{level}
            wait 0.6
            {WinningRoads.Road(level)}
            until win max 30
            wait 2.2
            expect active panelWin
            expect store levelPassed={Math.Max(level, Math.Min(level + 1, 21))}
            """);
        if (run.ExitCode != 0)
            output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.InRange(run.StoreInt($"levelStar_{level}"), 1, 3);
    }

    [Fact]
    public void Every_road_from_level_1_is_won_in_a_row_through_the_win_panels()
    {
        // Only the unbroken run from level 1 is played, because Next leads to the following
        // number: 1, 2, 4 would give 1, 2.
        var levels = WinningRoads.LevelsWithRoads().TakeWhile((level, i) => level == i + 1).ToArray();
        Assert.NotEmpty(levels);
        // The blank last line ends the text with a newline, so the first road starts on a line of
        // its own.
        var script = new StringBuilder("""
            store consent=1 isRated=1
            start level1
            wait 0.6

            """);
        foreach (var level in levels)
        {
            script.AppendLine(WinningRoads.Road(level));
            script.AppendLine("until win max 30");
            script.AppendLine("wait 2.2");
            // The last level stops at its win panel, so the scenes visited are exactly the levels
            // played.
            if (level == levels[^1])
                break;
            script.AppendLine("tap btnNext");
            script.AppendLine($"until scene level{level + 1} max 3");
            script.AppendLine("wait 0.6");
        }

        var run = Scripted.Run(script.ToString());
        if (run.ExitCode != 0)
            output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(levels.Select(l => $"level{l}"), run.Scenes);
        Assert.Equal(levels.Length, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(Math.Min(levels[^1] + 1, 21), run.StoreInt("levelPassed"));
    }
}
