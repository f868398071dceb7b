/*
 * Reads the character map straight out of the font files and compares it with the letters of the
 * text tables. Mapped turns a font's bytes into the set of code points that have a glyph; the
 * theory takes each table with each face and reports the letters missing from that set. A last
 * test looks for a letter the font lacks, to show that the reader can find a gap.
 */
using System.Buffers.Binary;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>Every letter of every shipped text table (German's umlauts and ß, Russian's Cyrillic) has a glyph in both faces of the game's font.</summary>
public sealed class FontCoverageTests
{
    /// <summary>The characters a font maps to a glyph, read from its cmap table (the Unicode subtable, format 4 or 12).</summary>
    private static HashSet<int> Mapped(byte[] font)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header and has 16-byte records, with the tag
            // at 0 and the table's offset at 8.
            var record = 12 + 16 * i;
            if (font.AsSpan(record, 4).SequenceEqual("cmap"u8))
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }

        Assert.True(cmap >= 0, "the font has no cmap table");
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        var mapped = new HashSet<int>();
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var platform = U16(cmap + 4 + 8 * i);
            // Subtable offsets count from the start of the cmap table. Platforms 0 (Unicode) and 3
            // (Windows) are read, and their subtables add to one set.
            var sub = cmap + (int)U32(cmap + 4 + 8 * i + 4);
            if (platform is not (0 or 3))
                continue;
            switch (U16(sub))
            {
                case 4:
                {
                    var segments = U16(sub + 6) / 2;
                    var ends = sub + 14;
                    // The extra 2 skips a padding word after the end codes. With 3 segments, ends
                    // are at sub + 14, starts at sub + 22, deltas at sub + 28 and offsets at sub +
                    // 34.
                    var starts = ends + 2 * segments + 2;
                    var deltas = starts + 2 * segments;
                    var offsets = deltas + 2 * segments;
                    for (var s = 0; s < segments; s++)
                    {
                        int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            // With offset 0 the glyph is the code plus delta modulo 65536: 0x41 +
                            // 0xFFE3 = 0x10024, masked to 0x24. Otherwise the offset counts in
                            // bytes from its own place in the offsets array and leads into the
                            // glyph list.
                            var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                            // Glyph 0 means missing and must stay 0; adding delta to it would make
                            // a gap look like a glyph.
                            if (glyph != 0 && offset != 0)
                                glyph = (glyph + delta) & 0xFFFF;
                            if (glyph != 0)
                                mapped.Add(c);
                        }
                    }

                    break;
                }

                case 12:
                {
                    for (var g = 0; g < U32(sub + 12); g++)
                    {
                        // Groups are 12 bytes each, and both their first and last code belong to
                        // the range.
                        var group = sub + 16 + 12 * g;
                        for (var c = U32(group); c <= U32(group + 4); c++)
                            mapped.Add((int)c);
                    }

                    break;
                }
            }
        }

        return mapped;
    }

    public static TheoryData<string, string> TablesAndFaces()
    {
        var data = new TheoryData<string, string>();
        foreach (var table in new[] { "en", "ru", "de" })
        {
            foreach (var face in new[] { "Comfortaa-Regular.ttf", "Comfortaa-Bold.ttf" })
                data.Add(table, face);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TablesAndFaces))]
    public void Every_letter_of_the_table_has_a_glyph_in_the_face(string table, string face)
    {
        var mapped = Mapped(File.ReadAllBytes(Path.Combine(TestGame.AssetRoot, "fonts", face)));
        var texts = TextTable.Parse(File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", table + ".txt"))).Values;
        // The settings window names each language in its own letters, whatever table is shown.
        var missing = texts.Append("English Русский Deutsch").SelectMany(t => t).Where(c => !char.IsControl(c) && c != ' ')
            .Distinct().Where(c => !mapped.Contains(c)).ToList();
        Assert.True(missing.Count == 0, $"{face} has no glyph for {string.Join(" ", missing.Select(c => $"'{c}' (U+{(int)c:X4})"))} of the '{table}' table");
    }

    [Fact]
    public void The_reader_sees_a_letter_that_is_missing()
    {
        // The game's font has Latin and Cyrillic but no Chinese: the check would name such a letter.
        var mapped = Mapped(File.ReadAllBytes(Path.Combine(TestGame.AssetRoot, "fonts", "Comfortaa-Regular.ttf")));
        Assert.Contains('ß', mapped.Select(c => (char)c));
        Assert.Contains('Ж', mapped.Select(c => (char)c));
        // Guards against a reader that reports too much, with which the coverage check would pass
        // for any font.
        Assert.DoesNotContain((int)'字', mapped);
    }
}
