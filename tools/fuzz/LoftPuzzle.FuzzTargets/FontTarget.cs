using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using LoftPuzzle.Platform.Rendering.Drawing;
using StbTrueTypeSharp;

namespace LoftPuzzle.Fuzzing;

/// <summary>
/// Fonts: the face checked as the text drawer checks it; a face that passes is loaded into a text system
/// like the drawer's and every letter of the game's text tables is measured, kerned and rasterized at a
/// small and at the largest size, with the rasterizer reading the face from memory that ends at an
/// unreadable page, so a read past the face's end is a crash here rather than a quiet read of the heap.
/// Its own error path: the check's problem (the drawer then names the face damaged).
/// </summary>
public sealed class FontTarget : FuzzTarget
{
    private static readonly Lazy<(int[] Letters, string[] Lines)> Texts = new(ReadTexts);
    private readonly byte[] bitmap = new byte[TextDrawer.AtlasSize * TextDrawer.AtlasSize];

    public override string Name => "font";

    public override string Reads => "fonts (fonts/*.ttf): the check, then loading, measuring and rasterizing";

    public override IEnumerable<string> Seeds() => Files("src/LoftPuzzle/assets/fonts", "*.ttf");

    public override void Run(byte[] input)
    {
        if (FontFileCheck.Problem(input, TextDrawer.LargestPixelSize, TextDrawer.AtlasSize) is not null)
            return;
        var loader = new GuardedLoader();
        using (var system = TextDrawer.NewFontSystem(loader))
        {
            system.AddFont(input);
            var (letters, lines) = Texts.Value;
            foreach (var size in new[] { 18f, TextDrawer.LargestPixelSize })
            {
                var font = system.GetFont(size);
                foreach (var line in lines)
                    _ = font.MeasureString(line);
            }

            // Every letter drawn small; at the largest size every box is measured and a few drawn (large
            // pictures take long, and reading the outline is the same at every size).
            var source = loader.Made!;
            for (var i = 0; i < letters.Length; i++)
            {
                var glyph = source.GetGlyphId(letters[i]);
                Rasterize(source, glyph, 18f, draw: true);
                Rasterize(source, glyph, TextDrawer.LargestPixelSize, draw: i % 16 == 0);
            }

            // Then every glyph of the face, small, and kerned against the next: the check vouches for all of
            // them, not only for those the texts of today reach.
            for (var g = 0; g < source.GlyphCount; g++)
            {
                Rasterize(source, g, 10f, draw: true);
                _ = source.GetGlyphKernAdvance(g, g + 1 < source.GlyphCount ? g + 1 : 0, 10f);
            }
        }

        loader.Made?.Dispose();
    }

    /// <summary>A glyph drawn as the text system draws it into its atlas: its box measured, its picture made in a buffer of that size.</summary>
    private void Rasterize(GuardedSource source, int? glyph, float size, bool draw)
    {
        if (glyph is not { } g)
            return;
        source.GetGlyphMetrics(g, size, out _, out var x0, out var y0, out var x1, out var y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0)
            return;
        if (width > TextDrawer.AtlasSize || height > TextDrawer.AtlasSize)
            throw new InvalidOperationException($"glyph {g} at {size} px is {width}x{height}, larger than the atlas: the check let it through");
        if (draw)
            source.RasterizeGlyphBitmap(g, size, bitmap, 0, width, height, width);
    }

    /// <summary>Every letter of the game's texts, and their lines, which the text system measures with kerning.</summary>
    private static (int[] Letters, string[] Lines) ReadTexts()
    {
        var letters = new SortedSet<int>();
        var lines = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetRoot, "text"), "*.txt"))
        {
            var text = File.ReadAllText(file, Encoding.UTF8);
            foreach (var rune in text.EnumerateRunes())
                letters.Add(rune.Value);
            lines.AddRange(text.Split('\n').Where(l => l.Length > 0).Take(40));
        }

        return (letters.ToArray(), lines.ToArray());
    }

    private sealed class GuardedLoader : IFontLoader
    {
        public GuardedSource? Made { get; private set; }

        public IFontSource Load(byte[] data) => Made = new GuardedSource(data);
    }

    /// <summary>
    /// The rasterizer's face as the text system's own source drives it (metrics, glyph look-up, boxes, kerning,
    /// pictures), reading from a guarded copy of the file.
    /// </summary>
    private sealed unsafe class GuardedSource : IFontSource
    {
        private readonly GuardedBytes bytes;
        private readonly StbTrueType.stbtt_fontinfo font = new();
        private readonly int ascent;
        private readonly int descent;
        private readonly int lineGap;

        public GuardedSource(byte[] data)
        {
            bytes = new GuardedBytes(data);
            if (StbTrueType.stbtt_InitFont(font, bytes.Pointer, 0) == 0)
                throw new InvalidOperationException("the rasterizer refused a face the check passed");
            int a, d, l;
            StbTrueType.stbtt_GetFontVMetrics(font, &a, &d, &l);
            (ascent, descent, lineGap) = (a, d, l);
        }

        public int GlyphCount => font.numGlyphs;

        private float Scale(float size) => StbTrueType.stbtt_ScaleForPixelHeight(font, size);

        public void GetMetricsForSize(float fontSize, out int ascentPixels, out int descentPixels, out int lineHeight)
        {
            var scale = Scale(fontSize);
            ascentPixels = (int)(ascent * scale);
            descentPixels = (int)(descent * scale);
            lineHeight = (int)((ascent - descent + lineGap) * scale);
        }

        public int? GetGlyphId(int codepoint)
        {
            var g = StbTrueType.stbtt_FindGlyphIndex(font, codepoint);
            return g == 0 ? null : g;
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            int a, lsb, ix0, iy0, ix1, iy1;
            StbTrueType.stbtt_GetGlyphHMetrics(font, glyphId, &a, &lsb);
            var scale = Scale(fontSize);
            StbTrueType.stbtt_GetGlyphBitmapBox(font, glyphId, scale, scale, &ix0, &iy0, &ix1, &iy1);
            advance = (int)(a * scale);
            (x0, y0, x1, y1) = (ix0, iy0, ix1, iy1);
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            if ((long)outStride * outHeight > buffer.Length - startIndex)
                throw new InvalidOperationException("a glyph picture larger than its buffer");
            var scale = Scale(fontSize);
            fixed (byte* output = &buffer[startIndex])
                StbTrueType.stbtt_MakeGlyphBitmap(font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            (int)(StbTrueType.stbtt_GetGlyphKernAdvance(font, previousGlyphId, glyphId) * Scale(fontSize));

        public void Dispose() => bytes.Dispose();
    }
}
