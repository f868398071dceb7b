using System.Diagnostics;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// What a player would feel of the window's pace, written to the log when LOFTPUZZLE_FRAME_TRACE=1 is in the
/// environment (for measuring; off otherwise). For every scene shown it logs one "frames" event when the
/// scene ends: the frames drawn, the longest step of the loop (a held frame counts as its own step), how
/// long the scene's pictures held its first frame back, and the full (gen2) collections that fell in it;
/// the longest step and the collections once the scene is under way (from its second drawn frame) apart.
/// The first frame put on the screen logs a "firstFrame" event with the time since the process began.
/// From a second into a scene's play its "frames" event also tells the frames put on the screen, the process's
/// processor time per frame put on the screen (every thread: the software renderer draws on several) and the
/// managed memory allocated per frame by the game's thread and by every thread (the music's decoder too),
/// which is what tools/perf/vs-bare.sh compares. A play script that ends has the last scene's figures told
/// before its closing line (<see cref="End"/>).
/// </summary>
internal sealed class FrameTrace
{
    private readonly Engine engine;
    private string scene = "";
    private long last;
    private long heldSince;
    private double longest;
    private double held;
    private long drawn;
    private int gen2;
    private int gen2Playing = -1;
    private int steps;
    private int longestAt;
    private double longestPlaying;
    private long presents;
    private Counters steadyFrom;
    private Counters lastFrame;
    private long shownAt;
    private bool steady;
    private readonly TimeSpan steadyAfter;

    internal FrameTrace(Engine engine, TimeSpan? steadyAfter = null)
    {
        this.engine = engine;
        this.steadyAfter = steadyAfter ?? TimeSpan.FromSeconds(1);
    }

    /// <summary>Where the process's counters stood when a game frame had run.</summary>
    private readonly record struct Counters(long Presents, long Frames, TimeSpan Cpu, long Allocated, long AllocatedHere);

    public static FrameTrace? FromEnvironment(Engine engine) =>
        Environment.GetEnvironmentVariable("LOFTPUZZLE_FRAME_TRACE") == "1" ? new FrameTrace(engine) : null;

    private bool ended;

    /// <summary>At the start of every step of the loop, after the pacer.</summary>
    public void Step(bool holding)
    {
        if (ended)
            return;
        var now = Stopwatch.GetTimestamp();
        var step = last == 0 ? 0 : Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        if (engine.Scenes.ActiveName != scene)
        {
            // The step that loaded the scene is the first of the scene it brought.
            Flush();
            scene = engine.Scenes.ActiveName;
            gen2 = GC.CollectionCount(2);
            longest = 0;
            longestPlaying = 0;
            held = 0;
            drawn = 0;
            steps = 0;
            gen2Playing = -1;
            steady = false;
        }

        if (step > longest)
        {
            longest = step;
            longestAt = steps;
        }

        // Play begins with the second frame drawn (the first one ends the scene's entry).
        if (gen2Playing < 0 && drawn >= 2)
        {
            gen2Playing = GC.CollectionCount(2);
            shownAt = now;
        }

        // The steady figures begin a second into play, past a scene's opening (its fade, its first sounds).
        if (!steady && gen2Playing >= 0 && Stopwatch.GetElapsedTime(shownAt, now) >= steadyAfter)
        {
            steady = true;
            steadyFrom = Now();
            lastFrame = steadyFrom;
        }

        if (gen2Playing >= 0)
            longestPlaying = Math.Max(longestPlaying, step);
        steps++;
        if (holding && heldSince == 0)
            heldSince = now;
        else if (!holding && heldSince != 0)
        {
            held += Stopwatch.GetElapsedTime(heldSince, now).TotalMilliseconds;
            heldSince = 0;
        }

        if (!holding)
            drawn++;
        last = now;
    }

    /// <summary>
    /// After every whole game frame. The steady figures end at the last one, so the step that ends a run (a
    /// play script writing its closing lines, say) is not taken for the cost of a frame of play.
    /// </summary>
    public void GameFrameRan()
    {
        if (steady)
            lastFrame = Now();
    }

    private Counters Now() => new(
        presents, engine.Time.FrameCount, Environment.CpuUsage.TotalTime,
        GC.GetTotalAllocatedBytes(precise: true), GC.GetAllocatedBytesForCurrentThread());

    private bool presented;

    /// <summary>After every frame put on the screen: the first one logs the time since the process began.</summary>
    public void Presented()
    {
        presents++;
        if (presented)
            return;
        presented = true;
        var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Tell("firstFrame", ("msSinceLaunch", Math.Round(sinceLaunch.TotalMilliseconds, 1)), ("scene", engine.Scenes.ActiveName));
    }

    /// <summary>Logs the scene shown so far (also when the window closes).</summary>
    public void Flush()
    {
        if (ended || scene.Length == 0)
            return;
        var allocatedHere = lastFrame.AllocatedHere - steadyFrom.AllocatedHere;
        var allocated = lastFrame.Allocated - steadyFrom.Allocated;
        var cpu = lastFrame.Cpu - steadyFrom.Cpu;
        var shown = steady ? lastFrame.Presents - steadyFrom.Presents : 0;
        var frames = steady ? lastFrame.Frames - steadyFrom.Frames : 0;
        Tell(
            "frames",
            ("scene", scene),
            ("frames", drawn),
            ("longestMs", Math.Round(longest, 1)),
            ("longestAtStep", longestAt),
            ("longestPlayingMs", Math.Round(longestPlaying, 1)),
            ("gen2Playing", gen2Playing < 0 ? 0 : GC.CollectionCount(2) - gen2Playing),
            ("heldMs", Math.Round(held, 1)),
            ("gen2", GC.CollectionCount(2) - gen2),
            ("rssMiB", Environment.WorkingSet / (1024 * 1024)),
            ("presentedPlaying", shown),
            ("cpuMsPerPresent", shown == 0 ? 0 : Math.Round(cpu.TotalMilliseconds / shown, 2)),
            ("allocatedPerFrame", frames == 0 ? 0 : Math.Round((double)allocatedHere / frames)),
            ("allocatedAllThreadsPerFrame", frames == 0 ? 0 : Math.Round((double)allocated / frames)));
        scene = "";
    }

    /// <summary>Logs the scene shown so far, and nothing more after it.</summary>
    public void End()
    {
        Flush();
        ended = true;
    }

    /// <summary>
    /// An event of the trace goes to the log while a play script's output listens; otherwise (a game played
    /// without a script, or the last scene of a script that has ended) to standard error as one JSON line.
    /// </summary>
    private void Tell(string name, params (string Key, object? Value)[] fields)
    {
        if (engine.Log.Heard)
        {
            engine.Log.Event(name, fields);
            return;
        }

        Console.Error.WriteLine(Line(name, fields));
    }

    /// <summary>
    /// An event as the standard error's JSON line: a text in quotes, escaped as JSON's strict form (anything
    /// beyond ASCII and the characters a web page treats specially as \u escapes); any other value as its
    /// invariant text.
    /// </summary>
    internal static string Line(string name, params (string Key, object? Value)[] fields)
    {
        var line = new System.Text.StringBuilder("{\"event\":\"").Append(name).Append('"');
        foreach (var (key, value) in fields)
        {
            line.Append(",\"").Append(key).Append("\":");
            if (value is string text)
                line.Append('"').Append(System.Text.Json.JsonEncodedText.Encode(text).ToString()).Append('"');
            else
                line.Append(System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        return line.Append('}').ToString();
    }
}
