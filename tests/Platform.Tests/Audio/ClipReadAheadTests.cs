/*
 * Checks that ReadAhead changes when a clip's file is read but not what LoadClip returns or logs.
 * Each test writes its files, awaits the read under a ten-second limit, so that a stuck worker
 * fails the test instead of hanging it, and only then loads. The log is examined after the loads,
 * and in the faulty case also between reading and loading.
 */
namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>Clips read on workers while the window opens: the load takes what was read, and says what it would have said.</summary>
public sealed class ClipReadAheadTests
{
    [Theory]
    [InlineData("music.ogg", "sound\\music")]
    [InlineData("click.wav", "sound/click")]
    public async Task A_clip_read_ahead_is_what_its_first_load_gives_without_reading_the_file_again(string file, string path)
    {
        using var rig = new AudioRig();
        var written = rig.WriteClip(file, file.EndsWith(".ogg") ? Fixtures.Bytes("tone.ogg") : Wav.Tone(0.25f));
        // Loaded straight from the file before it is overwritten below, this is the measure for
        // the clip that was read ahead.
        var expected = LoftPuzzle.Platform.Audio.AudioClip.Load(written);

        await rig.Engine.Audio.ReadAhead([path]).WaitAsync(TimeSpan.FromSeconds(10));
        // What is on the disk now is never read: the load takes what was read ahead.
        File.WriteAllBytes(written, "no longer a sound"u8.ToArray());
        var clip = rig.Engine.Audio.LoadClip(path);

        Assert.NotNull(clip);
        Assert.Equal((expected.Encoding, expected.Channels, expected.SampleRate, expected.FrameCount), (clip.Encoding, clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Same(clip, rig.Engine.Audio.LoadClip(path));
        Assert.Empty(rig.LogLines("warning"));
        Assert.Empty(rig.LogLines("error"));
    }

    /// <summary>
    /// The level column follows what is left to play: tail.ogg is a whole clip with 64 stray bytes,
    /// so it earns a warning, while the others are errors.
    /// </summary>
    public static TheoryData<string, byte[], string, string> FaultyFiles => new()
    {
        { "noise.ogg", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(), "error", "Ogg Vorbis" },
        { "cut.wav", Wav.Tone(0.1f)[..30], "error", "format chunk is too short" },
        { "tail.ogg", [.. Fixtures.Bytes("tone.ogg"), .. Enumerable.Repeat((byte)'x', 64)], "warning", "damaged bytes from byte" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public async Task A_faulty_clip_read_ahead_is_said_once_by_its_load_not_while_it_is_read(string file, byte[] bytes, string level, string fault)
    {
        using var rig = new AudioRig();
        rig.WriteClip(file, bytes);
        var path = "sound\\" + Path.GetFileNameWithoutExtension(file);

        await rig.Engine.Audio.ReadAhead([path]).WaitAsync(TimeSpan.FromSeconds(10));
        // This has to stand before the first load: it shows that the fault found while reading is
        // held back until LoadClip reports it.
        Assert.Empty(rig.LogLines(level));
        rig.Engine.Audio.LoadClip(path);
        rig.Engine.Audio.LoadClip(path);

        Assert.Contains(fault, Assert.Single(rig.LogLines(level)));
    }

    [Fact]
    public async Task Reading_ahead_a_clip_that_is_not_there_or_leads_out_of_the_assets_reads_nothing_and_its_load_says_so()
    {
        using var rig = new AudioRig();
        File.WriteAllBytes(Path.Combine(rig.Root, "outside.wav"), Wav.Tone(0.1f));

        // The await would rethrow a failure, so passing it shows that neither path makes the
        // reading itself fail.
        await rig.Engine.Audio.ReadAhead(["sound\\nothere", "../outside"]).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(rig.Engine.Audio.LoadClip("sound\\nothere"));
        Assert.Null(rig.Engine.Audio.LoadClip("../outside"));
        Assert.Single(rig.LogLines("warning"), l => l.Contains("sound\\nothere"));
        Assert.Single(rig.LogLines("error"), l => l.Contains("leads out of the game's assets"));
    }
}
