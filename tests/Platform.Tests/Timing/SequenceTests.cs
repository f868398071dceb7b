/*
 * Checks how sequences, iterators that yield waits, run against the frame clock: when they begin,
 * when each kind of wait resumes, and what stops them. A test component appends a label with both
 * clocks and the frame count to a log at each step, and also on every update. The tests start its
 * iterators by method name, drive whole frames through the test game, then search the log by
 * label. Starting happens between frames, so entries made by the start itself carry the count of
 * the last finished frame.
 */
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Platform.Tests.Timing;

public sealed class SequenceTests
{
    private sealed class Waiter : Component
    {
        public List<(string What, double Scaled, double Unscaled, long Frame)> Log { get; } = new();

        private void Note(string what) => Log.Add((what, Time.Now, Time.UnscaledNow, Time.FrameCount));

        /// <summary>
        /// Started by its name as a string, so renaming it breaks the tests at run time, not at
        /// compile time. The logged label is lower case and separate from that name.
        /// </summary>
        public IEnumerator<Wait> Scaled(float seconds)
        {
            Note("begin");
            yield return Wait.Seconds(seconds);
            Note("scaled");
        }

        public IEnumerator<Wait> Unscaled(float seconds)
        {
            Note("begin");
            yield return Wait.UnscaledSeconds(seconds);
            Note("unscaled");
        }

        /// <summary>
        /// Has no end of its own, so only a stop from outside keeps the ticks from adding up.
        /// </summary>
        public IEnumerator<Wait> Looping()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
                Note("tick");
            }
        }

        public IEnumerator<Wait> EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Note("end of frame");
        }

        protected internal override void Update() => Note("update");
    }

    private static (TestGame Game, Waiter Waiter) Make()
    {
        // Filled by the build callback, which the TestGame constructor runs while loading the
        // scene, so it is set before the return.
        Waiter? w = null;
        var game = new TestGame(s => w = s.CreateObject("waiter").AddComponent<Waiter>());
        game.Frames(1);
        return (game, w!);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void A_scaled_wait_counts_game_time_so_a_slower_clock_takes_longer(float timeScale, float realSeconds)
    {
        var (game, w) = Make();
        game.Engine.Time.TimeScale = timeScale;
        w.StartSequence("Scaled", 1f);
        // Stops 0.05 s short: at half speed 1.95 s is 117 frames, or 0.975 s of game time, still
        // under the 1 s wait. The next six frames bring it to 1.025 s.
        game.Seconds(realSeconds - 0.05f);
        Assert.DoesNotContain(w.Log, l => l.What == "scaled");
        game.Seconds(0.1f);
        var done = Assert.Single(w.Log, l => l.What == "scaled");
        var begin = w.Log.First(l => l.What == "begin");
        Assert.InRange(done.Scaled - begin.Scaled, 1f - 1e-4f, 1f + 1.5f / 60f);
    }

    [Fact]
    public void A_paused_clock_holds_scaled_waits_but_not_unscaled_ones()
    {
        var (game, w) = Make();
        game.Engine.Time.TimeScale = 0;
        w.StartSequence("Scaled", 0.5f);
        w.StartSequence("Unscaled", 0.5f);
        game.Seconds(2f);
        Assert.DoesNotContain(w.Log, l => l.What == "scaled");
        Assert.Contains(w.Log, l => l.What == "unscaled");
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_wait_and_never_resumes_in_the_frame_it_began()
    {
        var (game, w) = Make();
        var frame = game.Engine.Time.FrameCount;
        // Even a zero wait must cost one frame.
        w.StartSequence("Scaled", 0f);
        Assert.Equal(frame, w.Log.Single(l => l.What == "begin").Frame);
        game.Frames(1);
        Assert.Equal(frame + 1, w.Log.Single(l => l.What == "scaled").Frame);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_every_update_of_the_same_frame()
    {
        Waiter? first = null, second = null;
        var game = new TestGame(s =>
        {
            first = s.CreateObject("a").AddComponent<Waiter>();
            second = s.CreateObject("b").AddComponent<Waiter>();
        });
        game.Frames(1);
        first!.StartSequence("EndOfFrame");
        // Leaves just the coming frame's update in this log, as Single requires. The first log
        // keeps older updates, hence FindLastIndex below.
        second!.Log.Clear();
        game.Frames(1);
        var end = first.Log.Single(l => l.What == "end of frame");
        var update = second.Log.Single(l => l.What == "update");
        Assert.Equal(update.Frame, end.Frame);
        // The first waiter's own update of that frame came before it too.
        Assert.True(first.Log.FindLastIndex(l => l.What == "update") < first.Log.IndexOf(end));
    }

    [Fact]
    public void Sequences_stop_by_name_all_at_once_when_deactivated_and_with_their_component()
    {
        var (game, w) = Make();
        w.StartSequence("Looping");
        w.StartSequence("Scaled", 0.75f);
        // Past the first tick at 0.5 s but before the second at 1 s and the other wait's end at
        // 0.75 s, so stopping one by name must leave the other running.
        game.Seconds(0.55f);
        w.StopSequence("Looping");
        game.Seconds(1f);
        Assert.Equal(1, w.Log.Count(l => l.What == "tick"));
        Assert.Single(w.Log, l => l.What == "scaled");

        w.StartSequence("Looping");
        w.GameObject.SetActive(false);
        // Reactivating must not revive the sequence: the second that follows is long enough for a
        // tick, yet the count stays at 1.
        w.GameObject.SetActive(true);
        game.Seconds(1f);
        Assert.Equal(1, w.Log.Count(l => l.What == "tick"));

        var s = w.StartSequence("Looping");
        game.Engine.Scenes.Destroy(w.GameObject);
        game.Seconds(1f);
        Assert.False(s.IsRunning);
        Assert.Equal(1, w.Log.Count(l => l.What == "tick"));
    }

    [Fact]
    public void A_sequence_of_an_inactive_object_never_starts()
    {
        var (game, w) = Make();
        w.GameObject.SetActive(false);
        // A handle comes back even though the body is not entered, which the missing "begin"
        // shows.
        var s = w.StartSequence("Scaled", 0f);
        Assert.False(s.IsRunning);
        game.Frames(3);
        Assert.DoesNotContain(w.Log, l => l.What is "begin" or "scaled");
    }
}
