using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// MonoGame and nothing else: a 1280x720 window that draws one window-sized picture at 60 frames a second,
// held to that pace the way the game holds its own loop (vertical sync asked for, and a sleep to the next
// sixtieth where it is not honoured). What it costs to start, to hold in memory and to draw a frame is the
// floor the game is measured against (tools/perf/vs-bare.sh).
//
//   BareStack [--seconds S]     runs S seconds after its first frame (0.5 by default), then closes
//
// It prints, as JSON lines on standard output, the moment its first frame was on the screen (since the
// process began) and, at the end, the frames it presented from one second in, the process's processor time
// per presented frame over that stretch (every thread: the software renderer draws on several) and the
// managed memory allocated per frame (by the game's thread, and by every thread). Other arguments (the game's) are ignored, so one command line serves both.
var seconds = 0.5;
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds")
        seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

using var game = new BareGame(seconds);
game.Run();
return 0;

internal sealed class BareGame : Game
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1 / 60.0);
    private static readonly TimeSpan MeasureFrom = TimeSpan.FromSeconds(1);
    private readonly GraphicsDeviceManager graphics;
    private readonly double seconds;
    private SpriteBatch? batch;
    private Texture2D? picture;
    private long lastFrame;
    private long firstShown;
    private bool measuring;
    private long presented;
    private TimeSpan cpuFrom;
    private long allocatedFrom;
    private long allocatedHereFrom;

    public BareGame(double seconds)
    {
        this.seconds = seconds;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "BareStack";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        // A window-sized picture made in memory (a warm gradient with a light band), so the floor holds no
        // decoder: what is left is the window, the device, one texture and one sprite batch.
        var vp = GraphicsDevice.Viewport;
        var pixels = new Color[vp.Width * vp.Height];
        for (var y = 0; y < vp.Height; y++)
        {
            var t = y / (float)vp.Height;
            for (var x = 0; x < vp.Width; x++)
            {
                var band = MathF.Abs(x - vp.Width / 2f) < vp.Width / 8f ? 0.08f : 0f;
                pixels[y * vp.Width + x] = new Color(0.93f - 0.2f * t + band, 0.87f - 0.25f * t + band, 0.76f - 0.3f * t + band);
            }
        }

        picture = new Texture2D(GraphicsDevice, vp.Width, vp.Height);
        picture.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        Pace();
        if (firstShown == 0)
            return;
        var since = Stopwatch.GetElapsedTime(firstShown);
        if (!measuring && since >= MeasureFrom)
        {
            measuring = true;
            cpuFrom = Environment.CpuUsage.TotalTime;
            allocatedFrom = GC.GetTotalAllocatedBytes(precise: true);
            allocatedHereFrom = GC.GetAllocatedBytesForCurrentThread();
            presented = 0;
        }

        if (since.TotalSeconds >= seconds)
        {
            if (measuring && presented > 0)
            {
                var allocatedHere = GC.GetAllocatedBytesForCurrentThread() - allocatedHereFrom;
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedFrom;
                var cpu = Environment.CpuUsage.TotalTime - cpuFrom;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"event\":\"frames\",\"presentedPlaying\":{presented},\"cpuMsPerPresent\":{cpu.TotalMilliseconds / presented:F2},\"allocatedPerFrame\":{allocatedHere / (double)presented:F0},\"allocatedAllThreadsPerFrame\":{allocated / (double)presented:F0}}}"));
            }

            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        var vp = GraphicsDevice.Viewport;
        batch!.Begin();
        batch.Draw(picture!, new Rectangle(0, 0, vp.Width, vp.Height), Color.White);
        batch.End();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (firstShown == 0)
        {
            firstShown = Stopwatch.GetTimestamp();
            var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"event\":\"firstFrame\",\"msSinceLaunch\":{sinceLaunch.TotalMilliseconds:F1}}}"));
        }

        if (measuring)
            presented++;
    }

    /// <summary>Sleeps to one period after the last frame began when this one comes early (whole milliseconds, then yields).</summary>
    private void Pace()
    {
        var now = Stopwatch.GetTimestamp();
        if (lastFrame != 0)
        {
            var due = lastFrame + (long)(Period.TotalSeconds * Stopwatch.Frequency);
            var early = due - now;
            if (early > Stopwatch.Frequency / 1000)
            {
                var whole = (int)(early * 1000 / Stopwatch.Frequency);
                if (whole > 0)
                    Thread.Sleep(whole);
                while (Stopwatch.GetTimestamp() < due)
                    Thread.Yield();
                now = Math.Max(Stopwatch.GetTimestamp(), due);
            }
        }

        lastFrame = now;
    }
}
