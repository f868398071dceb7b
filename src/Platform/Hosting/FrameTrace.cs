using System.Diagnostics;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// What a player would feel of the window's pace, written to the log when LOFTPUZZLE_FRAME_TRACE=1 is in the
/// environment (for measuring; off otherwise). For every scene shown it logs one "frames" event when the
/// scene ends: the frames drawn, the longest step of the loop (a held frame counts as its own step), how
/// long the scene's pictures held its first frame back, and the full (gen2) collections that fell in it;
/// the longest step and the collections once the scene is under way (from its second drawn frame) apart.
/// The first frame put on the screen logs a "firstFrame" event with the time since the process began.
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

    private FrameTrace(Engine engine) => this.engine = engine;

    public static FrameTrace? FromEnvironment(Engine engine) =>
        Environment.GetEnvironmentVariable("LOFTPUZZLE_FRAME_TRACE") == "1" ? new FrameTrace(engine) : null;

    /// <summary>At the start of every step of the loop, after the pacer.</summary>
    public void Step(bool holding)
    {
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
        }

        if (step > longest)
        {
            longest = step;
            longestAt = steps;
        }

        // Play begins with the second frame drawn (the first one ends the scene's entry).
        if (gen2Playing < 0 && drawn >= 2)
            gen2Playing = GC.CollectionCount(2);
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

    private bool presented;

    /// <summary>After every frame put on the screen: the first one logs the time since the process began.</summary>
    public void Presented()
    {
        if (presented)
            return;
        presented = true;
        var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
        engine.Log.Event("firstFrame", ("msSinceLaunch", Math.Round(sinceLaunch.TotalMilliseconds, 1)), ("scene", engine.Scenes.ActiveName));
    }

    /// <summary>Logs the scene shown so far (also when the window closes).</summary>
    public void Flush()
    {
        if (scene.Length == 0)
            return;
        engine.Log.Event(
            "frames",
            ("scene", scene),
            ("frames", drawn),
            ("longestMs", Math.Round(longest, 1)),
            ("longestAtStep", longestAt),
            ("longestPlayingMs", Math.Round(longestPlaying, 1)),
            ("gen2Playing", gen2Playing < 0 ? 0 : GC.CollectionCount(2) - gen2Playing),
            ("heldMs", Math.Round(held, 1)),
            ("gen2", GC.CollectionCount(2) - gen2),
            ("rssMiB", Environment.WorkingSet / (1024 * 1024)));
    }
}
