using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;
using LoftPuzzle.Platform.Storage;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Platform;

/// <summary>How an engine is put together: where the assets are, where the saves go, the seed and the language.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder holding scenes/, templates/, textures/, sound/, fonts/ and text/.</summary>
    public string AssetRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder of the settings store; null keeps the store in memory only (tests).</summary>
    public string? StoreDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>"en", "ru", ... to override the system language; null asks the operating system.</summary>
    public string? Language { get; init; }

    /// <summary>The screen in pixels; the desktop host keeps it in step with the window.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The sound back end; the silent one when null.</summary>
    public IAudioBackend? Audio { get; init; }

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>A run with no window and no sound (tests, play scripts): the device opens no address for real.</summary>
    public bool Headless { get; init; }
}

/// <summary>
/// One running game: the clocks, the loaded scene, every component and the subsystems, and the frame
/// loop that drives them. A host (desktop window or headless) calls <see cref="RunFrame"/> once per frame
/// with the real time that passed. Everything runs on the host's thread.
/// <para>Order of work in a frame, each step finished before the next begins:</para>
/// <list type="number">
/// <item>input is sampled;</item>
/// <item>components that have not started yet start;</item>
/// <item>fixed steps of 0.02 s of scaled time: every fixed-step handler, one physics step, trigger entries;</item>
/// <item>interface pointer handling, then the gesture recognizer (its messages go to the receiver the scene names);</item>
/// <item>the services' news since the last frame (advert and social results), then every active component's per-frame handler;</item>
/// <item>sequences whose wait elapsed resume;</item>
/// <item>tweens advance and call back, in the order they were started;</item>
/// <item>end of frame: end-of-frame waits resume, due destructions are carried out, a requested scene load happens;</item>
/// <item>the host renders.</item>
/// </list>
/// </summary>
public sealed class Engine
{
    private readonly List<Component> components = new(256);
    private readonly List<Component> notStarted = new(256);
    private readonly List<Component> starting = new(64);
    private bool inFrame;
    private bool anyDestroyed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new Log(this);
        Time = new GameTime();
        Random = new SeededRandom(Options.Seed);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Resources = new Resources(this, Options.AssetRoot);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Input = new InputState(Options.ScreenWidth, Options.ScreenHeight);
        Gestures = new GestureRecognizer(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, Options.Audio ?? new SilentAudioBackend());
        Store = new SettingsStore(Options.StoreDirectory, Log);
        Device = new DeviceServices(this, Options.Language, Options.Platform);
        Window = new WindowMode(Log);
        ServiceLoop = new ServiceLoop(Log);
        Ads = new DesktopAdvertising(this, ServiceLoop);
        Social = new LocalSocial(this, ServiceLoop, Options.StoreDirectory);
    }

    public EngineOptions Options { get; }

    public Log Log { get; }

    public GameTime Time { get; }

    public SeededRandom Random { get; }

    public SceneManager Scenes { get; }

    public SequenceRunner Sequences { get; }

    public Resources Resources { get; }

    public PhysicsWorld Physics { get; }

    public TweenRunner Tweens { get; }

    public InputState Input { get; }

    public GestureRecognizer Gestures { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public SettingsStore Store { get; }

    public DeviceServices Device { get; }

    /// <summary>The window: full screen or not, as the game may change it.</summary>
    public WindowMode Window { get; }

    /// <summary>The advertising service (in the game itself on the desktop); its news arrives on the frame loop.</summary>
    public DesktopAdvertising Ads { get; }

    /// <summary>The social service (a local profile and leaderboards beside the store); its results arrive on the frame loop.</summary>
    public LocalSocial Social { get; }

    internal ServiceLoop ServiceLoop { get; }

    /// <summary>The camera that draws the world and turns screen points into rays (the scene's "Main Camera").</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>: the run ends after the frame with this exit code, and the message says why.</summary>
    public (int ExitCode, string Message)? QuitRequest { get; private set; }

    /// <summary>
    /// Ends the run after this frame: the host stops with <paramref name="exitCode"/> and the message is printed
    /// (the game has nowhere left to go, such as a splash whose next scene is broken). The first call wins.
    /// </summary>
    public void Quit(int exitCode, string message) => QuitRequest ??= (exitCode, message);

    /// <summary>Raised once per frame after the end of frame (step 8), before the host renders.</summary>
    public event Action? FrameEnded;

    /// <summary>Every live component; the loop walks it by index so handlers may add and destroy freely.</summary>
    internal List<Component> Components => components;

    /// <summary>A component joins the frame loop: it starts at the next frame it is active in.</summary>
    internal void AddComponent(Component component)
    {
        components.Add(component);
        notStarted.Add(component);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time (clamped to 0.25 s).</summary>
    public void RunFrame(float realDelta)
    {
        if (inFrame)
            throw new InvalidOperationException("A frame is already running.");
        inFrame = true;
        try
        {
            Time.BeginFrame(realDelta);

            // 1. Input.
            Input.BeginFrame(Time.UnscaledDeltaTime);

            // 2. Components that have not started yet.
            StartPending();

            // 3. Fixed steps.
            while (Time.TakeFixedStep())
            {
                Time.InFixedStep = true;
                try
                {
                    RunStep(fixedStep: true);
                    Physics.Step(Time.FixedDeltaTime);
                    Physics.DispatchTriggerEntries();

                    // A shake lasts exactly one fixed step, whatever the frame rate.
                    Input.FixedStepDone();
                }
                finally
                {
                    Time.InFixedStep = false;
                }

                // A component created by a fixed step starts before the next one.
                StartPending();
            }

            // 4. Interface first: a touch that starts on an element is the interface's.
            Ui.ProcessPointer();
            Gestures.Process();

            // 5. Service results, then per-frame handlers.
            ServiceLoop.Run(Time.UnscaledDeltaTime);
            RunStep(fixedStep: false);

            // 6. Sequences.
            Sequences.ResumeTimed();

            // 7. Tweens.
            Tweens.Advance();

            // 8. End of frame.
            Sequences.ResumeEndOfFrame();
            Scenes.ApplyDestructions();
            Scenes.ApplyPendingLoad();
            Input.EndFrame();
            Compact();
        }
        finally
        {
            inFrame = false;
        }

        FrameEnded?.Invoke();
    }

    /// <summary>Sends the application-pause step to every active component (window focus lost or regained).</summary>
    public void SetApplicationPaused(bool paused)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c.Awoken)
                c.SafeCall(() => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
        }
    }

    private void StartPending()
    {
        // Only the components that have not started are looked at (in the order they were added, as in the
        // list of all); those that started or were destroyed since leave the list.
        starting.Clear();
        var kept = 0;
        for (var i = 0; i < notStarted.Count; i++)
        {
            var c = notStarted[i];
            if (c.Started || c.IsDestroyed)
                continue;
            if (kept != i)
                notStarted[kept] = c;
            kept++;
            if (c.Awoken && c.IsActiveAndEnabled)
                starting.Add(c);
        }

        notStarted.RemoveRange(kept, notStarted.Count - kept);

        foreach (var c in starting)
        {
            if (c.Started || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            c.SafeCall(LifeStep.Start);
        }

        starting.Clear();
    }

    /// <summary>Calls every active component's fixed-step or per-frame handler (those whose type has one).</summary>
    private void RunStep(bool fixedStep)
    {
        // Components added during the walk run from the next frame on (they have not started yet).
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!(fixedStep ? c.Handlers.FixedUpdate : c.Handlers.Update) || !c.Started || !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (fixedStep)
                    c.FixedUpdate();
                else
                    c.Update();
            }
            catch (Exception e)
            {
                Log.Exception(c, fixedStep ? nameof(Component.FixedUpdate) : nameof(Component.Update), e);
            }
        }
    }

    private void Compact()
    {
        // The list of those not started drops its destroyed ones as it starts the others.
        if (!anyDestroyed)
            return;
        anyDestroyed = false;
        components.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>A component was destroyed: the list of all is compacted at the end of the frame.</summary>
    internal void ComponentDestroyed() => anyDestroyed = true;

    internal void OnSceneReplaced()
    {
        Compact();
        Tweens.OnSceneReplaced();
        Gestures.OnSceneReplaced();
        Ui.OnSceneReplaced();
    }
}
