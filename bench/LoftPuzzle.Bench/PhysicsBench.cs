using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// A busy physics frame: twenty breads tumbling in a walled box, a kinematic tray swept back and forth by
/// code through them, a trigger under the pile, and a tap (selection by ray) every frame. Each frame is one
/// 0.02 s physics step. A steady frame must allocate nothing.
/// <para>The pile does not stay put: breads settle and sleep, the tray catches and shoves some of them, so
/// from 1 to all 20 are awake at a time and the figure is an average over whatever the run went through.
/// <see cref="BusyPhysicsBench"/> keeps all twenty awake and touching in every frame.</para>
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Engine engine = null!;
    private SceneObject tray = null!;
    private int frame;

    public sealed class Counter : Component
    {
        public int Entries { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        engine.Scenes.Register("bench", s =>
        {
            s.CreateObject("Main Camera", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
            Solid(s, "floor", new Vector3(0, -4, 0), new Vector3(12, 0.5f, 1));
            Solid(s, "wallL", new Vector3(-6, 0, 0), new Vector3(0.5f, 8, 1));
            Solid(s, "wallR", new Vector3(6, 0, 0), new Vector3(0.5f, 8, 1));
            var goal = s.CreateObject("goal", null, new Vector3(0, -3, 0));
            goal.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 1);
            goal.GetComponent<BoxCollider>()!.IsTrigger = true;
            goal.AddComponent<Counter>();
            for (var i = 0; i < 20; i++)
            {
                var bread = s.CreateObject("bread" + i, null, new Vector3(-4.5f + (i % 10), 1 + i / 10 * 1.2f, 0));
                if (i % 2 == 0)
                    bread.AddComponent<SphereCollider>().Radius = 0.4f;
                else
                    bread.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.5f, 0.7f);
                bread.AddComponent<Rigidbody>();
            }

            tray = Solid(s, "tray", new Vector3(0, -2.5f, 0), new Vector3(2, 0.3f, 1));
            tray.AddComponent<Rigidbody>().IsKinematic = true;
        });
        engine.Scenes.LoadSceneNow("bench");

        // Let the pile form and every list reach its working size.
        for (var i = 0; i < 300; i++)
            Frame();
    }

    [Benchmark]
    public void StepWithTap()
    {
        Frame();
        engine.Physics.Select(new Vector2(640 + (frame % 200) - 100, 200));
    }

    [Benchmark]
    public void Step() => Frame();

    private void Frame()
    {
        frame++;
        tray.Position = new Vector3(MathF.Sin(frame * 0.05f) * 4f, -2.5f, 0);
        engine.RunFrame(0.02f);
    }

    private static SceneObject Solid(Scene s, string name, Vector3 at, Vector3 size)
    {
        var obj = s.CreateObject(name, null, at);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}

/// <summary>
/// The heaviest steady physics frame: twenty breads (spheres and boxes, two rows) riding a kinematic tray
/// with rims that code slides back and forth, so every bread stays awake and touches the tray or its
/// neighbours in every frame; a trigger spans the pile. Each frame is one 0.02 s physics step. A steady
/// frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BusyPhysicsBench
{
    private Engine engine = null!;
    private SceneObject tray = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        engine.Scenes.Register("busy", s =>
        {
            s.CreateObject("Main Camera", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
            tray = Solid(s, "tray", null, new Vector3(0, -4, 0), new Vector3(11, 0.5f, 1));
            Solid(s, "rimL", tray, new Vector3(-5.75f, 1, 0), new Vector3(0.5f, 2.5f, 1));
            Solid(s, "rimR", tray, new Vector3(5.75f, 1, 0), new Vector3(0.5f, 2.5f, 1));
            tray.AddComponent<Rigidbody>().IsKinematic = true;
            var goal = s.CreateObject("goal", null, new Vector3(0, -3, 0));
            goal.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 1);
            goal.GetComponent<BoxCollider>()!.IsTrigger = true;
            goal.AddComponent<PhysicsBench.Counter>();
            for (var i = 0; i < 20; i++)
            {
                var bread = s.CreateObject("bread" + i, null, new Vector3(-3.6f + (i % 10) * 0.78f, -3.2f + i / 10 * 0.9f, 0));
                if (i % 2 == 0)
                    bread.AddComponent<SphereCollider>().Radius = 0.4f;
                else
                    bread.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.5f, 0.7f);
                bread.AddComponent<Rigidbody>();
            }
        });
        engine.Scenes.LoadSceneNow("busy");

        // Let the rows settle on the tray and every list reach its working size.
        for (var i = 0; i < 300; i++)
            Step();
        if (engine.Physics.AwakeBodyCount != 21)
            throw new InvalidOperationException($"only {engine.Physics.AwakeBodyCount} of 21 bodies are awake");
    }

    [Benchmark]
    public void Step()
    {
        frame++;
        tray.Position = new Vector3(MathF.Sin(frame * 0.02f), -4f, 0);
        engine.RunFrame(0.02f);
    }

    private static SceneObject Solid(Scene s, string name, SceneObject? parent, Vector3 at, Vector3 size)
    {
        var obj = s.CreateObject(name, parent, at);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
