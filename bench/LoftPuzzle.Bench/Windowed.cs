using System.Diagnostics;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Tests.Rendering;

namespace LoftPuzzle.Bench;

/// <summary>
/// Windowed checks that need a display (run under xvfb-run):
/// <c>smoke OUT.png [WxH]</c> draws the rendering test scene in a window of that size (1280x720 by default) and saves a screenshot;
/// <c>press [OUT.png]</c> waits for a real click on the button "btnStart", saves a screenshot when asked, and exits 0 (1 after 20 s);
/// <c>sprites [N] [FRAMES]</c> draws the scene with N extra sprites (200 by default) and prints the mean
/// frame time over FRAMES frames (300 by default) after a warm-up.
/// </summary>
internal static class Windowed
{
    public static int Run(string[] args)
    {
        var assets = RenderSmokeScene.WriteAssets(
            Path.Combine(AppContext.BaseDirectory, "assets"),
            Path.Combine(Path.GetTempPath(), "loftpuzzle-smoke-assets"));
        var sprites = args[0] == "sprites" && args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var frames = args[0] == "sprites" && args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300;
        var engine = new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 });
        engine.Log.EchoToConsole = true;
        engine.Scenes.Register(RenderSmokeScene.Name, s => RenderSmokeScene.Build(s, args[0] == "sprites" ? sprites : 0));
        engine.Scenes.LoadSceneNow(RenderSmokeScene.Name);
        var pressed = false;
        var host = new DesktopHost(engine);
        if (args[0] == "press")
        {
            var button = engine.Scenes.Find("Canvas/btnStart")!.GetComponent<LoftPuzzle.Platform.Rendering.Button>()!;
            button.Clicked += b =>
            {
                pressed = true;
                Console.WriteLine($"pressed {b.GameObject.Name} at frame {host.Frames}, bounds {b.ScreenBounds}");
            };
        }

        if (args[0] == "smoke" && args.Length > 2 && args[2].Split('x') is [var w, var h])
            host.WindowSize = (int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture));
        var clock = new Stopwatch();
        var allocatedBefore = 0L;
        const int warmUp = 30;
        host.BeforeFrame += () =>
        {
            var n = host.Frames;
            if (args[0] == "press")
            {
                // Waits for a real click on the button (xdotool under Xvfb); gives up after 20 s.
                if (pressed)
                {
                    if (args.Length > 1)
                        host.RequestScreenshot(args[1]);
                    host.Exit(0);
                }
                else if (n > 1200)
                    host.Exit(1);
                return;
            }

            if (args[0] == "smoke")
            {
                if (n == 10)
                {
                    host.RequestScreenshot(args.Length > 1 ? args[1] : "smoke.png");
                    host.Exit(0);
                }

                return;
            }

            // Moves every sprite a little each frame, so nothing is cached from frame to frame.
            var all = engine.Ui.Sprites;
            for (var i = 0; i < all.Count; i++)
                all[i].Transform.LocalPosition += new System.Numerics.Vector3(MathF.Sin(n * 0.05f) * 0.01f, 0, 0);
            if (n == warmUp)
            {
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
            }

            if (n == warmUp + frames)
            {
                clock.Stop();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                Console.WriteLine($"{sprites} sprites at {engine.Input.ScreenWidth}x{engine.Input.ScreenHeight}: {clock.Elapsed.TotalMilliseconds / frames:F2} ms a frame over {frames} frames, {allocated / (double)frames:F0} bytes allocated a frame");
                host.Exit(0);
            }
        };
        return host.Run();
    }
}
