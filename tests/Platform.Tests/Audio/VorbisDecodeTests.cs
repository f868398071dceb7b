using System.Buffers.Binary;
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// The Ogg fixture is half a second of stereo at 22050 Hz: a 440 Hz sine on the left and 660 Hz on the
/// right, both at half scale. Decoding must give back its exact length, its channels in order and its level.
/// </summary>
public sealed class VorbisDecodeTests
{
    [Fact]
    public void An_ogg_clip_reports_its_format_and_exact_length_without_decoding()
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.ogg", Fixtures.Bytes("tone.ogg"));

        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;

        Assert.Equal(AudioClipEncoding.Vorbis, clip.Encoding);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(11025, clip.FrameCount);
        Assert.Equal(0.5f, clip.Duration, 4);
    }

    [Fact]
    public void Decoding_gives_interleaved_16_bit_samples_with_each_channel_s_own_pitch_and_level()
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.ogg", Fixtures.Bytes("tone.ogg"));
        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;

        var pcm = clip.DecodePcm16();

        Assert.Equal(11025 * 2 * 2, pcm.Length);
        var left = Channel(pcm, 0);
        var right = Channel(pcm, 1);
        Assert.Equal(440, ZeroCrossingHz(left, 22050), 0);
        Assert.Equal(660, ZeroCrossingHz(right, 22050), 0);
        Assert.InRange(Peak(left), 0.47, 0.53);
        Assert.InRange(Peak(right), 0.47, 0.53);
    }

    private static double[] Channel(byte[] pcm, int channel)
    {
        var frames = pcm.Length / 4;
        var samples = new double[frames];
        for (var i = 0; i < frames; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 4 + channel * 2)) / 32768.0;
        return samples;
    }

    /// <summary>The pitch counted from sign changes in the middle of the clip (away from the coder's edges).</summary>
    private static double ZeroCrossingHz(double[] s, int rate)
    {
        int from = s.Length / 10, to = s.Length * 9 / 10, crossings = 0;
        for (var i = from + 1; i < to; i++)
        {
            if (s[i - 1] < 0 != s[i] < 0)
                crossings++;
        }

        return Math.Round(crossings / 2.0 / ((to - from) / (double)rate) / 10) * 10;
    }

    private static double Peak(double[] s) => s.Skip(s.Length / 10).Take(s.Length * 8 / 10).Max(Math.Abs);
}
