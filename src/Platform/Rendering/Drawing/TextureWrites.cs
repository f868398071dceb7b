using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Writes pictures into textures and frees textures through OpenGL itself, with the context MonoGame draws
/// with, where MonoGame offers no way: a level written straight from memory outside the collected heap (MonoGame
/// takes only arrays, which would be one more copy of every picture), and a texture's memory given back the
/// moment the game lets go of it (MonoGame deletes a disposed texture only after two more frames are put on
/// the screen, and while a scene's first frame waits for its pictures none is, so the last scene's pictures
/// would stay beside the new ones). The texture binding is put back as it was, so MonoGame's idea of what is
/// bound stays true. Where OpenGL or MonoGame's texture name cannot be reached, <see cref="Open"/> gives null
/// and the cache goes through MonoGame.
/// </summary>
internal sealed unsafe class TextureWrites
{
    private const uint UnpackAlignment = 0x0CF5;      // GL_UNPACK_ALIGNMENT
    private const uint Rgba = 0x1908;                 // GL_RGBA
    private const uint UnsignedByte = 0x1401;         // GL_UNSIGNED_BYTE

    private readonly delegate* unmanaged[Cdecl]<uint, int*, void> getIntegerv;
    private readonly delegate* unmanaged[Cdecl]<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged[Cdecl]<uint, int, void> pixelStorei;
    private readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D;
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> deleteTextures;
    private readonly FieldInfo textureName;

    private TextureWrites(nint[] found, FieldInfo textureName)
    {
        getIntegerv = (delegate* unmanaged[Cdecl]<uint, int*, void>)found[0];
        bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)found[1];
        pixelStorei = (delegate* unmanaged[Cdecl]<uint, int, void>)found[2];
        texSubImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)found[3];
        deleteTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)found[4];
        this.textureName = textureName;
    }

    /// <summary>The writes for the OpenGL context MonoGame draws with, or null (and why) where there are none to be had.</summary>
    public static TextureWrites? Open(out string? problem)
    {
        var name = ScreenCopy.NameField(typeof(Texture), out problem);
        if (name is null)
            return null;
        var found = SdlGl.Find(out problem, "glGetIntegerv", "glBindTexture", "glPixelStorei", "glTexSubImage2D", "glDeleteTextures");
        return found is null ? null : new TextureWrites(found, name);
    }

    /// <summary>
    /// Writes level <paramref name="level"/> of <paramref name="texture"/> (a MonoGame texture of RGBA bytes,
    /// made with that level) whole from <paramref name="pixels"/>, its rows top first; false when the texture
    /// has no OpenGL name.
    /// </summary>
    public bool Write(Texture2D texture, int level, int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (textureName.GetValue(texture) is not int name || name <= 0)
            return false;
        if (pixels.Length < 4L * width * height)
            throw new ArgumentException($"{pixels.Length} bytes for a {width}x{height} level", nameof(pixels));
        int bound;
        getIntegerv(SdlGl.TextureBinding2D, &bound);
        bindTexture(SdlGl.Texture2D, (uint)name);
        // Rows of whole 4-byte pixels: MonoGame sets the same before each of its own writes.
        pixelStorei(UnpackAlignment, 4);
        fixed (byte* p = pixels)
            texSubImage2D(SdlGl.Texture2D, level, 0, 0, width, height, Rgba, UnsignedByte, p);
        bindTexture(SdlGl.Texture2D, (uint)bound);
        return true;
    }

    /// <summary>
    /// Frees <paramref name="texture"/>'s memory on the device now and disposes it. Only for a texture nothing
    /// drawn from now on uses (a scene's first frame is yet to be drawn when its predecessor's go).
    /// </summary>
    public void Free(Texture2D texture)
    {
        if (textureName.GetValue(texture) is int name && name > 0)
        {
            var gone = (uint)name;
            deleteTextures(1, &gone);
            // MonoGame would delete the name once more after the next frames, by then perhaps the name of a
            // new texture: it sees none to delete.
            textureName.SetValue(texture, -1);
        }

        texture.Dispose();
    }
}
