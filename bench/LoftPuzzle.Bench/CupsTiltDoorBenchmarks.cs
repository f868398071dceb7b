using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Bench;

/// <summary>
/// The busy frames of three levels, headless, where the plain steady frame would miss the work: the cups
/// of the shell game in the middle of their swaps (a new shuffle is dealt whenever one ends), the bread
/// and its board sliding with a tilt that turns back every second, and the door dragged to and fro while
/// its mark fades. None may allocate.
/// </summary>
[MemoryDiagnoser]
public class CupsTiltDoorBenchmarks
{
    private Engine cups = null!;
    private Level10 shuffle = null!;
    private Engine tilt = null!;
    private Engine door = null!;
    private int tiltFrames;
    private int doorFrames;
    private Vector2 doorFrom;
    private Vector2 doorTo;

    [GlobalSetup]
    public void Setup()
    {
        // Two seconds on show and one coming down (3.3 s): the shuffle has begun.
        cups = Headless.Started("level10", frames: 198);
        shuffle = cups.Scenes.Find("gameContainer")!.GetComponent<Level10>()!;

        tilt = Headless.Started("level18", frames: 60);

        door = Headless.Started("level11", frames: 60);
        var camera = door.MainCamera!;
        doorFrom = camera.WorldToScreen(door.Scenes.Find("door")!.Position);
        doorTo = doorFrom + new Vector2(300, 0);
        door.Input.FingerDown(0, doorFrom);
        door.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void CupsSwapping()
    {
        if (shuffle.cantouch)
        {
            // Deal the next shuffle from where the last one left the cups.
            shuffle.cantouch = false;
            shuffle.ismove = false;
            shuffle.playmove(null);
        }

        cups.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void TiltSliding()
    {
        // Half a g to the right for a second, then back: the bread never reaches the flag.
        var lean = tiltFrames++ / 60 % 2 == 0 ? 0.5f : -0.5f;
        tilt.Input.SetAcceleration(new Vector3(lean, 0, -1));
        tilt.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void DoorDragged()
    {
        // The finger stays down and sweeps the door 300 pixels and back every two seconds.
        var t = doorFrames++ % 120 / 60f;
        var at = Vector2.Lerp(doorFrom, doorTo, t < 1 ? t : 2 - t);
        door.Input.FingerDown(0, at);
        door.RunFrame(Headless.Frame);
    }
}
