using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// OpenGL functions MonoGame does not offer, looked up through the SDL library it draws with
/// (SDL_GL_GetProcAddress), so they are the very functions of the context MonoGame uses.
/// </summary>
internal static unsafe class SdlGl
{
    /// <summary>GL_TEXTURE_2D.</summary>
    public const uint Texture2D = 0x0DE1;

    /// <summary>GL_TEXTURE_BINDING_2D: the texture bound to it now.</summary>
    public const uint TextureBinding2D = 0x8069;

    private static readonly string[] SdlNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" };

    /// <summary>
    /// The addresses of <paramref name="functions"/> (in that order), or null, with <paramref name="problem"/>
    /// telling why, where SDL or one of them cannot be reached.
    /// </summary>
    public static nint[]? Find(out string? problem, params string[] functions)
    {
        foreach (var library in SdlNames)
        {
            if (!NativeLibrary.TryLoad(library, typeof(Game).Assembly, null, out var sdl))
                continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProcAddress))
            {
                NativeLibrary.Free(sdl);
                continue;
            }

            var lookUp = (delegate* unmanaged[Cdecl]<byte*, nint>)getProcAddress;
            var found = new nint[functions.Length];
            for (var i = 0; i < functions.Length; i++)
            {
                var name = Marshal.StringToCoTaskMemUTF8(functions[i]);
                try
                {
                    found[i] = lookUp((byte*)name);
                }
                finally
                {
                    Marshal.FreeCoTaskMem(name);
                }

                if (found[i] == 0)
                {
                    problem = $"SDL gives no {functions[i]}";
                    return null;
                }
            }

            problem = null;
            return found;
        }

        problem = "SDL's SDL_GL_GetProcAddress cannot be reached";
        return null;
    }
}
