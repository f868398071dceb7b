using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Bench;

/// <summary>
/// A steady frame of a level as the window runs it, not headless: the engine's frame, then the renderer's
/// preparation (the interface laid out, every picture on the screen asked of the texture cache, the frame's
/// quads and texts recorded and compared with the picture shown) and its draw into the back buffer. It must
/// allocate nothing. The level is the real one with its real textures on a real graphics device, so this
/// needs a display: run it under xvfb-run (or with SDL_VIDEODRIVER=offscreen in the environment).
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/LoftPuzzle.Bench -- --filter '*WindowedFrame*'</code>
/// </summary>
[MemoryDiagnoser]
public class WindowedFrameBenchmarks
{
    private DeviceOnly window = null!;
    private Engine engine = null!;
    private SceneRenderer renderer = null!;

    [Params("MainMenu", "level3", "level7")]
    public string Scene { get; set; } = "level7";

    [GlobalSetup]
    public void Setup()
    {
        window = new DeviceOnly();
        window.RunOneFrame();
        engine = Headless.Started(Scene, questionsAnswered: true);
        renderer = new SceneRenderer(window.GraphicsDevice, engine);
        // Past the opening fade, with every picture of the scene on the device.
        for (var i = 0; i < 180; i++)
        {
            engine.RunFrame(Headless.Frame);
            while (!renderer.PrepareFrame())
                renderer.AwaitTextures(TimeSpan.FromMilliseconds(50));
            renderer.Draw();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public bool WindowedFrame()
    {
        engine.RunFrame(Headless.Frame);
        var ready = renderer.PrepareFrame();
        renderer.Record();
        renderer.Draw();
        return ready;
    }

    /// <summary>A MonoGame game that only opens its window and device (1280x720), for the renderer to draw on.</summary>
    private sealed class DeviceOnly : Microsoft.Xna.Framework.Game
    {
        public DeviceOnly()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
        }
    }
}
