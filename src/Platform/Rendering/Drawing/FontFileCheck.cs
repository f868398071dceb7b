using System.Buffers.Binary;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Walks a TrueType face the way the text rasterizer will read it, with every read bounds-checked, before the
/// rasterizer sees it. The rasterizer reads a face through raw pointers and trusts every offset and count in
/// it, so a damaged face (random bytes, a table cut off, an offset into nowhere, a glyph made of itself)
/// would read outside the file and take the game down with an access violation. Everything it can ever read
/// is checked here: the table directory and each table's bounds, the header tables, the character map and
/// every glyph it gives, the glyph index, every glyph outline (composite glyphs to their leaves), the
/// advance widths and both kinds of kerning table. It also refuses what the game has no use for and the
/// rasterizer reads loosely (PostScript outlines, font collections) and glyphs that could not be drawn at
/// the largest text size (their picture would not fit the glyph atlas).
/// </summary>
internal static class FontFileCheck
{
    /// <summary>A face larger than this is refused before it is read (the game's faces are about 135 KB).</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>Most points a glyph may have, its parts counted in (what the format's own counts can say).</summary>
    public const int MaxGlyphPoints = 65535;

    /// <summary>Deepest nesting of composite glyphs (real faces use one or two levels).</summary>
    public const int MaxCompositeDepth = 16;

    private const int MaxKerningSteps = 4_000_000;

    /// <summary>
    /// Null when the rasterizer can read the face safely, else what is wrong with it. A glyph must fit a
    /// square atlas of <paramref name="atlasSize"/> pixels when drawn at <paramref name="largestPixelSize"/>.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> font, float largestPixelSize, int atlasSize)
    {
        try
        {
            new Walker(font, largestPixelSize, atlasSize).Walk();
            return null;
        }
        catch (DamagedFontException e)
        {
            return e.Message;
        }
    }

    private sealed class DamagedFontException(string message) : Exception(message);

    /// <summary>A table's place in the file: reads relative to it stay inside it.</summary>
    private readonly record struct Table(string Tag, int Start, int Length)
    {
        public bool Present => Length > 0 || Start > 0;
    }

    private ref struct Walker
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly float largestPixelSize;
        private readonly int atlasSize;
        private int numGlyphs;
        private int indexToLocFormat;
        private int ascent;
        private int descent;
        private Table glyf;
        private Table loca;
        private int[] glyphPoints;
        private int kerningSteps;

        public Walker(ReadOnlySpan<byte> data, float largestPixelSize, int atlasSize)
        {
            this.data = data;
            this.largestPixelSize = largestPixelSize;
            this.atlasSize = atlasSize;
            glyphPoints = Array.Empty<int>();
        }

        public void Walk()
        {
            if (data.Length > MaxBytes)
                throw Damaged($"it is {data.Length / (1 << 20)} MB, more than the {MaxBytes >> 20} MB a face may have");
            if (data.Length < 12)
                throw Damaged("it is too short to be a font");
            var version = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (version == 0x4F54544F) // OTTO
                throw Damaged("it has PostScript outlines; the game draws TrueType outlines only");
            if (version == 0x74746366) // ttcf
                throw Damaged("it is a font collection, not a single face");
            if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
                throw Damaged("it has no TrueType header");

            var tables = Directory();
            var head = Required(tables, "head", 54);
            var hhea = Required(tables, "hhea", 36);
            var maxp = Required(tables, "maxp", 6);
            var hmtx = Required(tables, "hmtx", 0);
            var cmap = Required(tables, "cmap", 4);
            glyf = Find(tables, "glyf");
            if (!glyf.Present)
                throw Damaged("it has no TrueType outlines (no 'glyf' table)");
            loca = Required(tables, "loca", 0);

            var unitsPerEm = U16(head, 18);
            if (unitsPerEm < 16 || unitsPerEm > 16384)
                throw Damaged($"its units per em ({unitsPerEm}) are not between 16 and 16384");
            indexToLocFormat = S16(head, 50);
            if (indexToLocFormat is not (0 or 1))
                throw Damaged($"its glyph index has an unknown format ({indexToLocFormat})");
            numGlyphs = U16(maxp, 4);
            if (numGlyphs == 0)
                throw Damaged("it has no glyphs");
            ascent = S16(hhea, 4);
            descent = S16(hhea, 6);
            if (ascent - descent <= 0)
                throw Damaged($"its line has no height (ascent {ascent}, descent {descent})");

            Metrics(hhea, hmtx);
            Outlines();
            CharacterMap(cmap);
            var gpos = Find(tables, "GPOS");
            if (gpos.Present)
                PairPositions(gpos);
            var kern = Find(tables, "kern");
            if (kern.Present)
                Kerning(kern);
        }

