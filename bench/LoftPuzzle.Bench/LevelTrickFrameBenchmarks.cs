using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Bench;

/// <summary>
/// A headless frame of a level while its trick is being played, not only while it waits: the cover sliding
/// with the tilt held ("level15"), the room in the dark ("level16"), and the skull rubbed by a finger that
/// moves every frame ("level17"). None may allocate.
/// </summary>
[MemoryDiagnoser]
public class LevelTrickFrameBenchmarks
{
    private Engine engine = null!;
    private Vector2 skull;
    private bool swing;

    [Params("tilt", "dark", "rub")]
    public string Trick { get; set; } = "tilt";

    [GlobalSetup]
    public void Setup()
    {
        var scene = Trick switch { "tilt" => "level15", "dark" => "level16", _ => "level17" };
        engine = Headless.Started(scene, frames: 60);
        switch (Trick)
        {
            case "tilt":
                // A gentle tilt: the cover takes many seconds to reach the edge of the view.
                engine.Input.SetAcceleration(new Vector3(0.12f, 0, -1));
                break;
            case "dark":
                Headless.Run(engine, 150);
                // The light would come back three seconds on and end the level: here the dark lasts.
                foreach (var c in engine.Scenes.Find("gameContainer")!.Components)
                    c.StopSequence("wait32");
                break;
            default:
                skull = engine.MainCamera!.WorldToScreen(engine.Scenes.Find("skull")!.Position);
                engine.Input.FingerDown(0, skull);
                break;
        }

        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (Trick == "rub")
        {
            swing = !swing;
            engine.Input.FingerDown(0, skull + new Vector2(swing ? 12 : -12, 0));
        }

        engine.RunFrame(Headless.Frame);
    }
}
