using System.Buffers.Binary;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Checks the pages of an Ogg file before the Vorbis decoder reads it. The decoder hunts for pages through
/// damage on its own and can hunt for ever (a damaged page that claims to run past the file's end sent it
/// round in circles), so it is only ever handed intact pages: each with its capture pattern, version 0,
/// its body inside the file and its checksum right. A damaged page, or junk between pages, is left out and
/// the intact pages after it still play (the decoder mends the gap as it mends a lost page); a page cut off
/// at the end (a copy that stopped early) is left out the same way.
/// </summary>
internal static class OggPages
{
    private const int HeaderBytes = 27;
    private static readonly uint[] Crc = CrcTable();

    /// <summary>What was kept and what was left out.</summary>
    public readonly record struct Result(byte[] Pages, int DamagedBytes, int FirstDamage);

    /// <summary>
    /// The intact pages of <paramref name="file"/>, in their order (the same array when it is intact
    /// throughout); throws <see cref="InvalidDataException"/> when it holds none or does not start a stream.
    /// </summary>
    public static Result Intact(byte[] file)
    {
        using var kept = new MemoryStream();
        var at = 0;
        var damaged = 0;
        var firstDamage = -1;
        var pages = 0;
        while (at < file.Length)
        {
            var length = PageAt(file, at);
            if (length == 0)
            {
                // Skip to the next capture pattern; what lies before it is damage.
                var next = file.AsSpan(at + 1).IndexOf("OggS"u8);
                var end = next < 0 ? file.Length : at + 1 + next;
                if (firstDamage < 0)
                    firstDamage = at;
                damaged += end - at;
                at = end;
                continue;
            }

            if (pages == 0 && (file[at + 5] & 0x02) == 0)
                throw Damaged(at == 0 ? "its first page does not begin a stream" : "it does not start with an Ogg page");
            kept.Write(file, at, length);
            at += length;
            pages++;
        }

        if (pages == 0)
            throw Damaged(file.Length >= 4 && file.AsSpan().StartsWith("OggS"u8) ? "it holds no intact Ogg page" : "it does not start with an Ogg page");
        return new Result(damaged == 0 ? file : kept.ToArray(), damaged, firstDamage);
    }

    /// <summary>The length of the intact page at <paramref name="at"/>, or 0 when none starts there.</summary>
    private static int PageAt(byte[] file, int at)
    {
        var page = file.AsSpan(at);
        if (page.Length < HeaderBytes || !page.StartsWith("OggS"u8) || page[4] != 0)
            return 0;
        var segments = page[26];
        if (page.Length < HeaderBytes + segments)
            return 0;
        var length = HeaderBytes + segments;
        foreach (var lace in page.Slice(HeaderBytes, segments))
            length += lace;
        if (page.Length < length)
            return 0;
        return Checksum(page[..length]) == BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) ? length : 0;
    }

    private static InvalidDataException Damaged(string why) => new($"not a readable Ogg Vorbis stream ({why})");

    /// <summary>The page's checksum, its own checksum field read as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Crc[(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }

        return table;
    }
}