        /// <summary>
        /// The table directory: every table inside the file and clear of the directory. The rasterizer takes
        /// the first table of a tag, so the first one is what is checked.
        /// </summary>
        private Dictionary<string, Table> Directory()
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            if (count == 0)
                throw Damaged("its table directory is empty");
            var end = 12L + 16L * count;
            if (end > data.Length)
                throw Damaged($"its table directory ({count} tables) runs past the end of the file");
            var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var entry = data.Slice(12 + 16 * i, 16);
                var tag = TagName(entry[..4]);
                var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (offset < end)
                    throw Damaged($"its table '{tag}' overlaps the table directory");
                if (offset + (long)length > data.Length)
                    throw Damaged($"its table '{tag}' runs past the end of the file");
                tables.TryAdd(tag, new Table(tag, (int)offset, (int)length));
            }

            return tables;
        }

        private static string TagName(ReadOnlySpan<byte> tag)
        {
            Span<char> chars = stackalloc char[4];
            for (var i = 0; i < 4; i++)
                chars[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
            return new string(chars);
        }

        private static Table Find(Dictionary<string, Table> tables, string tag) =>
            tables.TryGetValue(tag, out var table) ? table : default;

        private Table Required(Dictionary<string, Table> tables, string tag, int least)
        {
            if (!tables.TryGetValue(tag, out var table))
                throw Damaged($"it has no '{tag}' table");
            if (table.Length < least)
                throw Damaged($"its table '{tag}' is cut short");
            return table;
        }

        /// <summary>Advance widths: the long entries, then the bare left side bearings of the rest.</summary>
        private void Metrics(Table hhea, Table hmtx)
        {
            var longMetrics = U16(hhea, 34);
            if (longMetrics == 0)
                throw Damaged("it has no advance widths");
            var needed = longMetrics >= numGlyphs ? 4L * numGlyphs : 4L * longMetrics + 2L * (numGlyphs - longMetrics);
            if (needed > hmtx.Length)
                throw Damaged("its table 'hmtx' is too short for its glyphs");
        }

        /// <summary>The glyph index and every glyph outline, read as the rasterizer reads them.</summary>
        private void Outlines()
        {
            var entry = indexToLocFormat == 0 ? 2L : 4L;
            if ((numGlyphs + 1) * entry > loca.Length)
                throw Damaged("its glyph index ('loca') is too short for its glyphs");
            glyphPoints = new int[numGlyphs];
            Array.Fill(glyphPoints, -1);
            for (var g = 0; g < numGlyphs; g++)
                PointsOf(g, 0);
        }

        private (int Start, int End) GlyphRange(int g)
        {
            long start, end;
            if (indexToLocFormat == 0)
            {
                start = U16(loca, g * 2) * 2L;
                end = U16(loca, g * 2 + 2) * 2L;
            }
            else
            {
                start = U32(loca, g * 4);
                end = U32(loca, g * 4 + 4);
            }

            if (start > end)
                throw Damaged($"its glyph {g} ends before it starts");
            if (end > glyf.Length)
                throw Damaged($"its glyph {g} runs past its table 'glyf'");
            return ((int)start, (int)end);
        }

        /// <summary>
        /// The points of glyph <paramref name="g"/> with its parts: a simple glyph's contours, flags and
        /// coordinates all inside its own bytes, a composite's parts real glyphs that do not contain it.
        /// </summary>
        private int PointsOf(int g, int depth)
        {
            if (glyphPoints[g] >= 0)
                return glyphPoints[g];
            if (glyphPoints[g] == -2)
                throw Damaged($"its glyph {g} is made of itself");
            if (depth > MaxCompositeDepth)
                throw Damaged($"its glyph {g} nests parts more than {MaxCompositeDepth} deep");
            var (start, end) = GlyphRange(g);
            if (start == end)
                return glyphPoints[g] = 0;
            var glyph = new Table($"glyph {g}", glyf.Start + start, end - start);
            if (glyph.Length < 10)
                throw Damaged($"its glyph {g} is cut short");
            int x0 = S16(glyph, 2), y0 = S16(glyph, 4), x1 = S16(glyph, 6), y1 = S16(glyph, 8);
            if (x0 > x1 || y0 > y1)
                throw Damaged($"its glyph {g} has a box that is inside out");
            FitsTheAtlas(g, x1 - x0, y1 - y0);
            var contours = S16(glyph, 0);
            glyphPoints[g] = -2;
            var points = contours switch
            {
                > 0 => SimplePoints(g, glyph, contours),
                < 0 => CompositePoints(g, glyph, depth),
                _ => 0,
            };
            return glyphPoints[g] = points;
        }

        private void FitsTheAtlas(int g, int width, int height)
        {
            var scale = largestPixelSize / (ascent - descent);
            // A pixel of antialiasing each side and the atlas's own padding.
            var largest = atlasSize - 8;
            if (width * scale + 2 > largest || height * scale + 2 > largest)
                throw Damaged($"its glyph {g} is too large to draw ({width}x{height} units for a line of {ascent - descent})");
        }

        private int SimplePoints(int g, Table glyph, int contours)
        {
            var last = -1;
            for (var c = 0; c < contours; c++)
            {
                var endPoint = U16(glyph, 10 + c * 2);
                if (endPoint <= last)
                    throw Damaged($"its glyph {g} has contours out of order");
                last = endPoint;
            }

            var points = last + 1;
            var instructions = U16(glyph, 10 + contours * 2);
            var at = 12 + contours * 2 + instructions;
            Span<byte> flagsOf = points <= 4096 ? stackalloc byte[points] : new byte[points];
            byte flags = 0;
            var repeat = 0;
            for (var i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    flags = U8(glyph, at++);
                    if ((flags & 8) != 0)
                        repeat = U8(glyph, at++);
                }
                else
                {
                    repeat--;
                }

                flagsOf[i] = flags;
            }

            // x coordinates, then y: a short (1 byte), the same as before (none), or a long one (2 bytes).
            foreach (var (shortBit, sameBit) in new[] { (2, 16), (4, 32) })
            {
                for (var i = 0; i < points; i++)
                {
                    if ((flagsOf[i] & shortBit) != 0)
                        at += 1;
                    else if ((flagsOf[i] & sameBit) == 0)
                        at += 2;
                }

                if (at > glyph.Length)
                    throw Damaged($"its glyph {g} has points past its end");
            }

            return points;
        }

        private int CompositePoints(int g, Table glyph, int depth)
        {
            var at = 10;
            long points = 0;
            while (true)
            {
                var flags = U16(glyph, at);
                var part = U16(glyph, at + 2);
                at += 4;
                if ((flags & 2) == 0)
                    throw Damaged($"its glyph {g} places a part by matching points, which the game cannot draw");
                at += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0)
                    at += 2;
                else if ((flags & 0x40) != 0)
                    at += 4;
                else if ((flags & 0x80) != 0)
                    at += 8;
                if (at > glyph.Length)
                    throw Damaged($"its glyph {g} has parts past its end");
                if (part >= numGlyphs)
                    throw Damaged($"its glyph {g} has a part that is no glyph ({part})");
                points += PointsOf(part, depth + 1);
                if (points > MaxGlyphPoints)
                    throw Damaged($"its glyph {g} has more than {MaxGlyphPoints} points");
                if ((flags & 0x20) == 0)
                    return (int)points;
            }
        }

        /// <summary>
        /// The character map the rasterizer picks (the last Unicode one in the list), its reads inside it and
        /// every glyph it gives a real glyph.
        /// </summary>
        private void CharacterMap(Table cmap)
        {
            var count = U16(cmap, 2);
            var chosen = -1L;
            for (var i = 0; i < count; i++)
            {
                var record = 4 + 8 * i;
                var platform = U16(cmap, record);
                var encoding = U16(cmap, record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                    chosen = U32(cmap, record + 4);
            }

            if (chosen < 0)
                throw Damaged("it has no Unicode character map");
            if (chosen + 2 > cmap.Length)
                throw Damaged("its character map lies outside its table 'cmap'");
            var map = new Table("cmap", cmap.Start + (int)chosen, cmap.Length - (int)chosen);
            var format = U16(map, 0);
            switch (format)
            {
                case 0:
                    ByteMap(map);
                    break;
                case 4:
                    SegmentMap(map);
                    break;
                case 6:
                    TrimmedMap(map);
                    break;
                case 12:
                case 13:
                    GroupMap(map, format);
                    break;
                default:
                    throw Damaged($"its character map has format {format}, which the game cannot read");
            }
        }

        private void ByteMap(Table map)
        {
            var bytes = U16(map, 2);
            for (var c = 0; c < bytes - 6; c++)
                RealGlyph(U8(map, 6 + c), "character map");
        }

        private void TrimmedMap(Table map)
        {
            var count = U16(map, 8);
            for (var i = 0; i < count; i++)
                RealGlyph(U16(map, 10 + i * 2), "character map");
        }

        private void GroupMap(Table map, int format)
        {
            var groups = U32(map, 12);
            if (16 + 12 * groups > map.Length)
                throw Damaged("its character map runs past its table 'cmap'");
            for (var i = 0; i < groups; i++)
            {
                var first = U32(map, 16 + (int)i * 12);
                var last = U32(map, 16 + (int)i * 12 + 4);
                var glyph = U32(map, 16 + (int)i * 12 + 8);
                if (first > last)
                    throw Damaged("its character map has a range that ends before it starts");
                RealGlyph(format == 12 ? glyph + (last - first) : glyph, "character map");
            }
        }

        /// <summary>
        /// The segment map. The rasterizer's binary search trusts the search fields, so they must be the
        /// ones the segment count gives; segments must be in order, and every character a real glyph.
        /// </summary>
        private void SegmentMap(Table map)
        {
            var segments = U16(map, 6) >> 1;
            if (segments == 0)
                throw Damaged("its character map has no segments");
            var power = 1;
            var log = 0;
            while (power * 2 <= segments)
            {
                power *= 2;
                log++;
            }

            if (U16(map, 8) >> 1 != power || U16(map, 10) != log || U16(map, 12) >> 1 != segments - power)
                throw Damaged("its character map's search fields do not match its segments");
            if (16 + 8L * segments > map.Length)
                throw Damaged("its character map runs past its table 'cmap'");
            var previousEnd = -1;
            for (var i = 0; i < segments; i++)
            {
                var end = U16(map, 14 + i * 2);
                var start = U16(map, 16 + segments * 2 + i * 2);
                var delta = U16(map, 16 + segments * 4 + i * 2);
                var rangeAt = 16 + segments * 6 + i * 2;
                var rangeOffset = U16(map, rangeAt);
                if (end <= previousEnd || start > end)
                    throw Damaged("its character map's segments are out of order");
                previousEnd = end;
                if (rangeOffset == 0)
                {
                    var low = (start + delta) & 0xFFFF;
                    var high = low + (end - start) > 0xFFFF ? 0xFFFF : low + (end - start);
                    if (high >= numGlyphs)
                    {
                        // Mapping wraps to glyph 0 for the closing 0xFFFF segment; anything else must land on glyphs.
                        for (var c = start; c <= end; c++)
                            RealGlyph((c + delta) & 0xFFFF, "character map");
                    }
                }
                else
                {
                    for (var c = start; c <= end; c++)
                        RealGlyph(U16(map, rangeAt + rangeOffset + (c - start) * 2), "character map");
                }
            }
        }

        private void RealGlyph(long glyph, string where)
        {
            if (glyph >= numGlyphs)
                throw Damaged($"its {where} gives a glyph it does not have ({glyph})");
        }

        /// <summary>
        /// Pair kerning in the positioning table, in the two forms the rasterizer reads: pairs listed per
        /// first glyph, and classes of glyphs. Every offset it follows lands inside the table.
        /// </summary>
        private void PairPositions(Table gpos)
        {
            if (U16(gpos, 0) != 1 || U16(gpos, 2) != 0)
                return; // The rasterizer reads no further in a version it does not know.
            var list = U16(gpos, 8);
            var lookups = U16(gpos, list);
            var seenLookups = new HashSet<int>();
            var seenSubtables = new HashSet<int>();
            for (var i = 0; i < lookups; i++)
            {
                var lookup = list + U16(gpos, list + 2 + 2 * i);
                if (!seenLookups.Add(lookup))
                    continue;
                var type = U16(gpos, lookup);
                var subtables = U16(gpos, lookup + 4);
                if (type != 2)
                    continue;
                for (var s = 0; s < subtables; s++)
                {
                    var table = lookup + U16(gpos, lookup + 6 + 2 * s);
                    if (seenSubtables.Add(table))
                        PairSubtable(gpos, table);
                }
            }
        }

        private void PairSubtable(Table gpos, int table)
        {
            var format = U16(gpos, table);
            var largestIndex = CoverageIndexes(gpos, table + U16(gpos, table + 2));
            if (largestIndex < 0 || format is not (1 or 2))
                return;
            if (U16(gpos, table + 4) != 4 || U16(gpos, table + 6) != 0)
                return; // Only kerning of the first glyph's advance is read.
            if (format == 1)
            {
                var pairSets = U16(gpos, table + 8);
                for (var index = 0; index <= largestIndex; index++)
                {
                    Step();
                    var pairs = table + U16(gpos, table + 10 + 2 * index);
                    var count = U16(gpos, pairs);
                    if (index < pairSets && count > 0)
                        U16(gpos, pairs + 2 + 4 * (count - 1) + 2);
                }
            }
            else
            {
                ClassDefinition(gpos, table + U16(gpos, table + 8));
                ClassDefinition(gpos, table + U16(gpos, table + 10));
                var firstClasses = U16(gpos, table + 12);
                var secondClasses = U16(gpos, table + 14);
                if (firstClasses > 0 && secondClasses > 0)
                    S16(gpos, table + 16 + 2 * (firstClasses * secondClasses - 1));
            }
        }

        /// <summary>The largest index a coverage table can give (-1 when it gives none), its records inside the table.</summary>
        private int CoverageIndexes(Table gpos, int coverage)
        {
            var format = U16(gpos, coverage);
            var count = U16(gpos, coverage + 2);
            if (count == 0 || format is not (1 or 2))
                return -1;
            if (format == 1)
            {
                U16(gpos, coverage + 4 + 2 * (count - 1));
                return count - 1;
            }

            var largest = -1;
            for (var i = 0; i < count; i++)
            {
                var record = coverage + 4 + 6 * i;
                var first = U16(gpos, record);
                var last = U16(gpos, record + 2);
                var firstIndex = U16(gpos, record + 4);
                if (last >= first)
                    largest = Math.Max(largest, firstIndex + last - first);
            }

            return largest;
        }

        private void ClassDefinition(Table gpos, int at)
        {
            var format = U16(gpos, at);
            if (format == 1)
            {
                var count = U16(gpos, at + 4);
                if (count > 0)
                    U16(gpos, at + 6 + 2 * (count - 1));
            }
            else if (format == 2)
            {
                var count = U16(gpos, at + 2);
                if (count > 0)
                    U16(gpos, at + 4 + 6 * (count - 1) + 4);
            }
        }

        /// <summary>The old kerning table: the rasterizer reads the pairs of its first subtable when it is horizontal.</summary>
        private void Kerning(Table kern)
        {
            if (U16(kern, 2) < 1)
                return;
            if (U16(kern, 8) != 1)
                return;
            var pairs = U16(kern, 10);
            if (18 + 6L * pairs > kern.Length)
                throw Damaged("its table 'kern' runs past its end");
        }

        private void Step()
        {
            if (++kerningSteps > MaxKerningSteps)
                throw Damaged("its kerning is too large to read");
        }

        private readonly byte U8(Table table, int at)
        {
            if (at < 0 || at + 1 > table.Length)
                throw Damaged($"its {Name(table)} is cut short");
            return data[table.Start + at];
        }

        private readonly int U16(Table table, int at)
        {
            if (at < 0 || at + 2L > table.Length)
                throw Damaged($"its {Name(table)} is cut short");
            return BinaryPrimitives.ReadUInt16BigEndian(data[(table.Start + at)..]);
        }

        private readonly int S16(Table table, int at) => (short)U16(table, at);

        private readonly long U32(Table table, int at)
        {
            if (at < 0 || at + 4L > table.Length)
                throw Damaged($"its {Name(table)} is cut short");
            return BinaryPrimitives.ReadUInt32BigEndian(data[(table.Start + at)..]);
        }

        private static string Name(Table table) => table.Tag.StartsWith("glyph", StringComparison.Ordinal) ? table.Tag : $"table '{table.Tag}'";

        private static DamagedFontException Damaged(string problem) => new(problem);
    }
}
