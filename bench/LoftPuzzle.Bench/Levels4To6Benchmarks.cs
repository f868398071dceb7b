using BenchmarkDotNet.Attributes;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Bench;

/// <summary>
/// Levels 4 to 6 where they are busy, which a frame two seconds into an untouched level does not show: the
/// food rain with a piece falling (the basket parked out of its way), the bread in flight, the bomb's
/// minute hand going round. Each iteration starts its level afresh and then measures one second of frames
/// (60), headless; none of these frames may allocate. The frame in which a piece of food is made is
/// measured on its own: the copy of a template is the one thing the rain allocates.
/// </summary>
[MemoryDiagnoser]
public class Levels4To6Benchmarks
{
    private const float Frame = 1 / 60f;

    private Engine engine = null!;

    private Engine Fresh(string scene)
    {
        engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions { Seed = 1, Language = "en" }));
        engine.Store.SetInt("consent", 1);
        engine.Store.SetInt("isRated", 1);
        engine.Scenes.LoadSceneNow(scene);
        engine.RunFrame(Frame);
        return engine;
    }

    private void RunTo(float seconds)
    {
        var start = engine.Time.Now;
        while (engine.Time.Now - start < seconds)
            engine.RunFrame(Frame);
    }

    /// <summary>Level 4 a moment after the first drop, the basket parked out of the rain: until the next drop nothing is made.</summary>
    [IterationSetup(Target = nameof(RainFrame))]
    public void Rain()
    {
        Fresh("level4");
        engine.Scenes.Find("basket")!.Transform.Position = new System.Numerics.Vector3(-5, -2.025f, 0);
        engine.Scenes.Find(Level.RootName)!.GetComponent<Level4>()!.endn = 11;
        RunTo(2.05f);
    }

    [Benchmark]
    [InvocationCount(60, 1)]
    public void RainFrame() => engine.RunFrame(Frame);

    /// <summary>Level 4 a frame before its second drop: the measured frame makes a piece of food.</summary>
    [IterationSetup(Target = nameof(DropFrame))]
    public void BeforeDrop()
    {
        Rain();
        RunTo(3.99f - 2.05f);
    }

    [Benchmark]
    [InvocationCount(1, 1)]
    public void DropFrame() => engine.RunFrame(Frame);

    /// <summary>Level 5 just after the throw: the bread flies for about two seconds.</summary>
    [IterationSetup(Target = nameof(FlightFrame))]
    public void Flight()
    {
        Fresh("level5");
        var startn = engine.Scenes.Find(Level.RootName)!.GetComponent<Level5>()!.startn;
        RunTo(startn + 0.05f);
    }

    [Benchmark]
    [InvocationCount(60, 1)]
    public void FlightFrame() => engine.RunFrame(Frame);

    /// <summary>
    /// Level 6 with the bomb just tapped for its second hour: the minute hand's round (two tweens, one
    /// after the other) and the hour hand's step. The first hour has been wound already, so the tweens and
    /// their callbacks are the room's own by now, as they are for a player winding on.
    /// </summary>
    [IterationSetup(Target = nameof(WindingFrame))]
    public void Winding()
    {
        Fresh("level6");
        var root = engine.Scenes.Find(Level.RootName)!;
        var tap = new TapGesture { Selection = engine.Scenes.Find("timeBomb") };
        root.SendMessage("OnTap", tap);
        RunTo(1.7f);
        root.SendMessage("OnTap", tap);
    }

    [Benchmark]
    [InvocationCount(60, 1)]
    public void WindingFrame() => engine.RunFrame(Frame);
}
