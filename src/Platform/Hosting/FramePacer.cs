using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Keeps the window's loop at the display's rate when nothing else does. Vertical sync normally holds each
/// frame until the display takes it; where it is not honoured (a bare X server, many remote and virtual
/// desktops) the loop would otherwise run hundreds of frames a second and take every core for pictures
/// nobody sees. <see cref="Wait"/> is called once at the start of every frame: when the frame comes more
/// than <see cref="Tolerance"/> earlier than one period after the last, it sleeps until that moment.
/// <para>A frame that is on time or late is never held, and each frame is measured from the start of the
/// last one, so a display that vertical sync paces (even one a little faster than the rate asked for) sees
/// the pacer do nothing at all.</para>
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate where the display's own is unknown.</summary>
    public const double DefaultRate = 60;

    /// <summary>A frame this close to its moment is not held (sleeping that little would only miss a display's refresh).</summary>
    public static readonly TimeSpan Tolerance = TimeSpan.FromMilliseconds(1);

    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private readonly long period;
    private readonly long tolerance;
    private long last = long.MinValue;

    /// <summary>A pacer at <paramref name="rate"/> frames a second on the real clock.</summary>
    public FramePacer(double rate)
        : this(rate, Stopwatch.GetTimestamp, SleepPrecisely, Stopwatch.Frequency)
    {
    }

    /// <summary>A pacer on a given clock (<paramref name="now"/> in ticks of <paramref name="ticksPerSecond"/>) and sleep, for tests.</summary>
    public FramePacer(double rate, Func<long> now, Action<TimeSpan> sleep, long ticksPerSecond)
    {
        if (!(rate > 0) || double.IsInfinity(rate))
            rate = DefaultRate;
        Rate = rate;
        this.now = now;
        this.sleep = sleep;
        period = (long)Math.Round(ticksPerSecond / rate);
        tolerance = (long)(Tolerance.TotalSeconds * ticksPerSecond);
        TicksPerSecond = ticksPerSecond;
    }

    /// <summary>Frames a second the pacer holds the loop to.</summary>
    public double Rate { get; }

    private long TicksPerSecond { get; }

    /// <summary>Frames held so far (those that came early).</summary>
    public long Held { get; private set; }

    /// <summary>Holds the caller until one period has passed since the last frame began, when it is early.</summary>
    public void Wait()
    {
        var t = now();
        if (last != long.MinValue)
        {
            var due = last + period;
            if (due - t > tolerance)
            {
                sleep(TimeSpan.FromSeconds((double)(due - t) / TicksPerSecond));
                Held++;
                t = Math.Max(now(), due);
            }
        }

        last = t;
    }

    /// <summary>
    /// The display's refresh rate, or <see cref="DefaultRate"/> when SDL does not tell one (or tells one
    /// outside 24..500, as virtual displays sometimes do).
    /// </summary>
    public static double DisplayRate(int displayIndex = 0)
    {
        var rate = SdlRefreshRate(displayIndex);
        return rate is >= 24 and <= 500 ? rate : DefaultRate;
    }

    /// <summary>Sleeps for whole milliseconds, then yields the last fraction away so the frame begins on time.</summary>
    private static void SleepPrecisely(TimeSpan span)
    {
        var until = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency);
        var whole = (int)span.TotalMilliseconds;
        if (whole > 0)
            Thread.Sleep(whole);
        while (Stopwatch.GetTimestamp() < until)
            Thread.Yield();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public nint DriverData;
    }

    private static int SdlRefreshRate(int displayIndex)
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib))
                continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentDisplayMode", out var fn))
                    continue;
                unsafe
                {
                    SdlDisplayMode mode;
                    var result = ((delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)fn)(displayIndex, &mode);
                    return result == 0 ? mode.RefreshRate : 0;
                }
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }

        return 0;
    }
}
