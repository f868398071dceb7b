/*
 * Checks the volume curve over distance, first as the bare function AudioSystem.RollOff, then as
 * it reaches a playing voice. The heard volume is the source's own Volume times the roll-off at
 * its distance from the main camera. The voice is brought up to date when a frame runs, so the
 * tests move an object, run one frame and then read the voice.
 */
using System.Numerics;
using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

public sealed class RollOffTests
{
    /// <summary>
    /// Between the limits the volume is (max - distance) / (max - min): at 10 it is (50 - 10) / (50
    /// - 1) = 40/49.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(10f, 40f / 49f)]
    [InlineData(25.5f, 0.5f)]
    [InlineData(49f, 1f / 49f)]
    [InlineData(50f, 0f)]
    [InlineData(80f, 0f)]
    public void Volume_is_full_up_to_the_minimum_distance_silent_from_the_maximum_and_linear_between(float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.RollOff(distance, 1f, 50f), 5);
    }

    /// <summary>
    /// Equal limits make a plain step with no division by zero. A minimum of -5 counts as 0, so
    /// distance 5 of 10 gives 0.5 and not 5/15.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, 2f, 1f)]
    [InlineData(3f, 3f, 4f, 0f)]
    [InlineData(-5f, 10f, 0f, 1f)]
    [InlineData(-5f, 10f, 5f, 0.5f)]
    public void A_maximum_at_or_below_the_minimum_or_a_negative_minimum_still_gives_a_sane_volume(float min, float max, float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.RollOff(distance, min, max), 5);
    }

    [Fact]
    public void The_heard_volume_follows_the_distance_between_the_source_and_the_main_camera()
    {
        var backend = new RecordingBackend();
        using var rig = new AudioRig(backend);
        rig.WriteClip("hum.wav", Wav.Tone(5f, 8000));
        var source = rig.Source("hum", new Vector3(0, 0, 0), loop: true);
        source.Volume = 0.6f;
        source.MinDistance = 1f;
        source.MaxDistance = 50f;

        // The camera stands 10 units in front of the play plane.
        source.Play();
        var voice = backend.Voices[0];
        Assert.Equal(0.6f * 40f / 49f, voice.Volume, 4);
        Assert.Equal(voice.Volume, source.EffectiveVolume, 4);

        // Half a unit away is inside MinDistance, so only the source's own 0.6 is left.
        rig.Camera.Transform.Position = new Vector3(0, 0, -0.5f);
        rig.Frames(1);
        Assert.Equal(0.6f, voice.Volume, 4);

        source.Transform.Position = new Vector3(60, 0, 0);
        rig.Frames(1);
        Assert.Equal(0f, voice.Volume, 4);
        // Out of earshot the source is only turned down to zero; it goes on playing.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_attenuated()
    {
        using var rig = new AudioRig();
        rig.WriteClip("hum.wav", Wav.Tone(1f, 8000));
        var source = rig.Source("hum", new Vector3(400, 0, 0));
        source.Volume = 0.6f;
        rig.Engine.Scenes.DestroyImmediate(rig.Camera.GameObject);

        Assert.Equal(0.6f, source.EffectiveVolume);
    }

    [Fact]
    public void Volume_is_kept_between_zero_and_one()
    {
        using var rig = new AudioRig();
        var source = rig.Source("hum");

        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        // NaN fails every comparison and would slip through a plain clamp, yet it must end as 0.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }
}
