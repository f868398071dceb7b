/*
 * Follows a source's IsPlaying, Time and logged plays while AudioRig steps the engine at 60 frames
 * a second. Play starts a source at once, frames move its time on, and the end of the clip, Stop,
 * a new clip name or the loss of its object ends it. Most tests use no device; those that must see
 * the calls made to a voice pass a RecordingBackend.
 */
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>What the game sees of a source, with the silent back end of headless runs and tests.</summary>
public sealed class SourceStateTests
{
    /// <summary>
    /// Gives a rig whose only clip is "clip", of the given length. The caller owns the rig and must
    /// dispose it, which also deletes its folder.
    /// </summary>
    private static AudioRig RigWith(float clipSeconds, IAudioBackend? backend = null)
    {
        var rig = new AudioRig(backend);
        rig.WriteClip("clip.wav", Wav.Tone(clipSeconds, 8000));
        return rig;
    }

    [Fact]
    public void A_clip_that_does_not_loop_plays_for_its_length_then_stops()
    {
        using var rig = RigWith(0.5f);
        var source = rig.Source("clip");

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        rig.Seconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        // 15 + 14 = 29 frames are 0.483 s, just short of the end, and two more make 0.517 s. Frame
        // 30 falls right on 0.5 s, where float rounding could decide either way, so it isn't
        // checked.
        rig.Frames(14);
        Assert.True(source.IsPlaying);
        rig.Frames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(new[] { "clip" }, rig.SoundsPlayed);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_starts_again_at_every_pass()
    {
        using var rig = RigWith(0.5f);
        var source = rig.Source("clip", loop: true);

        source.Play();
        // 1.75 s is three whole passes of 0.5 s and 0.25 s of the fourth.
        rig.Seconds(1.75f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    [Fact]
    public void Stop_ends_the_clip_and_play_starts_it_again_from_its_beginning()
    {
        using var rig = RigWith(1f);
        var source = rig.Source("clip");

        source.Play();
        rig.Seconds(0.5f);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        rig.Seconds(0.25f);
        // Play on a source that is already playing starts it over. Without that, 0.25 + 0.9 = 1.15
        // s would have passed the end of the one-second clip, and the check below would fail.
        source.Play();
        Assert.Equal(0f, source.Time);
        rig.Seconds(0.9f);
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "clip", "clip", "clip" }, rig.SoundsPlayed);
    }

    [Fact]
    public void Sound_follows_real_time_so_a_paused_game_still_hears_a_clip_to_its_end()
    {
        using var rig = RigWith(0.5f);
        var source = rig.Source("clip");
        rig.Engine.Time.TimeScale = 0;

        source.Play();
        rig.Seconds(0.6f);

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Each way to take a source out of play, keyed by the name the theory shows. Destroy only
    /// takes effect at the end of a frame, so that entry runs one; the others must work with no
    /// frame at all.
    /// </summary>
    private static readonly Dictionary<string, Action<AudioRig, AudioSource>> WaysToSilence = new()
    {
        ["object destroyed now"] = (rig, s) => rig.Engine.Scenes.DestroyImmediate(s.GameObject),
        ["source destroyed now"] = (rig, s) => rig.Engine.Scenes.DestroyImmediate(s),
        ["object destroyed at the end of the frame"] = (rig, s) => { rig.Engine.Scenes.Destroy(s.GameObject); rig.Frames(1); },
        ["object deactivated"] = (rig, s) => s.GameObject.SetActive(false),
        ["parent deactivated"] = (rig, s) => s.GameObject.Parent!.SetActive(false),
        ["source disabled"] = (rig, s) => s.Enabled = false,
        ["scene replaced"] = (rig, s) => rig.Engine.Scenes.LoadSceneNow("room"),
    };

    public static TheoryData<string> WaysToSilenceASource => new(WaysToSilence.Keys);

    [Theory]
    [MemberData(nameof(WaysToSilenceASource))]
    public void A_source_stops_at_once_when_it_or_its_object_goes_away(string way)
    {
        var backend = new RecordingBackend();
        using var rig = RigWith(5f, backend);
        // The "parent deactivated" case needs a parent above the source's object.
        var parent = rig.Engine.Scenes.CreateObject("pool");
        var source = rig.Source("clip", loop: true, parent: parent);
        source.Play();
        rig.Frames(3);

        WaysToSilence[way](rig, source);

        Assert.False(source.IsPlaying, way);
        var voice = Assert.Single(backend.Voices);
        Assert.False(voice.Sounding, way);
        // Only the first two calls are compared, since a destroyed source's voice gets a "dispose"
        // as well. They also show that three frames with nothing moved send no volume change.
        Assert.Equal(new[] { "play loop", "stop" }, voice.Calls.Take(2));
        // Destroying gives up the voice and the engine's entry for the source; deactivating or
        // disabling only stops it.
        if (source.IsDestroyed)
        {
            Assert.Equal("dispose", voice.Calls[^1]);
            Assert.DoesNotContain(source, rig.Engine.Audio.Sources);
        }
    }

    [Fact]
    public void A_source_that_is_not_active_does_not_start()
    {
        using var rig = RigWith(1f);
        var source = rig.Source("clip");
        source.GameObject.SetActive(false);

        source.Play();
        // Activating the object later must not make up for the play that was ignored.
        source.GameObject.SetActive(true);

        Assert.False(source.IsPlaying);
        Assert.Empty(rig.SoundsPlayed);
    }

    [Fact]
    public void A_clip_that_ran_out_is_stopped_in_the_back_end_and_the_voice_is_reused_by_the_next_play()
    {
        var backend = new RecordingBackend();
        using var rig = RigWith(0.1f, backend);
        var source = rig.Source("clip");

        source.Play();
        // Twelve frames, twice the clip's 0.1 s, so it runs out by itself and the "stop" comes
        // from the engine.
        rig.Seconds(0.2f);
        source.Play();

        var voice = Assert.Single(backend.Voices);
        Assert.Equal(new[] { "play once", "stop", "play once" }, voice.Calls);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_the_new_one_plays_with_its_own_length()
    {
        using var rig = RigWith(2f);
        rig.WriteClip("short.wav", Wav.Tone(0.2f, 8000));
        var source = rig.Source("clip");
        source.Play();

        source.ClipName = "short";
        Assert.False(source.IsPlaying);
        source.Play();
        // 0.3 s is past the new clip's 0.2 s but far from the old one's 2 s, so stopping here
        // proves that the new length counts.
        rig.Seconds(0.3f);

        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "clip", "short" }, rig.SoundsPlayed);
    }
}
