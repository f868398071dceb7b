namespace LoftPuzzle.Tests;

/// <summary>The game-wide start-up (progress, switches, sign-in, the total sent to the leaderboard) runs once a menu visit, the first one included.</summary>
public sealed class StartUpOnceTests
{
    /// <summary>The lines the start-up logs, one each time it runs.</summary>
    private static readonly string[] StartUpLines =
    {
        "current passed level = 0",
        "soundstate:0sfxstate:0",
        "submitting score...",
        "submitting score to the leaderboard...",
    };

    /// <summary>A road through the menus, and how many menu visits it makes.</summary>
    public static TheoryData<string, int> Roads => new()
    {
        { "start Splash\nuntil scene MainMenu max 10\nwait 0.5", 1 },
        { "start MainMenu\nwait 0.5", 1 },
        { "start LevelMenu\nwait 0.5", 1 },
        { "start MainMenu\nwait 1.5\ntap btnStart\nuntil scene LevelMenu max 5\nwait 0.5", 2 },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_menu_visit_runs_the_start_up_once(string road, int visits)
    {
        var run = Scripted.Run("store consent=1 isRated=1\n" + road);
        Assert.True(run.ExitCode == 0, run.Output);
        var messages = run.Lines.Where(l => l.GetProperty("event").GetString() == "log")
            .Select(l => l.GetProperty("message").GetString()).ToList();
        foreach (var line in StartUpLines)
            Assert.True(messages.Count(m => m == line) == visits, $"'{line}' {messages.Count(m => m == line)} times in {visits} visits:\n{run.Output}");
    }
}
