using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Tests;

internal static class Scripted
{
    /// <summary>
    /// Runs <paramref name="script"/> and requires every expectation to hold; a run that does not shows its
    /// whole output in the test's log.
    /// </summary>
    public static ScriptRun Played(string script, Xunit.Abstractions.ITestOutputHelper output, int seed = 1, string? language = "en")
    {
        var run = Run(script, seed, language);
        if (run.ExitCode != 0)
            output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    /// <summary>Runs <paramref name="script"/> on the game as the command line's headless run does.</summary>
    public static ScriptRun Run(string script, int seed = 1, string? language = "en")
    {
        var parsed = PlayScript.Parse(script);
        var engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions
        {
            AssetRoot = TestGame.AssetRoot,
            Seed = seed,
            Language = language,
        }));
        var host = new HeadlessHost(engine);
        var output = new StringWriter();
        using var runner = new PlayScriptRunner(engine, parsed, output);
        host.BeforeFrame += runner.BeforeFrame;
        runner.Begin(Program.FirstScene);
        while (!runner.Finished)
        {
            try
            {
                host.Step();
            }
            catch (Exception e)
            {
                runner.Abort($"the game broke: {e}");
            }
        }

        return ScriptRun.Parse(runner.ExitCode, output.ToString());
    }
}
