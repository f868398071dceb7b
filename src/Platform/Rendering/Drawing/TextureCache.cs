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
            return Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"texture '{name}' could not be read ({e.Message}); drawn as a grey placeholder");
            return null;
        }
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
