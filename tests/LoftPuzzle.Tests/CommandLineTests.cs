/*
 * Checks how the launcher judges the --lang and --start options, by calling Launcher.Run in the
 * test's own process with string writers for its output. Run gives it a headless game, a fixed
 * seed and a tiny temporary script, then appends the option under test. Values the game lacks must
 * end in UsageError with a message that lists the choices, and known ones must play the script to
 * its end.
 */
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Tests;

/// <summary>The game's command line judged against what the game has: its text tables and its scene files.</summary>
public sealed class CommandLineTests
{
    private static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        // The GUID keeps runs that happen at the same time from sharing a script file.
        var file = Path.Combine(Path.GetTempPath(), $"loftpuzzle-commandline-{Guid.NewGuid():N}.play");
        File.WriteAllText(file, "wait 0.1\n");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var exit = Launcher.Run(new[] { "--headless", "--script", file, "--seed", "1" }.Concat(args).ToArray(), Program.Launch, stdout, stderr);
            return (exit, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The languages of the shipped text tables, as the assets hold them.</summary>
    private static string Shipped => string.Join(", ", Directory.GetFiles(Path.Combine(TestGame.AssetRoot, "text"), "*.txt")
        .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));

    [Theory]
    [InlineData("--lang", "fr")]
    [InlineData("--lang", "zz")]
    [InlineData("--start", "level99")]
    [InlineData("--start", "level0")]
    [InlineData("--start", "mainmenu")]
    public void A_language_or_scene_the_game_does_not_have_is_a_usage_error_that_lists_what_it_has(string option, string value)
    {
        var (exit, stdout, stderr) = Run(option, value);
        Assert.Equal(Launcher.UsageError, exit);
        Assert.Empty(stdout);
        Assert.Contains($"'{value}'", stderr);
        if (option == "--lang")
        {
            Assert.Contains($"it speaks {Shipped}", stderr);
            // Pins the list itself, so an empty text folder cannot match on both sides. A new
            // table sorted between these three would need this line changed.
            Assert.Contains("de, en, ru", Shipped);
        }
        else
        {
            Assert.Contains("the scenes are LevelMenu, MainMenu, Splash, level1, level2, level3, ", stderr);
            // Levels are listed by number: in plain text order level10 would come right after
            // level1.
            Assert.Contains("level9, level10, ", stderr);
            Assert.EndsWith("level21", stderr.Split('\n')[0].TrimEnd());
        }
    }

    [Theory]
    [InlineData("--lang", "en")]
    [InlineData("--lang", "ru")]
    [InlineData("--lang", "de")]
    [InlineData("--start", "level21")]
    [InlineData("--start", "MainMenu")]
    public void Every_language_and_scene_the_game_has_is_accepted(string option, string value)
    {
        var (exit, stdout, stderr) = Run(option, value);
        Assert.True(exit == Launcher.Ok, stderr);
        Assert.Contains("\"event\":\"end\"", stdout);
    }
}
