using System.Numerics;
using System.Text.Json;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>Writes down every touch, key and accelerometer reading it sees, frame by frame.</summary>
internal sealed class InputLog : Component
{
    public List<(long Frame, Touch Touch)> Touches { get; } = new();

    public List<long> BackFrames { get; } = new();

    public List<float> TiltX { get; } = new();

    protected internal override void Update()
    {
        var input = Engine.Input;
        foreach (var t in input.Touches)
            Touches.Add((Time.FrameCount, t));
        if (input.BackPressed)
            BackFrames.Add(Time.FrameCount);
        TiltX.Add(input.Acceleration.X);
    }
}

/// <summary>The level root's ears: every gesture message it hears, in order, and the hardest jolt a fixed step read.</summary>
internal sealed class GestureLog : Component
{
    public List<string> Heard { get; } = new();

    public float HardestJolt { get; private set; }

    public void OnTap(TapGesture g) => Heard.Add("tap " + (g.Selection?.Name ?? "-"));

    public void OnSwipe(SwipeGesture g) => Heard.Add("swipe");

    public void OnDrag(DragGesture g) => Heard.Add("drag " + g.Phase);

    public void OnPinch(PinchGesture g) => Heard.Add(g.Phase == GesturePhase.Updated ? (g.Delta > 0 ? "pinch +" : "pinch -") : "pinch " + g.Phase);

    protected internal override void FixedUpdate()
        => HardestJolt = MathF.Max(HardestJolt, (Engine.Input.Acceleration - new Vector3(0, 0, -1)).Length());
}

/// <summary>Reports a win or a fail the way the game does, after so many seconds of game time.</summary>
internal sealed class Outcome : Component
{
    public float WinAt { get; set; } = -1;

    public float FailAt { get; set; } = -1;

    public string? NextScene { get; set; }

    private bool done;

    protected internal override void Update()
    {
        if (done)
            return;
        if (WinAt >= 0 && Time.Now >= WinAt)
        {
            done = true;
            Engine.Log.Event("win");
            if (NextScene is not null)
                Engine.Scenes.LoadScene(NextScene);
        }
        else if (FailAt >= 0 && Time.Now >= FailAt)
        {
            done = true;
            Engine.Log.Event("fail");
        }
    }
}

/// <summary>
/// A headless engine with two scenes made by code: "room" (a camera at z -10, a "bread" at (2, 1), a hidden
/// "crumb", a text "title" on a canvas, an input log and an outcome) and "hall" (empty).
/// </summary>
internal sealed class ScriptedGame
{
    public ScriptedGame(float winAt = -1, float failAt = -1, string? nextScene = null)
    {
        Engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 7, Headless = true });
        Engine.Scenes.Register("room", s =>
        {
            var camera = s.CreateObject("Main Camera", null, new Vector3(0, 0, -10));
            camera.AddComponent<Camera>();
            var bread = s.CreateObject("bread", null, new Vector3(2, 1, 0));
            var box = bread.AddComponent<BoxCollider>();
            box.Center = new Vector3(0.5f, 0, 0);
            box.Size = new Vector3(1, 1, 1);
            s.CreateObject("crumb").SetActive(false);
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var title = s.CreateObject("title", canvas);
            var text = title.AddComponent<Text>();
            text.Value = "Level 1";
            text.Size = new Vector2(200, 50);
            var root = s.CreateObject("gameContainer");
            root.AddComponent<GestureReceiver>();
            Gestures = root.AddComponent<GestureLog>();
            var probe = s.CreateObject("probe");
            Log = probe.AddComponent<InputLog>();
            var outcome = probe.AddComponent<Outcome>();
            outcome.WinAt = winAt;
            outcome.FailAt = failAt;
            outcome.NextScene = nextScene;
        });
        Engine.Scenes.Register("hall", _ => { });
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public InputLog Log { get; private set; } = null!;

    public GestureLog Gestures { get; private set; } = null!;

    public StringWriter Output { get; } = new();

    public int ExitCode { get; private set; }

    public List<JsonElement> Lines => Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public IEnumerable<JsonElement> Events(string name) => Lines.Where(l => l.GetProperty("event").GetString() == name);

    public JsonElement End => Lines[^1];

    /// <summary>Plays the script to its end (at most ten minutes of frames) and returns its exit code.</summary>
    public int Play(string script, string firstScene = "room", TextReader? stdin = null, Action? ending = null)
    {
        using var runner = new PlayScriptRunner(Engine, PlayScript.Parse(script), Output, stdin: stdin);
        if (ending is not null)
            runner.Ending += ending;
        runner.Begin(firstScene);
        Host.FrameLength = () => runner.FrameSeconds;
        Host.BeforeFrame += () =>
        {
            runner.BeforeFrame();
            if (runner.Finished || Host.Frames > 36000)
                Host.Exit(runner.Finished ? runner.ExitCode : -1);
        };
        ExitCode = Host.Run();
        return ExitCode;
    }

    /// <summary>Where the main camera shows a world point.</summary>
    public Vector2 Screen(Vector3 world) => Engine.MainCamera!.WorldToScreen(world);
}
