namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Runs the game with no window and no sound: a fixed clock of 1/60 s a frame, as fast as the machine
/// goes, so a minute of play passes in well under a second and every run with the same seed is the same.
/// Nothing is drawn, no sound device is opened and no address is really opened. Same hooks as the desktop
/// host: <see cref="BeforeFrame"/> runs before every frame (the play-script runner steps there), and
/// <see cref="Exit"/> ends <see cref="Run"/> with an exit code.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Real seconds each headless frame stands for.</summary>
    public const float FrameTime = 1f / 60f;

    private int? exitCode;

    /// <summary>An engine for a headless run: no sound device, the device marked headless.</summary>
    public HeadlessHost(EngineOptions options)
        : this(new Engine(ForHeadless(options)))
    {
    }

    public HeadlessHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Raised before every frame, on the game thread.</summary>
    public event Action? BeforeFrame;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The same options, headless: the silent sound back end and the device that opens nothing.</summary>
    public static EngineOptions ForHeadless(EngineOptions options) => new()
    {
        AssetRoot = options.AssetRoot,
        StoreDirectory = options.StoreDirectory,
        Seed = options.Seed,
        Language = options.Language,
        ScreenWidth = options.ScreenWidth,
        ScreenHeight = options.ScreenHeight,
        Platform = options.Platform,
        Audio = null,
        Headless = true,
    };

    /// <summary>
    /// Asked after the hook of each frame: the frame's length in seconds, or null for the fixed 1/60 s (a
    /// recorded game replays each of its frames with the length it had in the window).
    /// </summary>
    public Func<float?>? FrameLength { get; set; }

    /// <summary>Ends <see cref="Run"/> before its next frame.</summary>
    public void Exit(int code) => exitCode ??= code;

    /// <summary>One frame: the hook, then the engine's frame of 1/60 s (or of <see cref="FrameLength"/>).</summary>
    public void Step()
    {
        BeforeFrame?.Invoke();
        if (exitCode is not null)
            return;
        Engine.RunFrame(FrameLength?.Invoke() ?? FrameTime);
        Frames++;
        if (Engine.QuitRequest is { } quit)
            Exit(quit.ExitCode);
    }

    /// <summary>Runs frames until <see cref="Exit"/> is called; returns its code.</summary>
    public int Run()
    {
        while (exitCode is null)
            Step();
        return exitCode.Value;
    }
}
