using System.Buffers.Binary;
using System.Numerics;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// An engine over a throw-away asset folder with a sound/ folder to write clips into, a scene with the
/// main camera at (0, 0, -10), and every log event kept. Driven at 60 frames a second.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public AudioRig(IAudioBackend? backend = null)
    {
        Root = Directory.CreateTempSubdirectory("loftpuzzle-audio-").FullName;
        Assets = Path.Combine(Root, "assets");
        SoundFolder = Path.Combine(Assets, "sound");
        Directory.CreateDirectory(SoundFolder);
        Engine = new Engine(new EngineOptions { AssetRoot = Assets, Seed = 1, Audio = backend });
        Engine.Log.AddListener(Events.Add);
        Engine.Scenes.Register("room", s =>
        {
            Camera = s.CreateObject("Main Camera", localPosition: new Vector3(0, 0, -10)).AddComponent<Camera>();
        });
        Engine.Scenes.LoadSceneNow("room");
    }

    /// <summary>Where the assets folder sits; files put here are outside the game's assets.</summary>
    public string Root { get; }

    public string Assets { get; }

    public string SoundFolder { get; }

    public Engine Engine { get; }

    public Camera Camera { get; private set; } = null!;

    public List<LogEvent> Events { get; } = new();

    public IEnumerable<string> LogLines(string level) =>
        Events.Where(e => e.Name == "log" && (string?)e.Fields[0].Value == level).Select(e => (string)e.Fields[1].Value!);

    public IEnumerable<string> SoundsPlayed => Events.Where(e => e.Name == "sound").Select(e => (string)e.Fields[0].Value!);

    public string WriteClip(string fileName, byte[] bytes)
    {
        var path = Path.Combine(SoundFolder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A source on a new object at <paramref name="position"/> with the clip named <paramref name="clip"/>.</summary>
    public AudioSource Source(string clip, Vector3 position = default, bool loop = false, SceneObject? parent = null)
    {
        var obj = Engine.Scenes.CreateObject("speaker", parent, position);
        var source = obj.AddComponent<AudioSource>();
        source.ClipName = clip;
        source.Loop = loop;
        return source;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Engine.RunFrame(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void Dispose()
    {
        Engine.Audio.Shutdown();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small RIFF/WAVE files written byte by byte, so the reader is tested against real layouts.</summary>
internal static class Wav
{
    /// <summary>A 16-bit clip of <paramref name="seconds"/> of a quiet sine.</summary>
    public static byte[] Tone(float seconds, int rate = 44100, int channels = 1, bool extraChunk = false)
    {
        var frames = (int)MathF.Round(seconds * rate);
        var data = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = (short)(8000 * MathF.Sin(2 * MathF.PI * 440 * i / rate));
            for (var c = 0; c < channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((i * channels + c) * 2), v);
        }

        return Build(1, channels, rate, 16, data, extraChunk);
    }

    /// <summary>A file with the given header fields around <paramref name="data"/>.</summary>
    public static byte[] Build(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before the format: readers must skip it and its pad byte.
            w.Write("LIST"u8);
            w.Write(5);
            w.Write("INFOx"u8);
            w.Write((byte)0);
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}

/// <summary>A back end that records what reaches the device, and can be told to fail.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public bool FailOpen { get; init; }

    /// <summary>Voice creation reports the device as gone.</summary>
    public bool DeviceGone { get; set; }

    /// <summary>Clips whose voice cannot be made (as a device refuses a clip it cannot read).</summary>
    public HashSet<string> RefusedClips { get; } = new();

    public List<RecordedVoice> Voices { get; } = new();

    public bool Disposed { get; private set; }

    public string Name => "recording";

    public bool TryOpen(out string? failure)
    {
        failure = FailOpen ? "no card in this test" : null;
        return !FailOpen;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (DeviceGone)
            throw new AudioDeviceException("unplugged in this test");
        if (RefusedClips.Contains(clip.Name))
            throw new NotSupportedException("cannot read this clip");
        var v = new RecordedVoice(clip.Name);
        Voices.Add(v);
        return v;
    }

    public void Update()
    {
    }

    public void Dispose() => Disposed = true;
}

internal sealed class RecordedVoice : IAudioVoice
{
    public RecordedVoice(string clip) => Clip = clip;

    public string Clip { get; }

    public List<string> Calls { get; } = new();

    public bool Sounding { get; private set; }

    public float Volume { get; private set; }

    public void Play(bool loop, float volume)
    {
        Calls.Add(loop ? "play loop" : "play once");
        Sounding = true;
        Volume = volume;
    }

    public void Stop()
    {
        if (Sounding)
            Calls.Add("stop");
        Sounding = false;
    }

    public void SetVolume(float volume)
    {
        Calls.Add("volume");
        Volume = volume;
    }

    public void Dispose() => Calls.Add("dispose");
}
