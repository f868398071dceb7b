using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

public sealed partial class DesktopHost
{
    /// <summary>
    /// The window kept across runs (<see cref="WindowMemory"/>): the next run opens where the last one was
    /// left, at its size, in full screen if it was, kept on the screen when the screen got smaller. Full
    /// screen asked for by the game (its settings) is carried out here, at the start of a frame.
    /// </summary>
    private sealed partial class HostGame
    {
        // Where the kept window goes once the window exists, and whether it goes to full screen then.
        private Point? keptPlace;
        private bool keptFullScreen;

        // The kept window as the desktop should show it, until the window manager has framed it and it is
        // checked (frames left to wait for the frame).
        private Rectangle? settling;
        private int settleFrames;
        private bool settled;
        private Rectangle settleScreen;

        private string? StoreDirectory => Engine.Options.StoreDirectory;

        /// <summary>The window is in full screen: the manager's, or the borderless stand-in of a bare X server.</summary>
        private bool IsFullScreenNow => graphics.IsFullScreen || windowed is not null;

        /// <summary>
        /// Typed text for the game (a name): the characters the system's keyboard layout made, and Backspace
        /// as '\b' (it makes no character of its own; held, it repeats as the keyboard does).
        /// </summary>
        private void ListenToTyping()
        {
            Window.TextInput += (_, e) =>
            {
                if (!char.IsControl(e.Character))
                    Engine.Input.TypeText(e.Character.ToString());
            };
            Window.KeyDown += (_, e) =>
            {
                if (e.Key == Microsoft.Xna.Framework.Input.Keys.Back)
                    Engine.Input.TypeText("\b");
            };
        }

        /// <summary>In the constructor: the kept window's size (fitted to <paramref name="usable"/>) replaces the first window's.</summary>
        private void TakeKeptWindow(Rectangle usable)
        {
            Engine.Window.Attach(false);
            var kept = WindowMemory.Read(StoreDirectory, out var problem);
            if (problem is not null)
                Engine.Log.Warning(problem);
            if (kept is null)
                return;
            var place = kept.OnScreen(usable);
            graphics.PreferredBackBufferWidth = place.Width;
            graphics.PreferredBackBufferHeight = place.Height;
            keptPlace = place.Location;
            settling = kept.Bounds;
            settleScreen = usable;
            keptFullScreen = kept.FullScreen;
            firstPlace = null;
            Engine.Log.Info($"the window opens as it was left: {kept} (on the screen: {place.X},{place.Y} {place.Width}x{place.Height})");
        }

        /// <summary>Once the window exists: to its kept place, and into full screen when it was left so.</summary>
        private void PlaceKeptWindow()
        {
            if (keptPlace is { } at)
            {
                Window.Position = at;
                settleFrames = SettleFrames;
            }

            keptPlace = null;
        }

        /// <summary>Frames the window manager is given to frame a new window before the kept place is checked.</summary>
        private const int SettleFrames = 20;

        /// <summary>
        /// Once the window manager has framed the window (its title bar and borders known), the kept window is
        /// put exactly where it was: a manager places a new window's frame, not its inside, where it was asked
        /// (openbox moved it down by its title bar at every start; SDL places it exactly only once it is framed), and the frame too must lie on a screen that
        /// got smaller. Done once, a few frames after the window opened, unless full screen came first.
        /// </summary>
        private void SettleKeptWindow()
        {
            if (settling is not { } kept || --settleFrames > 0)
                return;
            if (settled)
            {
                // Full screen once the window stands where it was kept: leaving full screen gives that place back.
                settling = null;
                if (keptFullScreen && !IsFullScreenNow)
                    ToggleFullScreenAndKeep();
                keptFullScreen = false;
                return;
            }

            settled = true;
            settleFrames = SettleFrames;
            if (!keptFullScreen)
                settling = null;
            if (IsFullScreenNow)
                return;
            var (top, left, bottom, right) = SdlBorders.Of(Window.Handle);
            var screen = settleScreen;
            if (screen.Width > left + right + WindowPlacement.MinimumSide && screen.Height > top + bottom + WindowPlacement.MinimumSide)
                screen = new Rectangle(screen.X + left, screen.Y + top, screen.Width - left - right, screen.Height - top - bottom);
            var target = new WindowMemory { Bounds = kept, FullScreen = false }.OnScreen(screen);
            var now = SdlBorders.TrueBounds(Window.Handle, Window.ClientBounds);
            if (now.Width != target.Width || now.Height != target.Height)
                ResizeTo(target.Width, target.Height);
            // Once the window is framed, SDL places its inside exactly where it is asked.
            if (now.Location != target.Location)
                Window.Position = target.Location;
        }

