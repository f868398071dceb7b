/*
 * Times one 1/60 s frame of an engine whose scene is built in code, with one tween on each of ten
 * objects. Setup loads that scene and runs it briefly; the benchmark then keeps advancing the same
 * engine, so tween state carries over from call to call. The tweens name their callbacks on
 * Receiver by string.
 */
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Bench;

/// <summary>A steady frame with ten running tweens of every kind, callbacks included: it must allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private Engine engine = null!;

    public sealed class Receiver : Component
    {
        public float Last { get; private set; }

        public void OnUpdateTween(float value) => Last = value;

        /// <summary>
        /// Empty, so the figure holds the cost of calling back and no work of its own.
        /// </summary>
        public void Step()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 });
        engine.Scenes.Register("bench", s =>
        {
            var receiver = s.CreateObject("receiver");
            receiver.AddComponent<Receiver>();
            for (var i = 0; i < 10; i++)
            {
                var o = s.CreateObject("o" + i);
                o.AddComponent<Receiver>();
                // Long enough never to end while measured.
                var args = new TweenArgs { X = 5, Y = 3, Z = 90, Duration = 1e7f, From = 0, To = 1, OnUpdate = nameof(Receiver.Step) };
                // Gives three moves (0, 4, 8), three rotations (1, 5, 9), two shakes (2, 6) and
                // two value tweens (3, 7).
                switch (i % 4)
                {
                    case 0:
                        Tween.MoveTo(o, args);
                        break;
                    case 1:
                        Tween.RotateTo(o, args with { Local = true, IgnoreTimeScale = true });
                        break;
                    case 2:
                        Tween.ShakePosition(o, args with { Ease = Ease.InOutQuint });
                        break;
                    default:
                        // Swaps the parameterless Step for the callback taking the float, and aims
                        // both value tweens at the one shared receiver.
                        Tween.ValueTo(o, args with { OnUpdate = nameof(Receiver.OnUpdateTween), OnUpdateTarget = receiver });
                        break;
                }
            }
        });
        engine.Scenes.LoadSceneNow("bench");
        // Keeps one-time work of the first frames out of the measurement.
        for (var i = 0; i < 10; i++)
            engine.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void SteadyFrameWithTenTweens() => engine.RunFrame(1f / 60f);
}
