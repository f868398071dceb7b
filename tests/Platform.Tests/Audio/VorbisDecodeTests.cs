/*
 * Checks that an Ogg Vorbis clip is described, decoded whole and streamed in chunks correctly.
 * Each test writes the same fixture into a fresh AudioRig and loads it by its sound path. The full
 * decode is then either measured for pitch and level through Channel, ZeroCrossingHz and Peak, or
 * used as the reference that the chunks read from VorbisStream must add up to.
 */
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

        // 11025 frames of two channels at two bytes a sample make 44100 bytes.
        Assert.Equal(11025 * 2 * 2, pcm.Length);
        var left = Channel(pcm, 0);
        var right = Channel(pcm, 1);
        // ZeroCrossingHz rounds to the nearest 10, so a count between about 435 and 445 Hz passes
        // as 440.
        Assert.Equal(440, ZeroCrossingHz(left, 22050), 0);
        Assert.Equal(660, ZeroCrossingHz(right, 22050), 0);
        Assert.InRange(Peak(left), 0.47, 0.53);
        Assert.InRange(Peak(right), 0.47, 0.53);
    }

    /// <summary>
    /// Neither size divides 11025 frames (the remainders are 2833 and 25), so the end of the clip
    /// falls inside a chunk.
    /// </summary>
    [Theory]
    [InlineData(4096)]
    [InlineData(1000)]
    public void A_looping_stream_goes_on_from_the_first_sample_right_after_the_last_inside_one_chunk(int chunkFrames)
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.ogg", Fixtures.Bytes("tone.ogg"));
        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;
        var whole = clip.DecodePcm16();

        using var stream = new VorbisStream(clip, chunkFrames) { Loop = true };
        var chunk = new byte[stream.ChunkBytes];
        var streamed = new List<byte>();
        while (streamed.Count < whole.Length * 5 / 2)
        {
            var got = stream.Read(chunk);
            // A short read at the seam would fail here, since a looping stream has to fill the
            // whole chunk.
            Assert.Equal(chunk.Length, got);
            streamed.AddRange(chunk.AsSpan(0, got).ToArray());
        }

        // The loop stops less than one chunk past two and a half clips, so three copies are long
        // enough to compare against.
        var expected = whole.Concat(whole).Concat(whole).Take(streamed.Count).ToArray();
        Assert.Equal(expected, streamed.ToArray());
    }

    [Fact]
    public void A_stream_that_does_not_loop_ends_after_the_clip_s_samples()
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.ogg", Fixtures.Bytes("tone.ogg"));
        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;

        using var stream = new VorbisStream(clip, 4096);
        var chunk = new byte[stream.ChunkBytes];
        long total = 0;
        int got;
        while ((got = stream.Read(chunk)) > 0)
            total += got;

        Assert.True(stream.Finished);
        Assert.Equal(clip.FrameCount * 2 * 2, total);
    }

    private static double[] Channel(byte[] pcm, int channel)
    {
        var frames = pcm.Length / 4;
        var samples = new double[frames];
        // A stereo frame is four bytes, with the right sample two bytes in: frame 3 of channel 1
        // is read at byte 14.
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

        // A sine changes sign twice a cycle. For 11025 samples the window is 1102 to 9922, or 0.4
        // s, where 440 Hz gives about 352 crossings: 352 / 2 / 0.4 = 440. Rounding absorbs a
        // crossing lost at either end.
        return Math.Round(crossings / 2.0 / ((to - from) / (double)rate) / 10) * 10;
    }

    private static double Peak(double[] s) => s.Skip(s.Length / 10).Take(s.Length * 8 / 10).Max(Math.Abs);
}
