/*
 * Loads the shipped clips from the source tree through a real engine and measures their samples.
 * Load finds the asset folder and gets the clip; Samples turns either encoding into one array per
 * channel, scaled so that full scale is 1. The tests then check level, offset, edges and loop wrap
 * on each channel by itself. A new sound has to be added to Effects or Loops to be checked.
 */
using System.Buffers.Binary;
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// The game's own clips, as shipped in src/LoftPuzzle/assets/sound: every sound the game plays has a
/// clip that loads, at 44.1 kHz, with headroom, no click at its edges, and the two that loop (the music
/// and the saw) run from their last sample into their first without a jump.
/// </summary>
public sealed class GameSoundTests
{
    public static TheoryData<string> Effects => new() { "click", "push", "select", "applaud", "gamelose", "hitmetal", "explosion", "kata", "break", "puke" };

    public static TheoryData<string> Loops => new() { "bgmusic", "saw" };

    [Theory]
    [MemberData(nameof(Effects))]
    [MemberData(nameof(Loops))]
    public void Every_sound_of_the_game_has_a_clip_with_headroom_and_no_offset(string name)
    {
        var clip = Load(name);
        var channels = Samples(clip);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.05f, 60f);
        foreach (var c in channels)
        {
            // -1 dBFS is 10^(-1/20), about 0.891 of full scale.
            Assert.True(c.Max(Math.Abs) <= Math.Pow(10, -1 / 20.0), $"{name} peaks above -1 dBFS");
            Assert.True(Math.Abs(c.Average()) < 0.002, $"{name} has a DC offset");
        }
    }

    /// <summary>
    /// "bgmusic" is left out: it is held only to a smooth wrap, while "saw" must pass both tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    [InlineData("saw")]
    public void A_clip_played_once_starts_and_ends_at_silence(string name)
    {
        foreach (var c in Samples(Load(name)))
        {
            Assert.True(Math.Abs(c[0]) < 0.01, $"{name} starts at {c[0]}");
            Assert.True(Math.Abs(c[^1]) < 0.01, $"{name} ends at {c[^1]}");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_clip_flows_from_its_last_sample_into_its_first(string name)
    {
        foreach (var c in Samples(Load(name)))
        {
            var steps = new double[c.Length - 1];
            for (var i = 1; i < c.Length; i++)
                steps[i - 1] = Math.Abs(c[i] - c[i - 1]);
            Array.Sort(steps);
            // The step that 99.9% of neighbouring samples stay within. One second at 44.1 kHz has
            // 44099 steps, so index 44054 is taken and the 44 largest are passed over; a few sharp
            // steps inside the clip can't excuse a jump at the wrap.
            var usual = steps[(int)(steps.Length * 0.999)];
            Assert.True(Math.Abs(c[0] - c[^1]) <= usual, $"{name} jumps by {Math.Abs(c[0] - c[^1])} at its wrap (steps inside stay under {usual})");
        }
    }

    [Fact]
    public void The_music_is_a_calm_loop_of_half_a_minute_to_a_minute()
    {
        var clip = Load("bgmusic");

        Assert.Equal(AudioClipEncoding.Vorbis, clip.Encoding);
        Assert.InRange(clip.Duration, 30f, 60f);
    }

    private static AudioClip Load(string name)
    {
        var engine = new Engine(new EngineOptions { AssetRoot = AssetFolder(), Seed = 1 });
        return engine.Audio.LoadClip("sound\\" + name) ?? throw new Xunit.Sdk.XunitException($"no clip for '{name}'");
    }

    private static string AssetFolder()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // result doesn't depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LoftPuzzle.slnx")))
                return Path.Combine(dir.FullName, "src", "LoftPuzzle", "assets");
        }

        throw new DirectoryNotFoundException("the repository root (LoftPuzzle.slnx) is not above the test's folder");
    }

    /// <summary>Each channel's samples in -1..1.</summary>
    private static double[][] Samples(AudioClip clip)
    {
        byte[] pcm;
        if (clip.Encoding == AudioClipEncoding.Vorbis)
        {
            pcm = clip.DecodePcm16();
        }
        else
        {
            var format = WaveFormat.Parse(clip.FileBytes);
            // The loop below reads two bytes per sample, so another sample size would give wrong
            // values instead of an error.
            Assert.Equal(16, format.BitsPerSample);
            pcm = clip.FileBytes.AsSpan(format.DataOffset, format.DataLength).ToArray();
        }

        var frames = pcm.Length / 2 / clip.Channels;
        var channels = new double[clip.Channels][];
        for (var ch = 0; ch < clip.Channels; ch++)
        {
            channels[ch] = new double[frames];
            // Samples of the channels alternate: in stereo, frame 3 of channel 1 is sample 3 * 2 +
            // 1 = 7, at byte 14. Dividing by 32768 maps the lowest value to exactly -1.
            for (var i = 0; i < frames; i++)
                channels[ch][i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan((i * clip.Channels + ch) * 2)) / 32768.0;
        }

        return channels;
    }
}
