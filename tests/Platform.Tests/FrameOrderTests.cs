/*
 * Checks the order of the steps inside one frame, that a throwing handler does not stop the
 * others, and that a zero time scale stops only the fixed steps. Recorder notes each handler and
 * sequence step in its own Steps list, which the tests read after running frames. Faulty throws on
 * every update.
 */
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Platform.Tests;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Steps { get; } = new();

        protected internal override void Awake() => Steps.Add("awake");

        protected internal override void Start()
        {
            Steps.Add("start");
            StartSequence(Routine());
        }

        protected internal override void FixedUpdate() => Steps.Add("fixed");

        protected internal override void Update() => Steps.Add("update");

        private IEnumerator<Wait> Routine()
        {
            while (true)
            {
                // Started from Start in the first frame, the sequence waits here and resumes in
                // the second, after that frame's update. It then waits again for the end of the
                // same frame, which is why both of its steps show up only once in two frames.
                yield return Wait.NextFrame;
                Steps.Add("sequence");
                yield return Wait.EndOfFrame;
                Steps.Add("endOfFrame");
            }
        }
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_frame_runs_start_then_fixed_steps_then_update_then_sequences_then_end_of_frame()
    {
        Recorder? r = null;
        var game = new TestGame(s => r = s.CreateObject("probe").AddComponent<Recorder>());
        game.Engine.RunFrame(0.02f);
        game.Engine.RunFrame(0.02f);
        Assert.Equal(
            new[] { "awake", "start", "fixed", "update", "fixed", "update", "sequence", "endOfFrame" },
            r!.Steps);
    }

    [Fact]
    public void An_exception_in_one_handler_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        Recorder? r = null;
        var lines = new List<string>();
        var game = new TestGame(s =>
        {
            var parent = s.CreateObject("room");
            s.CreateObject("bad", parent).AddComponent<Faulty>();
            r = s.CreateObject("good").AddComponent<Recorder>();
        });
        game.Engine.Log.AddListener(e =>
        {
            // Other entries may have a different field layout, so the name is checked before field
            // 1 is cast to a string.
            if (e.Name == "log")
                lines.Add((string)e.Fields[1].Value!);
        });
        game.Frames(1);
        Assert.Contains("update", r!.Steps);
        Assert.Contains(lines, l => l.Contains("room/bad") && l.Contains("Update") && l.Contains("boom"));
    }

    [Fact]
    public void A_time_scale_of_zero_stops_fixed_steps_but_not_frames()
    {
        Recorder? r = null;
        var game = new TestGame(s => r = s.CreateObject("probe").AddComponent<Recorder>());
        // Set before the first frame, so not even one fixed step gets in.
        game.Engine.Time.TimeScale = 0;
        game.Frames(10);
        Assert.DoesNotContain("fixed", r!.Steps);
        Assert.Equal(10, r.Steps.Count(x => x == "update"));
    }
}
