/*
 * Compares what MusicDecoder hands out, byte for byte, with the same clip decoded in one go. Tone
 * supplies the clip and that reference, Take plays the consumer by calling TryPeek and then
 * Advance, and WaitFor polls until the ring has reached a wanted state. The decoder fills its ring
 * on its own thread, so each polling loop gives up after Patience and fails the test if the thread
 * stalls.
 */
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// The music's decoder thread hands the game's thread the very samples the stream gives, in order, across
/// the loop's seam and through a ring of few buffers; starting again begins at the first sample, halting
/// drops what was decoded, and a one-shot tune ends after its last sample.
/// </summary>
public sealed class MusicDecoderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(4096, 2)]
    [InlineData(1000, 6)]
    public void Chunks_come_in_order_and_loop_without_a_seam_through_a_small_ring(int chunkFrames, int slots)
    {
        var (clip, whole) = Tone();
        using var decoder = new MusicDecoder(new VorbisStream(clip, chunkFrames), slots, clip.Name);

        decoder.Begin(loop: true);
        // Two and a half lengths cross the seam twice, so a sample lost or repeated at either
        // crossing shifts the bytes after it; three copies of the reference are enough to cover
        // them.
        var taken = Take(decoder, whole.Length * 5 / 2);

        var expected = whole.Concat(whole).Concat(whole).Take(taken.Length).ToArray();
        Assert.Equal(expected, taken);
    }

    [Fact]
    public void Beginning_again_starts_from_the_first_sample_and_drops_what_was_decoded()
    {
        var (clip, whole) = Tone();
        using var decoder = new MusicDecoder(new VorbisStream(clip, 1000), 4, clip.Name);
        decoder.Begin(loop: true);
        Take(decoder, whole.Length / 2);
        // With all four slots full of chunks from later in the tune, there is something stale for
        // Begin to drop; without this wait the ring might happen to be empty.
        WaitFor(() => decoder.Ready == 4);

        decoder.Begin(loop: true);
        var again = Take(decoder, whole.Length);

        Assert.Equal(whole, again);
    }

    [Fact]
    public void A_tune_that_does_not_loop_ends_after_its_last_sample()
    {
        var (clip, whole) = Tone();
        using var decoder = new MusicDecoder(new VorbisStream(clip, 4096), 3, clip.Name);

        decoder.Begin(loop: false);
        var taken = Take(decoder, whole.Length);
        // Take stops at the last expected byte, so this pause gives the thread time to produce a
        // wrong extra chunk before TryPeek looks for one.
        Thread.Sleep(200);

        Assert.Equal(whole, taken);
        Assert.False(decoder.TryPeek(out _, out _));
    }

    [Fact]
    public void A_halted_decoder_hands_out_nothing_more()
    {
        var (clip, whole) = Tone();
        using var decoder = new MusicDecoder(new VorbisStream(clip, 1000), 4, clip.Name);
        decoder.Begin(loop: true);
        WaitFor(() => decoder.Ready == 4);

        decoder.Halt();
        // A chunk still being decoded when Halt was called would have time to turn up here.
        Thread.Sleep(200);

        Assert.Equal(0, decoder.Ready);
        Assert.False(decoder.TryPeek(out _, out _));
    }

    /// <summary>
    /// The rig is disposed before the clip is returned, so the tests rely on the clip decoding
    /// without it.
    /// </summary>
    private static (AudioClip Clip, byte[] Whole) Tone()
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.ogg", Fixtures.Bytes("tone.ogg"));
        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;
        return (clip, clip.DecodePcm16());
    }

    /// <summary>Takes chunks as the game's thread does until <paramref name="bytes"/> have come (never waiting inside the decoder).</summary>
    private static byte[] Take(MusicDecoder decoder, int bytes)
    {
        var taken = new List<byte>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (taken.Count < bytes)
        {
            Assert.True(clock.Elapsed < Patience, "the decoder stopped handing out chunks");
            if (!decoder.TryPeek(out var chunk, out var length))
            {
                Thread.Sleep(1);
                continue;
            }

            // The bytes are copied before Advance, which gives the buffer up to be filled again;
            // only the first length bytes belong to the chunk.
            taken.AddRange(chunk.AsSpan(0, length).ToArray());
            decoder.Advance();
        }

        // The last chunk can run past the amount asked for, so the surplus is cut off.
        return taken.Take(bytes).ToArray();
    }

    private static void WaitFor(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "the decoder did not fill its ring");
            Thread.Sleep(1);
        }
    }
}
