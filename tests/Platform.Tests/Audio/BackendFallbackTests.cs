/*
 * Runs an engine through AudioRig on a RecordingBackend that fails in one of three ways: at
 * opening, at making voices once the device is gone, or for one named clip. The first two end with
 * the engine on its silent back end, where sources still start, loop and run out by engine frames.
 * The third costs only the refused clip its sound and leaves the back end in place.
 */
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>A sound device that is missing or fails never stops the game; it only makes it quiet.</summary>
public sealed class BackendFallbackTests
{
    [Fact]
    public void A_back_end_without_a_device_is_replaced_by_the_silent_one_with_one_log_line()
    {
        using var rig = new AudioRig(new RecordingBackend { FailOpen = true });
        rig.WriteClip("clip.wav", Wav.Tone(0.5f, 8000));
        var source = rig.Source("clip");

        source.Play();

        Assert.True(rig.Engine.Audio.IsSilent);
        Assert.True(source.IsPlaying);
        Assert.Single(rig.LogLines("warning"), l => l.Contains("no sound device") && l.Contains("no card in this test"));
    }

    [Fact]
    public void A_device_lost_while_playing_turns_the_game_silent_once_and_every_state_goes_on()
    {
        var backend = new RecordingBackend();
        using var rig = new AudioRig(backend);
        rig.WriteClip("a.wav", Wav.Tone(0.5f, 8000));
        rig.WriteClip("b.wav", Wav.Tone(0.5f, 8000));
        var first = rig.Source("a", loop: true);
        first.Play();

        // The flag acts only in CreateVoice, so the loss shows when "b" asks for a voice, not
        // while "a" sounds.
        backend.DeviceGone = true;
        var second = rig.Source("b");
        second.Play();
        rig.Source("b").Play();
        // 45 frames outlast the half-second clips, so "b" has run out while the looping "a" goes
        // on.
        rig.Seconds(0.75f);

        Assert.True(rig.Engine.Audio.IsSilent);
        Assert.True(backend.Disposed);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.Contains("dispose", backend.Voices[0].Calls);
        Assert.Single(rig.LogLines("warning"), l => l.Contains("sound device failed"));
        Assert.Equal(new[] { "a", "b", "b" }, rig.SoundsPlayed);
    }

    [Fact]
    public void A_clip_the_device_cannot_read_is_logged_once_and_the_others_still_sound()
    {
        var backend = new RecordingBackend();
        backend.RefusedClips.Add("odd");
        using var rig = new AudioRig(backend);
        rig.WriteClip("odd.wav", Wav.Tone(0.5f, 8000));
        rig.WriteClip("fine.wav", Wav.Tone(0.5f, 8000));

        rig.Source("odd").Play();
        rig.Source("odd").Play();
        var fine = rig.Source("fine");
        fine.Play();

        Assert.False(rig.Engine.Audio.IsSilent);
        Assert.Single(rig.LogLines("error"), l => l.Contains("'odd'"));
        // CreateVoice throws for "odd" before it records a voice, so "fine" is the only entry.
        Assert.Equal("fine", Assert.Single(backend.Voices).Clip);
        Assert.True(fine.IsPlaying);
    }
}
