using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Reads the kinds of PNG the art tool writes (8 bits a channel, not interlaced: grey, grey and alpha, RGB,
/// RGBA, or a palette with or without transparency) straight into premultiplied RGBA, one row at a time,
/// with the system's zlib. A texture that leaves out its largest levels is halved row by row as it is read,
/// so the full-size picture is never held: a 3456x1296 wall for a 720-high window needs its 4.5 MB level,
/// not 18 MB of picture and as much again of decoding buffers. The levels are exactly those of
/// <see cref="TextureCache.MipChain"/> (2x2 averages of premultiplied colours, rounded the same way).
/// <see cref="TryReadHeader"/> says which files it reads; the rest are left to the general decoder.
/// <para>The loops over pixels work several bytes at a time and are compiled fully optimised at their first
/// use (on the decoding worker): ahead-of-time code cannot assume the vector instructions, and a first
/// picture decoded by unoptimised code would take several times as long.</para>
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>What the file's header and its colour chunks say.</summary>
    internal sealed class Header
    {
        public int Width { get; init; }

        public int Height { get; init; }

        public int ColorType { get; init; }

        /// <summary>The palette as premultiplied RGBA (colour type 3), transparency applied.</summary>
        public uint[]? Palette { get; init; }

        public int PaletteSize { get; init; }

        /// <summary>Where each compressed data chunk lies in the file.</summary>
        public required List<(int Offset, int Length)> Data { get; init; }

        /// <summary>Bytes a pixel of a row takes before it is widened to RGBA.</summary>
        public int PixelBytes => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
    }

    /// <summary>Most pixels a side of a texture (what every graphics device the game runs on can hold).</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels of a texture: 64 MB decoded, three times the largest picture the game has (3360x1440).</summary>
    public const long MaxPixels = 1L << 24;

    public static bool HasSignature(ReadOnlySpan<byte> file) => file.Length >= 8 && file[..8].SequenceEqual(Signature);

    /// <summary>Refuses a picture size no texture can have, or one larger than a texture may be, before any of its memory is taken.</summary>
    public static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"the picture's size {width}x{height} is not one a texture can have");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"the picture is {width}x{height}, larger than a texture may be (at most {MaxSide} pixels a side and {MaxPixels:N0} pixels in all)");
    }

    /// <summary>
    /// The header of a PNG this reader decodes, or null when the file is of another kind (or not a PNG): a
    /// depth other than 8, interlacing, a transparent key colour. Throws <see cref="InvalidDataException"/>
    /// for a PNG whose chunks are cut short or contradict themselves.
    /// </summary>
    public static Header? TryReadHeader(ReadOnlySpan<byte> file)
    {
        if (!HasSignature(file))
            return null;
        var pos = 8;
        int width = 0, height = 0, depth = 0, type = -1, interlace = -1;
        ReadOnlySpan<byte> palette = default;
        ReadOnlySpan<byte> alpha = default;
        var hasAlpha = false;
        var data = new List<(int, int)>();
        while (true)
        {
            if (pos + 8 > file.Length)
                throw new InvalidDataException("the picture's chunks end early");
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var kind = file.Slice(pos + 4, 4);
            if (length < 0 || (long)pos + 12 + length > file.Length)
                throw new InvalidDataException("a chunk of the picture runs past its end");
            var body = file.Slice(pos + 8, length);
            if (kind.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                    throw new InvalidDataException("the picture's header is too short");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                type = body[9];
                interlace = body[12];
            }
            else if (kind.SequenceEqual("PLTE"u8))
            {
                palette = body;
            }
            else if (kind.SequenceEqual("tRNS"u8))
            {
                alpha = body;
                hasAlpha = true;
            }
            else if (kind.SequenceEqual("IDAT"u8))
            {
                data.Add((pos + 8, length));
            }
            else if (kind.SequenceEqual("IEND"u8))
            {
                break;
            }

            pos += 12 + length;
        }

        CheckSize(width, height);
        if (data.Count == 0)
            throw new InvalidDataException("the picture has no pixel data");
        if (depth != 8 || interlace != 0 || type is not (0 or 2 or 3 or 4 or 6) || (hasAlpha && type is 0 or 2))
            return null;
        uint[]? table = null;
        if (type == 3)
        {
            if (palette.Length == 0 || palette.Length % 3 != 0 || palette.Length > 768)
                throw new InvalidDataException("the picture's palette is missing or damaged");
            table = new uint[256];
            for (var i = 0; i < palette.Length / 3; i++)
            {
                var a = i < alpha.Length ? alpha[i] : (byte)255;
                table[i] = Pack(Premultiply(palette[3 * i], a), Premultiply(palette[3 * i + 1], a), Premultiply(palette[3 * i + 2], a), a);
            }
        }

        return new Header { Width = width, Height = height, ColorType = type, Palette = table, PaletteSize = palette.Length / 3, Data = data };
    }

    /// <summary>
    /// The picture's levels from <paramref name="dropped"/> (0: the picture itself) down to 1x1. Levels are
    /// left out only while both sides stay at least 2 pixels (the caller's rule for large textures ensures it).
    /// Throws <see cref="InvalidDataException"/> when the pixel data is damaged or cut short.
    /// </summary>
    public static PixelChain Decode(byte[] file, Header header, int dropped)
    {
        int w = header.Width, h = header.Height;
        for (var k = 0; k < dropped; k++)
        {
            if ((w >> k) < 2 || (h >> k) < 2)
                throw new ArgumentOutOfRangeException(nameof(dropped), "a level too small to halve cannot be left out");
        }

        var bpp = header.PixelBytes;
        var stride = checked(w * bpp);
        var raw = new byte[stride + 1];
        // A pixel of room past each row: the filters work a whole 4-byte pixel at a time.
        var previous = new byte[stride + 4];
        var current = new byte[stride + 4];
        var rgba = new byte[w * 4];
        var chain = new PixelChain(Math.Max(1, w >> dropped), Math.Max(1, h >> dropped), PixelChain.LevelsOf(Math.Max(1, w >> dropped), Math.Max(1, h >> dropped)));
        try
        {
            var levels = new Halver(w, h, dropped, chain);
            using var z = new ZLibStream(new ChunkStream(file, header.Data), CompressionMode.Decompress);
            for (var y = 0; y < h; y++)
            {
                try
                {
                    z.ReadExactly(raw);
                }
                catch (EndOfStreamException)
                {
                    throw new InvalidDataException("the picture's pixel data ends early");
                }
                catch (IOException e)
                {
                    // The system's zlib reports some damage as an error code of its own rather than as bad data.
                    throw new InvalidDataException($"the picture's pixel data is damaged ({e.Message})", e);
                }

                Unfilter(raw[0], raw.AsSpan(1), previous, current, bpp);
                Widen(header, current.AsSpan(0, stride), rgba);
                levels.Push(rgba);
                (previous, current) = (current, previous);
            }

            chain.FillSmallerLevels();
            return chain;
        }
        catch
        {
            chain.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Undoes a row's PNG filter: <paramref name="current"/> gets the row's bytes, <paramref name="previous"/>
    /// holds the row above (zeros above the first). Both have room for a pixel of 4 bytes past the row's end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Unfilter(byte filter, ReadOnlySpan<byte> line, Span<byte> previous, Span<byte> current, int bpp)
    {
        var n = line.Length;
        if (previous.Length < n + 4 || current.Length < n + 4)
            throw new ArgumentException("the row buffers need a pixel of room past the row");
        switch (filter)
        {
            case 0:
                line.CopyTo(current);
                break;
            case 1:
                line[..bpp].CopyTo(current);
                for (var i = bpp; i < n; i++)
                    current[i] = (byte)(line[i] + current[i - bpp]);
                break;
            case 2:
                {
                    var i = 0;
                    for (; i + 16 <= n; i += 16)
                        (Vector128.Create(line.Slice(i, 16)) + Vector128.Create(previous.Slice(i, 16))).CopyTo(current[i..]);
                    for (; i < n; i++)
                        current[i] = (byte)(line[i] + previous[i]);
                    break;
                }

            case 3:
                for (var i = 0; i < bpp; i++)
                    current[i] = (byte)(line[i] + (previous[i] >> 1));
                for (var i = bpp; i < n; i++)
                    current[i] = (byte)(line[i] + ((current[i - bpp] + previous[i]) >> 1));
                break;
            case 4:
                for (var i = 0; i < bpp; i++)
                    current[i] = (byte)(line[i] + previous[i]);
                if (bpp >= 3)
                    PaethPixels(line, previous, current, bpp);
                else
                    PaethBytes(line, previous, current, bpp);
                break;
            default:
                throw new InvalidDataException($"a row of the picture has the unknown filter {filter}");
        }
    }

    private static void PaethBytes(ReadOnlySpan<byte> line, ReadOnlySpan<byte> previous, Span<byte> current, int bpp)
    {
        for (var i = bpp; i < line.Length; i++)
        {
            int a = current[i - bpp], b = previous[i], c = previous[i - bpp];
            int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
            current[i] = (byte)(line[i] + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
        }
    }

    /// <summary>The Paeth filter a pixel at a time, its 3 or 4 channels side by side (a fourth lane of an RGB pixel is worked and overwritten).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaethPixels(ReadOnlySpan<byte> line, Span<byte> previous, Span<byte> current, int bpp)
    {
        var n = line.Length;
        ref var cur = ref current[0];
        ref var up = ref MemoryMarshal.GetReference(previous);
        var left = Widen4(ref cur);
        var upLeft = Widen4(ref up);
        for (var i = bpp; i < n; i += bpp)
        {
            var above = Widen4(ref Unsafe.Add(ref up, i));
            var pa = Vector128.Abs(above - upLeft);
            var pb = Vector128.Abs(left - upLeft);
            var pc = Vector128.Abs(left + above - upLeft - upLeft);
            var predicted = Vector128.ConditionalSelect(
                Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc),
                left,
                Vector128.ConditionalSelect(Vector128.LessThanOrEqual(pb, pc), above, upLeft));
            // The last pixel of an RGB row reads one byte past the line: its lane is thrown away.
            var raw = i + 4 <= n ? Unsafe.ReadUnaligned<uint>(in line[i]) : Tail(line, i);
            var bytes = Vector128.Narrow(predicted.AsUInt16(), predicted.AsUInt16()) + Vector128.CreateScalarUnsafe(raw).AsByte();
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref cur, i), bytes.AsUInt32().ToScalar());
            left = Vector128.WidenLower(bytes).AsInt16() & Low4;
            upLeft = above;
        }
    }

    private static uint Tail(ReadOnlySpan<byte> line, int i)
    {
        uint v = 0;
        for (var k = 0; k < 4 && i + k < line.Length; k++)
            v |= (uint)line[i + k] << (8 * k);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    private static readonly Vector128<short> Low4 = Vector128.Create((short)-1, -1, -1, -1, 0, 0, 0, 0);

    /// <summary>Four bytes as four 16-bit lanes (the other four lanes zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Widen4(ref byte at) =>
        Vector128.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref at)).AsByte()).AsInt16();

    /// <summary>One unfiltered row as premultiplied RGBA.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Widen(Header header, ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        var w = header.Width;
        switch (header.ColorType)
        {
            case 6:
                {
                    // Four opaque pixels are copied as they are; others are premultiplied one by one.
                    var x = 0;
                    var opaque = Vector128.Create(0xFF000000u).AsByte();
                    for (; x + 16 <= w * 4; x += 16)
                    {
                        var four = Vector128.Create(row.Slice(x, 16));
                        if ((four & opaque) == opaque)
                            four.CopyTo(rgba[x..]);
                        else
                            WidenAlpha(row, rgba, x, x + 16);
                    }

                    WidenAlpha(row, rgba, x, w * 4);
                    break;
                }

            case 2:
                {
                    var x = 0;
                    var i = 0;
                    var spread = Vector128.Create((byte)0, 1, 2, 0x80, 3, 4, 5, 0x80, 6, 7, 8, 0x80, 9, 10, 11, 0x80);
                    var opaque = Vector128.Create(0xFF000000u).AsByte();
                    for (; i + 16 <= row.Length; i += 12, x += 16)
                        (Vector128.Shuffle(Vector128.Create(row.Slice(i, 16)), spread) | opaque).CopyTo(rgba[x..]);
                    for (; x < w * 4; x += 4, i += 3)
                    {
                        rgba[x] = row[i];
                        rgba[x + 1] = row[i + 1];
                        rgba[x + 2] = row[i + 2];
                        rgba[x + 3] = 255;
                    }

                    break;
                }

            case 0:
                for (var x = 0; x < w; x++)
                {
                    var g = row[x];
                    rgba[4 * x] = g;
                    rgba[4 * x + 1] = g;
                    rgba[4 * x + 2] = g;
                    rgba[4 * x + 3] = 255;
                }

                break;
            case 4:
                for (var x = 0; x < w; x++)
                {
                    var a = row[2 * x + 1];
                    var g = Premultiply(row[2 * x], a);
                    rgba[4 * x] = g;
                    rgba[4 * x + 1] = g;
                    rgba[4 * x + 2] = g;
                    rgba[4 * x + 3] = a;
                }

                break;
            default:
                {
                    var table = header.Palette!;
                    var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
                    for (var x = 0; x < w; x++)
                    {
                        var index = row[x];
                        if (index >= header.PaletteSize)
                            throw new InvalidDataException($"a pixel of the picture names colour {index} of a palette of {header.PaletteSize}");
                        pixels[x] = table[index];
                    }

                    break;
                }
        }
    }

    /// <summary>RGBA pixels from <paramref name="from"/> to <paramref name="to"/> (bytes), premultiplied.</summary>
    private static void WidenAlpha(ReadOnlySpan<byte> row, Span<byte> rgba, int from, int to)
    {
        for (var x = from; x < to; x += 4)
        {
            var a = row[x + 3];
            if (a == 255)
            {
                rgba[x] = row[x];
                rgba[x + 1] = row[x + 1];
                rgba[x + 2] = row[x + 2];
            }
            else
            {
                rgba[x] = Premultiply(row[x], a);
                rgba[x + 1] = Premultiply(row[x + 1], a);
                rgba[x + 2] = Premultiply(row[x + 2], a);
            }

            rgba[x + 3] = a;
        }
    }

    private static byte Premultiply(byte c, byte a) => (byte)((c * a + 127) / 255);

    /// <summary>RGBA bytes in memory order as one word (the order of the machine).</summary>
    private static uint Pack(byte r, byte g, byte b, byte a) =>
        BitConverter.IsLittleEndian ? (uint)(r | g << 8 | b << 16 | a << 24) : (uint)(r << 24 | g << 16 | b << 8 | a);

    /// <summary>
    /// Takes the picture's rows one by one and keeps only the level wanted (written into level 0 of the chain): each level left out is halved
    /// as its rows come, two rows at a time (an odd last row or column is dropped, as the chain does).
    /// </summary>
    private sealed class Halver
    {
        private readonly int dropped;
        private readonly int[] widths;
        private readonly byte[][] waiting;
        private readonly byte[][] halves;
        private readonly int[] rows;
        private readonly int topHeight;
        private readonly PixelChain chain;

        public Halver(int width, int height, int dropped, PixelChain chain)
        {
            this.chain = chain;
            this.dropped = dropped;
            widths = new int[dropped + 1];
            widths[0] = width;
            var h = height;
            for (var k = 1; k <= dropped; k++)
            {
                widths[k] = Math.Max(1, widths[k - 1] / 2);
                h = Math.Max(1, h / 2);
            }

            topHeight = h;
            waiting = new byte[dropped][];
            halves = new byte[dropped][];
            for (var k = 0; k < dropped; k++)
            {
                waiting[k] = new byte[widths[k] * 4];
                halves[k] = new byte[widths[k + 1] * 4];
            }

            rows = new int[dropped + 1];
        }

        public void Push(ReadOnlySpan<byte> row) => Push(0, row);

        private void Push(int level, ReadOnlySpan<byte> row)
        {
            if (level == dropped)
            {
                var bytes = widths[level] * 4;
                if (rows[level] < topHeight)
                    row[..bytes].CopyTo(chain.Level(0).Slice(rows[level] * bytes, bytes));
                rows[level]++;
                return;
            }

            if ((rows[level]++ & 1) == 0)
            {
                row.CopyTo(waiting[level]);
                return;
            }

            var above = waiting[level];
            var half = halves[level];
            var n = widths[level + 1];
            HalveRow(above, row, half, n);
            Push(level + 1, half);
        }
    }

    /// <summary>
    /// <paramref name="n"/> pixels of the level below from two rows of RGBA: each the rounded average of a 2x2
    /// block, exactly as <see cref="TextureCache.MipChain"/> makes them (both rows hold at least 2n pixels).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void HalveRow(ReadOnlySpan<byte> above, ReadOnlySpan<byte> below, Span<byte> half, int n)
    {
        var x = 0;
        // Two pixels out of four at a time: the even pixels of each row apart from the odd ones, in 16-bit
        // lanes, summed with the row below.
        var split = Vector128.Create(0, 2, 1, 3);
        var two = Vector128.Create((ushort)2);
        for (; x + 2 <= n; x += 2)
        {
            var c = 8 * x;
            var (aEven, aOdd) = Vector128.Widen(Vector128.Shuffle(Vector128.Create(above.Slice(c, 16)).AsInt32(), split).AsByte());
            var (bEven, bOdd) = Vector128.Widen(Vector128.Shuffle(Vector128.Create(below.Slice(c, 16)).AsInt32(), split).AsByte());
            var pixels = Vector128.ShiftRightLogical(aEven + aOdd + bEven + bOdd + two, 2);
            MemoryMarshal.Write(half.Slice(4 * x, 8), Vector128.Narrow(pixels, pixels).AsUInt64().ToScalar());
        }

        for (; x < n; x++)
        {
            var c0 = 8 * x;
            var o = 4 * x;
            for (var k = 0; k < 4; k++)
                half[o + k] = (byte)((above[c0 + k] + above[c0 + 4 + k] + below[c0 + k] + below[c0 + 4 + k] + 2) >> 2);
        }
    }

    /// <summary>The picture's compressed data chunks read one after another as one stream, without copying them.</summary>
    private sealed class ChunkStream : Stream
    {
        private readonly byte[] file;
        private readonly List<(int Offset, int Length)> chunks;
        private int chunk;
        private int at;

        public ChunkStream(byte[] file, List<(int Offset, int Length)> chunks)
        {
            this.file = file;
            this.chunks = chunks;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && at == chunks[chunk].Length)
            {
                chunk++;
                at = 0;
            }

            if (chunk == chunks.Count || buffer.Length == 0)
                return 0;
            var (offset, length) = chunks[chunk];
            var n = Math.Min(buffer.Length, length - at);
            file.AsSpan(offset + at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
