/*
 * Checks what loading a sound by its path gives: a clip, a clip with damaged bytes left out and a
 * warning, or nothing playable and a logged fault. Each test makes its own AudioRig, writes its
 * files, then loads through the engine or plays a source and reads back the clip and the log.
 * Files must be in place before the first load, because a repeated load gives the earlier result
 * and logs nothing new.
 */
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

public sealed class ClipLoadingTests
{
    [Theory]
    [InlineData("sound\\click")]
    [InlineData("sound/click")]
    [InlineData("/sound/click")]
    public void A_sound_path_with_either_slash_finds_the_clip_file_and_names_the_clip_like_it(string path)
    {
        using var rig = new AudioRig();
        rig.WriteClip("click.wav", Wav.Tone(0.25f));

        var clip = rig.Engine.Audio.LoadClip(path);

        Assert.NotNull(clip);
        Assert.Equal("click", clip.Name);
        Assert.Equal(0.25f, clip.Duration, 3);
        // This spelling differs from two of the three inputs, so getting the same object shows
        // that the spellings share one loaded clip.
        Assert.Same(clip, rig.Engine.Audio.LoadClip("sound\\click"));
    }

    [Fact]
    public void A_wav_file_is_taken_before_an_ogg_file_of_the_same_name()
    {
        using var rig = new AudioRig();
        // The Ogg file is written before the WAV, so being first on the disk does not win; hum has
        // no WAV and falls back to Ogg.
        rig.WriteClip("click.ogg", Fixtures.Bytes("tone.ogg"));
        rig.WriteClip("hum.ogg", Fixtures.Bytes("tone.ogg"));
        rig.WriteClip("click.wav", Wav.Tone(0.1f));

        Assert.Equal(AudioClipEncoding.Wave, rig.Engine.Audio.LoadClip("sound\\click")!.Encoding);
        Assert.Equal(AudioClipEncoding.Vorbis, rig.Engine.Audio.LoadClip("sound\\hum")!.Encoding);
    }

    [Theory]
    [InlineData("sound\\..\\..\\outside")]
    [InlineData("../outside")]
    [InlineData("sound/../../outside")]
    public void A_path_that_leads_out_of_the_assets_is_refused_even_when_the_file_exists(string path)
    {
        using var rig = new AudioRig();
        // A real file stands just above the assets, so the null cannot come from a missing file.
        // For example, sound/../../outside enters sound, returns to the assets and then steps out
        // of them.
        File.WriteAllBytes(Path.Combine(rig.Root, "outside.wav"), Wav.Tone(0.1f));

        Assert.Null(rig.Engine.Audio.LoadClip(path));
        Assert.Contains(rig.LogLines("error"), l => l.Contains("leads out of the game's assets"));
    }

    [Fact]
    public void A_missing_clip_is_logged_once_and_its_source_plays_nothing()
    {
        using var rig = new AudioRig();
        var source = rig.Source("nothere");

        source.Play();
        rig.Frames(2);
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Empty(rig.SoundsPlayed);
        Assert.Single(rig.LogLines("warning"), l => l.Contains("sound\\nothere"));
    }

