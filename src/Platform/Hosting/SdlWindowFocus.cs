using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Gives the game window the keyboard and mouse focus through SDL (SDL_RaiseWindow, which asks a window
/// manager to activate it, and SDL_SetWindowInputFocus, which on a bare X server sets the focus itself). A
/// window manager does this for a window that opens or is clicked; without one nothing does, the window
/// never hears that it has the focus, and the game drops the player's presses as if it were in the
/// background. The host asks when the window opens, until it has the focus, and again when it is clicked.
/// </summary>
internal sealed class SdlWindowFocus : IDisposable
{
    private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" };

    private readonly nint library;
    private readonly nint raise;
    private readonly nint inputFocus;

    private SdlWindowFocus(nint library, nint raise, nint inputFocus)
    {
        this.library = library;
        this.raise = raise;
        this.inputFocus = inputFocus;
    }

    /// <summary>The SDL library MonoGame runs on, or null when it cannot be found.</summary>
    public static SdlWindowFocus? Open()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_RaiseWindow", out var raise) && NativeLibrary.TryGetExport(lib, "SDL_SetWindowInputFocus", out var focus))
                return new SdlWindowFocus(lib, raise, focus);
            NativeLibrary.Free(lib);
        }

        return null;
    }

    /// <summary>Asks for the focus for the SDL window <paramref name="window"/> (MonoGame's window handle).</summary>
    public void Take(nint window)
    {
        if (window == 0)
            return;
        unsafe
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)raise)(window);
            // Under a window manager SDL leaves the focus to it; on a bare X server this sets it (once the window is mapped).
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)inputFocus)(window);
        }
    }

    public void Dispose() => NativeLibrary.Free(library);
}
