namespace LoftPuzzle.Platform.Audio;

/// <summary>Plays clips through a back end: the device's, or a silent one that keeps every state.</summary>
public interface IAudioBackend
{
}

public sealed class SilentAudioBackend : IAudioBackend
{
}

public sealed class AudioSystem
{
    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        Engine = engine;
        Backend = backend;
    }

    public Engine Engine { get; }

    public IAudioBackend Backend { get; }
}
