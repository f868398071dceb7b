namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// Where the sound goes: the device's mixer, or nowhere. A back end only makes noise; whether a source
/// is playing, how far into its clip it is and when a clip ends are kept by <see cref="AudioSource"/>
/// on the frame clock, the same with every back end, so the game sees the same states with sound and without.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>"silent", "MonoGame": for the log.</summary>
    string Name { get; }

    /// <summary>
    /// Opens the device, once, before any voice is made. False (with the reason) when there is none;
    /// the engine then goes on with the silent back end.
    /// </summary>
    bool TryOpen(out string? failure);

    /// <summary>
    /// A voice for <paramref name="clip"/>. Throws <see cref="AudioDeviceException"/> when the device is gone
    /// (the engine then turns silent for good); any other exception means only this clip cannot sound.
    /// </summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame, after every source has been refreshed: keeps streaming voices fed.</summary>
    void Update();
}

/// <summary>One playing slot of a back end; it belongs to one <see cref="AudioSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning (again, when it was playing).</summary>
    void Play(bool loop, float volume);

    void Stop();

    void SetVolume(float volume);
}

/// <summary>The sound device failed or went away; nothing more can be heard in this run.</summary>
public sealed class AudioDeviceException : Exception
{
    public AudioDeviceException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The back end of the headless host, of tests and of machines without sound: voices that make no
/// sound. Everything the game can observe (playing, time, the end of a clip) still happens, on the clock.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public bool TryOpen(out string? failure)
    {
        failure = null;
        return true;
    }

    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play(bool loop, float volume)
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}
