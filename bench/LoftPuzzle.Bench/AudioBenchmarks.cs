/*
 * Measures one engine frame in which looping sound sources are heard from a moving camera. Setup
 * writes a generated tone into a temporary asset folder, registers a scene whose sources all play
 * that clip, loads it and runs a few frames before measurement. Each benchmark call then shifts
 * the camera field, which the scene builder filled in, and runs one frame. Cleanup deletes the
 * folder, so it must come last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Bench;

/// <summary>
/// A steady frame with the sound pool full (the music and thirty effects playing) while the camera
/// moves, so every source's heard volume changes each frame: it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private Engine engine = null!;
    private Camera camera = null!;
    private string assets = null!;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        assets = Directory.CreateTempSubdirectory("loftpuzzle-bench-audio-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "sound"));
        File.WriteAllBytes(Path.Combine(assets, "sound", "hum.wav"), Wave(2f));
        engine = new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 });
        engine.Scenes.Register("bench", s =>
        {
            camera = s.CreateObject("Main Camera", localPosition: new Vector3(0, 0, -10)).AddComponent<Camera>();
            var pool = s.CreateObject("music");
            for (var i = 0; i < 31; i++)
            {
                var source = pool.AddComponent<AudioSource>();
                source.ClipName = "hum";
                source.Loop = true;
                source.Volume = 0.6f;
                source.MaxDistance = 50f;
                source.Play();
            }
        });
        engine.Scenes.LoadSceneNow("bench");
        for (var i = 0; i < 10; i++)
            engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(assets, true);

    [Benchmark]
    public void FrameWithThirtyOneSources()
    {
        // Climbs 0.1 a call and restarts at 0 once past 40, so the camera stays nearer than the
        // sources' MaxDistance of 50 along x.
        x = x > 40f ? 0f : x + 0.1f;
        camera.Transform.Position = new Vector3(x, 0, -10);
        engine.RunFrame(1f / 60f);
    }

    private static byte[] Wave(float seconds)
    {
        const int rate = 8000;
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 2 s at 8000 Hz is 16000 frames,
        // 32000 data bytes, so 32036 here.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        // Two seconds of 220 Hz is 440 whole cycles, so the loop joins without a jump.
        for (var i = 0; i < frames; i++)
            w.Write((short)(4000 * MathF.Sin(MathF.Tau * 220 * i / rate)));
        w.Flush();
        return ms.ToArray();
    }
}
