using System.Buffers.Binary;
using NVorbis;

namespace LoftPuzzle.Platform.Audio;

public enum AudioClipEncoding
{
    /// <summary>A RIFF/WAVE file of plain samples.</summary>
    Wave,

    /// <summary>An Ogg Vorbis file; decoded to samples only when a device needs them.</summary>
    Vorbis,
}

/// <summary>
/// A sound the game can play: its name (the file name without extension, "click"), its length and
/// format, and the file it came from. Clips are loaded and cached by <see cref="AudioSystem.LoadClip"/>;
/// loading reads only what the clock needs (the length), so a game without a sound device never decodes.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] file;
    private byte[]? pcm16;

    private AudioClip(string name, string path, byte[] file, AudioClipEncoding encoding, int channels, int sampleRate, long frames)
    {
        Name = name;
        FilePath = path;
        this.file = file;
        Encoding = encoding;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frames;
    }

    public string Name { get; }

    public string FilePath { get; }

    public AudioClipEncoding Encoding { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => (float)((double)FrameCount / SampleRate);

    /// <summary>The file's bytes as read (a WAV file for the device's own loader).</summary>
    internal ReadOnlySpan<byte> FileBytes => file;

    /// <summary>
    /// Reads a clip file (.wav or .ogg). A file that is not a playable clip throws
    /// <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var (channels, rate, frames) = VorbisDecoder.ReadHeader(bytes);
            return new AudioClip(name, path, bytes, AudioClipEncoding.Vorbis, channels, rate, frames);
        }

        var format = WaveFormat.Parse(bytes);
        return new AudioClip(name, path, bytes, AudioClipEncoding.Wave, format.Channels, format.SampleRate, format.FrameCount);
    }

    /// <summary>
    /// The whole clip as interleaved 16-bit little-endian samples, decoded once and kept (Vorbis clips;
    /// the device loads WAV files itself).
    /// </summary>
    internal byte[] DecodePcm16()
    {
        if (pcm16 is not null)
            return pcm16;
        if (Encoding != AudioClipEncoding.Vorbis)
            throw new InvalidOperationException($"'{Name}' is a WAV clip; the device reads it as it is.");
        pcm16 = VorbisDecoder.DecodePcm16(file, Channels, FrameCount);
        return pcm16;
    }

    public override string ToString() => $"{Name} ({Encoding}, {Channels} ch, {SampleRate} Hz, {Duration:0.###} s)";
}

/// <summary>Ogg Vorbis through NVorbis: the header for the length, the samples as 16-bit PCM on demand.</summary>
internal static class VorbisDecoder
{
    public static (int Channels, int SampleRate, long Frames) ReadHeader(byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            var frames = reader.TotalSamples;
            if (channels is < 1 or > 2)
                throw new InvalidDataException($"{channels} channels (only mono and stereo play)");
            if (rate is < 8000 or > 48000)
                throw new InvalidDataException($"sample rate {rate} Hz is outside 8000-48000 Hz");
            if (frames <= 0)
                throw new InvalidDataException("there are no samples");
            return (channels, rate, frames);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // NVorbis reports a damaged stream with whatever its parser tripped on.
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    /// <summary>Decodes every sample; a stream that ends early is padded with silence to its stated length.</summary>
    public static byte[] DecodePcm16(byte[] file, int channels, long frames)
    {
        var total = checked((int)(frames * channels));
        var pcm = new byte[total * 2];
        var buffer = new float[4096 * channels];
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, false), true);
            var written = 0;
            while (written < total)
            {
                var want = Math.Min(buffer.Length, total - written);
                var got = reader.ReadSamples(buffer, 0, want);
                if (got <= 0)
                    break;
                var span = pcm.AsSpan(written * 2);
                for (var i = 0; i < got; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(span[(i * 2)..], Pcm.ToShort(buffer[i]));
                written += got;
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"the Ogg Vorbis stream is damaged ({e.Message})", e);
        }

        return pcm;
    }
}
