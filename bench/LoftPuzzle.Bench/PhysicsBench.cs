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
