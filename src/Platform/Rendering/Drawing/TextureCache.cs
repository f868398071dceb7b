using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Textures by sprite name, loaded once from assets/textures/NAME.png with premultiplied alpha. A name with no
/// readable file is logged once and drawn with <see cref="Fallback"/>, a tidy grey placeholder, so a missing
/// picture shows where it should be and never stops the game.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Engine engine;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, Engine engine)
    {
        this.device = device;
        this.engine = engine;
        Fallback = MakeFallback(device);
    }

    /// <summary>A 64x64 light grey card with a darker edge and a diagonal: what a missing texture draws.</summary>
    public Texture2D Fallback { get; }

    /// <summary>The texture of a sprite name; the fallback (and <paramref name="missing"/> true) when it cannot be read.</summary>
    public Texture2D Get(string name, out bool missing)
    {
        if (!textures.TryGetValue(name, out var tex))
        {
            tex = Load(name);
            textures[name] = tex;
        }

        missing = tex is null;
        return tex ?? Fallback;
    }

    private Texture2D? Load(string name)
    {
        var path = engine.Resources.FindFile("textures/" + name, ".png");
        if (path is null)
        {
            engine.Log.Warning($"texture '{name}' not found under textures/ (drawn as a grey placeholder)");
            return null;
        }

        try
        {
            using var stream = File.OpenRead(path);
            using var loaded = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
            return WithMipmaps(loaded);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"texture '{name}' could not be read ({e.Message}); drawn as a grey placeholder");
            return null;
        }
    }

    /// <summary>
    /// A copy with a full chain of smaller levels, each a 2x2 average of the one above (exact for premultiplied
    /// colours): art made for large windows stays smooth when a small window shows it at a fraction of its size.
    /// </summary>
    private Texture2D WithMipmaps(Texture2D source)
    {
        var w = source.Width;
        var h = source.Height;
        var level = new XnaColor[w * h];
        source.GetData(level);
        var tex = new Texture2D(device, w, h, true, SurfaceFormat.Color);
        tex.SetData(0, null, level, 0, level.Length);
        for (var i = 1; i < tex.LevelCount; i++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var next = new XnaColor[nw * nh];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1) * w;
                var y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    XnaColor a = level[y0 + x0], b = level[y0 + x1], c = level[y1 + x0], d = level[y1 + x1];
                    next[y * nw + x] = new XnaColor(
                        (a.R + b.R + c.R + d.R + 2) / 4,
                        (a.G + b.G + c.G + d.G + 2) / 4,
                        (a.B + b.B + c.B + d.B + 2) / 4,
                        (a.A + b.A + c.A + d.A + 2) / 4);
                }
            }

            tex.SetData(i, null, next, 0, next.Length);
            level = next;
            w = nw;
            h = nh;
        }

        return tex;
    }

    private static Texture2D MakeFallback(GraphicsDevice device)
    {
        const int n = 64;
        var data = new XnaColor[n * n];
        var fill = new XnaColor(200, 200, 205, 255);
        var edge = new XnaColor(120, 120, 130, 255);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var border = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                var diagonal = Math.Abs(x - y) <= 1 || Math.Abs(x - (n - 1 - y)) <= 1;
                data[y * n + x] = border || diagonal ? edge : fill;
            }
        }

        var tex = new Texture2D(device, n, n);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            t?.Dispose();
        textures.Clear();
        Fallback.Dispose();
    }
}
