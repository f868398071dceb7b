using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// One frame's sprite-batch draws, written down before anything is drawn: the renderer records a frame
/// here, tells whether it is the very picture of the frame drawn last (same textures, places, colours,
/// turns and scales in the same order), and plays it into the sprite batch. Texts come in through the
/// font library's renderer interface, so their glyphs are recorded like every other quad.
/// </summary>
internal sealed class DrawList : IFontStashRenderer
{
    private Entry[] entries = new Entry[256];
    private Entry[] shown = new Entry[256];
    private Entry[] kept = new Entry[64];
    private int count;
    private int shownCount = -1;
    private int keptCount;

    public DrawList(GraphicsDevice? device) => GraphicsDevice = device!;

    public GraphicsDevice GraphicsDevice { get; }

    public int Count => count;

    /// <summary>Starts a new frame's list.</summary>
    public void Clear() => count = 0;

    public void Add(Texture2D texture, Vector2 position, Rectangle? source, XnaColor color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (count == entries.Length)
            Array.Resize(ref entries, count * 2);
        entries[count++] = new Entry(texture, position, source ?? Rectangle.Empty, source.HasValue, color, rotation, origin, scale, effects);
    }

    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth) =>
        Add(texture, pos, src, color, rotation, Vector2.Zero, scale, SpriteEffects.None);

    /// <summary>True when this list draws exactly what the list last marked as shown drew.</summary>
    public bool SameAsShown()
    {
        if (count != shownCount)
            return false;
        for (var i = 0; i < count; i++)
        {
            if (!entries[i].Equals(shown[i]))
                return false;
        }

        return true;
    }

    /// <summary>Draws the list into a begun sprite batch and remembers it as the picture on the screen.</summary>
    public void Play(SpriteBatch batch)
    {
        Play(batch, 0, count);
        MarkShown();
    }

    /// <summary>Draws the entries from <paramref name="from"/> up to <paramref name="to"/> (not included) into a begun sprite batch.</summary>
    public void Play(SpriteBatch batch, int from, int to)
    {
        for (var i = from; i < to && i < count; i++)
        {
            ref readonly var e = ref entries[i];
            batch.Draw(e.Texture, e.Position, e.HasSource ? e.Source : null, e.Color, e.Rotation, e.Origin, e.Scale, e.Effects, 0f);
        }
    }

    /// <summary>How many entries at the start of this list draw exactly what the picture on the screen began with.</summary>
    public int SameLeadAsShown()
    {
        var n = Math.Min(count, shownCount);
        var i = 0;
        while (i < n && entries[i].Equals(shown[i]))
            i++;
        return i;
    }

    /// <summary>The entries kept by <see cref="KeepLead"/> (0 when none are).</summary>
    public int KeptCount => keptCount;

    /// <summary>Keeps a copy of the first <paramref name="n"/> entries: what a picture made of them was drawn from.</summary>
    public void KeepLead(int n)
    {
        n = Math.Clamp(n, 0, count);
        if (kept.Length < n)
            kept = new Entry[entries.Length];
        Array.Copy(entries, kept, n);
        keptCount = n;
    }

    /// <summary>Forgets the entries kept.</summary>
    public void ForgetKept() => keptCount = 0;

    /// <summary>True when some entries are kept and this list begins with exactly those.</summary>
    public bool BeginsAsKept()
    {
        if (keptCount == 0 || count < keptCount)
            return false;
        for (var i = 0; i < keptCount; i++)
        {
            if (!entries[i].Equals(kept[i]))
                return false;
        }

        return true;
    }

    /// <summary>
    /// How many screens of <paramref name="width"/> x <paramref name="height"/> pixels the first
    /// <paramref name="n"/> entries fill together: each quad by the box around it, cut to the screen
    /// (overlaps counted as often as they are drawn).
    /// </summary>
    public float Cover(int n, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return 0;
        double filled = 0;
        for (var i = 0; i < n && i < count; i++)
        {
            ref readonly var e = ref entries[i];
            var w = (e.HasSource ? e.Source.Width : e.Texture.Width) * e.Scale.X;
            var h = (e.HasSource ? e.Source.Height : e.Texture.Height) * e.Scale.Y;
            // The quad's corners about its origin, turned, as a box around them.
            var (sin, cos) = MathF.SinCos(e.Rotation);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var corner = 0; corner < 4; corner++)
            {
                var cx = ((corner & 1) == 0 ? 0 : w) - e.Origin.X * e.Scale.X;
                var cy = ((corner & 2) == 0 ? 0 : h) - e.Origin.Y * e.Scale.Y;
                var x = e.Position.X + cx * cos - cy * sin;
                var y = e.Position.Y + cx * sin + cy * cos;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }

            var across = Math.Clamp(maxX, 0, width) - Math.Clamp(minX, 0, width);
            var down = Math.Clamp(maxY, 0, height) - Math.Clamp(minY, 0, height);
            filled += (double)across * down;
        }

        return (float)(filled / ((double)width * height));
    }

    /// <summary>The texture entry <paramref name="i"/> draws.</summary>
    public Texture2D TextureAt(int i) => entries[i].Texture;

    /// <summary>The (premultiplied) tint of entry <paramref name="i"/>.</summary>
    public XnaColor ColorAt(int i) => entries[i].Color;

    /// <summary>Remembers this list as the picture on the screen.</summary>
    public void MarkShown()
    {
        if (shown.Length < count)
            shown = new Entry[entries.Length];
        Array.Copy(entries, shown, count);
        shownCount = count;
    }

    /// <summary>Forgets the picture on the screen (the next frame is drawn whatever it shows).</summary>
    public void ForgetShown() => shownCount = -1;

    private readonly record struct Entry(
        Texture2D Texture,
        Vector2 Position,
        Rectangle Source,
        bool HasSource,
        XnaColor Color,
        float Rotation,
        Vector2 Origin,
        Vector2 Scale,
        SpriteEffects Effects)
    {
        public bool Equals(Entry other) =>
            ReferenceEquals(Texture, other.Texture) && Position == other.Position && Source == other.Source && HasSource == other.HasSource
            && Color == other.Color && Rotation.Equals(other.Rotation) && Origin == other.Origin && Scale == other.Scale && Effects == other.Effects;

        public override int GetHashCode() => HashCode.Combine(Position, Color, Rotation);
    }
}
