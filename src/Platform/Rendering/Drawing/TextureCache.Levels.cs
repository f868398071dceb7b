using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Which levels each texture keeps (<see cref="PictureLevels"/>): the largest ones its largest use never
/// samples in this window are left out, and a texture drawn larger than the top level it kept is loaded
/// again with the levels that draw needs.
/// </summary>
internal sealed partial class TextureCache
{
    private readonly PictureLevels levels;

    /// <summary>The largest uses the levels are chosen by (raised by the pictures found outgrowing them).</summary>
    internal PictureLevels Levels => levels;

    /// <summary>True when <paramref name="decoded"/> was decoded for this window and for the use <paramref name="name"/> has now.</summary>
    private bool DecodedForNow(string name, Decoded decoded) =>
        decoded.Skip == SkipLevels && decoded.LargestUse == levels.LargestUse(name);

    /// <summary>True when <paramref name="texture"/> was loaded without some of its file's largest levels.</summary>
    public static bool LeavesOutLevels(Texture2D texture) => texture.Tag is FileSize;

    /// <summary>
    /// A draw of <paramref name="name"/> at <paramref name="topScale"/> times its kept top level (<see cref="PictureLevels.OfKeptTop"/>; <paramref name="use"/>
    /// times its file's size at the art's height): when that is larger than the level holds, the texture is
    /// loaded again, with the levels that use needs, before the next frame is drawn.
    /// </summary>
    public void Outgrow(string name, float topScale, float use) => levels.Outgrown(name, topScale, use, engine.Log);

    /// <summary>
    /// Before a frame is laid out: each texture found outgrown is let go of and asked for again (with fewer
    /// levels left out); the frame then waits for it as for any picture on its way. True when one was.
    /// </summary>
    public bool ReloadOutgrown()
    {
        var names = levels.Outgrowing;
        if (names.Count == 0)
            return false;
        foreach (var name in names)
        {
            if (textures.Remove(name, out var tex) && tex is not null)
            {
                opaque.Remove(tex);
                // The last frame drew it and the next one is recorded afresh: nothing draws it again.
                Free(tex);
            }

            Request(name);
        }

        levels.Reloaded();
        return true;
    }
}
