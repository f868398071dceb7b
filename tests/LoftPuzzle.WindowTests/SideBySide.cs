using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("LoftPuzzle.Tests.Windowed.SideBySide", "LoftPuzzle.WindowTests")]

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Runs every windowed test case at once with the others, each theory case on its own, up to
/// <see cref="Width"/> at a time. A windowed test spends its time waiting on a game in a window of its own
/// (its own Xvfb, store and temporary folder), so nothing but the machine's cores limits how many run
/// together; xunit's own scheduling would run the cases of one class, and every case of a theory, in turn.
/// </summary>
public sealed class SideBySide : XunitTestFramework
{
    public SideBySide(IMessageSink messageSink)
        : base(messageSink)
    {
        // Each running case blocks a thread while its game plays: have them at hand rather than grown slowly.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Width * 2 + 4), io);
    }

    /// <summary>
    /// How many windowed games play at once: three quarters as many as the machine has cores, at least two
    /// (LOFTPUZZLE_WINDOWS sets another number). A case keeps a little under one core busy on average (its
    /// game draws in software while the case waits on it): 147 cases side by side on 15 cores took two and
    /// a half minutes with all the cores busy, but then a starved game now and then missed a typed key or a
    /// timed moment; ten at once kept six cores busy and took four.
    /// </summary>
    public static int Width { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("LOFTPUZZLE_WINDOWS"), out var n) && n > 0
            ? n
            : Math.Max(2, Environment.ProcessorCount * 3 / 4);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink)
        {
        }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner : XunitTestAssemblyRunner
    {
        public Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
            : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
        {
        }

        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            using var gate = new SemaphoreSlim(Width);
            var bus = new SharedStarts(messageBus);
            // The longest roads first, so the run does not end waiting on one of them alone.
            var cases = TestCases.OrderByDescending(Length).ThenBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
            var runs = cases.Select(testCase => Task.Run(async () =>
            {
                await gate.WaitAsync(cancellationTokenSource.Token);
                try
                {
                    // A collection of its own: the case runs with no other case of its class waiting on it.
                    var collection = new TestCollection(TestAssembly, testCase.TestMethod.TestClass.TestCollection.CollectionDefinition, testCase.DisplayName);
                    return await RunTestCollectionAsync(bus, collection, new[] { testCase }, cancellationTokenSource);
                }
                finally
                {
                    gate.Release();
                }
            })).ToList();

            var summary = new RunSummary();
            foreach (var run in runs)
                summary.Aggregate(await run);
            return summary;
        }

        /// <summary>A case's expected length, from its <see cref="LongAttribute"/> (seconds on a quiet machine).</summary>
        private static int Length(IXunitTestCase testCase) =>
            testCase.TestMethod.Method.GetCustomAttributes(typeof(LongAttribute)).FirstOrDefault()?.GetNamedArgument<int>(nameof(LongAttribute.Seconds)) ?? 0;
    }
}

/// <summary>
/// Passes every message on, but tells the runner of a class or a test method starting only when none of
/// its cases is running yet, and of it finishing only when the last running one ends: cases of one class
/// (or one theory) run at the same time here, and a runner takes a second start of something still
/// running for a fault.
/// </summary>
internal sealed class SharedStarts : IMessageBus
{
    private readonly IMessageBus inner;
    private readonly Dictionary<string, int> running = new();

    public SharedStarts(IMessageBus inner) => this.inner = inner;

    public bool QueueMessage(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestClassStarting m:
                return !First(Key(m.TestClass)) || inner.QueueMessage(message);
            case ITestClassFinished m:
                return !Last(Key(m.TestClass)) || inner.QueueMessage(message);
            case ITestMethodStarting m:
                return !First(Key(m.TestMethod)) || inner.QueueMessage(message);
            case ITestMethodFinished m:
                return !Last(Key(m.TestMethod)) || inner.QueueMessage(message);
            default:
                return inner.QueueMessage(message);
        }
    }

    public void Dispose()
    {
    }

    private static string Key(ITestClass testClass) => testClass.Class.Name;

    private static string Key(ITestMethod testMethod) => testMethod.TestClass.Class.Name + "." + testMethod.Method.Name;

    private bool First(string key)
    {
        lock (running)
        {
            running.TryGetValue(key, out var n);
            running[key] = n + 1;
            return n == 0;
        }
    }

    private bool Last(string key)
    {
        lock (running)
        {
            var n = running[key] - 1;
            if (n == 0)
                running.Remove(key);
            else
                running[key] = n;
            return n == 0;
        }
    }
}

/// <summary>Marks a windowed test that plays for long (about <see cref="Seconds"/> on a quiet machine), so it starts early.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LongAttribute : Attribute
{
    public int Seconds { get; set; }
}
