using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Copies what has been drawn so far into the window (or into the picture being drawn) into a texture, pixel
/// for pixel, through OpenGL's own copy (glCopyTexSubImage2D, which MonoGame does not offer), with the
/// context MonoGame draws with. The texture binding it needs is put back as it was, so MonoGame's idea of
/// what is bound stays true. Where OpenGL or MonoGame's texture name cannot be reached (another back end),
/// <see cref="Open"/> gives null (and why) and nothing is copied.
/// </summary>
internal sealed unsafe class ScreenCopy
{

    private readonly delegate* unmanaged[Cdecl]<uint, int*, void> getIntegerv;
    private readonly delegate* unmanaged[Cdecl]<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    private readonly FieldInfo textureName;

    private ScreenCopy(nint getIntegerv, nint bindTexture, nint copyTexSubImage2D, FieldInfo textureName)
    {
        this.getIntegerv = (delegate* unmanaged[Cdecl]<uint, int*, void>)getIntegerv;
        this.bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)bindTexture;
        this.copyTexSubImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, void>)copyTexSubImage2D;
        this.textureName = textureName;
    }

    /// <summary>
    /// The copy for the OpenGL context current on this thread, or null where there is none to be had, with
    /// <paramref name="problem"/> telling why.
    /// </summary>
    public static ScreenCopy? Open(out string? problem)
    {
        var name = NameField(typeof(Texture), out problem);
        if (name is null)
            return null;
        var found = SdlGl.Find(out problem, "glGetIntegerv", "glBindTexture", "glCopyTexSubImage2D");
        return found is null ? null : new ScreenCopy(found[0], found[1], found[2], name);
    }

    /// <summary>
    /// Where <paramref name="textureType"/> (MonoGame's texture) keeps OpenGL's name of a texture: its
    /// non-public int field glTexture; null, and <paramref name="problem"/> why, on a build that keeps it otherwise.
    /// </summary>
    internal static FieldInfo? NameField([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicFields)] Type textureType, out string? problem)
    {
        var name = textureType.GetField("glTexture", BindingFlags.NonPublic | BindingFlags.Instance);
        problem = name is null ? $"{textureType.Name} has no field glTexture"
            : name.FieldType != typeof(int) ? $"{textureType.Name}.glTexture is a {name.FieldType.Name}, not an int"
            : null;
        return problem is null ? name : null;
    }

    /// <summary>OpenGL's name of <paramref name="texture"/>, 0 when it has none.</summary>
    public int NameOf(Texture2D texture) => textureName.GetValue(texture) is int name && name > 0 ? name : 0;

    /// <summary>
    /// Copies the lower-left <paramref name="width"/> x <paramref name="height"/> pixels of what is being drawn
    /// into the texture OpenGL names <paramref name="texture"/> (<see cref="NameOf"/>, at least that large),
    /// row for row as OpenGL keeps them: the window's bottom row first.
    /// </summary>
    public void Copy(int texture, int width, int height)
    {
        int bound;
        getIntegerv(SdlGl.TextureBinding2D, &bound);
        bindTexture(SdlGl.Texture2D, (uint)texture);
        copyTexSubImage2D(SdlGl.Texture2D, 0, 0, 0, 0, 0, width, height);
        bindTexture(SdlGl.Texture2D, (uint)bound);
    }
}
