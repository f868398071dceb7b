using System.Numerics;

namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// The engine's sound: the clip cache, the back end and the live audio sources. Clips are found by
/// resource path ("sound\click" or "sound/click" is <c>assets/sound/click.wav</c>, else <c>.ogg</c>) and
/// kept for the run; a clip that is missing or broken is logged once and then plays nothing.
/// Once per frame, after the end of the frame, every playing source's volume follows the listener
/// (the main camera) and a clip that ran out is stopped in the back end.
/// A back end that has no device, or loses it, is replaced by the silent one, with one log line.
/// </summary>
public sealed partial class AudioSystem
{
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];

    /// <summary>By the path exactly as asked for, so a repeated look-up costs no string work.</summary>
    private readonly Dictionary<string, AudioClip?> byRequest = new(StringComparer.Ordinal);

    /// <summary>By the file found, so both spellings of a path share one clip.</summary>
    private readonly Dictionary<string, AudioClip> byFile = new(StringComparer.Ordinal);

    private readonly List<AudioSource> sources = new();
    private readonly HashSet<string> reportedClips = new(StringComparer.Ordinal);
    private IAudioBackend backend;
    private bool opened;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        Engine = engine;
        this.backend = backend;
        engine.FrameEnded += Refresh;
    }

    public Engine Engine { get; }

    /// <summary>
    /// The back end in use: the one the engine was given, or the silent one when that had no device. The
    /// device is opened on first use, so the log's listeners (attached after the engine is made) hear
    /// when there is none.
    /// </summary>
    public IAudioBackend Backend
    {
        get
        {
            if (!opened)
            {
                opened = true;
                backend = Open(Engine, backend);
            }

            return backend;
        }
        private set
        {
            opened = true;
            backend = value;
        }
    }

    public bool IsSilent => Backend is SilentAudioBackend;

    /// <summary>Where the player hears from: the main camera's position (none: nothing is attenuated).</summary>
    public Vector3? ListenerPosition
    {
        get
        {
            var camera = Engine.MainCamera;
            return camera is null || camera.IsDestroyed ? null : camera.Transform.Position;
        }
    }

    /// <summary>Sources that exist now (not destroyed), in the order they were added.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// The clip at <paramref name="resourcePath"/> ("sound\click"), loaded on first use and cached; null when
    /// there is none, when the file is not a playable clip, or when the path leads out of the asset folder.
    /// </summary>
    public AudioClip? LoadClip(string resourcePath)
    {
        if (byRequest.TryGetValue(resourcePath, out var known))
            return known;
        var clip = Find(resourcePath);
        byRequest[resourcePath] = clip;
        return clip;
    }

    private AudioClip? Find(string resourcePath)
    {
        var resources = Engine.Resources;
        if (resources.PathOf(resourcePath) is null)
        {
            Engine.Log.Error($"sound clip '{resourcePath}' refused: the path leads out of the game's assets");
            return null;
        }

        var file = resources.FindFile(resourcePath, ClipExtensions);
        if (file is null)
        {
            Engine.Log.Warning($"no sound clip '{resourcePath}' (.wav or .ogg under {resources.Root}); it plays nothing");
            return null;
        }

        if (byFile.TryGetValue(file, out var shared))
            return shared;
        try
        {
            var clip = TakeReadAhead(file) ?? AudioClip.Load(file);
            if (clip.Damage is not null)
                Engine.Log.Warning($"sound clip '{resourcePath}' ({file}) is damaged: {clip.Damage}; the rest plays");
            byFile[file] = clip;
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"sound clip '{resourcePath}' ({file}) is broken: {e.Message}; it plays nothing");
            return null;
        }
    }

    /// <summary>Stops every source and closes the device (the host calls this when the game ends).</summary>
    public void Shutdown()
    {
        foreach (var s in sources)
            s.ReleaseVoice();
        if (opened)
            backend.Dispose();
        Backend = new SilentAudioBackend();
    }

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>A voice of the current back end for <paramref name="clip"/>; a silent one when the clip cannot sound.</summary>
    internal IAudioVoice CreateVoice(AudioClip clip)
    {
        try
        {
            return Backend.CreateVoice(clip);
        }
        catch (AudioDeviceException e)
        {
            GoSilent(e.Message);
            return Backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            ReportClip(clip, e);
            return Silent.CreateVoice(clip);
        }
    }

    /// <summary>A call into a voice threw: a failing device turns the engine silent, a failing clip is logged once.</summary>
    internal void VoiceFailed(AudioClip clip, Exception e)
    {
        if (e is AudioDeviceException)
            GoSilent(e.Message);
        else
            ReportClip(clip, e);
    }

    private static readonly SilentAudioBackend Silent = new();

    private void ReportClip(AudioClip clip, Exception e)
    {
        if (reportedClips.Add(clip.Name))
            Engine.Log.Error($"sound clip '{clip.Name}' cannot be played by the {Backend.Name} back end ({e.GetType().Name}: {e.Message}); it stays silent");
    }

    private void GoSilent(string reason)
    {
        if (IsSilent)
            return;
        Engine.Log.Warning($"the sound device failed ({reason}); the game goes on without sound");
        var failed = Backend;
        foreach (var s in sources)
            s.ReleaseVoice();
        Backend = new SilentAudioBackend();
        try
        {
            failed.Dispose();
        }
        catch (Exception)
        {
            // The device is already gone; nothing more can be released.
        }
    }

    private static IAudioBackend Open(Engine engine, IAudioBackend backend)
    {
        if (backend is SilentAudioBackend)
            return backend;
        if (backend.TryOpen(out var failure))
            return backend;
        engine.Log.Warning($"no sound device ({backend.Name}: {failure}); the game goes on without sound");
        return new SilentAudioBackend();
    }

    private void Refresh()
    {
        if (!opened)
            return;
        var listener = ListenerPosition;
        for (var i = 0; i < sources.Count; i++)
            sources[i].Refresh(listener);
        try
        {
            backend.Update();
        }
        catch (AudioDeviceException e)
        {
            GoSilent(e.Message);
        }
    }

    /// <summary>
    /// The linear roll-off: full volume up to <paramref name="minDistance"/>, silence from
    /// <paramref name="maxDistance"/> on, a straight line between.
    /// </summary>
    public static float RollOff(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(0f, minDistance);
        if (!(distance > min))
            return 1f;
        if (distance >= maxDistance || maxDistance <= min)
            return 0f;
        return (maxDistance - distance) / (maxDistance - min);
    }
}
