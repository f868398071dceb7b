using System.Buffers.Binary;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Reads the header of a RIFF/WAVE file: the sample format and where the samples are. Only what the
/// device can play is accepted (8- or 16-bit PCM or 32-bit float, mono or stereo,
/// 8000 to 48000 Hz); anything else is refused with the reason, so a broken clip is named once
/// instead of failing inside the mixer.
/// </summary>
internal readonly record struct WaveFormat(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
{
    public int BlockAlign => Channels * (BitsPerSample / 8);

    public long FrameCount => DataLength / BlockAlign;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static WaveFormat Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, rate = 0, bits = 0;
        var isFloat = false;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                    throw new InvalidDataException("the format chunk is too short");
                var f = file.Slice(body, (int)Math.Min(size, (uint)available));
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == FormatExtensible)
                {
                    // The real format sits in the first two bytes of the sub-format GUID.
                    if (f.Length < 26)
                        throw new InvalidDataException("the extensible format chunk is too short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }

                if (tag != FormatPcm && tag != FormatFloat)
                    throw new InvalidDataException($"encoding {tag} is not plain PCM or float");
                isFloat = tag == FormatFloat;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("the samples come before the format");
                Validate(channels, rate, bits, isFloat);
                var block = channels * (bits / 8);
                // Writers that stream leave the size at its maximum; a cut file keeps what it has.
                var length = (int)Math.Min(size, (uint)available);
                length -= length % block;
                if (length == 0)
                    throw new InvalidDataException("there are no samples");
                return new WaveFormat(channels, rate, bits, isFloat, body, length);
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > int.MaxValue)
                break;
            pos = (int)next;
        }

        throw new InvalidDataException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    private static void Validate(int channels, int rate, int bits, bool isFloat)
    {
        if (channels is < 1 or > 2)
            throw new InvalidDataException($"{channels} channels (only mono and stereo play)");
        if (rate is < 8000 or > 48000)
            throw new InvalidDataException($"sample rate {rate} Hz is outside 8000-48000 Hz");
        var ok = isFloat ? bits == 32 : bits is 8 or 16;
        if (!ok)
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
    }
}

internal static class Pcm
{
    public static short ToShort(float sample)
    {
        if (float.IsNaN(sample))
            return 0;
        var v = MathF.Round(sample * 32767f);
        return (short)Math.Clamp(v, -32768f, 32767f);
    }
}
