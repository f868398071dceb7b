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

    /// <summary>What was left out of a damaged file that still plays (its damaged pages), or null.</summary>
    public string? Damage { get; private init; }

    public string FilePath { get; }

    public AudioClipEncoding Encoding { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => (float)((double)FrameCount / SampleRate);

    /// <summary>The file's bytes as read (a WAV file for the device's own loader, a Vorbis stream to decode).</summary>
    internal byte[] FileBytes => file;

    /// <summary>
    /// Reads a clip file (.wav or .ogg). A file that is not a playable clip throws
    /// <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static AudioClip Load(string path) => FromBytes(path, File.ReadAllBytes(path));

    /// <summary>A clip from a file's bytes, its kind told by <paramref name="path"/>'s extension, as <see cref="Load"/> reads it.</summary>
    internal static AudioClip FromBytes(string path, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var intact = OggPages.Intact(bytes);
            var (channels, rate, frames) = VorbisDecoder.ReadHeader(intact.Pages);
            return new AudioClip(name, path, intact.Pages, AudioClipEncoding.Vorbis, channels, rate, frames)
            {
                Damage = intact.DamagedBytes == 0 ? null
                    : $"{intact.DamagedBytes} damaged bytes from byte {intact.FirstDamage} on are left out (a damaged page, junk or a page cut short)",
            };
        }

        var format = WaveFormat.Parse(bytes);
        return new AudioClip(name, path, bytes, AudioClipEncoding.Wave, format.Channels, format.SampleRate, format.FrameCount);
    }

    /// <summary>The whole clip as interleaved 16-bit little-endian samples (Vorbis clips).</summary>
    internal byte[] DecodePcm16()
    {
        if (Encoding != AudioClipEncoding.Vorbis)
            throw new InvalidOperationException($"'{Name}' is a WAV clip; the device reads it as it is.");
        var pcm = new byte[checked((int)(FrameCount * Channels * 2))];
        using var stream = new VorbisStream(this, 4096);
        var chunk = new byte[stream.ChunkBytes];
        var at = 0;
        int got;
        while (at < pcm.Length && (got = stream.Read(chunk)) > 0)
        {
            var n = Math.Min(got, pcm.Length - at);
            Array.Copy(chunk, 0, pcm, at, n);
            at += n;
        }

        return pcm;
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
}

/// <summary>
/// A Vorbis clip as a stream of 16-bit PCM chunks. Looping, the stream goes on from the clip's first
/// sample right after its last, inside the same chunk, so a device fed chunk by chunk hears no seam.
/// A stream that ends before its stated length is padded with silence up to it.
/// </summary>
internal sealed class VorbisStream : IDisposable
{
    private readonly AudioClip clip;
    private readonly float[] floats;
    private VorbisReader? reader;
    private long framesLeft;

    public VorbisStream(AudioClip clip, int chunkFrames)
    {
        this.clip = clip;
        floats = new float[chunkFrames * clip.Channels];
        // The reader is made by the first read (on the music decoder's own thread), not by whoever makes the
        // stream: the clip's header was read when it was loaded, so making it cannot fail where that did not.
        framesLeft = clip.FrameCount;
    }

    public bool Loop { get; set; }

    /// <summary>Bytes in a full chunk.</summary>
    public int ChunkBytes => floats.Length * 2;

    /// <summary>True once a stream that does not loop has given all its samples.</summary>
    public bool Finished { get; private set; }

    public void Restart()
    {
        reader?.Dispose();
        reader = null;
        Open();
    }

    private void Open()
    {
        try
        {
            reader = new VorbisReader(new MemoryStream(clip.FileBytes, false), true);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"the Ogg Vorbis stream of '{clip.Name}' is damaged ({e.Message})", e);
        }

        framesLeft = clip.FrameCount;
        Finished = false;
    }

    /// <summary>Fills <paramref name="into"/> with the next chunk; the number of bytes written (0 when finished).</summary>
    public int Read(byte[] into)
    {
        var wanted = Math.Min(floats.Length, into.Length / 2);
        if (reader is null)
            Open();
        var written = 0;
        while (written < wanted && !Finished)
        {
            if (framesLeft == 0)
            {
                if (!Loop)
                {
                    Finished = true;
                    break;
                }

                Restart();
            }

            var want = (int)Math.Min(wanted - written, framesLeft * clip.Channels);
            int got;
            try
            {
                got = reader!.ReadSamples(floats, 0, want);
            }
            catch (Exception e)
            {
                throw new InvalidDataException($"the Ogg Vorbis stream of '{clip.Name}' is damaged ({e.Message})", e);
            }

            if (got <= 0)
            {
                // Cut short: silence for the rest of the stated length.
                got = want;
                Array.Clear(floats, 0, got);
            }

            var span = into.AsSpan(written * 2);
            for (var i = 0; i < got; i++)
                BinaryPrimitives.WriteInt16LittleEndian(span[(i * 2)..], Pcm.ToShort(floats[i]));
            written += got;
            framesLeft -= got / clip.Channels;
        }

        return written * 2;
    }

    public void Dispose()
    {
        reader?.Dispose();
        reader = null;
    }
}
