using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Input;

/// <summary>Writes down every gesture message its object receives, one line each, in arrival order.</summary>
internal sealed class GestureLog : Component
{
    public List<string> Lines { get; } = new();

    public void OnTap(TapGesture g) => Lines.Add($"OnTap {NameOf(g.Selection)}");

    public void tapBread(TapGesture g) => Lines.Add($"tapBread {NameOf(g.Selection)}");

    public void tap(TapGesture g) => Lines.Add($"tap {NameOf(g.Selection)}");

    public void OnDrag(DragGesture g) => Lines.Add(Drag("OnDrag", g));

    public void dragBasket(DragGesture g) => Lines.Add(Drag("dragBasket", g));

    public void OnSwipe(SwipeGesture g) => Lines.Add($"OnSwipe {NameOf(g.StartSelection)}");

    public void OnPinch(PinchGesture g) => Lines.Add(g.Phase == GesturePhase.Updated ? $"OnPinch Updated {g.Delta:0.###}" : $"OnPinch {g.Phase}");

    public void OnFingerHover(FingerHoverGesture g) => Lines.Add($"OnFingerHover {g.Phase} {NameOf(g.Selection)}");

    public void OnFingerMove(FingerMoveGesture g) => Lines.Add($"OnFingerMove {g.Phase} {NameOf(g.Selection)}");

    private static string Drag(string handler, DragGesture g) => $"{handler} {g.Phase} {NameOf(g.Selection)} {g.Position.X:0},{g.Position.Y:0}";

    private static string NameOf(SceneObject? o) => o?.Name ?? "-";
}

/// <summary>
/// A level-like scene on a 1280x720 screen: "gameContainer" with a <see cref="GestureReceiver"/> and a
/// <see cref="GestureLog"/>, and three objects laid out as vertical bands of the screen, so the object under
/// a point depends on its x only: "A" for x in [100, 300), "B" in [300, 500), "C" in [500, 700); elsewhere nothing.
/// Fingers are fed between frames, the way the hosts feed them.
/// </summary>
internal sealed class GestureFixture
{
    public GestureFixture(Action<GestureReceiver>? configure = null)
    {
        Game = new TestGame(scene =>
        {
            Root = scene.CreateObject("gameContainer");
            Receiver = Root.AddComponent<GestureReceiver>();
            configure?.Invoke(Receiver);
            Log = Root.AddComponent<GestureLog>();
            A = scene.CreateObject("A");
            B = scene.CreateObject("B");
            C = scene.CreateObject("C");
        });
        Engine.Gestures.SelectOverride = p => p.X switch
        {
            >= 100 and < 300 => A,
            >= 300 and < 500 => B,
            >= 500 and < 700 => C,
            _ => null,
        };
    }

    public TestGame Game { get; }

    public Engine Engine => Game.Engine;

    public InputState Input => Engine.Input;

    public SceneObject Root { get; private set; } = null!;

    public GestureReceiver Receiver { get; private set; } = null!;

    public GestureLog Log { get; private set; } = null!;

    public SceneObject A { get; private set; } = null!;

    public SceneObject B { get; private set; } = null!;

    public SceneObject C { get; private set; } = null!;

    public List<string> Lines => Log.Lines;

    public void Frame(int n = 1) => Game.Frames(n);

    public void Down(float x, float y = 360, int finger = 0) => Input.FingerDown(finger, new Vector2(x, y));

    public void Up(int finger = 0) => Input.FingerUp(finger);

    /// <summary>Presses, then moves in equal steps to (toX, toY) over <paramref name="frames"/> frames, then lifts.</summary>
    public void Stroke(float fromX, float toX, int frames, float fromY = 360, float toY = 360, int finger = 0)
    {
        Down(fromX, fromY, finger);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            var k = (float)i / frames;
            Down(fromX + (toX - fromX) * k, fromY + (toY - fromY) * k, finger);
            Frame();
        }

        Up(finger);
        Frame();
    }

    /// <summary>The lines one handler ("OnTap", "OnDrag", ...) wrote, in order.</summary>
    public List<string> Of(string handler) => Lines.Where(l => l.StartsWith(handler + " ", StringComparison.Ordinal)).ToList();
}
