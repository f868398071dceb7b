/*
 * Makes broken copies of a sound TrueType face and pairs each kind of damage with words the font
 * check must report for it. Damage copies the face, finds the spot to spoil through the table
 * directory, and overwrites a few big-endian bytes there. Entry finds a directory record, Table
 * turns it into a position, and UnicodeMap and Glyphs go on from there to a character map or an
 * outline. These lookups follow the file's own offsets without checking them, so they have to run
 * before the damage is written. The kind's text is the key that joins Kinds to the switch, so both
 * must change together.
 */
using System.Buffers.Binary;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// Kinds of damage done to a sound face, each the way a bad download, a disk error or a wrong file leaves
/// one: random bytes in its place, a table directory or a table that points outside the file, a glyph
/// index or character map that points outside its table, a glyph made of itself.
/// </summary>
internal static class DamagedFonts
{
    public static readonly string RegularFace = Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "fonts", "Comfortaa-Regular.ttf");

    public static readonly string BoldFace = Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "fonts", "Comfortaa-Bold.ttf");

    /// <summary>Every kind of damage <see cref="Damage"/> knows, with what the check says of a face that has it.</summary>
    public static readonly (string Kind, string Problem)[] Kinds =
    {
        ("100 KB of random bytes", "no TrueType header"),
        ("random bytes behind a TrueType header", "table directory"),
        ("a table directory longer than the file", "table directory (65535 tables) runs past the end"),
        ("a table past the end of the file", "table 'glyf' runs past the end of the file"),
        ("cut in half", "runs past the end of the file"),
        ("more glyphs than the glyph index holds", "too short for its glyphs"),
        ("a glyph past the end of the outlines", "runs past its table 'glyf'"),
        ("a character map outside its table", "character map lies outside its table 'cmap'"),
        ("a character map giving glyphs the face lacks", "gives a glyph it does not have"),
        ("a glyph made of itself", "is made of itself"),
        ("a contour with points past the glyph's end", "glyph 0 is cut short"),
        ("no advance widths", "no advance widths"),
        ("kerning lookups outside their table", "table 'GPOS' is cut short"),
    };

    /// <summary>
    /// The caller's array is left unchanged. The two random kinds ignore its content; the others
    /// need a face sound enough for the lookups to work.
    /// </summary>
    public static byte[] Damage(string kind, byte[] sound)
    {
        var font = (byte[])sound.Clone();
        switch (kind)
        {
            case "100 KB of random bytes":
                font = new byte[100 * 1024];
                // A fixed seed gives the same bytes on each run, so the expected problem does not
                // vary.
                new Random(24).NextBytes(font);
                break;
            case "random bytes behind a TrueType header":
                font = new byte[100 * 1024];
                new Random(18).NextBytes(font);
                // The TrueType version number goes over the first four bytes, so the check gets
                // past the header and meets a random table directory.
                BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
                break;
            case "a table directory longer than the file":
                // Bytes 4 and 5 hold the table count. 65535 records of 16 bytes after the 12-byte
                // header would need 1,048,572 bytes.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 0xFFFF);
                break;
            case "a table past the end of the file":
                // Only the start is moved, to 16 bytes before the file's end; the length stays, so
                // a 'glyf' of more than 16 bytes runs over.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Entry(font, "glyf") + 8), (uint)font.Length - 16);
                break;
            case "cut in half":
                // The directory at the front survives and still gives positions in the whole file,
                // so tables from the second half now lie past the end.
                font = font[..(font.Length / 2)];
                break;
            case "more glyphs than the glyph index holds":
                // The glyph count is at byte 4 of 'maxp'. The glyph index needs one entry more
                // than there are glyphs, here 65536, while 'loca' keeps its old length.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "maxp").Start + 4), 0xFFFF);
                break;
            case "a glyph past the end of the outlines":
                // The glyph index's last entry (the end of the last glyph) far beyond the outlines.
                var loca = Table(font, "loca");
                // Byte 50 of 'head' tells the entry size. Short entries are 2 bytes and hold half
                // the offset, so 0xFFFF means byte 131070; long ones are 4 bytes and hold it
                // whole. The write must match, or it would not replace exactly the last entry.
                if (BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Start + 50)) == 0)
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(loca.Start + loca.Length - 2), 0xFFFF);
                else
                    BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca.Start + loca.Length - 4), 0x7FFFFFFF);
                break;
            case "a character map outside its table":
                var cmap = Table(font, "cmap");
                var records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap.Start + 2));
                // A record is 8 bytes with its map's offset in the last four. All are overwritten,
                // so it does not matter which one a reader picks.
                for (var i = 0; i < records; i++)
                    BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap.Start + 4 + 8 * i + 4), 0x7FFF0000);
                break;
            case "a character map giving glyphs the face lacks":
                // Every segment's delta turned, so the letters land far beyond the face's glyphs.
                var map = UnicodeMap(font);
                // The field holds twice the segment count. The deltas start at 16 + 4n and the
                // range offsets at 16 + 6n: with 3 segments, at bytes 28 and 34 of the map.
                var segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 6)) / 2;
                for (var i = 0; i < segments; i++)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(map + 16 + segments * 4 + i * 2), 0x7000);
                    // A range offset of zero makes the glyph the character code plus the delta
                    // alone: 'A' (0x41) becomes glyph 0x7041, or 28737.
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(map + 16 + segments * 6 + i * 2), 0);
                }

                break;
            case "a glyph made of itself":
                var (composite, at) = FirstComposite(font);
                // A composite's 10-byte header is followed by 2 bytes of flags, then the first
                // component's glyph number at byte 12.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)composite);
                break;
            case "a contour with points past the glyph's end":
                var simple = FirstSimple(font);
                var contours = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(simple));
                // The contours' last point numbers follow the 10-byte header; with 3 contours the
                // last is at byte 14. 0xFFFE claims 65535 points. Kinds expects "glyph 0" in the
                // message, so the first simple glyph has to be number 0.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(simple + 10 + 2 * (contours - 1)), 0xFFFE);
                break;
            case "no advance widths":
                // Byte 34 of 'hhea' counts the advance widths stored in 'hmtx'.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "hhea").Start + 34), 0);
                break;
            case "kerning lookups outside their table":
                var gpos = Table(font, "GPOS");
                // The lookup list's offset counts from the start of 'GPOS', so 65520 is outside
                // only when the table is shorter than that.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(gpos.Start + 8), 0xFFF0);
                break;
            default:
                // A kind listed without a case fails here instead of handing back a sound face as
                // damaged.
                throw new ArgumentException($"no such damage: {kind}", nameof(kind));
        }

        return font;
    }

    /// <summary>
    /// Gives the position of the table's 16-byte directory record, not of the table: the third
    /// record is at 12 + 16 * 2 = 44. Tags are compared exactly, case included.
    /// </summary>
    private static int Entry(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }

        throw new InvalidOperationException($"the sound face has no '{tag}' table");
    }

    /// <summary>
    /// The record holds tag, checksum, start and length, four bytes each. Neither number is checked
    /// against the file.
    /// </summary>
    private static (int Start, int Length) Table(byte[] font, string tag)
    {
        var entry = Entry(font, tag);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)));
    }

    /// <summary>
    /// Takes the first map of format 4, whatever platform its record names, since the delta damage
    /// relies on that layout. Map offsets count from the start of 'cmap'.
    /// </summary>
    private static int UnicodeMap(byte[] font)
    {
        var cmap = Table(font, "cmap").Start;
        var records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (var i = 0; i < records; i++)
        {
            var map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) == 4)
                return map;
        }

        throw new InvalidOperationException("the sound face has no segment character map");
    }

    /// <summary>The glyphs in order: their number and where their outline starts in the file (empty ones left out).</summary>
    private static IEnumerable<(int Glyph, int At)> Glyphs(byte[] font)
    {
        var glyf = Table(font, "glyf").Start;
        var loca = Table(font, "loca").Start;
        var longIndex = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Start + 50)) == 1;
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp").Start + 4));
        for (var g = 0; g < glyphs; g++)
        {
            // A glyph ends where the next begins, so equal offsets mean an empty one. A short
            // entry of 300 stands for byte 600.
            long start = longIndex ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + g * 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + g * 2)) * 2L;
            long end = longIndex ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + g * 4 + 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + g * 2 + 2)) * 2L;
            if (end > start)
                yield return (g, glyf + (int)start);
        }
    }

    /// <summary>
    /// A negative contour count marks a composite. First throws when the face has none.
    /// </summary>
    private static (int Glyph, int At) FirstComposite(byte[] font) =>
        Glyphs(font).First(g => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(g.At)) < 0);

    /// <summary>
    /// A glyph with zero contours is passed over, as the damage needs a last contour to change.
    /// </summary>
    private static int FirstSimple(byte[] font) =>
        Glyphs(font).First(g => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(g.At)) > 0).At;
}
