using Microsoft.Xna.Framework.Audio;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL mixer. Each clip becomes one <see cref="SoundEffect"/> (WAV files
/// through MonoGame's own reader, Vorbis clips decoded whole to 16-bit samples), and each voice one
/// <see cref="SoundEffectInstance"/>; a looping instance repeats the whole buffer, so music wraps without a gap.
/// Without a sound card OpenAL cannot open a device and <see cref="TryOpen"/> says so: the engine then
/// plays silently. <c>ALSOFT_DRIVERS=null</c> in the process environment gives OpenAL a device that
/// mixes into nothing, which is how CI runs this back end.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private bool open;

    public string Name => "MonoGame";

    /// <summary>How many voices the device itself reports as playing (for checks of the device path).</summary>
    internal int SoundingVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                if (v.Sounding)
                    n++;
            }

            return n;
        }
    }

    public bool TryOpen(out string? failure)
    {
        try
        {
            SoundEffect.Initialize();
            // A first initialisation that failed leaves MonoGame quiet on the second try while every
            // later sound still fails; make a sound now so a missing device shows here and only here.
            using var probe = new SoundEffect(new byte[64], 8000, AudioChannels.Mono);
            open = true;
            failure = null;
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            failure = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!open)
            throw new AudioDeviceException("the MonoGame audio device is not open");
        try
        {
            if (!effects.TryGetValue(clip, out var effect))
            {
                effect = Load(clip);
                effects.Add(clip, effect);
            }

            var voice = new Voice(this, effect.CreateInstance());
            voices.Add(voice);
            return voice;
        }
        catch (NoAudioHardwareException e)
        {
            throw new AudioDeviceException(e.Message, e);
        }
    }

    private static SoundEffect Load(AudioClip clip)
    {
        if (clip.Encoding == AudioClipEncoding.Vorbis)
        {
            var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
            return new SoundEffect(clip.DecodePcm16(), clip.SampleRate, channels) { Name = clip.Name };
        }

        using var stream = new MemoryStream(clip.FileBytes.ToArray(), false);
        var wav = SoundEffect.FromStream(stream);
        wav.Name = clip.Name;
        return wav;
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray())
            v.Dispose();
        foreach (var e in effects.Values)
            e.Dispose();
        effects.Clear();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly MonoGameAudioBackend owner;
        private readonly SoundEffectInstance instance;

        public Voice(MonoGameAudioBackend owner, SoundEffectInstance instance)
        {
            this.owner = owner;
            this.instance = instance;
        }

        public bool Sounding => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Play(bool loop, float volume)
        {
            try
            {
                if (instance.State != SoundState.Stopped)
                    instance.Stop();
                instance.IsLooped = loop;
                instance.Volume = Math.Clamp(volume, 0f, 1f);
                instance.Play();
            }
            catch (NoAudioHardwareException e)
            {
                throw new AudioDeviceException(e.Message, e);
            }
        }

        public void Stop()
        {
            if (instance.IsDisposed || instance.State == SoundState.Stopped)
                return;
            try
            {
                instance.Stop();
            }
            catch (NoAudioHardwareException e)
            {
                throw new AudioDeviceException(e.Message, e);
            }
        }

        public void SetVolume(float volume)
        {
            if (!instance.IsDisposed)
                instance.Volume = Math.Clamp(volume, 0f, 1f);
        }

        public void Dispose()
        {
            owner.voices.Remove(this);
            instance.Dispose();
        }
    }
}
