/*
 * Compares TextureCache.Decode with TextureCache.DecodeAnyKind on the same bytes, level by level
 * in AssertSame, for shipped textures found through SourceRoot and for pictures made by the nested
 * Png writer. There Random makes the pixel rows and Build filters, compresses and frames them,
 * with switches for odd kinds and damages. Further tests check that oversized, foreign or damaged
 * files end in a reason and no pixels, and that the smaller levels are averages. Made-up files go
 * through the work folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The game's own PNG reader gives exactly what the general decoder gives (premultiplied, with the same chain
/// of smaller levels, the largest left out for small windows), for every texture the game ships and for
/// made-up pictures of every kind and filter it reads; other kinds go to the general decoder, and damaged
/// files become a reason, never an exception.
/// </summary>
public sealed class PngDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and fixed names
    /// such as picture.png never meet.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-png-").FullName;

    [Fact]
    public void Every_texture_of_the_game_reads_to_the_levels_the_general_decoder_makes_at_every_window_size()
    {
        var folder = Path.Combine(SourceRoot(), "src/LoftPuzzle/assets/textures");
        var files = Directory.GetFiles(folder, "*.png");
        // Guards against a search that finds next to nothing, with which the loop would pass
        // having compared almost no textures.
        Assert.True(files.Length > 100, $"only {files.Length} textures under {folder}");
        foreach (var path in files)
        {
            var bytes = File.ReadAllBytes(path);
            // A kind the reader refuses would go to the general decoder on both sides below, and
            // the comparison would prove nothing.
            Assert.True(PngDecoder.TryReadHeader(bytes) is not null, $"{Path.GetFileName(path)} is a kind the game's reader leaves to the general decoder");
            // The signature takes 8 bytes, the first chunk's length and type 4 each, so the width
            // stands at 16 and the height at 20, both big-endian.
            var (w, h) = (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            // Levels are left out of large textures only.
            var skips = Math.Max(w, h) >= TextureCache.LargeTexture ? new[] { 0, 1, 2 } : new[] { 0 };
            foreach (var skip in skips)
                AssertSame(TextureCache.DecodeAnyKind(bytes, skip), TextureCache.Decode(path, skip), $"{Path.GetFileName(path)} at skip {skip}");
            // Of any size, with a largest use recorded that never samples the top levels.
            foreach (var skip in new[] { 1, 2 })
                AssertSame(TextureCache.DecodeAnyKind(bytes, skip, 1f), TextureCache.Decode(path, skip, default, 1f), $"{Path.GetFileName(path)} at skip {skip}, used at its size");
        }
    }

    /// <summary>
    /// Width, height, PNG colour type and whether a transparency chunk is written. The sides are
    /// odd, so the first halving has a column and a row left over.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Kinds => new()
    {
        { "RGBA with every alpha", 37, 23, 6, false },
        { "RGB", 33, 17, 2, false },
        { "grey", 19, 11, 0, false },
        { "grey and alpha", 21, 9, 4, false },
        { "palette", 25, 13, 3, false },
        { "palette with transparency for some colours", 25, 13, 3, true },
        { "large RGBA, odd sides", 1031, 37, 6, false },
        { "large palette, odd sides", 1029, 35, 3, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_picture_of_each_kind_and_filter_reads_as_the_general_decoder_reads_it(string kind, int width, int height, int colorType, bool transparency)
    {
        // The seed depends on the case alone, so a failure repeats with the same bytes. Both 25x13
        // palette cases get 25 * 31 + 3 = 778 and so the same pixels and palette; only the
        // transparency chunk differs.
        var png = Png.Random(width, height, colorType, transparency, seed: width * 31 + colorType);
        var path = Path.Combine(work, "picture.png");
        File.WriteAllBytes(path, png);
        Assert.NotNull(PngDecoder.TryReadHeader(png));
        foreach (var skip in new[] { 0, 1, 2 })
        {
            AssertSame(TextureCache.DecodeAnyKind(png, skip), TextureCache.Decode(path, skip), $"{kind} at skip {skip}");
            AssertSame(TextureCache.DecodeAnyKind(png, skip, 0.5f), TextureCache.Decode(path, skip, default, 0.5f), $"{kind} at skip {skip}, used at half its size");
        }
    }

    [Fact]
    public void Kinds_it_does_not_read_are_left_to_the_general_decoder_and_still_come_out_whole()
    {
        // Six bytes a pixel, all 0xAB, so each 16-bit sample is 0xABAB and comes out as 0xAB in
        // eight bits.
        var sixteen = Png.Build(5, 4, colorType: 2, depth: 16, interlace: 0, rows: Enumerable.Range(0, 4).Select(_ => Enumerable.Repeat((byte)0xAB, 5 * 6).ToArray()).ToArray());
        // For an RGB picture the transparency chunk names one colour as clear, with two bytes for
        // each channel, hence six bytes.
        var keyed = Png.Build(3, 2, colorType: 2, depth: 8, interlace: 0, rows: [new byte[9], new byte[9]], transparency: [0, 0, 0, 0, 0, 0]);
        var interlaced = Png.Build(3, 2, colorType: 6, depth: 8, interlace: 1, rows: [new byte[12], new byte[12]]);
        Assert.Null(PngDecoder.TryReadHeader(sixteen));
        Assert.Null(PngDecoder.TryReadHeader(keyed));
        Assert.Null(PngDecoder.TryReadHeader(interlaced));
        Assert.Null(PngDecoder.TryReadHeader(Encoding.ASCII.GetBytes("GIF89a, not a PNG at all")));

        var path = Path.Combine(work, "sixteen.png");
        File.WriteAllBytes(path, sixteen);
        var decoded = TextureCache.Decode(path);
        Assert.Null(decoded.Error);
        Assert.Equal((5, 4), (decoded.Width, decoded.Height));
        // The file has no alpha, so the fourth byte must be filled in as opaque.
        Assert.Equal([0xAB, 0xAB, 0xAB, 0xFF], decoded.Pixels!.Level(0)[..4].ToArray());
        decoded.Pixels.Dispose();
    }

    /// <summary>
    /// Each name is matched by the switch in the test below. A name without an arm there falls
    /// through to the plain text file, so a new damage needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "pixel data cut short",
        "unknown row filter",
        "colour outside the palette",
        "chunk longer than the file",
        "no pixel data",
        "pixel data that asks for a preset dictionary",
        "not a picture",
    };

    /// <summary>Headers that claim more than a texture may be, through the game's reader and the general decoder (interlaced, 16-bit).</summary>
    [Theory]
    [InlineData(8193, 1, 8, 0)]
    [InlineData(1, 20000, 8, 0)]
    [InlineData(4097, 4097, 8, 0)]
    [InlineData(9000, 2, 8, 1)]
    [InlineData(4100, 4100, 16, 0)]
    public void A_picture_larger_than_a_texture_may_be_is_refused_before_its_memory_is_taken(int width, int height, int depth, int interlace)
    {
        var path = Path.Combine(work, "huge.png");
        // Just one row of 8 bytes stands behind the claimed size. The reason expected below names
        // that size, so it has to come from the header and not from running out of data.
        File.WriteAllBytes(path, Png.Build(width, height, 6, depth, interlace, [new byte[8]]));
        var decoded = TextureCache.Decode(path, 0);
        Assert.Null(decoded.Pixels);
        Assert.Contains($"{width}x{height}, larger than a texture may be", decoded.Error);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0 })]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 58, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0 })]
    public void A_file_of_another_picture_format_in_a_textures_place_is_refused_as_no_png(byte[] file)
    {
        var path = Path.Combine(work, "other.png");
        File.WriteAllBytes(path, file);
        var decoded = TextureCache.Decode(path, 0);
        Assert.Null(decoded.Pixels);
        // The exact reason is checked: these short headers of a JPEG, a BMP and a GIF must be
        // turned away for their format, not because a decoder failed on them.
        Assert.Equal("it is not a PNG picture", decoded.Error);
    }

    /// <summary>
    /// Overwrites the two-byte zlib header at the start of the first IDAT body, in the caller's
    /// array. 0xBB has the dictionary bit 0x20 set, and 0x78BB = 30907 is a multiple of 31, so the
    /// header passes zlib's own check and the demand for a dictionary is reached. The file must
    /// have an IDAT chunk: without one IndexOf gives -1 and bytes of the signature would be
    /// overwritten.
    /// </summary>
    private static byte[] WithDictionaryFlag(byte[] png)
    {
        var data = png.AsSpan().IndexOf("IDAT"u8) + 4;
        png[data] = 0x78;
        png[data + 1] = 0xBB;
        return png;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_picture_gives_a_reason_and_no_levels_instead_of_stopping_the_game(string damage)
    {
        var rows = Enumerable.Range(0, 8).Select(y => Enumerable.Range(0, 8 * 4).Select(i => (byte)(i * 7 + y)).ToArray()).ToArray();
        // PNG knows row filters 0 to 4, so 7 is none of them, and index 9 is outside a palette of
        // three colours. The cut at 40 bytes keeps the signature (8), the whole header chunk (25)
        // and 7 bytes of the next chunk: its length and three letters of its type.
        byte[] file = damage switch
        {
            "pixel data cut short" => Png.Build(8, 8, 6, 8, 0, rows, cutData: true),
            "unknown row filter" => Png.Build(8, 8, 6, 8, 0, rows, filter: _ => 7),
            "colour outside the palette" => Png.Build(4, 2, 3, 8, 0, [[0, 1, 2, 9], [0, 0, 0, 0]], palette: new byte[3 * 3]),
            "chunk longer than the file" => Png.Build(8, 8, 6, 8, 0, rows)[..40],
            "no pixel data" => Png.Build(8, 8, 6, 8, 0, rows, noData: true),
            // zlib answers a stream whose header asks for a dictionary with an error code of its own.
            "pixel data that asks for a preset dictionary" => WithDictionaryFlag(Png.Build(8, 8, 6, 8, 0, rows)),
            _ => Encoding.ASCII.GetBytes("these bytes are not a picture of any kind"),
        };
        var path = Path.Combine(work, "damaged.png");
        File.WriteAllBytes(path, file);
        var decoded = TextureCache.Decode(path, 1);
        Assert.Null(decoded.Pixels);
        Assert.False(string.IsNullOrWhiteSpace(decoded.Error), damage);

        // The game's reader itself ends in its own error, whatever the damage (another file kind is not its).
        var own = Record.Exception(() =>
        {
            if (PngDecoder.TryReadHeader(file) is { } header)
                PngDecoder.Decode(file, header, 0);
        });
        // The plain text gets a null header, so Decode is not called and nothing is thrown. Each
        // of the other damages must surface as InvalidDataException, whichever layer noticed it.
        if (damage == "not a picture")
            Assert.Null(own);
        else
            Assert.IsType<InvalidDataException>(own);
    }

    [Theory]
    [InlineData(37, 23)]
    [InlineData(64, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 9)]
    [InlineData(9, 1)]
    public void Each_smaller_level_is_the_rounded_average_of_the_2x2_blocks_above_it(int width, int height)
    {
        var top = new byte[width * height * 4];
        new Random(width * 100 + height).NextBytes(top);
        using var chain = PixelChain.FromTop(top, width, height);
        Assert.True(top.AsSpan().SequenceEqual(chain.Level(0)), "level 0 is not the picture");
        int lw = width, lh = height;
        for (var i = 1; i < chain.Count; i++)
        {
            // Copied to an array because the local function At captures it, which C# does not
            // allow for a span.
            var above = chain.Level(i - 1).ToArray();
            var level = chain.Level(i).ToArray();
            // An odd side is halved downward: 3 rows become 1, made from rows 0 and 1, and the
            // last row does not count.
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            Assert.Equal(nw * nh * 4, level.Length);
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        // The clamp matters only once a side is down to 1. In a 1x9 picture the
                        // right-hand neighbour is column 0 again, so that column counts twice and
                        // the division by four still holds.
                        int At(int px, int py) => above[(Math.Min(py, lh - 1) * lw + Math.Min(px, lw - 1)) * 4 + k];
                        // Adding 2 before the shift rounds to the nearest, halves upward: a sum of
                        // 5 gives 7 >> 2 = 1, a sum of 6 gives 8 >> 2 = 2.
                        var expected = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) >> 2;
                        Assert.True(expected == level[(y * nw + x) * 4 + k], $"level {i} ({nw}x{nh}) pixel {x},{y} channel {k}");
                    }
                }
            }

            (lw, lh) = (nw, nh);
        }

        Assert.Equal(4, chain.Level(chain.Count - 1).Length);
    }

    /// <summary>
    /// Takes over both results and disposes their pixels, so a caller must not use them afterwards.
    /// The error is looked at first, so that a failed decode shows its reason instead of a null
    /// reference, and the level counts are compared before the loop, which runs over the expected
    /// levels only.
    /// </summary>
    private static void AssertSame(TextureCache.Decoded expected, TextureCache.Decoded actual, string what)
    {
        Assert.True(actual.Error is null, $"{what}: {actual.Error}");
        Assert.Equal((expected.Width, expected.Height, expected.Dropped, expected.Skip, expected.LargestUse), (actual.Width, actual.Height, actual.Dropped, actual.Skip, actual.LargestUse));
        using var expectedPixels = expected.Pixels!;
        using var actualPixels = actual.Pixels!;
        Assert.Equal((expectedPixels.Width, expectedPixels.Height, expectedPixels.Count), (actualPixels.Width, actualPixels.Height, actualPixels.Count));
        for (var i = 0; i < expectedPixels.Count; i++)
            Assert.True(expectedPixels.Level(i).SequenceEqual(actualPixels.Level(i)), $"{what}: level {i} differs");
    }

    /// <summary>
    /// Climbs from the folder the tests run in until one holds the solution file, so the tests that
    /// need the shipped textures must run from somewhere inside the source tree.
    /// </summary>
    private static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "LoftPuzzle.slnx")))
                return d.FullName;
        }

        throw new InvalidOperationException("the source folder is not above the tests");
    }

    /// <summary>
    /// A file still in use makes the delete fail with an IOException; a leftover temporary folder
    /// is no reason to fail a test whose checks passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Writes small PNGs: every row with its own filter (all five in turn), the data split over two chunks, a text chunk in between.</summary>
    internal static class Png
    {
        /// <summary>
        /// Makes an 8-bit picture that is the same for the same arguments. Palette pictures have
        /// one byte a pixel, an index, and the transparency flag has an effect on them alone.
        /// </summary>
        public static byte[] Random(int width, int height, int colorType, bool transparency, int seed)
        {
            var random = new Random(seed);
            var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            const int colours = 40;
            var rows = new byte[height][];
            for (var y = 0; y < height; y++)
            {
                rows[y] = new byte[width * channels];
                // Palette indexes stay below 40, the number of colours written, so each has its
                // colour. In other kinds the first 5 of every 23 bytes hold three times the row
                // number; 23 shares no factor with 2, 3 or 4 channels, so the runs fall on
                // different channels in turn.
                for (var i = 0; i < rows[y].Length; i++)
                {
                    // Runs of one value now and then, so the filters meet flat stretches as well as noise.
                    rows[y][i] = colorType == 3 ? (byte)random.Next(colours) : (i % 23 < 5 ? (byte)(y * 3) : (byte)random.Next(256));
                }

                // Alpha is the last channel and is set after the row is filled: x = 7 is clear, 8
                // and 9 opaque, 10 keeps its random value. The colours under a clear pixel stay,
                // so premultiplying has something to remove.
                if (colorType is 4 or 6)
                {
                    // Fully transparent and fully opaque pixels among the rest.
                    for (var x = 0; x < width; x++)
                        rows[y][x * channels + channels - 1] = (x % 7) switch { 0 => 0, 1 or 2 => 255, _ => rows[y][x * channels + channels - 1] };
                }
            }

            byte[]? palette = null;
            byte[]? alpha = null;
            if (colorType == 3)
            {
                palette = new byte[colours * 3];
                random.NextBytes(palette);
                // Only the first 20 of the 40 colours get an alpha, from 0 to 19 * 13 = 247. PNG
                // takes colours beyond the end of this chunk as opaque, so both sorts occur.
                if (transparency)
                    alpha = Enumerable.Range(0, colours / 2).Select(i => (byte)(i * 13 % 256)).ToArray();
            }

            return Build(width, height, colorType, 8, 0, rows, palette: palette, transparency: alpha);
        }

        /// <summary>
        /// Writes the size into the header without comparing it with the rows, which lets a test
        /// claim 4097x4097 over a single short row. There must be at least one row, and none longer
        /// than the one before it, since each is filtered against its predecessor.
        /// </summary>
        public static byte[] Build(int width, int height, int colorType, int depth, int interlace, byte[][] rows,
            byte[]? palette = null, byte[]? transparency = null, Func<int, byte>? filter = null, bool cutData = false, bool noData = false)
        {
            // How far back the filters look for the pixel to the left: whole bytes, never less
            // than one. RGB at 16 bits gives 3 * 16 / 8 = 6.
            var bpp = Math.Max(1, (colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 }) * depth / 8);
            var raw = new MemoryStream();
            // PNG counts the row above the first as zeros.
            var previous = new byte[rows[0].Length];
            for (var y = 0; y < rows.Length; y++)
            {
                // Without a chosen filter the rows take 0 to 4 in turn, row 7 getting 2. An
                // unknown number is written as it is, over unfiltered bytes.
                var f = filter?.Invoke(y) ?? (byte)(y % 5);
                raw.WriteByte(f);
                var row = rows[y];
                for (var i = 0; i < row.Length; i++)
                {
                    // Left, above and above left, taken from the unfiltered bytes because a reader
                    // has those restored when it needs them. Left of the first pixel counts as
                    // zero.
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    var predicted = f switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps at 256: 3 less a predicted 10 is stored as 249, and a
                    // reader adding 10 comes back to 3.
                    raw.WriteByte((byte)(row[i] - predicted));
                }

                previous = row;
            }

            var compressed = new MemoryStream();
            // The stream has to be closed before the bytes are taken, as closing writes the last
            // of the compressed data and its checksum.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw.ToArray());
            var data = compressed.ToArray();
            // Cut before it is framed, so chunk lengths and checksums still agree and only the
            // zlib stream ends early.
            if (cutData)
                data = data[..(data.Length / 2)];

            var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG
            // defines for them.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = (byte)depth;
            header[9] = (byte)colorType;
            header[12] = (byte)interlace;
            Chunk(file, "IHDR", header);
            // The palette has to come before the transparency that refers to it, and both before
            // the pixel data.
            if (palette is not null)
                Chunk(file, "PLTE", palette);
            if (transparency is not null)
                Chunk(file, "tRNS", transparency);
            if (!noData)
            {
                // One zlib stream runs on across both chunks, so a reader has to join their bodies
                // to inflate it.
                var half = data.Length / 2;
                Chunk(file, "IDAT", data[..half]);
                Chunk(file, "tEXt", Encoding.ASCII.GetBytes("Comment\0between the data chunks"));
                Chunk(file, "IDAT", data[half..]);
            }

            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        /// <summary>
        /// The CRC-32 that PNG asks for, worked bit by bit from the low end: it starts with all
        /// bits set and is inverted at the end.
        /// </summary>
        private static uint Crc(byte[] bytes)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in bytes)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }

            return ~crc;
        }

        /// <summary>
        /// Picks whichever neighbour lies nearest to a + b - c. For 10, 20 and 12 that is 18, with
        /// distances 8, 2 and 6, so 20 is taken. Ties go to a, then b; readers use the same order,
        /// and another would restore wrong bytes.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>
        /// The length counts the body alone, while the checksum covers the type and the body. The
        /// type must be four ASCII letters.
        /// </summary>
        private static void Chunk(Stream file, string kind, byte[] body)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
            file.Write(length);
            var kindAndBody = Encoding.ASCII.GetBytes(kind).Concat(body).ToArray();
            file.Write(kindAndBody);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(kindAndBody));
            file.Write(crc);
        }
    }
}
