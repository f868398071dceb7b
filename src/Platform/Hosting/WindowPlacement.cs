using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Where the game's window goes on the desktop: the first window fitted to the screen, full screen as the
/// whole display, and the window it was before coming back onto the screen. Rectangles are desktop pixels.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The share of the screen (each way) a first window may take: the desktop's bars and a margin stay in view.</summary>
    public const float FirstWindowShare = 0.9f;

    /// <summary>The smallest window side the game is drawn at.</summary>
    public const int MinimumSide = 64;

    /// <summary>
    /// The first window's inner size: <paramref name="wished"/> where it fits in <see cref="FirstWindowShare"/>
    /// of <paramref name="screen"/> both ways, else the largest size of the same shape that does (even
    /// numbers, so the middle of the window is a whole pixel).
    /// </summary>
    public static (int Width, int Height) FitFirstWindow((int Width, int Height) wished, (int Width, int Height) screen)
    {
        var w = Math.Max(MinimumSide, wished.Width);
        var h = Math.Max(MinimumSide, wished.Height);
        if (screen.Width <= 0 || screen.Height <= 0)
            return (w, h);
        var scale = MathF.Min(1f, MathF.Min(FirstWindowShare * screen.Width / w, FirstWindowShare * screen.Height / h));
        if (scale >= 1f)
            return (w, h);
        return (Math.Max(MinimumSide, (int)(w * scale) & ~1), Math.Max(MinimumSide, (int)(h * scale) & ~1));
    }

    /// <summary>
    /// A window coming back from full screen: the size it had, or where that is larger than
    /// <paramref name="screen"/> the largest of its shape that is not, moved as little as needed to lie
    /// wholly on the screen.
    /// </summary>
    public static Rectangle BackOntoScreen(Rectangle window, Rectangle screen)
    {
        var w = Math.Max(MinimumSide, window.Width);
        var h = Math.Max(MinimumSide, window.Height);
        if (screen.Width > 0 && screen.Height > 0)
        {
            var scale = MathF.Min(1f, MathF.Min(screen.Width / (float)w, screen.Height / (float)h));
            w = Math.Max(MinimumSide, (int)(w * scale));
            h = Math.Max(MinimumSide, (int)(h * scale));
        }

        var x = Math.Max(screen.X, Math.Min(window.X, screen.Right - w));
        var y = Math.Max(screen.Y, Math.Min(window.Y, screen.Bottom - h));
        return new Rectangle(x, y, w, h);
    }
}

/// <summary>The displays as SDL, under MonoGame, knows them: the one a window is on, its whole and its usable area.</summary>
internal static class SdlDisplays
{
    private static readonly Lazy<(nint DisplayIndex, nint Bounds, nint Usable)> Calls = new(Load);

    /// <summary>
    /// The whole area and the usable area (without the desktop's bars) of the display that
    /// <paramref name="window"/> (an SDL_Window) is on; false when SDL cannot tell.
    /// </summary>
    public static bool TryGet(nint window, out Rectangle whole, out Rectangle usable)
    {
        whole = usable = Rectangle.Empty;
        var (displayIndex, bounds, usableBounds) = Calls.Value;
        if (displayIndex == 0 || bounds == 0 || window == 0)
            return false;
        unsafe
        {
            var index = ((delegate* unmanaged[Cdecl]<nint, int>)displayIndex)(window);
            if (index < 0)
                index = 0;
            var r = stackalloc int[4];
            if (((delegate* unmanaged[Cdecl]<int, int*, int>)bounds)(index, r) != 0 || r[2] <= 0 || r[3] <= 0)
                return false;
            whole = new Rectangle(r[0], r[1], r[2], r[3]);
            usable = whole;
            if (usableBounds != 0 && ((delegate* unmanaged[Cdecl]<int, int*, int>)usableBounds)(index, r) == 0 && r[2] > 0 && r[3] > 0)
                usable = new Rectangle(r[0], r[1], r[2], r[3]);
        }

        return true;
    }

    private static (nint, nint, nint) Load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            // Kept loaded for the process's life: MonoGame holds the same library.
            if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib))
                continue;
            NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var index);
            NativeLibrary.TryGetExport(lib, "SDL_GetDisplayBounds", out var bounds);
            NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var usable);
            return (index, bounds, usable);
        }

        return (0, 0, 0);
    }
}

/// <summary>Whether an X11 desktop has a window manager (one that could make a window full screen for the game).</summary>
internal static class X11WindowManager
{
    /// <summary>
    /// True when the X server named by DISPLAY has a window manager running, as its root window's
    /// _NET_SUPPORTING_WM_CHECK tells; false on a bare X server (Xvfb); null when that cannot be asked.
    /// </summary>
    public static bool? IsRunning()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var root) || !NativeLibrary.TryGetExport(lib, "XInternAtom", out var intern)
                || !NativeLibrary.TryGetExport(lib, "XGetWindowProperty", out var property) || !NativeLibrary.TryGetExport(lib, "XFree", out var free))
                return null;
            unsafe
            {
                var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (display == 0)
                    return null;
                try
                {
                    var name = System.Text.Encoding.ASCII.GetBytes("_NET_SUPPORTING_WM_CHECK\0");
                    nuint atom;
                    fixed (byte* n = name)
                        atom = ((delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)intern)(display, n, 1);
                    if (atom == 0)
                        return false;
                    var window = ((delegate* unmanaged[Cdecl]<nint, nuint>)root)(display);
                    nuint type, items, after;
                    int format;
                    byte* data;
                    var status = ((delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)property)(
                        display, window, atom, 0, 1, 0, 0, &type, &format, &items, &after, &data);
                    if (data != null)
                        ((delegate* unmanaged[Cdecl]<void*, int>)free)(data);
                    return status == 0 && items > 0;
                }
                finally
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                }
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
