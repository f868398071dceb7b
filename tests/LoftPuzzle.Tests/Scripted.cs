using System.Text.Json;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Tests;

/// <summary>The outcome of a play script run headless on the real game: exit code and every output line.</summary>
internal sealed class ScriptRun
{
    public required int ExitCode { get; init; }

    public required IReadOnlyList<JsonElement> Lines { get; init; }

    public required string Output { get; init; }

    /// <summary>The final settings store of the run.</summary>
    public JsonElement Store => Lines[^1].GetProperty("store");

    public string FinalScene => Lines[^1].GetProperty("scene").GetString()!;

    public int StoreInt(string key) => Store.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>The game time of the first line of this event ("win", "fail", "advert").</summary>
    public double TimeOf(string name) =>
        Lines.First(l => l.GetProperty("event").GetString() == name).GetProperty("time").GetDouble();

    public IEnumerable<string> Events(string name) => Lines.Where(l => l.GetProperty("event").GetString() == name).Select(l => l.GetRawText());

    public int Count(string name) => Events(name).Count();

    /// <summary>The names of the scenes loaded, in order.</summary>
    public string[] Scenes => Lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("name").GetString()!).ToArray();

    /// <summary>A run read from the JSON lines it printed.</summary>
    public static ScriptRun Parse(int exitCode, string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return new ScriptRun { ExitCode = exitCode, Lines = lines, Output = output };
    }
}

internal static class Scripted
{
    /// <summary>
    /// Runs <paramref name="script"/> and requires every expectation to hold; a run that does not shows its
    /// whole output in the test's log.
    /// </summary>
    public static ScriptRun Played(string script, Xunit.Abstractions.ITestOutputHelper output, int seed = 1, string language = "en")
    {
        var run = Run(script, seed, language);
        if (run.ExitCode != 0)
            output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    /// <summary>Runs <paramref name="script"/> on the game as the command line's headless run does.</summary>
    public static ScriptRun Run(string script, int seed = 1, string language = "en")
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
