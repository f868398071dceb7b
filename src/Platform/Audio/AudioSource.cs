using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Plays one clip from its object's position. <see cref="Play"/> starts the clip from its beginning
/// (again, when it was playing); a looping clip goes on until <see cref="Stop"/>, any other one ends after
/// its length. The heard volume is <see cref="Volume"/> times a linear roll-off over the distance to the
/// listener (the main camera): full up to <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>.
/// <para>Playing, <see cref="Time"/> and the end of a clip follow the engine's unscaled clock, with every
/// back end: a paused game (time scale 0) still hears its music. Deactivating the object, disabling or
/// destroying the source stops it at once. A source that is not active and enabled does not start.</para>
/// Every start is logged as a "sound" event with the clip's name.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private string? clipName;
    private bool clipResolved = true;
    private IAudioVoice? voice;
    private IAudioBackend? voiceBackend;
    private bool playing;
    private bool playingLoop;
    private double startedAt;
    private float volume = 1f;
    private float sentVolume;

    /// <summary>The clip to play; setting it stops the source.</summary>
    public AudioClip? Clip
    {
        get => ResolveClip();
        set
        {
            if (ReferenceEquals(value, clip) && clipResolved)
                return;
            Stop();
            ReleaseVoice();
            clip = value;
            clipName = value?.Name;
            clipResolved = true;
        }
    }

    /// <summary>
    /// The clip by its sound name ("click" is the clip "sound\click"), loaded when first needed; setting it
    /// stops the source. A name without a clip leaves the source silent.
    /// </summary>
    public string? ClipName
    {
        get => clip?.Name ?? clipName;
        set
        {
            if (string.Equals(value, ClipName, StringComparison.Ordinal))
                return;
            Stop();
            ReleaseVoice();
            clip = null;
            clipName = value;
            clipResolved = value is null;
        }
    }

    /// <summary>Whether the clip repeats; read when the clip starts.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1, before the roll-off.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Up to this distance from the listener the source is heard at its full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>From this distance on the source is not heard.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until the clip ran out when it does not loop.</summary>
    public bool IsPlaying => playing && (playingLoop || Elapsed < clip!.Duration);

    /// <summary>
    /// Seconds into the clip (a looping clip starts again at 0); 0 when not playing. (The game's clocks
    /// stay at <c>Engine.Time</c>.)
    /// </summary>
    public new float Time
    {
        get
        {
            if (!IsPlaying)
                return 0f;
            var t = Elapsed;
            var length = clip!.Duration;
            return playingLoop && length > 0 ? t % length : t;
        }
    }

    /// <summary>The volume heard now: <see cref="Volume"/> times the roll-off towards the listener.</summary>
    public float EffectiveVolume => VolumeFor(Engine.Audio.ListenerPosition);

    private float Elapsed => (float)(Engine.Time.UnscaledNow - startedAt);

    public void Play()
    {
        if (!IsActiveAndEnabled)
            return;
        var c = ResolveClip();
        if (c is null)
        {
            // A missing clip was logged when it was looked up; it simply plays nothing.
            StopVoice();
            playing = false;
            return;
        }

        playing = true;
        playingLoop = Loop;
        startedAt = Engine.Time.UnscaledNow;
        Engine.Log.Event("sound", ("clip", c.Name));

        var v = EnsureVoice(c);
        sentVolume = EffectiveVolume;
        try
        {
            v.Play(playingLoop, sentVolume);
        }
        catch (Exception e)
        {
            // The game goes on as if it sounded: the state is the clock's, not the device's.
            Engine.Audio.VoiceFailed(c, e);
            ReleaseVoice();
        }
    }

    public void Stop()
    {
        playing = false;
        StopVoice();
    }

    private float VolumeFor(Vector3? listener)
    {
        if (listener is null)
            return volume;
        var distance = Vector3.Distance(Transform.Position, listener.Value);
        return volume * AudioSystem.RollOff(distance, MinDistance, MaxDistance);
    }

    private AudioClip? ResolveClip()
    {
        if (!clipResolved)
        {
            clipResolved = true;
            if (clipName is not null && GameObjectOrNull() is not null)
                clip = Engine.Audio.LoadClip("sound\\" + clipName);
        }

        return clip;
    }

    private SceneObject? GameObjectOrNull()
    {
        try
        {
            return GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private IAudioVoice EnsureVoice(AudioClip c)
    {
        var audio = Engine.Audio;
        if (voice is not null && ReferenceEquals(voiceBackend, audio.Backend))
            return voice;
        ReleaseVoice();
        voice = audio.CreateVoice(c);
        voiceBackend = audio.Backend;
        return voice;
    }

    private void StopVoice()
    {
        if (voice is null)
            return;
        try
        {
            voice.Stop();
        }
        catch (Exception e)
        {
            if (clip is not null)
                Engine.Audio.VoiceFailed(clip, e);
            ReleaseVoice();
        }
    }

    /// <summary>Drops the back end's voice (a new back end, a new clip, the end of the source).</summary>
    internal void ReleaseVoice()
    {
        var v = voice;
        voice = null;
        voiceBackend = null;
        if (v is null)
            return;
        try
        {
            v.Stop();
            v.Dispose();
        }
        catch (Exception)
        {
            // A voice of a device that is gone cannot be released any further.
        }
    }

    /// <summary>Once per frame: a clip that ran out stops in the back end; the volume follows the listener.</summary>
    internal void Refresh(Vector3? listener)
    {
        if (!playing)
            return;
        if (!IsPlaying)
        {
            Stop();
            return;
        }

        if (voice is null)
            return;
        var v = VolumeFor(listener);
        if (MathF.Abs(v - sentVolume) < 1e-4f)
            return;
        sentVolume = v;
        try
        {
            voice.SetVolume(v);
        }
        catch (Exception e)
        {
            Engine.Audio.VoiceFailed(clip!, e);
            ReleaseVoice();
        }
    }

    internal override void OnAttached() => Engine.Audio.Register(this);

    internal override void OnDetached()
    {
        playing = false;
        ReleaseVoice();
        Engine.Audio.Unregister(this);
    }

    protected internal override void OnDisable() => Stop();
}
