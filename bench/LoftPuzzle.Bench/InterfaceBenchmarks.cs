/*
 * Measures a frame together with an explicit interface layout pass and a query for the sprite
 * drawing order. Setup registers and loads a scene of animated sprites and a canvas, presses a
 * finger and runs Frame ten times, so first-time work falls before the measurement. Both
 * benchmarks share the frame counter, the engine and the reused order list. FrameWithAMovingCoin
 * only shifts the counter text and then goes through Frame, so the difference between the two
 * results is the cost of that movement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Bench;

/// <summary>
/// The interface's share of a steady frame, with no window: a HUD and a level-menu grid of 24 buttons with
/// labels and stars, a finger held and moving over them, and 200 animated world sprites put in drawing order.
/// In <see cref="FrameWithAMovingCoin"/> the coin counter moves every frame (a tween would), so the interface
/// is laid out and measured again each frame. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    /// <summary>
    /// Kept between frames, with room for the 200 sprites of the scene, so that filling it need not
    /// grow it.
    /// </summary>
    private readonly List<SpriteRenderer> order = new(256);
    private Engine engine = null!;
    private int frame;
    /// <summary>
    /// Set by the scene builder while LoadSceneNow runs; FrameWithAMovingCoin depends on it.
    /// </summary>
    private SceneObject coinObject = null!;

    public sealed class Screen : Component
    {
        public int Clicks { get; private set; }

        public void OnClick(SceneObject g) => Clicks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        engine.Scenes.Register("bench", s =>
        {
            s.CreateObject("Main Camera", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
            for (var i = 0; i < 200; i++)
            {
                // Twenty columns by ten rows with depths 0 to 6: sprite 45 lands at (-5, -3, 3).
                var o = s.CreateObject("s" + i, null, new Vector3(i % 20 - 10, i / 20 - 5, i % 7));
                o.AddComponent<SpriteRenderer>().Sprite = "bread";
                o.AddComponent<Animator>().States = new[] { "Idle: bread, bread_blink @ 12" };
            }

            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Screen>();
            coinObject = s.CreateObject("txtCoin", canvas, new Vector3(20, -20, 0));
            var coin = coinObject.AddComponent<Text>();
            coin.Size = new Vector2(200, 50);
            coin.Anchor = Anchor.TopLeft;
            var grid = s.CreateObject("page0", canvas).AddComponent<GridLayout>();
            grid.Size = new Vector2(900, 500);
            grid.CellSize = new Vector2(150, 150);
            grid.Spacing = new Vector2(20, 20);
            grid.Columns = 6;
            for (var i = 0; i < 24; i++)
            {
                var b = s.CreateObject("level" + (i + 1), grid.GameObject);
                b.AddComponent<Image>().Size = new Vector2(140, 140);
                // The handler is given by name and matches Screen.OnClick on the canvas, so rename
                // both together.
                b.AddComponent<Button>().Handler = "OnClick";
                s.CreateObject("number", b).AddComponent<Text>().Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                for (var k = 1; k <= 3; k++)
                {
                    var star = s.CreateObject("star" + k, b, new Vector3(-80 + 40 * k, -50, 0)).AddComponent<Image>();
                    star.Size = new Vector2(30, 30);
                }
            }

            s.CreateObject("mask", canvas).AddComponent<Mask>().Color = Color.Clear;
        });
        engine.Scenes.LoadSceneNow("bench");
        engine.Input.FingerDown(5, new Vector2(400, 300));
        for (var i = 0; i < 10; i++)
            Frame();
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        // The same finger number as in Setup, so it stays held while x sweeps from 400 to 699 and
        // then jumps back.
        engine.Input.FingerDown(5, new Vector2(400 + frame % 300, 300));
        engine.RunFrame(1 / 60f);
        engine.Ui.UpdateLayout();
        engine.Ui.GetSpriteDrawOrder(order);
        // Returning a value built from both results keeps the work from being optimised away.
        return order.Count + engine.Ui.Elements.Count;
    }

    [Benchmark]
    public int FrameWithAMovingCoin()
    {
        // Successive remainders of 7 always differ, so x, between 20 and 26, changes on each call;
        // Frame advances the counter afterwards.
        coinObject.Transform.LocalPosition = new Vector3(20 + frame % 7, -20, 0);
        return Frame();
    }
}
