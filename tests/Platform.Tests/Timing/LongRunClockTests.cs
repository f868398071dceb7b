using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Platform.Tests.Timing;

/// <summary>
/// A game left open for hours or days (on a menu, paused) keeps exact clocks: a frame still adds its own
/// length, waits still last what they say, and fixed steps still add up to the time they consumed. The
/// clock is driven frame by frame as the loop drives it, without the rest of the loop: five hours of 1/60 s
/// frames with their fixed steps, and seven days of the longest frame the loop takes (a quarter of a
/// second) whose thirty million steps are let go by (their count is a whole number that cannot drift; the
/// five hours check it), so that days take a fraction of a second. The frames after either are 1/60 s.
/// </summary>
public sealed class LongRunClockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Five hours of 1/60 s frames with their steps; seven days of quarter-second frames without.</summary>
    public static TheoryData<long, float, bool> LongRuns() => new()
    {
        { 5L * 3600 * 60, Frame, true },
        { 7L * 24 * 3600 * 4, GameTime.MaxFrame, false },
    };

    /// <summary>Runs the clock through <paramref name="frames"/> frames: a frame begins, then its fixed steps are taken (or let go by).</summary>
    private static void Drive(GameTime time, long frames, float frame = Frame, bool steps = true)
    {
        for (var i = 0L; i < frames; i++)
        {
            time.BeginFrame(frame);
            if (!steps)
                time.FixedAccumulator = 0;
            while (time.TakeFixedStep())
            {
            }
        }
    }

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void After_a_long_run_the_clocks_read_the_time_played_and_a_frame_still_adds_its_length(long frames, float frame, bool steps)
    {
        var time = new GameTime();
        Drive(time, frames, frame, steps);
        var played = frames * (double)frame;
        Assert.Equal(frames, time.FrameCount);
        Assert.InRange(time.UnscaledNow, played - 1e-3, played + 1e-3);
        Assert.InRange(time.Now, played - 1e-3, played + 1e-3);
        if (steps)
            Assert.InRange(time.FixedNow, played - 0.02 - 1e-3, played + 1e-3);

        var (now, unscaled, fixedNow) = (time.Now, time.UnscaledNow, time.FixedNow);
        Drive(time, 60);
        Assert.Equal(1.0, time.Now - now, 1e-6);
        Assert.Equal(1.0, time.UnscaledNow - unscaled, 1e-6);
        // A second of frames is fifty steps of 0.02 s, one either way by where the steps fell before.
        Assert.InRange(time.FixedNow - fixedNow, 0.98 - 1e-6, 1.02 + 1e-6);
    }

    private sealed class Waiter : Component
    {
        public long Began { get; private set; } = -1;

        public long Scaled { get; private set; } = -1;

        public long Unscaled { get; private set; } = -1;

        public IEnumerator<Wait> Both()
        {
            Began = Time.FrameCount;
            StartSequence(nameof(Real));
            yield return Wait.Seconds(1f);
            Scaled = Time.FrameCount;
        }

        public IEnumerator<Wait> Real()
        {
            yield return Wait.UnscaledSeconds(1f);
            Unscaled = Time.FrameCount;
        }
    }

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void After_a_long_run_a_one_second_wait_and_a_delayed_destroy_still_take_sixty_frames(long frames, float frame, bool steps)
    {
        var game = new TestGame();
        Drive(game.Engine.Time, frames, frame, steps);
        Waiter? w = null;
        SceneObject? doomed = null;
        game.Engine.Scenes.Register("late", s =>
        {
            w = s.CreateObject("waiter").AddComponent<Waiter>();
            doomed = s.CreateObject("doomed");
        });
        game.Engine.Scenes.LoadSceneNow("late");
        game.Frames(1);
        w!.StartSequence(nameof(Waiter.Both));
        game.Engine.Scenes.Destroy(doomed!, 1f);

        game.Frames(59);
        Assert.Equal(-1, w.Scaled);
        Assert.Equal(-1, w.Unscaled);
        Assert.False(doomed!.IsDestroyed);
        game.Frames(1);
        Assert.Equal(w.Began + 60, w.Scaled);
        Assert.Equal(w.Began + 60, w.Unscaled);
        Assert.True(doomed.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void After_a_long_run_a_play_scripts_wait_and_a_win_come_at_the_frames_they_came_at_the_start(long frames, float frame, bool steps)
    {
        // The game wins a second and a half after the long run.
        var game = new Hosting.ScriptedGame(winAt: (float)(frames * (double)frame + 1.5));
        Drive(game.Engine.Time, frames, frame, steps);

        Assert.Equal(1, game.Play("wait 1\nexpect event win\nuntil win max 2\n"));

        var start = game.Events("start").Single().GetProperty("frame").GetInt64();
        var early = game.Events("expect").First();
        Assert.False(early.GetProperty("ok").GetBoolean());
        Assert.Equal(60, early.GetProperty("frame").GetInt64() - start);
        Assert.InRange(game.Events("win").Single().GetProperty("frame").GetInt64() - start, 89, 91);
        Assert.True(game.Events("until").Single().GetProperty("ok").GetBoolean());
    }
}
