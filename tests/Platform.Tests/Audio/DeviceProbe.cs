using LoftPuzzle.Platform.Audio;

namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>
/// The entry point of this test assembly when it runs as a program: <c>audio-probe ASSETS</c> plays the
/// clips "sound\tone" (WAV, short) and "sound\hum" (Ogg, looping) through the MonoGame back end in real
/// time and prints what the engine and the device report, one "key=value" a line. It runs in a child
/// process because OpenAL reads its driver choice (ALSOFT_DRIVERS) from the environment it starts with.
/// <c>audio-probe ASSETS early</c> begins opening the device on a worker first, as the window's host does.
/// </summary>
public static class DeviceProbe
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] is "windowed-probe" or "windowed-probe-broken")
            return Hosting.WindowedProbe.Run(args);
        if (args.Length is not (2 or 3) || args[0] != "audio-probe" || (args.Length == 3 && args[2] != "early"))
        {
            Console.Error.WriteLine("usage: audio-probe ASSET_FOLDER [early]");
            return 2;
        }

        var backend = new MonoGameAudioBackend();
        if (args.Length == 3)
            backend.BeginOpening();
        var engine = new Engine(new EngineOptions { AssetRoot = args[1], Seed = 1, Audio = backend });
        engine.Log.AddListener(e =>
        {
            if (e.Name == "log")
                Console.WriteLine($"log={e.Fields[0].Value}: {e.Fields[1].Value}");
        });
        Console.WriteLine($"backend={engine.Audio.Backend.Name}");
        if (engine.Audio.IsSilent)
            return 0;

        engine.Scenes.Register("probe", _ => { });
        engine.Scenes.LoadSceneNow("probe");
        var once = engine.Scenes.CreateObject("once").AddComponent<AudioSource>();
        once.ClipName = "tone";
        var loop = engine.Scenes.CreateObject("loop").AddComponent<AudioSource>();
        loop.ClipName = "hum";
        loop.Loop = true;

        once.Play();
        loop.Play();
        Console.WriteLine($"started device={backend.SoundingVoices} once={once.IsPlaying} loop={loop.IsPlaying}");

        // Real time, so the device's own clock runs past the short clip and the loop's length.
        RunFor(engine, 1.5);
        Console.WriteLine($"later device={backend.SoundingVoices} once={once.IsPlaying} loop={loop.IsPlaying}");
        Console.WriteLine($"streamed past the loop's end={backend.StreamedFrames > 2 * loop.Clip!.FrameCount}");

        engine.Scenes.DestroyImmediate(loop.GameObject);
        Console.WriteLine($"destroyed device={backend.SoundingVoices} loop={loop.IsPlaying}");
        engine.Audio.Shutdown();
        return 0;
    }

    private static void RunFor(Engine engine, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(16);
            var now = clock.Elapsed.TotalSeconds;
            engine.RunFrame((float)(now - last));
            last = now;
        }
    }
}
