using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>Plain and rounded boxes drawn with a sprite batch: a white pixel and an anti-aliased disc for the corners.</summary>
internal sealed class Shapes : IDisposable
{
    private const int DiscSize = 128;

    public Shapes(GraphicsDevice device)
    {
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { XnaColor.White });
        Disc = MakeDisc(device);
    }

    public Texture2D Pixel { get; }

    private Texture2D Disc { get; }

    /// <summary>A box in top-left pixel space, its corners rounded by <paramref name="radius"/> pixels; the colour is premultiplied.</summary>
    public void RoundedBox(DrawList batch, RectangleF r, float radius, XnaColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0)
            return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Box(batch, r, color);
            return;
        }

        // A middle band the full height, two side bands between the corners, four quarter discs: no overlap,
        // so a see-through box has one even tint.
        Box(batch, new RectangleF(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), color);
        Box(batch, new RectangleF(r.X, r.Y + radius, radius, r.Height - 2 * radius), color);
        Box(batch, new RectangleF(r.Right - radius, r.Y + radius, radius, r.Height - 2 * radius), color);
        const int half = DiscSize / 2;
        Corner(batch, new RectangleF(r.X, r.Y, radius, radius), new Rectangle(0, 0, half, half), color);
        Corner(batch, new RectangleF(r.Right - radius, r.Y, radius, radius), new Rectangle(half, 0, half, half), color);
        Corner(batch, new RectangleF(r.X, r.Bottom - radius, radius, radius), new Rectangle(0, half, half, half), color);
        Corner(batch, new RectangleF(r.Right - radius, r.Bottom - radius, radius, radius), new Rectangle(half, half, half, half), color);
    }

    public void Box(DrawList batch, RectangleF r, XnaColor color)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        batch.Add(Pixel, new Vector2(r.X, r.Y), null, color, 0f, Vector2.Zero, new Vector2(r.Width, r.Height), SpriteEffects.None);
    }

    private void Corner(DrawList batch, RectangleF dest, Rectangle source, XnaColor color)
    {
        var scale = new Vector2(dest.Width / source.Width, dest.Height / source.Height);
        batch.Add(Disc, new Vector2(dest.X, dest.Y), source, color, 0f, Vector2.Zero, scale, SpriteEffects.None);
    }

    private static Texture2D MakeDisc(GraphicsDevice device)
    {
        var data = new XnaColor[DiscSize * DiscSize];
        var c = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                var a = Math.Clamp(c - d + 0.5f, 0f, 1f);
                var v = (byte)MathF.Round(a * 255f);
                data[y * DiscSize + x] = new XnaColor(v, v, v, v); // premultiplied white
            }
        }

        var tex = new Texture2D(device, DiscSize, DiscSize);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        Pixel.Dispose();
        Disc.Dispose();
    }
}

/// <summary>A box with float corners in top-left pixel space (y down), as the sprite batch draws.</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>A screen box (origin bottom left, y up) in a window <paramref name="screenHeight"/> pixels high.</summary>
    public static RectangleF FromScreen(ScreenRect r, float screenHeight) => new(r.X, screenHeight - r.Top, r.Width, r.Height);

    public RectangleF Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);
}
