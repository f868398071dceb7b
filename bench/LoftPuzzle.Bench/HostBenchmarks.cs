using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Bench;

/// <summary>
/// The headless host's steady frame of a busy level: 100 sprites, 20 bodies resting on a floor, 10 running
/// tweens and 5 sequences waking every few frames. Goal: no allocation, at most 50 µs a frame.
/// <see cref="BodyState.Resting"/> is that level: the settled bodies sleep. <see cref="BodyState.Apart"/> has
/// them float apart without gravity (asleep too); <see cref="BodyState.Awake"/> keeps the resting ones awake
/// (a zero push every step), which shows what solving 20 resting contacts costs when they cannot sleep.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private HeadlessHost host = null!;

    public enum BodyState
    {
        Resting,
        Apart,
        Awake,
    }

    [Params(BodyState.Resting, BodyState.Apart, BodyState.Awake)]
    public BodyState Bodies { get; set; } = BodyState.Resting;

    /// <summary>Stirs its body every fixed step without moving it, so it never sleeps.</summary>
    public sealed class Insomniac : Component
    {
        private Rigidbody? body;

        protected internal override void Start() => body = GameObject.GetComponent<Rigidbody>();

        protected internal override void FixedUpdate() => body?.AddForce(Vector3.Zero);
    }

    public sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        protected internal override void Start() => StartSequence(Tick());

        public void Step()
        {
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Ticks++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(HeadlessHost.ForHeadless(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 }));
        engine.Scenes.Register("busy", s =>
        {
            var camera = s.CreateObject("Main Camera", null, new Vector3(0, 0, -10));
            camera.AddComponent<Camera>();
            for (var i = 0; i < 100; i++)
            {
                var sprite = s.CreateObject("sprite" + i, null, new Vector3(i % 10 - 5, i / 10 - 5, 1));
                sprite.AddComponent<SpriteRenderer>().Sprite = "bread";
            }

            var floor = s.CreateObject("floor", null, new Vector3(0, -4.5f, 0));
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 1);
            for (var i = 0; i < 20; i++)
            {
                var apart = Bodies == BodyState.Apart;
                var at = apart ? new Vector3(i * 2 - 20, 10 + i * 3, 0) : new Vector3(i - 10, -3.5f + (i % 3) * 1.1f, 0);
                var body = s.CreateObject("body" + i, null, at);
                body.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                body.AddComponent<Rigidbody>().UseGravity = !apart;
                if (Bodies == BodyState.Awake)
                    body.AddComponent<Insomniac>();
            }

            for (var i = 0; i < 10; i++)
            {
                var o = s.CreateObject("tweened" + i);
                o.AddComponent<Ticker>();
                var args = new TweenArgs { X = 5, Y = 3, Z = 90, Duration = 1e7f, From = 0, To = 1, OnUpdate = nameof(Ticker.Step) };
                if (i % 2 == 0)
                    Tween.MoveTo(o, args);
                else
                    Tween.ValueTo(o, args);
            }

            for (var i = 0; i < 5; i++)
                s.CreateObject("sequence" + i).AddComponent<Ticker>();
        });
        engine.Scenes.LoadSceneNow("busy");
        host = new HeadlessHost(engine);
        // Let the bodies settle and every pool and cache fill.
        for (var i = 0; i < 600; i++)
            host.Step();
    }

    [Benchmark]
    public void SteadyHeadlessFrame() => host.Step();
}

/// <summary>A message to an object with three components, after the first send has cached the look-up. Goal: 0 B, at most 100 ns.</summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private SceneObject target = null!;

    public sealed class Listener : Component
    {
        public int Heard { get; private set; }

        public void OnPing(int value) => Heard += value;
    }

    public sealed class Bystander : Component
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        engine.Scenes.Register("m", s =>
        {
            target = s.CreateObject("gameContainer");
            target.AddComponent<Listener>();
            target.AddComponent<Bystander>();
            target.AddComponent<Listener>();
        });
        engine.Scenes.LoadSceneNow("m");
        target.SendMessage("OnPing", 1);
        target.SendMessage("OnMissing");
    }

    [Benchmark]
    public void SendMessageWithArgument() => target.SendMessage("OnPing", 1);

    [Benchmark]
    public void SendMessageNobodyAnswers() => target.SendMessage("OnMissing");
}

/// <summary>
/// Loading a scene file of 200 objects (sprites, colliders, bodies, interface texts and a component with
/// references), as a scene change does: parsed once, built every time. Goal: at most 10 ms. The first,
/// parsing load is measured too.
/// </summary>
[MemoryDiagnoser]
public class SceneFileBenchmarks
{
    private Engine engine = null!;
    private string root = null!;

    public sealed class Holder : Component
    {
        public SceneObject? Target { get; set; }

        public SpriteRenderer? Sprite { get; set; }

        public List<SceneObject>? Others { get; set; }

        public float Speed { get; set; }

        public Color Tint { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("loftpuzzle-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "big.json"), BigScene());
        Platform.Scenes.SceneFiles.RegisterAssembly(typeof(SceneFileBenchmarks).Assembly);
        engine = new Engine(new EngineOptions { AssetRoot = root, Seed = 1, Headless = true });
        Platform.Scenes.SceneFiles.Install(engine);
        engine.Scenes.LoadSceneNow("big");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark]
    public void LoadTwoHundredObjectScene() => engine.Scenes.LoadSceneNow("big");

    [Benchmark]
    public void ParseAndLoadTwoHundredObjectScene()
    {
        SceneFileLibrary.ClearCache();
        engine.Scenes.LoadSceneNow("big");
    }

    /// <summary>A camera, a canvas with 40 texts, and 20 rooms of 8 objects each (sprite, collider, body, holder).</summary>
    private static string BigScene()
    {
        var b = new StringBuilder();
        b.Append("""
            {
              // 200 objects: camera, canvas, 38 texts, 20 rooms of 8
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            """);
        for (var i = 0; i < 38; i++)
            b.Append($$"""{ "name": "label{{i}}", "position": [0, {{i * 10}}], "components": [ { "type": "Text", "Value": "Label {{i}}", "Size": [200, 40] } ] },""").Append('\n');
        b.Append("] },\n");
        for (var r = 0; r < 20; r++)
        {
            b.Append($$"""{ "name": "room{{r}}", "position": [{{r}}, 0], "children": [""").Append('\n');
            for (var k = 0; k < 7; k++)
            {
                var body = k == 6 ? """, { "type": "Rigidbody", "Mass": 2, "IsKinematic": true }""" : "";
                b.Append($$"""
                    { "name": "thing{{k}}", "position": [{{k * 0.5}}, {{k * 0.25}}, 0], "rotation": {{k * 10}}, "scale": [1, 1],
                      "components": [ { "type": "SpriteRenderer", "Sprite": "bread", "Color": "#ffcc88" },
                                      { "type": "BoxCollider", "Size": [1, 1, 1] }{{body}} ] },
                    """).Append('\n');
            }

            b.Append($$"""], "components": [ { "type": "Holder", "Target": "room{{r}}/thing0", "Sprite": "room{{r}}/thing1", "Others": ["room{{r}}/thing2", "room{{r}}/thing3"], "Speed": 1.5, "Tint": "#336699" } ] },""").Append('\n');
        }

        b.Append("] }\n");
        return b.ToString();
    }
}