    /// <summary>
    /// Each row holds a file name, its bytes and a piece of the expected log line. The deep,
    /// surround, fast and hollow rows each depart in one respect from 16-bit mono PCM at 44100 Hz,
    /// which ties the message to that fault. The cut row keeps 30 bytes: 12 of RIFF header and 8 of
    /// chunk header leave only 10 of the 16 format bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty.wav", Array.Empty<byte>(), "not a RIFF/WAVE file" },
        { "text.wav", "hello, this is no sound"u8.ToArray(), "not a RIFF/WAVE file" },
        { "adpcm.wav", Wav.Build(2, 1, 22050, 4, new byte[256]), "encoding 2" },
        { "deep.wav", Wav.Build(1, 1, 44100, 24, new byte[300]), "24-bit" },
        { "surround.wav", Wav.Build(1, 6, 44100, 16, new byte[1200]), "6 channels" },
        { "fast.wav", Wav.Build(1, 1, 96000, 16, new byte[200]), "96000 Hz" },
        { "hollow.wav", Wav.Build(1, 1, 44100, 16, Array.Empty<byte>()), "no samples" },
        { "cut.wav", Wav.Tone(0.1f)[..30], "format chunk is too short" },
        { "noise.ogg", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(), "Ogg Vorbis" },
        { "halfheader.ogg", Fixtures.Bytes("tone.ogg")[..60], "Ogg Vorbis" },
        { "damaged-headers.ogg", Flipped(Fixtures.Bytes("tone.ogg"), 200), "Ogg Vorbis" },
        { "headless.ogg", Fixtures.Bytes("tone.ogg")[4..], "it does not start with an Ogg page" },
        { "no-pages.ogg", "OggS but nothing after it"u8.ToArray(), "it holds no intact Ogg page" },
    };

    /// <summary>
    /// Flips one bit in the array it is given and returns that same array, so callers pass a copy:
    /// Fixtures.Bytes builds a new array per call, and a range of an array copies.
    /// </summary>
    private static byte[] Flipped(byte[] file, int at)
    {
        file[at] ^= 0x10;
        return file;
    }

    /// <summary>Damage around the intact pages of a clip: junk after its end or between its pages, a page cut short or damaged.</summary>
    public static TheoryData<string> DamageAroundIntactPages => new()
    {
        "junk after the end",
        "junk between the pages",
        "a page cut short after the end",
        "a damaged page after the end",
    };

    [Theory]
    [MemberData(nameof(DamageAroundIntactPages))]
    public void Damage_around_the_intact_pages_of_an_ogg_clip_is_left_out_with_a_warning_and_the_rest_plays(string damage)
    {
        using var rig = new AudioRig();
        var whole = Fixtures.Bytes("tone.ogg");
        // An Ogg page starts with OggS, so the last match is taken as the start of the final page,
        // and junk put there falls between pages.
        var lastPage = whole.AsSpan().LastIndexOf("OggS"u8);
        var junk = Enumerable.Repeat((byte)'x', 64).ToArray();
        // The last arm serves the fourth name in the data; a name added there needs its own arm,
        // or it is tested as a damaged page.
        byte[] file = damage switch
        {
            "junk after the end" => [.. whole, .. junk],
            "junk between the pages" => [.. whole[..lastPage], .. junk, .. whole[lastPage..]],
            // The sound page again after the end, as a copy that stopped inside it leaves a file.
            "a page cut short after the end" => [.. whole, .. whole[lastPage..^20]],
            _ => [.. whole, .. Flipped(whole[lastPage..], 100)],
        };
        rig.WriteClip("whole.ogg", whole);
        rig.WriteClip("damaged.ogg", file);

        var full = rig.Engine.Audio.LoadClip("sound/whole");
        var damaged = rig.Engine.Audio.LoadClip("sound/damaged");

        Assert.NotNull(full);
        Assert.NotNull(damaged);
        Assert.Equal(full.Duration, damaged.Duration);
        Assert.Empty(rig.LogLines("error"));
        // Both files were loaded in this rig, so a single warning also shows that the undamaged
        // one raised none.
        var warning = Assert.Single(rig.LogLines("warning"));
        Assert.Contains("sound/damaged", warning);
        Assert.Contains("damaged bytes from byte", warning);
        Assert.Contains("the rest plays", warning);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_clip_file_is_named_with_its_fault_once_and_plays_nothing(string file, byte[] bytes, string fault)
    {
        using var rig = new AudioRig();
        rig.WriteClip(file, bytes);
        var source = rig.Source(Path.GetFileNameWithoutExtension(file));

        source.Play();
        source.Play();

        Assert.False(source.IsPlaying);
        var line = Assert.Single(rig.LogLines("error"));
        Assert.Contains("broken", line);
        Assert.Contains(fault, line);
    }

    [Theory]
    [InlineData(1, false, 0.5f)]
    [InlineData(2, false, 0.5f)]
    [InlineData(1, true, 0.6f)]
    public void The_length_of_a_wav_clip_comes_from_its_samples_whatever_chunks_stand_before_them(int channels, bool extraChunk, float seconds)
    {
        using var rig = new AudioRig();
        rig.WriteClip("tone.wav", Wav.Tone(seconds, 22050, channels, extraChunk));

        var clip = rig.Engine.Audio.LoadClip("sound\\tone")!;

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // A frame is one sample for each channel, so mono and stereo of 0.5 s both give 11025
        // frames, and 0.6 s gives 13230 whether or not another chunk comes first.
        Assert.Equal((long)(seconds * 22050), clip.FrameCount);
    }
}
