using LoftPuzzle.Fuzzing;

namespace LoftPuzzle.Tests;

/// <summary>
/// Every input that ever made one of the game's readers crash, hang or run away with memory under the
/// fuzzer (tools/fuzz/run.sh) is kept in tests/fuzz-corpus/TARGET and read again here through the same
/// target: the reader must end in its own error path (the exception or message it documents) and do it
/// in good time. No fuzzer is needed.
/// </summary>
public sealed class FuzzCorpusTests
{
    private static readonly string Corpus = Path.Combine(FuzzTarget.RepoRoot, "tests", "fuzz-corpus");

    public static TheoryData<string, string> KeptInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.EnumerateDirectories(Corpus).Order(StringComparer.Ordinal))
        {
            foreach (var file in Directory.EnumerateFiles(folder).Where(f => !f.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KeptInputs))]
    public async Task A_kept_input_ends_in_the_readers_own_error_path(string target, string file)
    {
        var reader = FuzzTarget.Named(target);
        Assert.True(reader is not null, $"tests/fuzz-corpus/{target} is named for no fuzz target");
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, target, file));
        var run = Task.Run(() => reader.Run(bytes));
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == run, $"{target}/{file}: still reading after 20 s");
        await run;
    }

    [Fact]
    public void Every_target_has_seed_files_of_the_games_own()
    {
        foreach (var target in FuzzTarget.All)
            Assert.True(target.Seeds().Any(File.Exists), $"the fuzz target '{target.Name}' has no seed files");
    }
}
