using System.Diagnostics;
using LoftPuzzle.Testing;
using LoftPuzzle.Tests.Levels;

namespace LoftPuzzle.Tests;

/// <summary>
/// A play script sent with a bug report is replayed by another process, on another day: the physics must
/// not depend on anything a process picks for itself (hash seeds, addresses), so two processes print the
/// very same lines, every body's pose in the scene dumps included.
/// </summary>
public sealed class SeparateProcessRunTests
{
    /// <summary>Levels where bodies fall, stack, hang from a hinge and land in triggers.</summary>
    public static TheoryData<int> PhysicsLevels => new() { 4, 9, 20 };

    [Theory]
    [MemberData(nameof(PhysicsLevels))]
    public void Two_processes_playing_the_same_script_and_seed_print_byte_identical_output(int level)
    {
        var script = $"""
            store consent=1 isRated=1 levelPassed={level}
            start level{level}
            wait 0.6
            dump
            {WinningRoads.Road(level)}
            wait 0.3
            dump
            until win max 30
            dump
            wait 1
            dump
            """;
        var file = Path.Combine(Path.GetTempPath(), $"loftpuzzle-processes-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        try
        {
            var first = Play(file);
            var second = Play(file);
            Assert.Contains("\"event\":\"win\"", first);
            Assert.Equal(first, second);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string Play(string script)
    {
        var info = Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"), "--headless", "--script", script, "--seed", "11", "--lang", "en");
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the game did not finish its script");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}\n{stdout.Result}");
        return stdout.Result;
    }
}
