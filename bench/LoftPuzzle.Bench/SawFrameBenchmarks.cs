using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// A headless frame of the saw level ("level21") in each of its states, for as long as one likes: the saw
/// coming down with its blades and the fan turning (lifted back up before it passes the bread, the poles
/// spread so it never cuts), the same while the wheel moves the poles every few frames, and the saw
/// come down and stopped with only the fan turning. None may allocate.
/// </summary>
[MemoryDiagnoser]
public class SawFrameBenchmarks
{
    private Engine engine = null!;
    private SceneObject device = null!;
    private float top;
    private float bottom;
    private int frame;

    [Params("coming-down", "pinched", "passed")]
    public string State { get; set; } = "coming-down";

    [GlobalSetup]
    public void Setup()
    {
        engine = Headless.Started("level21", frames: 40);

        // Spread wide: the blades pass either side of the loaf.
        engine.Input.Pinch(10);
        Headless.Run(engine, 40);
        device = engine.Scenes.Find("sawDevice")!;
        top = device.Transform.Position.Y;
        bottom = engine.Scenes.Find("bread")!.Transform.Position.Y + 0.1f;
        if (State == "passed")
            Headless.Run(engine, 600);

        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        if (State != "passed" && device.Transform.Position.Y < bottom)
            device.Transform.Position = device.Transform.Position with { Y = top };

        // A notch of the wheel every tenth frame, closing and spreading by turns.
        if (State == "pinched" && frame % 10 == 0)
            engine.Input.Pinch(frame % 20 == 0 ? 1 : -1);
        engine.RunFrame(Headless.Frame);
    }
}
