/*
 * Runs short scripts through a ScriptedGame, then checks the exit code and the JSON lines the run
 * wrote, picked out by event name. Play drives the headless host until the script ends or a frame
 * limit is passed, so the assertions read the finished output. A game keeps its engine, host and
 * output between calls, which is why a second script gets a new instance. The stdin test feeds its
 * reader from inside the frame loop, so the lines arrive at a known frame.
 */
using System.Collections.Concurrent;
using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// The script lines a test driving the real mouse leans on: locate (where things are on the screen),
/// until stdin (go on when told), trace gestures and trace input (what the game made of the input).
/// </summary>
public sealed class ScriptDriverLinesTests
{
    [Fact]
    public void Locate_prints_where_a_tap_would_press_each_object_and_a_missing_one_stops_the_script()
    {
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play("locate bread title"));
        var lines = g.Events("locate").ToList();
        Assert.Equal(new[] { "bread", "title" }, lines.Select(l => l.GetProperty("name").GetString()));
        // The bread stands at (2, 1, 0) with its box collider offset by 0.5 in x, so the expected
        // point is the collider's centre, not the object's origin.
        var bread = g.Screen(new Vector3(2.5f, 1, 0));
        Assert.Equal(bread.X, lines[0].GetProperty("x").GetSingle(), 0.01f);
        Assert.Equal(bread.Y, lines[0].GetProperty("y").GetSingle(), 0.01f);
        Assert.Equal((1280, 720), (lines[0].GetProperty("screenWidth").GetInt32(), lines[0].GetProperty("screenHeight").GetInt32()));

        var missing = new ScriptedGame();
        // The room does contain a crumb, but switched off, so this covers an inactive object and
        // not an unknown name.
        Assert.Equal(2, missing.Play("locate bread crumb"));
        Assert.Contains("inactive", missing.Events("error").Single().GetProperty("message").GetString());
    }

    [Fact]
    public void Until_stdin_waits_for_a_line_then_plays_two_more_frames_and_a_closed_input_fails_at_once()
    {
        var lines = new BlockingReader();
        var g = new ScriptedGame();
        long toldAt = -1;
        // Subscribed before Play adds the runner's handler, so both lines are handed over ahead of
        // the runner's step for frame 30. The wait holds up the frame loop, so the runner has to
        // call ReadLine on another thread for it to end early.
        g.Host.BeforeFrame += () =>
        {
            if (g.Host.Frames == 30)
            {
                toldAt = g.Host.Frames;
                lines.Add("go");
                lines.Add("again");
                lines.WaitUntilTaken(2);
            }
        };
        // Both lines arrive while the first until is waiting, so the second passes only if a line
        // read early is kept for it.
        Assert.Equal(0, g.Play("until stdin max 5\nuntil stdin max 5", stdin: lines));
        var untils = g.Events("until").ToList();
        Assert.Equal(2, untils.Count);
        Assert.True(untils[0].GetProperty("frame").GetInt64() >= toldAt + 2, "went on before the frames that play what came before the line");

        var closed = new ScriptedGame();
        Assert.Equal(1, closed.Play("until stdin max 20", stdin: new StringReader("")));
        var failed = closed.Events("expect").Single();
        Assert.Equal("standard input was closed", failed.GetProperty("actual").GetString());
    }

    [Fact]
    public void Trace_gestures_prints_each_gesture_with_its_phase_position_and_selection_from_its_line_on()
    {
        var g = new ScriptedGame();
        // The bread is tapped once before the trace line and once after; Assert.Single below holds
        // only if the earlier tap is not printed.
        Assert.Equal(0, g.Play("tap bread\ntrace gestures\ntap bread\ndrag bread to 100,100 0.5\nwait 0.3"));
        var gestures = g.Events("gesture").ToList();
        Assert.Equal(("hover", "Enter", "bread"), (gestures[0].GetProperty("kind").GetString(), gestures[0].GetProperty("phase").GetString(), gestures[0].GetProperty("selection").GetString()));
        var tap = Assert.Single(gestures, l => l.GetProperty("kind").GetString() == "tap");
        Assert.Equal("bread", tap.GetProperty("selection").GetString());
        var drags = gestures.Where(l => l.GetProperty("kind").GetString() == "drag").ToList();
        Assert.Equal("Started", drags[0].GetProperty("phase").GetString());
        Assert.Equal("Ended", drags[^1].GetProperty("phase").GetString());
        Assert.All(drags, d => Assert.Equal("bread", d.GetProperty("selection").GetString()));
        Assert.Equal(new[] { 100f, 100f }, drags[^1].GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
    }

    [Fact]
    public void Trace_input_prints_a_line_for_each_change_of_fingers_keys_tilt_and_shake()
    {
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play("trace input\npress 100,100\npress2 200,200\nrelease\nrelease2\nkey escape\ntilt 0.5 0.1\nshake\nwait 0.1"));
        var seen = g.Events("input").Select(l => (l.GetProperty("fingers").GetInt32(), l.GetProperty("keys").GetString(),
            l.GetProperty("tilt").GetSingle(), l.GetProperty("shake").GetBoolean())).ToList();
        Assert.Contains((1, "", 0f, false), seen);
        Assert.Contains((2, "", 0f, false), seen);
        Assert.Contains((0, "escape", 0f, false), seen);
        Assert.Contains((0, "", 0.5f, false), seen);
        Assert.Contains((0, "", 0f, true), seen);
        // Only neighbours must differ: a state may come back later, such as one finger, then two,
        // then one again after the first release. Printing a line per frame would fail here.
        for (var i = 1; i < seen.Count; i++)
            Assert.NotEqual(seen[i - 1], seen[i]);
    }

    /// <summary>Standard input as a test feeds it: ReadLine blocks until a line is added.</summary>
    private sealed class BlockingReader : TextReader
    {
        private readonly BlockingCollection<string> pending = new();
        /// <summary>
        /// Counts ReadLine calls begun, not lines returned, so a call still blocked in Take is
        /// included.
        /// </summary>
        private int calls;

        public void Add(string line) => pending.Add(line);

        /// <summary>Waits until <paramref name="lines"/> lines have been read and the reader has come back for more (so they are counted).</summary>
        public void WaitUntilTaken(int lines)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            // For two lines the loop ends at the third call, which shows that the second was
            // returned. After ten seconds it gives up without an error and leaves the verdict to
            // the test's assertions.
            while (Volatile.Read(ref calls) <= lines && DateTime.UtcNow < until)
                Thread.Sleep(1);
        }

        public override string? ReadLine()
        {
            Interlocked.Increment(ref calls);
            return pending.Take();
        }
    }
}
