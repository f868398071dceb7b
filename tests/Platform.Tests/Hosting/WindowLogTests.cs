/*
 * Checks WindowLog against real files in a temporary folder: what reaches the log file, what
 * reaches standard error, and which runs stay on disk. Run opens the log on a new TestGame's
 * engine, writes its lines and one scene event, closes the log and returns both texts. xUnit makes
 * a new instance for each test, so each gets its own folder, while several Run calls inside one
 * test share it.
 */
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Platform.Tests.Hosting;

public sealed class WindowLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("loftpuzzle-log-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private (string File, string Stderr) Run(params string[] lines)
    {
        var game = new TestGame();
        var stderr = new StringWriter();
        using (var log = WindowLog.Open(folder, game.Engine, stderr, takeConsole: false))
        {
            Assert.NotNull(log);
            foreach (var line in lines)
            {
                // Only the first space splits, so "info first run" gives the level info and the
                // message "first run".
                var (level, message) = (line[..line.IndexOf(' ', StringComparison.Ordinal)], line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
                game.Engine.Log.Line(Enum.Parse<LogLevel>(level, ignoreCase: true), message);
            }

            game.Engine.Log.Event("scene", ("name", "level3"));
        }

        return (File.ReadAllText(WindowLog.PathIn(folder)), stderr.ToString());
    }

    [Fact]
    public void Every_line_and_event_goes_to_the_file_and_only_warnings_and_errors_to_standard_error()
    {
        var (file, stderr) = Run("info the level menu opened", "warning a bad key in the save", "error a handler threw");
        Assert.Contains("[info] the level menu opened", file);
        Assert.Contains("[warning] a bad key in the save", file);
        Assert.Contains("[error] a handler threw", file);
        Assert.Contains("scene name=level3", file);
        // Equality rather than Contains, which also proves that the info line and the scene event
        // stay out of standard error.
        Assert.Equal(new[] { "[warning] a bad key in the save", "[error] a handler threw" }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_last_two_runs_are_kept_and_older_ones_go()
    {
        Run("info first run");
        Run("info second run");
        Run("info third run");
        // After three opens the third run has the current name, the second the previous one, and
        // the first is gone.
        Assert.Contains("third run", File.ReadAllText(Path.Combine(folder, WindowLog.FileName)));
        var previous = File.ReadAllText(Path.Combine(folder, WindowLog.PreviousFileName));
        Assert.Contains("second run", previous);
        Assert.DoesNotContain("first run", previous);
        Assert.Equal(2, Directory.GetFiles(folder, "log*").Length);
    }

    [Fact]
    public void A_warning_told_before_the_log_opened_is_in_the_file_too()
    {
        var game = new TestGame();
        game.Engine.Log.Warning("the save was damaged");
        // Nothing is logged after opening, so the warning can only come from before it.
        using (WindowLog.Open(folder, game.Engine, new StringWriter(), takeConsole: false))
        {
        }

        Assert.Contains("[warning] the save was damaged", File.ReadAllText(WindowLog.PathIn(folder)));
    }

    [Fact]
    public void A_folder_the_log_cannot_be_written_in_costs_the_log_and_says_so()
    {
        var blocked = Path.Combine(folder, "file-not-folder");
        // An ordinary file stands where the folder should be, so no log can be created inside it;
        // Open must return null, not throw.
        File.WriteAllText(blocked, "");
        var stderr = new StringWriter();
        Assert.Null(WindowLog.Open(blocked, new TestGame().Engine, stderr, takeConsole: false));
        Assert.Contains("the log cannot be written", stderr.ToString());
    }
}
