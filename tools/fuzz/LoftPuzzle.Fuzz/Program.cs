using LoftPuzzle.Fuzzing;
using SharpFuzz;

// LoftPuzzle.Fuzz --list                  the targets, one a line
// LoftPuzzle.Fuzz --seeds TARGET DIR      copies the target's seed files (the game's own) into DIR
// LoftPuzzle.Fuzz --replay TARGET FILE... runs each file through the target and says which ones fault
// LoftPuzzle.Fuzz --keep TARGET FILE...   copies inputs that broke the target into tests/fuzz-corpus/TARGET, named by their content
// LoftPuzzle.Fuzz TARGET                  the target under afl-fuzz (input on standard input or the file afl names)
if (args is ["--list"])
{
    foreach (var t in FuzzTarget.All)
        Console.WriteLine($"{t.Name}\t{t.Reads}");
    return 0;
}

var named = args.Length > 0 && args[0].StartsWith("--", StringComparison.Ordinal) ? 1 : 0;
var target = args.Length > named ? FuzzTarget.Named(args[named]) : null;
if (target is null)
{
    Console.Error.WriteLine("usage: LoftPuzzle.Fuzz --list | TARGET | --seeds TARGET DIR | --replay TARGET FILE...");
    Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTarget.All.Select(t => t.Name)));
    return 2;
}

switch (args[0])
{
    case "--seeds" when args.Length == 3:
        Directory.CreateDirectory(args[2]);
        foreach (var seed in target.Seeds())
            File.Copy(seed, Path.Combine(args[2], Path.GetFileName(seed)), true);
        return 0;
    case "--keep":
        var corpus = Path.Combine(FuzzTarget.RepoRoot, "tests", "fuzz-corpus", target.Name);
        Directory.CreateDirectory(corpus);
        foreach (var file in args.Skip(2))
        {
            var bytes = File.ReadAllBytes(file);
            var kind = file.Contains("/hangs/", StringComparison.Ordinal) ? "hang" : "crash";
            var name = $"{kind}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..12]}";
            File.WriteAllBytes(Path.Combine(corpus, name), bytes);
            Console.WriteLine(Path.Combine("tests", "fuzz-corpus", target.Name, name));
        }

        return 0;
    case "--replay":
        var faults = 0;
        foreach (var file in args.Skip(2))
        {
            try
            {
                target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"ok\t{file}");
            }
            catch (Exception e)
            {
                faults++;
                Console.WriteLine($"FAULT\t{file}\t{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
        }

        return faults == 0 ? 0 : 1;
    default:
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Run(copy.ToArray());
        });
        return 0;
}
