using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Bench;

/// <summary>
/// A headless level frame with the pad in use, the pad mapper's update included: the cursor circling with
/// A held (a finger dragging the basket of level 4, "cursor"), the right trigger pressed in and out with the
/// right stick tilting (level 21, "pinch"), and the pause panel up with the d-pad walking its focus
/// (level 2, "focus"). None may allocate.
/// </summary>
[MemoryDiagnoser]
public class PadFrameBenchmarks
{
    private Engine engine = null!;
    private PadInputMapper pad = null!;
    private PadSnapshot state;
    private int frame;

    [Params("cursor", "pinch", "focus")]
    public string Use { get; set; } = "cursor";

    [GlobalSetup]
    public void Setup()
    {
        var scene = Use switch { "cursor" => "level4", "pinch" => "level21", _ => "level2" };
        engine = Headless.Started(scene, frames: 60, questionsAnswered: true);
        pad = new PadInputMapper(engine);
        state = new PadSnapshot { Connected = true };
        if (Use == "focus")
        {
            state.Buttons = PadButtons.Start;
            Step();
            state.Buttons = PadButtons.None;
            Headless.Run(engine, 30);
            if (engine.Ui.Blocker is null || engine.Ui.Focus.Current is null)
                throw new InvalidOperationException("Start did not bring up the pause panel with its focus");
        }

        for (var i = 0; i < 240; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        switch (Use)
        {
            case "cursor":
                var angle = frame * 0.05f;
                state.LeftStick = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.6f;
                state.Buttons = PadButtons.A;
                break;
            case "pinch":
                state.RightTrigger = frame % 40 < 20 ? (frame % 20) / 20f : 1f - (frame % 20) / 20f;
                state.RightStick = new Vector2(MathF.Sin(frame * 0.02f), 0);
                break;
            default:
                // Right, then left, a press every few frames.
                state.Buttons = (frame % 8) switch { 0 => PadButtons.DPadRight, 4 => PadButtons.DPadLeft, _ => PadButtons.None };
                break;
        }

        Step();
    }

    private void Step()
    {
        pad.Update(state, Headless.Frame);
        engine.RunFrame(Headless.Frame);
    }
}
