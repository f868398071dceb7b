using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>The frame trace's steady figures are the frames of play, not the step that ends the run.</summary>
public sealed class FrameTraceTests
{
    [Fact]
    public void The_step_that_ends_a_run_is_not_counted_as_a_frame_of_play()
    {
        var game = new TestGame(scene => scene.CreateObject("still"));
        var told = new List<LogEvent>();
        game.Engine.Log.AddListener(told.Add);
        var trace = new FrameTrace(game.Engine, steadyAfter: TimeSpan.Zero);

        // Two frames end the scene's entry, then 30 frames of play, each drawn and shown.
        for (var i = 0; i < 32; i++)
        {
            trace.Step(holding: false);
            game.Engine.RunFrame(TestGame.Frame);
            trace.GameFrameRan();
            trace.Presented();
        }

        // The run ends: its closing lines are written in a step of their own.
        trace.Step(holding: false);
        var closingLines = new byte[1024 * 1024];
        trace.Flush();
        GC.KeepAlive(closingLines);

        var frames = Assert.Single(told, e => e.Name == "frames");
        var fields = frames.Fields.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("test", fields["scene"]);
        Assert.InRange(Convert.ToInt64(fields["presentedPlaying"]), 28, 30);
        // This thread's figure: the other threads' (other tests running beside this one) cannot be held still here.
        Assert.InRange(Convert.ToDouble(fields["allocatedPerFrame"]), 0, 1024);
    }
}