        /// <summary>The game asked for full screen or the window (its settings): done before the frame runs.</summary>
        private void FollowFullScreenWish()
        {
            SettleKeptWindow();
            if (Engine.Window.TakeWish() is { } wish && wish != IsFullScreenNow)
                ToggleFullScreenAndKeep();
        }

        private void ToggleFullScreenAndKeep()
        {
            ToggleFullScreen();
            Engine.Window.Report(IsFullScreenNow);
            KeepWindow();
        }

        /// <summary>Keeps the window as it is now: the window it was before full screen while in full screen.</summary>
        private void KeepWindow()
        {
            if (StoreDirectory is null)
                return;
            var bounds = windowed ?? SdlBorders.TrueBounds(Window.Handle, Window.ClientBounds);
            if (bounds.Width < WindowPlacement.MinimumSide || bounds.Height < WindowPlacement.MinimumSide)
                return;
            var memory = new WindowMemory { Bounds = bounds, FullScreen = IsFullScreenNow };
            var problem = memory.Write(StoreDirectory);
            if (problem is not null)
                Engine.Log.Warning(problem);
        }
    }
}

/// <summary>The sizes of the frame a window manager put around a window (SDL_GetWindowBordersSize): none where it cannot tell.</summary>
internal static class SdlBorders
{
    private static readonly Lazy<nint> Call = new(static () =>
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            // Kept loaded for the process's life: MonoGame holds the same library.
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowBordersSize", out var fn))
                return fn;
        }

        return 0;
    });

    private static readonly Lazy<(nint WmInfo, nint Translate, nint Root)> X11 = new(static () =>
    {
        nint info = 0, translate = 0, root = 0;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowWMInfo", out info))
                break;
        }

        if (info != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            NativeLibrary.TryGetExport(x11, "XTranslateCoordinates", out translate);
            NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out root);
        }

        return (info, translate, root);
    });

    /// <summary>
    /// The window's inside on the desktop as the X server has it. SDL's own idea of the place lags behind a
    /// move made by the window manager (a drag of the title bar): under openbox it was off by the frame's
    /// left and top. Elsewhere (or when X cannot be asked), <paramref name="sdl"/> as SDL has it.
    /// </summary>
    public static Rectangle TrueBounds(nint window, Rectangle sdl)
    {
        var (wmInfo, translate, root) = X11.Value;
        if (wmInfo == 0 || translate == 0 || root == 0 || window == 0)
            return sdl;
        unsafe
        {
            // SDL_SysWMinfo: the SDL version (3 bytes), the kind of window system (int, 2 = X11), then for X11
            // the Display* and the Window.
            var info = stackalloc byte[128];
            new Span<byte>(info, 128).Clear();
            info[0] = 2;
            info[1] = 0;
            info[2] = 0;
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int>)wmInfo)(window, info) == 0 || *(int*)(info + 4) != 2)
                return sdl;
            var display = *(nint*)(info + 8);
            var xwindow = *(nuint*)(info + 16);
            if (display == 0 || xwindow == 0)
                return sdl;
            var rootWindow = ((delegate* unmanaged[Cdecl]<nint, nuint>)root)(display);
            int x, y;
            nuint child;
            if (((delegate* unmanaged[Cdecl]<nint, nuint, nuint, int, int, int*, int*, nuint*, int>)translate)(display, xwindow, rootWindow, 0, 0, &x, &y, &child) == 0)
                return sdl;
            return new Rectangle(x, y, sdl.Width, sdl.Height);
        }
    }

    public static (int Top, int Left, int Bottom, int Right) Of(nint window)
    {
        var fn = Call.Value;
        if (fn == 0 || window == 0)
            return (0, 0, 0, 0);
        int top, left, bottom, right;
        unsafe
        {
            if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, int>)fn)(window, &top, &left, &bottom, &right) != 0)
                return (0, 0, 0, 0);
        }

        return (Math.Max(0, top), Math.Max(0, left), Math.Max(0, bottom), Math.Max(0, right));
    }
}
