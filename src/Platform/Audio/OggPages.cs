using System.Buffers.Binary;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Checks the pages of an Ogg file before the Vorbis decoder reads it. The decoder hunts for pages through
/// damage on its own and can hunt for ever (a damaged page that claims to run past the file's end sent it
/// round in circles), so it is only handed files that are a run of whole, intact pages from their first
/// byte: each with its capture pattern, version 0, its body inside the file and its checksum right. A file
/// cut short in its last page (a copy that stopped early) keeps the pages before the cut, which play.
/// </summary>
internal static class OggPages
{
    private const int HeaderBytes = 27;
    private static readonly uint[] Crc = CrcTable();

    /// <summary>
    /// <paramref name="file"/> up to the end of its last whole page (the same array when nothing is cut off);
    /// throws <see cref="InvalidDataException"/> naming the first damaged page.
    /// </summary>
    public static byte[] Whole(byte[] file)
    {
        var at = 0;
        var pages = 0;
        while (file.Length - at >= HeaderBytes)
        {
            var page = file.AsSpan(at);
            if (!page.StartsWith("OggS"u8))
                throw Damaged(pages == 0 ? "it does not start with an Ogg page" : $"there is no Ogg page at byte {at}");
            if (page[4] != 0)
                throw Damaged($"the page at byte {at} has an unknown version ({page[4]})");
            if (pages == 0 && (page[5] & 0x02) == 0)
                throw Damaged("its first page does not begin a stream");
            var segments = page[26];
            if (page.Length < HeaderBytes + segments)
                break;
            var length = HeaderBytes + segments;
            foreach (var lace in page.Slice(HeaderBytes, segments))
                length += lace;
            if (page.Length < length)
                break;
            if (Checksum(page[..length]) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
                throw Damaged($"the page at byte {at} is damaged (its checksum does not match)");
            at += length;
            pages++;
        }

        if (pages == 0)
            throw Damaged("it holds no whole Ogg page");
        return at == file.Length ? file : file[..at];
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
