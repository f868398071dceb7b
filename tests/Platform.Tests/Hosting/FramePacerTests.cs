using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Platform.Tests.Hosting;

public sealed class FramePacerTests
{
    private const long Second = 1_000_000;   // the fake clock counts microseconds

    /// <summary>A clock that moves only when the pacer sleeps or a frame's work is done.</summary>
    private sealed class FakeClock
    {
        public long Now;
        public readonly List<TimeSpan> Sleeps = new();

        public void Sleep(TimeSpan span)
        {
            Sleeps.Add(span);
            Now += (long)(span.TotalSeconds * Second);
        }

        public FramePacer Pacer(double rate) => new(rate, () => Now, Sleep, Second);
    }

    [Theory]
    [InlineData(2_000, 60, 60)]      // a light frame on a display that vsync does not pace: held to 60
    [InlineData(9_000, 60, 60)]
    [InlineData(1_000, 144, 144)]    // the display's own rate
    [InlineData(25_000, 60, 40)]     // a frame heavier than a period runs at its own pace, never held
    public void Frames_come_no_faster_than_the_rate_and_heavy_frames_are_never_held(long workMicros, double rate, double expectedFps)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(rate);
        var starts = new List<long>();
        for (var i = 0; i < 121; i++)
        {
            pacer.Wait();
            starts.Add(clock.Now);
            clock.Now += workMicros;
        }

        var fps = 120.0 * Second / (starts[^1] - starts[0]);
        Assert.Equal(expectedFps, fps, 0.5);
        if (workMicros * rate > Second)
            Assert.Empty(clock.Sleeps);
    }

    [Theory]
    [InlineData(60.0)]   // vsync at exactly the rate asked for
    [InlineData(60.2)]   // a display a little faster than the rate: holding frames would drift into missed refreshes
    [InlineData(59.94)]
    public void A_loop_that_vertical_sync_already_paces_is_never_held(double displayRate)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        var refresh = (long)(Second / displayRate);
        for (var i = 0; i < 3600; i++)
        {
            pacer.Wait();
            // the frame's work, then the present waits for the next refresh of the display
            clock.Now += 3_000;
            clock.Now = (clock.Now / refresh + 1) * refresh;
        }

        Assert.Empty(clock.Sleeps);
        Assert.Equal(0, pacer.Held);
    }

    [Fact]
    public void The_first_frame_is_not_held_and_a_late_frame_resets_the_beat()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(50);   // 20 ms a frame
        pacer.Wait();
        Assert.Empty(clock.Sleeps);

        clock.Now += 100_000;          // a long frame (a scene load)
        pacer.Wait();
        Assert.Empty(clock.Sleeps);    // no catching up afterwards either:
        var start = clock.Now;
        clock.Now += 5_000;
        pacer.Wait();
        Assert.Equal(start + 20_000, clock.Now);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_rate_that_makes_no_sense_means_sixty(double rate)
    {
        Assert.Equal(FramePacer.DefaultRate, new FakeClock().Pacer(rate).Rate);
    }
}
