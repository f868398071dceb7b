using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// A headless frame of levels 7 to 9 while their tricks are played: the girl pacing with the bread cut
/// down and lying out of her way ("walk", level 7), the room shaken hard on every physics step with the
/// bread tumbling ("shake", level 8), and the hand poked again each time it has swung back, the bread
/// still in its fingers ("poke", level 9). None may allocate.
/// </summary>
[MemoryDiagnoser]
public class LevelPlayFrameBenchmarks
{
    private readonly TapGesture poke = new();
    private Engine engine = null!;
    private SceneObject root = null!;
    private Level9? hand;
    private bool swing;

    [Params("walk", "shake", "poke")]
    public string Trick { get; set; } = "walk";

    [GlobalSetup]
    public void Setup()
    {
        var scene = Trick switch { "walk" => "level7", "shake" => "level8", _ => "level9" };
        engine = Headless.Started(scene, frames: 60);
        root = engine.Scenes.Find("gameContainer")!;
        switch (Trick)
        {
            case "walk":
                // Cut down past the right end of her walk, where she never comes within reach of it.
                var bread = engine.Scenes.Find("bread")!;
                bread.Transform.Position = bread.Transform.Position with { X = 5.5f };
                engine.RunFrame(Headless.Frame);
                root.SendMessage("OnTap", new TapGesture { Selection = engine.Scenes.Find("touchArea") });
                // Her rounds last 16 s: she would stand still long before the measurement ends.
                root.GetComponent<Level7>()!.walkround = int.MaxValue;
                break;
            case "poke":
                // The hand would let go three seconds in and end the level: here it holds on.
                hand = root.GetComponent<Level9>()!;
                hand.StopSequence(nameof(Level9.wait3));
                poke.Selection = hand.touchArea;
                break;
        }

        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        switch (Trick)
        {
            case "shake":
                swing = !swing;
                engine.Input.SetAcceleration(new Vector3(swing ? 3 : -3, 0, -1));
                break;
            case "poke":
                if (!engine.Tweens.IsTweening(hand!.hand!))
                {
                    hand.locker = false;
                    root.SendMessage("OnTap", poke);
                }

                break;
        }

        engine.RunFrame(Headless.Frame);
    }
}
