using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Interface texts in the game's font (assets/fonts/Comfortaa-Regular.ttf and -Bold.ttf, Latin and Cyrillic),
/// rasterized at the exact pixel size they are shown at, so they stay crisp at every window size. Lines
/// wrapped to a box are kept per text and worked out again only when the text, its size or its box change.
/// Without the font files texts are skipped and one line is logged. A face that is damaged (not a font the
/// rasterizer can read safely, see <see cref="FontFileCheck"/>) is named in the log and the other bundled face
/// draws its texts instead; when neither can be read the game cannot show a word and stops with
/// <see cref="GameFileException"/> naming the files.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private readonly FontSystem? regular;
    private readonly FontSystem? bold;
    private readonly Dictionary<Text, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> stale = new();
    private readonly StringBuilder line = new();

    public const string RegularFace = "fonts/Comfortaa-Regular.ttf";

    public const string BoldFace = "fonts/Comfortaa-Bold.ttf";

    /// <summary>The largest text size drawn, in pixels: every glyph of a face must fit the atlas at it.</summary>
    public const float LargestPixelSize = 400f;

    /// <summary>Width and height of a glyph atlas texture.</summary>
    public const int AtlasSize = 512;

    public TextDrawer(Engine engine)
        : this(engine, ReadFaces(engine.Resources))
    {
    }

    /// <summary>A drawer with the faces <see cref="ReadFaces"/> read (on whatever thread); what was wrong with them is told here.</summary>
    public TextDrawer(Engine engine, Faces faces)
    {
        var damaged = new List<string>();
        var regularFace = Take(engine, faces.Regular, damaged);
        var boldFace = Take(engine, faces.Bold, damaged);
        if (regularFace is null && boldFace is null && damaged.Count > 0)
        {
            throw new GameFileException($"the game's fonts cannot be read, so it cannot show its texts: {string.Join("; ", damaged)}. "
                + "Reinstall the game to get sound copies of them.");
        }

        regular = regularFace ?? boldFace;
        bold = boldFace ?? regularFace;
        if (regular is null)
            engine.Log.Warning($"the font assets/{RegularFace} is missing: texts are not drawn");
        else if (regularFace is null || boldFace is null)
            engine.Log.Warning($"the texts of the missing or damaged face are drawn in assets/{(regularFace is null ? BoldFace : RegularFace)} instead");
    }

    public bool HasFont => regular is not null;

    /// <summary>Draws a text in its box (top-left pixel space); the colour is premultiplied.</summary>
    public void Draw(DrawList batch, Text text, RectangleF box, float pixelSize, XnaColor color)
    {
        var system = text.Bold ? bold : regular;
        if (system is null || text.Value.Length == 0)
            return;
        var px = Math.Clamp(MathF.Round(pixelSize), 4f, LargestPixelSize);
        var layout = LayoutOf(text, system, px, text.Wrap ? box.Width : float.PositiveInfinity, text.ShrinkToFit ? box.Height : float.PositiveInfinity, box.Width);
        var font = layout.Font;
        var lineHeight = font.LineHeight;
        var top = box.Y + (box.Height - lineHeight * layout.Lines.Length) / 2f;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var width = layout.Widths[i];
            var x = text.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.Right - width,
                _ => box.X + (box.Width - width) / 2f,
            };
            var position = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            font.DrawText(batch, layout.Lines[i], position, color);
        }
    }

    /// <summary>Forgets the layouts of texts that are gone (called once per drawn frame).</summary>
    public void Sweep()
    {
        foreach (var t in layouts.Keys)
        {
            if (t.IsDestroyed)
                stale.Add(t);
        }

        foreach (var t in stale)
            layouts.Remove(t);
        stale.Clear();
    }

    /// <summary>
    /// The lines of a text at <paramref name="px"/>, wrapped to <paramref name="width"/>; with a finite
    /// <paramref name="height"/> the size steps down (to half at most) until the lines fit the box.
    /// </summary>
    private Layout LayoutOf(Text text, FontSystem system, float px, float width, float height, float boxWidth)
    {
        if (layouts.TryGetValue(text, out var cached) && string.Equals(cached.Value, text.Value, StringComparison.Ordinal) && cached.Px == px
            && Same(cached.Width, width) && Same(cached.Height, height) && Same(cached.BoxWidth, boxWidth) && cached.Bold == text.Bold)
            return cached;
        var size = px;
        var minimum = MathF.Max(4f, MathF.Floor(px / 2f));
        while (true)
        {
            var font = system.GetFont(size);
            var lines = new List<string>();
            foreach (var paragraph in text.Value.Replace("\r", "").Split('\n'))
                Wrap(paragraph, font, width, lines);
            var widths = new float[lines.Count];
            var widest = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                widths[i] = font.MeasureString(lines[i]).X;
                widest = MathF.Max(widest, widths[i]);
            }

            var fits = float.IsInfinity(height) || (lines.Count * font.LineHeight <= height + 0.5f && widest <= boxWidth + 0.5f);
            if (fits || size <= minimum)
            {
                var made = new Layout(text.Value, px, width, height, boxWidth, text.Bold, font, lines.ToArray(), widths);
                layouts[text] = made;
                return made;
            }

            size = MathF.Max(minimum, MathF.Floor(size * 0.9f));
        }
    }

    private static bool Same(float a, float b) => a == b || (float.IsInfinity(a) && float.IsInfinity(b));

    private void Wrap(string paragraph, DynamicSpriteFont font, float width, List<string> into) =>
        WrapWords(paragraph, s => font.MeasureString(s).X, width, into, line);

    /// <summary>
    /// Breaks one paragraph into lines no wider than <paramref name="width"/> at its spaces (a single word
    /// wider than that keeps a line of its own). A last line of one word alone takes the word before it
    /// along when the two fit, so a wrapped text never ends on a word by itself.
    /// </summary>
    internal static void WrapWords(string paragraph, Func<string, float> measure, float width, List<string> into, StringBuilder line)
    {
        if (float.IsInfinity(width) || measure(paragraph) <= width)
        {
            into.Add(paragraph);
            return;
        }

        var first = into.Count;
        line.Clear();
        foreach (var word in paragraph.Split(' '))
        {
            var before = line.Length;
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
            if (before > 0 && measure(line.ToString()) > width)
            {
                line.Length = before;
                into.Add(line.ToString());
                line.Clear().Append(word);
            }
        }

        into.Add(line.ToString());

        // A word left alone on the last line: the line before gives it company if both still fit.
        var last = into.Count - 1;
        if (last <= first || into[last].Contains(' ', StringComparison.Ordinal))
            return;
        var previous = into[last - 1];
        var cut = previous.LastIndexOf(' ');
        if (cut <= 0)
            return;
        var joined = previous[(cut + 1)..] + " " + into[last];
        if (measure(joined) > width)
            return;
        into[last - 1] = previous[..cut];
        into[last] = joined;
    }

    /// <summary>One face as read: its file (null when missing) and its text system, or why there is none.</summary>
    internal readonly record struct Face(string? Path, FontSystem? System, string? Problem);

    /// <summary>Both faces as read.</summary>
    internal readonly record struct Faces(Face Regular, Face Bold);

    /// <summary>Reads and checks both faces of <paramref name="resources"/>; runs on any thread, says nothing and never throws for a bad file.</summary>
    internal static Faces ReadFaces(Scenes.Resources resources) => new(ReadFace(resources, RegularFace), ReadFace(resources, BoldFace));

    /// <summary>The face's system, or null: missing (nothing said), or damaged (named in the log and in <paramref name="damaged"/>).</summary>
    private static FontSystem? Take(Engine engine, Face face, List<string> damaged)
    {
        if (face.Path is null || face.System is not null)
            return face.System;
        var message = $"the font {face.Path} is damaged or not a font ({face.Problem})";
        engine.Log.Error(message);
        damaged.Add(message);
        return null;
    }

    private static Face ReadFace(Scenes.Resources resources, string resource)
    {
        var path = resources.FindFile(resource);
        if (path is null)
            return default;
        string? problem;
        FontSystem? system = null;
        try
        {
            var bytes = new FileInfo(path).Length > FontFileCheck.MaxBytes ? null : File.ReadAllBytes(path);
            problem = bytes is null
                ? $"it is larger than the {FontFileCheck.MaxBytes >> 20} MB a face may have"
                : FontFileCheck.Problem(bytes, LargestPixelSize, AtlasSize);
            if (bytes is not null && problem is null)
            {
                system = NewFontSystem();
                system.AddFont(bytes);
                return new Face(path, system, null);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The rasterizer throws plain exceptions ("stbtt_InitFont failed") for a file that is no font.
            system?.Dispose();
            problem = e.Message;
        }

        return new Face(path, null, problem);
    }

    /// <summary>
    /// The text system a checked face is loaded into; its atlas is the size the check assumed. The fuzzer
    /// passes its own <paramref name="loader"/> to watch the rasterizer's reads; the game keeps the default.
    /// </summary>
    internal static FontSystem NewFontSystem(IFontLoader? loader = null)
    {
        var settings = new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = AtlasSize, TextureHeight = AtlasSize };
        if (loader is not null)
            settings.FontLoader = loader;
        return new FontSystem(settings);
    }

    public void Dispose()
    {
        regular?.Dispose();
        if (!ReferenceEquals(bold, regular))
            bold?.Dispose();
    }

    private sealed record Layout(string Value, float Px, float Width, float Height, float BoxWidth, bool Bold, DynamicSpriteFont Font, string[] Lines, float[] Widths);
}
