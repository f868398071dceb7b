/*
 * Runs the windowed checks for smoke, sprites or press, otherwise BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] is "smoke" or "sprites" or "press")
    return LoftPuzzle.Bench.Windowed.Run(args);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
