using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>What a tick of the window does: the game waits (its clock too) while a frame waits for its pictures; a still screen is drawn again only now and then.</summary>
public sealed class WindowFramesTests
{
    /// <summary>
    /// Ticks as "seconds:what" (what: "still", "new" picture, "shot" wanted), and which of them draw
    /// ("d" draws, "-" skips). A still screen is drawn again 0.25 s after its last drawing, however many
    /// ticks were skipped in between.
    /// </summary>
    public static TheoryData<string, string> Ticks => new()
    {
        { "0:still", "d" },
        { "0:new 0.016:still 0.1:still 0.249:still 0.25:still", "d---d" },
        { "0:still 0.2:still 0.26:still 0.3:still 0.51:still", "d-d-d" },
        { "0:still 0.1:new 0.2:still 0.34:still 0.35:still", "dd--d" },
        { "0:still 0.1:shot 0.2:still 0.36:still", "dd-d" },
        { "5:still 5.1:still 100:still", "d-d" },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void A_tick_draws_a_new_picture_a_screenshot_or_a_still_screen_a_quarter_second_after_its_last_drawing(string ticks, string drawn)
    {
        var frames = new WindowFrames(new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 }));
        var seen = string.Concat(ticks.Split(' ').Select(t =>
        {
            var (at, what) = (double.Parse(t[..t.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture), t[(t.IndexOf(':') + 1)..]);
            return frames.Draws(what == "new", what == "shot", TimeSpan.FromSeconds(at)) ? 'd' : '-';
        }));
        Assert.Equal(drawn, seen);
    }

    [Fact]
    public void While_a_frame_waits_for_its_pictures_nothing_of_the_game_runs_and_its_clock_stands()
    {
        var engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        var frames = new WindowFrames(engine);
        var before = 0;
        bool Before()
        {
            before++;
            return true;
        }

        Assert.True(frames.RunGame(1 / 60f, Before));
        var (now, unscaled, count) = (engine.Time.Now, engine.Time.UnscaledNow, engine.Time.FrameCount);

        frames.Holding = true;
        for (var i = 0; i < 30; i++)
            Assert.False(frames.RunGame(1 / 60f, Before));
        Assert.Equal((now, unscaled, count), (engine.Time.Now, engine.Time.UnscaledNow, engine.Time.FrameCount));
        Assert.Equal(1, before);

        // The pictures are ready: the next frame runs, with its own length only.
        frames.Holding = false;
        Assert.True(frames.RunGame(1 / 60f, Before));
        Assert.Equal(2, before);
        Assert.Equal(count + 1, engine.Time.FrameCount);
        Assert.Equal(1 / 60.0, engine.Time.Now - now, 1e-6);
    }

    [Fact]
    public void A_run_that_ends_in_the_step_before_the_frame_runs_no_frame()
    {
        var engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        Assert.False(new WindowFrames(engine).RunGame(1 / 60f, () => false));
        Assert.Equal(0, engine.Time.FrameCount);
    }
}
