using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Bench;

/// <summary>
/// A frame of level 3 with a finger held and moving on it: on the level (the gesture recognizer follows a
/// drag of the stick) and on the pause panel over it (the interface sees the finger on the panel's backdrop
/// and keeps it from the level). Neither may allocate, and the panel's check is no dearer than the drag.
/// </summary>
[MemoryDiagnoser]
public class PanelTouchBenchmarks
{
    private Engine engine = null!;
    private int frame;

    [Params(false, true)]
    public bool PanelUp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = Headless.Started("level3", frames: 60);
        if (PanelUp)
            engine.Scenes.FindIncludingInactive("LevelUI/panelPause")!.SetActive(true);
        // The finger goes down on the stick (world (-4.5, -3.2): pixel (316, 130)).
        engine.Input.FingerDown(0, new Vector2(316, 130));
        engine.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void HeldFingerFrame()
    {
        // Back and forth over 40 pixels, so every frame moves it.
        frame++;
        engine.Input.FingerDown(0, new Vector2(316 + (frame % 40), 130));
        engine.RunFrame(Headless.Frame);
    }
}
