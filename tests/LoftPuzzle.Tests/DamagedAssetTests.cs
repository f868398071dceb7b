/*
 * Plays the whole game headless on a temporary asset folder in which one file is cut, altered or
 * missing, and judges it by exit code, output events and error text. DamagedAssets builds that
 * folder from links to the real files; the damage has to be done before Play starts the game. A
 * broken main menu or first scene must end the run with one clear message, while a broken level
 * must only lead back to the level menu. Faulty text lines are expected in the log.
 */
using System.Text.Json;

namespace LoftPuzzle.Tests;

/// <summary>A broken installation: every damaged file is named, the game never loops on it and never shows a stack trace.</summary>
public sealed class DamagedAssetTests
{
    /// <summary>A scene file cut off in the middle of its text, as a failed copy leaves it.</summary>
    private static string CutShort(string relative)
    {
        // Half of a JSON text leaves its outer bracket open, so parsing has to fail. The text
        // comes from the real asset, not from the damaged copy.
        var text = DamagedAssets.Original(relative);
        return text[..(text.Length / 2)];
    }

    private static IEnumerable<string> LogLines(ScriptRun run) =>
        run.Lines.Where(l => l.GetProperty("event").GetString() == "log").Select(l => l.GetProperty("message").GetString()!);

    [Fact]
    public void A_broken_main_menu_stops_the_game_once_with_the_file_line_and_column_instead_of_reloading_forever()
    {
        using var assets = new DamagedAssets().Damage("scenes/MainMenu.json", CutShort("scenes/MainMenu.json"));
        var (exit, run, stderr) = assets.Play("wait 10\n");

        Assert.Equal(1, exit);
        var error = Assert.Single(run.Lines, l => l.GetProperty("event").GetString() == "error").GetProperty("message").GetString()!;
        // The numbers are left open in the pattern because the place of the cut moves whenever the
        // scene file changes.
        Assert.Matches(@"scenes/MainMenu\.json: line \d+, column \d+", error);
        Assert.Contains("the main menu could not be loaded", error);
        Assert.Contains(error, stderr);
        // One failure, not thousands: the splash was not built again and again.
        Assert.InRange(LogLines(run).Count(), 1, 3);
        Assert.InRange(run.Scenes.Length, 1, 2);
        // It stopped at once, not when the script ran out.
        Assert.True(run.Lines[^1].GetProperty("frame").GetInt64() < 10);
    }

    [Fact]
    public void A_broken_first_scene_gives_the_same_clear_message_and_no_stack_trace()
    {
        using var assets = new DamagedAssets().Damage("scenes/level1.json", CutShort("scenes/level1.json"));
        var (exit, run, stderr) = assets.Play("wait 1\n", "--start", "level1");

        Assert.Equal(1, exit);
        Assert.Matches(@"LoftPuzzle: the first scene 'level1' could not be loaded: scenes/level1\.json: line \d+, column \d+", stderr);
        // Three spaces and "at" begin each frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Exception", stderr);
        Assert.Equal(1, run.Lines[^1].GetProperty("exit").GetInt32());
    }

    /// <summary>
    /// A null damage stands for a deleted file; any other value means that the file is cut short.
    /// </summary>
    public static TheoryData<string, string?> BrokenLevels => new()
    {
        { "a level file cut short", "cut" },
        { "a level file that is not there", null },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_cannot_be_loaded_gives_the_level_menu_back_instead_of_a_black_screen(string what, string? damage)
    {
        using var assets = new DamagedAssets();
        // Removes only the link in the temporary folder; the real level file stays.
        if (damage is null)
            File.Delete(Path.Combine(assets.Root, "scenes", "level2.json"));
        else
            assets.Damage("scenes/level2.json", CutShort("scenes/level2.json"));

        // The final tap on level1 proves that the menu still takes input after the failure, which
        // a mask left active could prevent.
        var (exit, run, _) = assets.Play("""
            store consent=1 levelPassed=2
            start LevelMenu
            wait 0.5
            tap level2
            wait 1
            expect scene LevelMenu
            expect inactive mask
            tap level1
            until scene level1 max 2
            """);

        Assert.True(exit == 0, what + "\n" + run.Output);
        Assert.Contains(LogLines(run), l => l.Contains("'level2'", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_bad_line_of_a_text_table_is_reported_with_its_file_and_line()
    {
        // Without its equals sign the btnNext line can no longer be split into key and text.
        var english = DamagedAssets.Original("text/en.txt").Replace("btnNext = ", "btnNext ", StringComparison.Ordinal);
        var lines = english.Split('\n');
        // Array indexes start at 0 and reported lines at 1, hence the + 1.
        var broken = Array.FindIndex(lines, l => l.StartsWith("btnNext ", StringComparison.Ordinal)) + 1;
        using var assets = new DamagedAssets().Damage("text/en.txt", english + "\nwhat is this\n");
        var (_, run, _) = assets.Play("store consent=1\nstart MainMenu\nwait 0.5\n");

        // Distinct drops repeats, so a table read more than once does not matter.
        var reports = LogLines(run).Where(l => l.Contains("en.txt", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Contains(reports, l => l.Contains($"line {broken}:", StringComparison.Ordinal) && l.Contains("btnNext", StringComparison.Ordinal));
        Assert.Contains(reports, l => l.Contains($"line {lines.Length + 1}:", StringComparison.Ordinal) && l.Contains("what is this", StringComparison.Ordinal));
        Assert.All(reports, l => Assert.Contains(Path.Combine(assets.Root, "text", "en.txt"), l));
    }
}
