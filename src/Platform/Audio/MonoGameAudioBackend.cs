using Microsoft.Xna.Framework.Audio;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL mixer. A WAV clip becomes one <see cref="SoundEffect"/> (through
/// MonoGame's own reader) and each of its voices a <see cref="SoundEffectInstance"/>. A Vorbis clip (the
/// music) is streamed: its voice is a <see cref="DynamicSoundEffectInstance"/> kept a few short chunks
/// ahead every frame, decoded as it goes by a thread of its own, so a long tune starts without a pause to
/// decode it and no frame decodes any of it; looping, the chunk that holds the clip's last sample goes on with its first, so it wraps without a seam.
/// Without a sound card OpenAL cannot open a device and <see cref="TryOpen"/> says so: the engine then
/// plays silently. <c>ALSOFT_DRIVERS=null</c> in the process environment gives OpenAL a device that
/// mixes into nothing, which is how CI runs this back end.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    /// <summary>Seconds in one streamed chunk, and how many chunks are kept queued (the cushion against a slow frame).</summary>
    private const float ChunkSeconds = 0.2f;
    private const int QueuedChunks = 4;

    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private readonly List<StreamingVoice> streams = new();
    private bool open;
    private Task<string?>? opening;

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

            foreach (var v in streams)
            {
                if (v.Sounding)
                    n++;
            }

            return n;
        }
    }

    /// <summary>Frames handed to the device by streaming voices so far (for checks of the device path).</summary>
    internal long StreamedFrames { get; private set; }

    /// <summary>
    /// Starts opening the device on a worker thread (the window's host does it while the window itself opens,
    /// so neither waits for the other); <see cref="TryOpen"/> then waits for it and tells how it went.
    /// </summary>
    public void BeginOpening() => opening ??= Task.Run(OpenDevice);

    public bool TryOpen(out string? failure)
    {
        var begun = opening;
        opening = null;
        failure = begun is null ? OpenDevice() : begun.GetAwaiter().GetResult();
        open = failure is null;
        return open;
    }

    /// <summary>Opens MonoGame's sound device: null when it is open, else why it is not.</summary>
    private static string? OpenDevice()
    {
        try
        {
            SoundEffect.Initialize();
            // A first initialisation that failed leaves MonoGame quiet on the second try while every
            // later sound still fails; make a sound now so a missing device shows here and only here.
            using var probe = new SoundEffect(new byte[64], 8000, AudioChannels.Mono);
            return null;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!open)
            throw new AudioDeviceException("the MonoGame audio device is not open");
        try
        {
            if (clip.Encoding == AudioClipEncoding.Vorbis)
            {
                var stream = new StreamingVoice(this, clip);
                streams.Add(stream);
                return stream;
            }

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
        using var stream = new MemoryStream(clip.FileBytes, false);
        var wav = SoundEffect.FromStream(stream);
        wav.Name = clip.Name;
        return wav;
    }

    public void Update()
    {
        if (!open || streams.Count == 0)
            return;
        try
        {
            // Moves the device's finished stream buffers off the queue (a game's own tick does it too).
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            for (var i = 0; i < streams.Count; i++)
                streams[i].Pump();
        }
        catch (NoAudioHardwareException e)
        {
            throw new AudioDeviceException(e.Message, e);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray())
            v.Dispose();
        foreach (var v in streams.ToArray())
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

    /// <summary>
    /// A Vorbis clip fed to the device chunk by chunk (see the class summary). A <see cref="MusicDecoder"/>
    /// decodes it on a thread of its own into chunk buffers made once; the game's thread only hands finished
    /// chunks to the device (which copies them), so neither a frame nor the start of a tune waits for the
    /// decoder. The device starts playing with the first chunk, a frame or two after <see cref="Play"/>.
    /// </summary>
    private sealed class StreamingVoice : IAudioVoice
    {
        /// <summary>Chunks decoded ahead of the device's queue (which holds up to <see cref="QueuedChunks"/> itself).</summary>
        private const int Slots = QueuedChunks + 2;

        private readonly MonoGameAudioBackend owner;
        private readonly DynamicSoundEffectInstance instance;
        private readonly MusicDecoder decoder;
        private readonly int channels;
        private bool playing;
        private bool deviceStarted;

        public StreamingVoice(MonoGameAudioBackend owner, AudioClip clip)
        {
            this.owner = owner;
            channels = clip.Channels;
            instance = new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            decoder = new MusicDecoder(new VorbisStream(clip, (int)(clip.SampleRate * ChunkSeconds)), Slots, clip.Name);
        }

        /// <summary>Playing: the device plays it, or its first chunk is on its way.</summary>
        public bool Sounding => playing && !instance.IsDisposed && (!deviceStarted || instance.State == SoundState.Playing);

        public void Play(bool loop, float volume)
        {
            try
            {
                instance.Stop();
                decoder.Begin(loop);
                instance.Volume = Math.Clamp(volume, 0f, 1f);
                playing = true;
                deviceStarted = false;
                Pump();
            }
            catch (NoAudioHardwareException e)
            {
                throw new AudioDeviceException(e.Message, e);
            }
        }

        /// <summary>Tops the device's queue up to its cushion with the chunks decoded so far; the device starts with the first.</summary>
        public void Pump()
        {
            if (!playing)
                return;
            try
            {
                while (instance.PendingBufferCount < QueuedChunks && decoder.TryPeek(out var chunk, out var bytes))
                {
                    instance.SubmitBuffer(chunk, 0, bytes);
                    decoder.Advance();
                    owner.StreamedFrames += bytes / 2 / channels;
                }
            }
            catch (InvalidDataException)
            {
                playing = false;
                throw;
            }

            if (!deviceStarted && instance.PendingBufferCount > 0)
            {
                deviceStarted = true;
                instance.Play();
            }
        }

        public void Stop()
        {
            playing = false;
            decoder.Halt();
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
            playing = false;
            owner.streams.Remove(this);
            instance.Dispose();
            decoder.Dispose();
        }
    }
}
