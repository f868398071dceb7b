using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// A steady frame of busy hands: the desktop mouse with Alt held drags two fingers round in opposite circles
/// over three objects, so every frame makes drag, finger-move and pinch updates and hover changes, and every
/// record is delivered to a level root. It must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GestureBenchmarks
{
    private Engine engine = null!;
    private DesktopInputMapper mapper = null!;
    private DesktopInputSnapshot desk;
    private int frame;

    public sealed class Level : Component
    {
        public int Records { get; private set; }

        public void OnTap(TapGesture g) => Records++;

        public void OnDrag(DragGesture g) => Records++;

        public void OnSwipe(SwipeGesture g) => Records++;

        public void OnPinch(PinchGesture g) => Records++;

        public void OnFingerHover(FingerHoverGesture g) => Records++;

        public void OnFingerMove(FingerMoveGesture g) => Records++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        SceneObject a = null!, b = null!, c = null!;
        engine.Scenes.Register("bench", s =>
        {
            var root = s.CreateObject("gameContainer");
            root.AddComponent<GestureReceiver>();
            root.AddComponent<Level>();
            a = s.CreateObject("a");
            b = s.CreateObject("b");
            c = s.CreateObject("c");
        });
        engine.Scenes.LoadSceneNow("bench");
        engine.Gestures.SelectOverride = p => p.X < 427 ? a : p.X < 853 ? b : c;
        mapper = new DesktopInputMapper(engine.Input);
        desk = new DesktopInputSnapshot { WindowWidth = 1280, WindowHeight = 720, LeftButton = true };
        desk.SetKey(Key.Alt, true);
        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // The radius breathes so that the two mirrored fingers spread and close while they circle.
        var t = frame++ * 0.1f;
        var r = 200f + 100f * MathF.Sin(t * 0.37f);
        desk.MousePosition = new Vector2(640 + r * MathF.Cos(t), 360 + r * MathF.Sin(t));
        mapper.Update(desk, 1f / 60f);
        engine.RunFrame(1f / 60f);
    }
}
