using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// Levels 4 to 6 while they are busy, which a frame of an untouched level does not show, headless and kept
/// busy for as long as the benchmark runs: a piece of food falling through the rain over the parked basket
/// (put back at the top when it nears the bottom), the bread flying its arc (thrown again from its crate
/// before it drops out), the bomb's minute hand going round hour after hour. None of these frames may
/// allocate. The frame in which the rain makes a piece of food is measured on its own: the copy of a
/// template is the one thing the level allocates.
/// </summary>
[MemoryDiagnoser]
public class Levels4To6Benchmarks
{
    private Engine rain = null!;
    private SceneObject piece = null!;
    private Rigidbody pieceBody = null!;

    private Engine flight = null!;
    private SceneObject bread = null!;
    private Rigidbody breadBody = null!;
    private Vector3 crate;
    private Vector3 thrown;

    private Engine bomb = null!;
    private Level6 clock = null!;
    private SceneObject root = null!;
    private readonly TapGesture tap = new();

    private Engine drop = null!;
    private Level4 dropping = null!;

    private static Engine Started(string scene, float seconds)
    {
        var engine = Headless.Started(scene, questionsAnswered: true);
        RunFor(engine, seconds);
        return engine;
    }

    private static void RunFor(Engine engine, float seconds)
    {
        var start = engine.Time.Now;
        engine.RunFrame(Headless.Frame);
        while (engine.Time.Now - start < seconds)
            engine.RunFrame(Headless.Frame);
    }

    [GlobalSetup(Targets = new[] { nameof(RainFrame), nameof(FlightFrame), nameof(WindingFrame) })]
    public void Setup()
    {
        // The rain's own timer is stopped once its first piece is made; that piece then falls for ever.
        rain = Started("level4", 0);
        rain.Scenes.Find("basket")!.Transform.Position = new Vector3(-5, -2.025f, 0);
        var level4 = rain.Scenes.Find(Level.RootName)!.GetComponent<Level4>()!;
        level4.endn = 11;
        var template = level4.food[1];
        piece = rain.Scenes.Instantiate(template, rain.Scenes.Find(Level.RootName));
        piece.Transform.Position = new Vector3(0.7f, 3, 0);
        piece.SetActive(true);
        pieceBody = piece.GetComponent<Rigidbody>()!;
        pieceBody.IsKinematic = false;
        level4.StopAllSequences();
        RunFor(rain, 0.5f);

        // The bread thrown by the level once, measured as it flies; caught up again before it leaves.
        flight = Started("level5", 0);
        bread = flight.Scenes.Find("bread")!;
        breadBody = bread.GetComponent<Rigidbody>()!;
        crate = bread.Position;
        RunFor(flight, flight.Scenes.Find(Level.RootName)!.GetComponent<Level5>()!.startn + 0.05f);
        thrown = breadBody.Velocity;

        bomb = Started("level6", 0.6f);
        root = bomb.Scenes.Find(Level.RootName)!;
        clock = root.GetComponent<Level6>()!;
        tap.Selection = bomb.Scenes.Find("timeBomb");
    }

    [Benchmark]
    public void RainFrame()
    {
        if (piece.Position.Y < -4.5f)
        {
            pieceBody.MovePosition(new Vector3(0.7f, 3, 0));
            pieceBody.Velocity = Vector3.Zero;
        }

        rain.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void FlightFrame()
    {
        if (bread.Position.Y < -4.5f)
        {
            breadBody.MovePosition(crate);
            breadBody.Velocity = thrown;
        }

        flight.RunFrame(Headless.Frame);
    }

    [Benchmark]
    public void WindingFrame()
    {
        // The next hour is wound as soon as the last one has passed.
        if (!clock.islock)
            root.SendMessage("OnTap", tap);
        bomb.RunFrame(Headless.Frame);
    }

    /// <summary>Level 4 two frames before its second drop (its first made, 118 frames on).</summary>
    [IterationSetup(Target = nameof(DropFrame))]
    public void BeforeDrop()
    {
        drop = Started("level4", 0);
        drop.Scenes.Find("basket")!.Transform.Position = new Vector3(-5, -2.025f, 0);
        dropping = drop.Scenes.Find(Level.RootName)!.GetComponent<Level4>()!;
        dropping.endn = 11;
        while (dropping.endn == 11)
            drop.RunFrame(Headless.Frame);
        for (var i = 0; i < 118; i++)
            drop.RunFrame(Headless.Frame);
    }

    /// <summary>The frames up to and with the one that makes the second piece (two, give or take one).</summary>
    [Benchmark]
    [InvocationCount(1, 1)]
    public void DropFrame()
    {
        while (dropping.endn == 10)
            drop.RunFrame(Headless.Frame);
    }
}
