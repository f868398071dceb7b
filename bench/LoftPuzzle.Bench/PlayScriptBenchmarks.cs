using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Bench;

/// <summary>
/// How fast the headless host plays the real game: ten seconds of the main menu, and level 1 played to its
/// win panel, each from a fresh engine, as a test or a bug report runs them.
/// </summary>
[MemoryDiagnoser]
public class PlayScriptBenchmarks
{
    private static readonly PlayScript TenSecondsOfMenu = PlayScript.Parse("""
        start MainMenu
        wait 10
        expect scene MainMenu
        """);

    private static readonly PlayScript LevelOneWon = PlayScript.Parse("""
        start level1
        wait 0.5
        tap bread
        until win max 2
        wait 2.5
        expect event win
        """);

    [Benchmark]
    public int MainMenuForTenSeconds() => Play(TenSecondsOfMenu);

    [Benchmark]
    public int LevelOneToItsWinPanel() => Play(LevelOneWon);

    private static int Play(PlayScript script)
    {
        var options = HeadlessHost.ForHeadless(new EngineOptions { Seed = 1, Language = "en" });
        var engine = Program.CreateEngine(options);
        var host = new HeadlessHost(engine);
        using var runner = new PlayScriptRunner(engine, script, TextWriter.Null);
        runner.Begin(Program.FirstScene);
        host.BeforeFrame += () =>
        {
            runner.BeforeFrame();
            if (runner.Finished)
                host.Exit(runner.ExitCode);
        };
        var exit = host.Run();
        if (exit != 0)
            throw new InvalidOperationException($"the script ended with exit code {exit}");
        return exit;
    }
}
