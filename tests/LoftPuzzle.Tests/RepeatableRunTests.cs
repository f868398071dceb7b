/*
 * Plays scripts through the game's command-line entry in headless mode and checks that the output
 * depends on script and seed alone. Play hands a script to the launcher by way of a temporary file
 * and returns what it printed. One test compares two such texts whole, the other parses the text
 * and reads the final settings store.
 */
using System.Globalization;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Tests;

/// <summary>A play script is a bug report: the same script and seed print the very same lines, every run.</summary>
public sealed class RepeatableRunTests
{
    /// <summary>A road through the menus into level 1, won, with the free-hint countdown and the leaderboard written on the way.</summary>
    private const string Road = """
        store consent=1 isRated=1
        wait 1.5
        tap btnStart
        until scene LevelMenu max 3
        wait 0.5
        tap level1
        until scene level1 max 3
        wait 0.6
        tap bread
        until win max 5
        wait 2.5
        """;

    /// <summary>
    /// The GUID in the file name keeps runs apart, and the finally block deletes the file even when
    /// the exit code assertion throws.
    /// </summary>
    private static string Play(string script, int seed)
    {
        var file = Path.Combine(Path.GetTempPath(), $"loftpuzzle-repeat-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        try
        {
            var stdout = new StringWriter();
            var exit = Launcher.Run(new[] { "--headless", "--script", file, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--lang", "en" }, Program.Launch, stdout, new StringWriter());
            Assert.True(exit == 0, stdout.ToString());
            return stdout.ToString();
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Two_runs_with_the_same_script_and_seed_print_byte_identical_output()
    {
        var first = Play(Road, 5);
        // More than a second passes, so a whole-second value taken from the real clock would
        // differ between the runs.
        Thread.Sleep(1100);
        var second = Play(Road, 5);
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_free_hint_countdown_starts_from_the_scripts_clock_not_the_wall_clock()
    {
        // A tick is 100 ns, so dividing by 10,000,000 gives whole seconds.
        var expected = (PlayScript.DefaultClock.AddDays(-50).Ticks / 10_000_000).ToString(CultureInfo.InvariantCulture);
        var run = ScriptRun.Parse(0, Play("store consent=1\nstart level1\nwait 0.5\n", 1));
        Assert.Equal(expected, run.Store.GetProperty("tickStartTime").GetString());

        var later = new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Local);
        var moved = ScriptRun.Parse(0, Play("clock 2031-02-03T04:05:06\nstore consent=1\nstart level1\nwait 0.5\n", 1));
        Assert.Equal((later.AddDays(-50).Ticks / 10_000_000).ToString(CultureInfo.InvariantCulture), moved.Store.GetProperty("tickStartTime").GetString());
    }
}
