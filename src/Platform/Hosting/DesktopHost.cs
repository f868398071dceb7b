using System.Runtime.InteropServices;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Runs the game in a window: 1280x720 to begin with (<see cref="WindowSize"/>, fitted to the screen by <see cref="WindowPlacement"/>), resizable, F11 or Alt+Enter for full screen, vertical
/// sync on, and held to the display's rate by a <see cref="FramePacer"/> where vertical sync is not honoured. Each update the mouse and keyboard become the phone's fingers and keys, <see cref="BeforeFrame"/>
/// is raised (the play-script runner steps there), and the engine runs one frame of the real time that
/// passed; each draw renders the frame and writes any screenshot asked for. The mouse and keys reach the
/// game through <see cref="DesktopInputMapper"/> (left button, Shift or Alt mirror finger, wheel pinch, tilt keys,
/// shakes, Escape). When the window loses the focus the game hears an application pause and every finger is
/// cancelled; it hears the resume when the focus comes back.
/// <para>The window needs a display. With neither DISPLAY nor WAYLAND_DISPLAY set (and no SDL_VIDEODRIVER
/// chosen by hand, such as "offscreen" for a machine without a screen), or when the window cannot be
/// opened, <see cref="Run"/> prints why and returns <see cref="NoDisplayExitCode"/>; it never throws.</para>
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>The exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The exit code when the host itself failed while running (the game's own handlers never end it).</summary>
    public const int FailureExitCode = 4;

    /// <summary>The exit code when a file the game cannot do without is damaged (<see cref="GameFileException"/>): the game broke, not the display.</summary>
    public const int BrokenFileExitCode = 1;

    public const string Title = "LoftPuzzle";

    private readonly Queue<string> screenshots = new();
    private readonly Task<Engine>? pendingEngine;
    private readonly Audio.IAudioBackend? audio;
    private Engine? engine;
    private PadInputMapper? pad;
    private HostGame? game;
    private int? exitCode;

    /// <summary>A host for an engine made elsewhere (its sound back end is the one its options named).</summary>
    public DesktopHost(Engine engine)
    {
        this.engine = engine;
        audio = engine.Options.Audio;
    }

    /// <summary>
    /// A host for an engine still being made on another thread from <paramref name="options"/>, while the
    /// window opens: the window waits for it once it stands and before anything of the game is needed. The
    /// sound device begins opening at once. When making the engine fails, <see cref="Run"/> throws what it threw.
    /// </summary>
    public DesktopHost(Task<Engine> engine, EngineOptions options)
    {
        pendingEngine = engine;
        audio = options.Audio;
    }

    /// <summary>A host with a new engine that plays sound through MonoGame (silently where there is no sound device).</summary>
    public DesktopHost(EngineOptions options)
        : this(new Engine(ForDesktop(options)))
    {
    }

    /// <summary>The same options with the MonoGame sound back end unless one was chosen, and a 1280x720 screen to begin with.</summary>
    public static EngineOptions ForDesktop(EngineOptions options) => new()
    {
        AssetRoot = options.AssetRoot,
        StoreDirectory = options.StoreDirectory,
        Seed = options.Seed,
        Language = options.Language,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        Platform = options.Platform,
        Audio = options.Audio ?? new MonoGameAudioBackend(),
    };

    /// <summary>The engine (waiting for it while it is still being made).</summary>
    public Engine Engine => engine ??= pendingEngine!.GetAwaiter().GetResult();

    /// <summary>The game pad standing in for the phone: fed each frame from MonoGame's first connected pad.</summary>
    public PadInputMapper Pad => pad ??= new PadInputMapper(Engine);

    /// <summary>The pictures of the first scenes shown (as their files name them), decoded while the device is made; set before <see cref="Run"/>.</summary>
    internal Task<IReadOnlyCollection<string>>? OpeningPictures { get; set; }

    /// <summary>The pad, made for <paramref name="madeEngine"/> by the thread making the engine before it hands it over.</summary>
    internal PadInputMapper PadFor(Engine madeEngine) => pad ??= new PadInputMapper(madeEngine);

    /// <summary>Raised before every frame, on the game thread.</summary>
    public event Action? BeforeFrame;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The mouse, keys and window of the frame under way, as the desktop mapper got them (for a recording).</summary>
    public DesktopInputSnapshot FrameInput { get; private set; }

    /// <summary>The real seconds the frame under way stands for.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>The window's inner size wished for when it opens, in pixels; a screen too small for it gets the largest of its shape that fits nine tenths of it.</summary>
    public (int Width, int Height) WindowSize { get; set; } = (1280, 720);

    /// <summary>Writes the next drawn frame to a PNG at <paramref name="path"/> (the window's size, opaque).</summary>
    public void RequestScreenshot(string path) => screenshots.Enqueue(path);

    /// <summary>
    /// Tells the frame trace's figures of the scene shown now, and nothing after (a play script ending calls
    /// it before its closing lines, so the last scene's figures are in its output too).
    /// </summary>
    public void EndTrace() => game?.EndTrace();

    /// <summary>Closes the window after the frame in which it is called (and after any screenshot asked for); <see cref="Run"/> returns the code.</summary>
    public void Exit(int code) => exitCode ??= code;

    /// <summary>Why no window can be opened here, or null when a display seems to be there.</summary>
    public static string? DisplayProblem() => DisplayProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>As <see cref="DisplayProblem()"/>, reading the environment through <paramref name="variable"/>.</summary>
    public static string? DisplayProblem(Func<string, string?> variable, bool needsDisplayVariable)
    {
        bool Set(string name) => !string.IsNullOrEmpty(variable(name));
        if (!needsDisplayVariable || Set("DISPLAY") || Set("WAYLAND_DISPLAY") || Set("SDL_VIDEODRIVER"))
            return null;
        return "LoftPuzzle cannot open its window: there is no display (DISPLAY and WAYLAND_DISPLAY are not set). "
            + "Run it on a desktop, under xvfb-run, or with --headless for a run without a window.";
    }

    /// <summary>Opens the window and runs until it is closed or <see cref="Exit"/> is called; returns the exit code.</summary>
    public int Run()
    {
        if (exitCode is not null)
            return exitCode.Value;
        var problem = DisplayProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }

        // The sound device opens while the window does (it is first used in the first frames).
        (audio as MonoGameAudioBackend)?.BeginOpening();
        try
        {
            game = new HostGame(this);
        }
        catch (Exception e)
        {
            // An engine that could not be made fails the run as it would have without a window.
            EngineFailure()?.Throw();
            Console.Error.WriteLine($"LoftPuzzle cannot open its window: {e.Message}");
            return NoDisplayExitCode;
        }

        // SDL falls back to drawing off screen when the display named cannot be reached: nobody would see
        // the window, so that counts as no display unless the off-screen driver was asked for by name.
        var driver = VideoDriver();
        if (driver is "offscreen" or "dummy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            game.Dispose();
            game = null;
            Console.Error.WriteLine($"LoftPuzzle cannot open its window: the display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}' "
                + "could not be reached. Run it on a desktop, under xvfb-run, or with --headless for a run without a window.");
            return NoDisplayExitCode;
        }

        try
        {
            using (game)
                game.Run();
        }
        catch (GameFileException e)
        {
            Console.Error.WriteLine($"LoftPuzzle cannot go on: {e.Message}");
            return BrokenFileExitCode;
        }
        catch (Exception e)
        {
            var opened = game.Started;
            Console.Error.WriteLine(opened
                ? $"LoftPuzzle stopped: {e.GetType().Name}: {e.Message}"
                : $"LoftPuzzle cannot open its window: {e.Message}");
            if (opened)
                Console.Error.WriteLine(e.StackTrace);
            return opened ? FailureExitCode : NoDisplayExitCode;
        }
        finally
        {
            game = null;
        }

        return exitCode ?? 0;
    }

    private void RaiseBeforeFrame() => BeforeFrame?.Invoke();

    /// <summary>Waits for an engine still being made; what making it threw, or null.</summary>
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? EngineFailure()
    {
        if (pendingEngine is null)
            return null;
        try
        {
            pendingEngine.Wait();
            return null;
        }
        catch (AggregateException e)
        {
            return System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException ?? e);
        }
    }

    /// <summary>The name of the video driver SDL opened the window with ("x11", "wayland", "offscreen"...), or null when unknown.</summary>
    private static string? VideoDriver()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib))
                continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn))
                    continue;
                unsafe
                {
                    var current = ((delegate* unmanaged[Cdecl]<nint>)fn)();
                    return current == 0 ? null : Marshal.PtrToStringUTF8(current);
                }
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }

        return null;
    }

    /// <summary>The MonoGame side: the window, the device, the loop.</summary>
    private sealed partial class HostGame : Game
    {
        private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
        {
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up),
            (XnaKeys.Down, Key.Down), (XnaKeys.A, Key.A), (XnaKeys.D, Key.D), (XnaKeys.S, Key.S),
            (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Enter), (XnaKeys.F1, Key.F1), (XnaKeys.F11, Key.F11),
            (XnaKeys.Tab, Key.Tab), (XnaKeys.Pause, Key.Pause),
        };

        /// <summary>For how long after opening, and how often, the window asks for the focus until it has it.</summary>
        private const double FocusOpeningSeconds = 3;

        private const double FocusAskEvery = 0.25;

        private readonly long opened = System.Diagnostics.Stopwatch.GetTimestamp();

        private readonly DesktopHost host;
        private readonly GraphicsDeviceManager graphics;
        private readonly DesktopInputMapper mapper;
        private readonly SdlWindowInput? windowInput;
        private readonly SdlWindowFocus? focus = SdlWindowFocus.Open();
        private bool everFocused;
        private bool buttonWasDown;
        private double focusAskedAt = double.NegativeInfinity;
        private SceneRenderer? renderer;
        private Task<TextDrawer.Faces>? faces;
        private TextureCache.PicturesAhead? pictures;
        private FramePacer? pacer;
        private readonly WindowFrames frames;

        // Made once: a method group handed over every frame would be a new delegate every frame.
        private readonly Func<bool> beforeGameFrame;
        private FrameTrace? trace;
        private int lastWheel;
        private System.Numerics.Vector2 lastMouse;
        private bool lastF11;
        private bool lastEnter;
        private float deltaSeconds;
        private bool paused;
        private bool resizing;
        private bool closing;

        // The window as it was before full screen (desktop pixels, inner size); null while windowed.
        private Rectangle? windowed;

        // Whether a window manager makes the window full screen (asked once, the first time).
        private bool? windowManager;

        // The usable desktop the first window is centred in, until it is.
        private Rectangle? firstPlace;

        public HostGame(DesktopHost host)
        {
            this.host = host;
            frames = new WindowFrames(host.Engine);
            // The text faces are read and checked on a worker while the device is made.
            faces = Task.Run(() => TextDrawer.ReadFaces(host.Engine.Resources));
            beforeGameFrame = BeforeGameFrame;
            mapper = new DesktopInputMapper(host.Engine.Input);
            NativeHeap.KeepLargeBlocksMapped();
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Math.Max(WindowPlacement.MinimumSide, host.WindowSize.Width),
                PreferredBackBufferHeight = Math.Max(WindowPlacement.MinimumSide, host.WindowSize.Height),
                SynchronizeWithVerticalRetrace = true,
                HardwareModeSwitch = false,
                PreferMultiSampling = false,
            };
            IsFixedTimeStep = false;
            IsMouseVisible = true;
            // A window in the background (or under a bare X server) keeps its pace.
            InactiveSleepTime = TimeSpan.Zero;
            Window.Title = Title;
            Window.AllowUserResizing = true;
            Window.ClientSizeChanged += OnResized;
            // SDL is up once the base constructor has run: watch its events from here on, and open the
            // window no larger than the screen allows.
            windowInput = SdlWindowInput.Open();
            if (SdlDisplays.TryGet(Window.Handle, out _, out var usable))
            {
                (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) =
                    WindowPlacement.FitFirstWindow(host.WindowSize, (usable.Width, usable.Height));
                firstPlace = usable;
            }

            TakeKeptWindow(usable);
            pictures = ReadPicturesAhead();
            ListenToTyping();
            Activated += (_, _) => SetPaused(false);
            Deactivated += (_, _) => SetPaused(true);
        }

        public bool Started { get; private set; }

        /// <summary>The opening scenes' pictures start decoding for the window's size while its device is made (their names come from their files, read by now).</summary>
        private TextureCache.PicturesAhead? ReadPicturesAhead()
        {
            if (host.OpeningPictures is not { } names)
                return null;
            try
            {
                return TextureCache.ReadAhead(Engine.Resources, names.GetAwaiter().GetResult(), graphics.PreferredBackBufferHeight);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start: the scene's own load reads what is wrong with its files.
                return null;
            }
        }

        private Engine Engine => host.Engine;

        protected override void LoadContent()
        {
            if (firstPlace is { } place)
            {
                var size = Window.ClientBounds;
                Window.Position = new Point(place.X + (place.Width - size.Width) / 2, place.Y + (place.Height - size.Height) / 2);
                firstPlace = null;
            }

            PlaceKeptWindow();

            renderer = new SceneRenderer(GraphicsDevice, Engine, faces, pictures);
            faces = null;
            pictures = null;
            // Paced by the display through vertical sync; where that is not honoured, by the pacer.
            pacer = new FramePacer(FramePacer.DisplayRate());
            trace = FrameTrace.FromEnvironment(Engine);
            Started = true;
        }

        public void EndTrace() => trace?.End();

        protected override void UnloadContent()
        {
            renderer?.Dispose();
            renderer = null;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Faces read for a device that never came.
                if (faces is { IsCompletedSuccessfully: true } unused)
                {
                    unused.Result.Regular.System?.Dispose();
                    unused.Result.Bold.System?.Dispose();
                }

                faces = null;
                pictures?.CallOff();
                pictures = null;
                windowInput?.Dispose();
                focus?.Dispose();
            }
            base.Dispose(disposing);
        }

        protected override void Update(GameTime gameTime)
        {
            if (closing)
                return;
            // A frame waiting for its pictures goes on as soon as one is decoded; the others keep the display's pace.
            if (frames.Holding && renderer is not null)
                renderer.AwaitTextures(TimeSpan.FromSeconds(1 / (pacer?.Rate ?? FramePacer.DefaultRate)));
            else
                pacer?.Wait();
            trace?.Step(frames.Holding);
            if (host.exitCode is not null)
            {
                // Screenshots asked for are drawn first.
                if (host.screenshots.Count == 0)
                {
                    trace?.Flush();
                    closing = true;
                    Exit();
                }

                return;
            }

            // A frame whose pictures are still being decoded is not shown: the last picture stays on the
            // screen and the game waits (its clock too) until they are ready.
            deltaSeconds = (float)gameTime.ElapsedGameTime.TotalSeconds;
            if (!frames.RunGame(deltaSeconds, beforeGameFrame))
            {
                if (frames.Holding)
                    renderer?.PumpTextures();
                return;
            }

            host.Frames++;
            trace?.GameFrameRan();
            if (Engine.QuitRequest is { } quit)
                host.Exit(quit.ExitCode);
        }

        /// <summary>This frame's input and the script's step, before the game's frame; false when the run ends instead.</summary>
        private bool BeforeGameFrame()
        {
            FollowFullScreenWish();
            FeedInput();
            host.RaiseBeforeFrame();
            return host.exitCode is null;
        }

        protected override bool BeginDraw()
        {
            if (renderer is null)
                return base.BeginDraw();
            frames.Holding = !renderer.PrepareFrame();
            if (frames.Holding)
                return false;

            // Recorded every frame: whether it shows anything new.
            var changed = renderer.Record();
            if (!frames.Draws(changed, host.screenshots.Count > 0, System.Diagnostics.Stopwatch.GetElapsedTime(opened)))
                return false;
            return base.BeginDraw();
        }

        protected override void Draw(GameTime gameTime)
        {
            if (renderer is null)
                return;
            renderer.Draw();
            while (host.screenshots.Count > 0)
                renderer.SaveScreenshot(host.screenshots.Dequeue());
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            trace?.Presented();
            renderer?.FrameShown();
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            host.exitCode ??= 0;
            KeepWindow();
            trace?.Flush();
            base.OnExiting(sender, args);
        }

        /// <summary>
        /// This frame's mouse, keyboard and window, handed to the desktop mapper that turns them into the
        /// phone's fingers, keys, tilt, pinch and shake. Full screen is the host's own: F11 or Alt+Enter.
        /// </summary>
        private void FeedInput()
        {
            // The wheel comes from MonoGame's events; the cursor, the buttons and the keys from the window's
            // own events (SdlWindowInput), which follow the pointer while a button is held and keep a click
            // or a key tap shorter than a frame.
            var mouse = Mouse.GetState();
            var pp = GraphicsDevice.PresentationParameters;
            var snapshot = new DesktopInputSnapshot
            {
                WheelDelta = mouse.ScrollWheelValue - lastWheel,
                WindowWidth = pp.BackBufferWidth,
                WindowHeight = pp.BackBufferHeight,
                LostFocus = paused,
            };
            lastWheel = mouse.ScrollWheelValue;
            if (windowInput is not null)
            {
                windowInput.Read(ref snapshot);
            }
            else
            {
                var keyboard = Keyboard.GetState();
                snapshot.MousePosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
                snapshot.LeftButton = mouse.LeftButton == ButtonState.Pressed;
                snapshot.RightButton = mouse.RightButton == ButtonState.Pressed;
                foreach (var (xna, key) in KeyMap)
                    snapshot.SetKey(key, keyboard.IsKeyDown(xna));
                snapshot.SetKey(Key.Alt, keyboard.IsKeyDown(XnaKeys.LeftAlt) || keyboard.IsKeyDown(XnaKeys.RightAlt));
                snapshot.SetKey(Key.Shift, keyboard.IsKeyDown(XnaKeys.LeftShift) || keyboard.IsKeyDown(XnaKeys.RightShift));
            }

            TakeFocus(snapshot.LeftButton || snapshot.RightButton);
            mapper.Update(snapshot, deltaSeconds);
            host.FrameInput = snapshot;
            host.FrameSeconds = deltaSeconds;
            FeedPad(snapshot);

            var f11 = snapshot.IsKeyDown(Key.F11);
            var enter = snapshot.IsKeyDown(Key.Enter);
            if ((f11 && !lastF11) || (snapshot.IsKeyDown(Key.Alt) && enter && !lastEnter))
                ToggleFullScreenAndKeep();
            lastF11 = f11;
            lastEnter = enter;
        }

        /// <summary>
        /// The first connected pad (SDL's game controller layer through MonoGame's GamePad, so pads come and
        /// go at any time) into the pad mapper. Using the mouse hides the pad's cursor; using the pad hides
        /// the mouse's.
        /// </summary>
        private void FeedPad(in DesktopInputSnapshot mouse)
        {
            var pad = default(PadSnapshot);
            for (var i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
            {
                var state = GamePad.GetState(i);
                if (!state.IsConnected)
                    continue;
                pad = PadFrom(state);
                break;
            }

            if (mouse.MousePosition != lastMouse || mouse.LeftButton || mouse.RightButton)
                host.Pad.MouseUsed();
            if (mouse.LeftButton)
                Engine.Ui.Focus.HideRing();
            lastMouse = mouse.MousePosition;
            host.Pad.Update(pad, deltaSeconds);
            IsMouseVisible = !Engine.Input.PadCursor.Visible;
        }

        private static PadSnapshot PadFrom(in GamePadState state)
        {
            var s = new PadSnapshot
            {
                Connected = true,
                LeftStick = new System.Numerics.Vector2(state.ThumbSticks.Left.X, state.ThumbSticks.Left.Y),
                RightStick = new System.Numerics.Vector2(state.ThumbSticks.Right.X, state.ThumbSticks.Right.Y),
                LeftTrigger = state.Triggers.Left,
                RightTrigger = state.Triggers.Right,
            };
            var b = state.Buttons;
            var d = state.DPad;
            Put(ref s, PadButtons.A, b.A);
            Put(ref s, PadButtons.B, b.B);
            Put(ref s, PadButtons.X, b.X);
            Put(ref s, PadButtons.Y, b.Y);
            Put(ref s, PadButtons.Back, b.Back);
            Put(ref s, PadButtons.Start, b.Start);
            Put(ref s, PadButtons.LeftShoulder, b.LeftShoulder);
            Put(ref s, PadButtons.RightShoulder, b.RightShoulder);
            Put(ref s, PadButtons.LeftStick, b.LeftStick);
            Put(ref s, PadButtons.RightStick, b.RightStick);
            Put(ref s, PadButtons.DPadUp, d.Up);
            Put(ref s, PadButtons.DPadDown, d.Down);
            Put(ref s, PadButtons.DPadLeft, d.Left);
            Put(ref s, PadButtons.DPadRight, d.Right);
            return s;
        }

        private static void Put(ref PadSnapshot s, PadButtons button, ButtonState state)
        {
            if (state == ButtonState.Pressed)
                s.Buttons |= button;
        }

        /// <summary>
        /// Full screen is the whole display the window is on, at the desktop's resolution (no change of video
        /// mode). Under a window manager it is the manager's full screen (SDL's desktop full screen), which
        /// gives the window back where it was. A bare X server (no manager) honours no such request: there
        /// the window becomes a borderless one of the display's size at its corner. Leaving gives back the
        /// window it was, its size and place, kept on the screen.
        /// </summary>
        private void ToggleFullScreen()
        {
            if (graphics.IsFullScreen)
            {
                // The window manager puts the window back; its size is kept on the screen.
                graphics.IsFullScreen = false;
                var before = windowed ?? Window.ClientBounds;
                windowed = null;
                var back = SdlDisplays.TryGet(Window.Handle, out _, out var area) ? WindowPlacement.BackOntoScreen(before, area) : before;
                ResizeTo(back.Width, back.Height);
                return;
            }

            if (windowed is { } was)
            {
                // The borderless stand-in: the window is put back by hand.
                windowed = null;
                var screen = SdlDisplays.TryGet(Window.Handle, out _, out var usable) ? usable : was;
                var back = WindowPlacement.BackOntoScreen(was, screen);
                Window.IsBorderless = false;
                ResizeTo(back.Width, back.Height);
                Window.Position = back.Location;
                return;
            }

            windowed = Window.ClientBounds;
            if (!SdlDisplays.TryGet(Window.Handle, out var whole, out _))
            {
                graphics.ToggleFullScreen();
                return;
            }

            windowManager ??= VideoDriver() != "x11" || X11WindowManager.IsRunning() != false;
            if (windowManager == true)
            {
                graphics.PreferredBackBufferWidth = whole.Width;
                graphics.PreferredBackBufferHeight = whole.Height;
                graphics.IsFullScreen = true;
                graphics.ApplyChanges();
                return;
            }

            Window.IsBorderless = true;
            ResizeTo(whole.Width, whole.Height);
            Window.Position = whole.Location;
        }

        private void ResizeTo(int width, int height)
        {
            resizing = true;
            try
            {
                graphics.PreferredBackBufferWidth = width;
                graphics.PreferredBackBufferHeight = height;
                graphics.ApplyChanges();
            }
            finally
            {
                resizing = false;
            }
        }

        /// <summary>
        /// The window takes the focus when it opens (asked a few times a second until it has it, for its first
        /// seconds) and when it is clicked without having it: a bare X server gives it to nobody by itself.
        /// </summary>
        private void TakeFocus(bool buttonDown)
        {
            var clicked = buttonDown && !buttonWasDown;
            buttonWasDown = buttonDown;
            if (focus is null)
                return;
            if (IsActive)
            {
                everFocused = true;
                return;
            }

            var now = System.Diagnostics.Stopwatch.GetElapsedTime(opened).TotalSeconds;
            var opening = !everFocused && now < FocusOpeningSeconds && now - focusAskedAt >= FocusAskEvery;
            if (!clicked && !opening)
                return;
            focusAskedAt = now;
            focus.Take(Window.Handle);
        }

        private void SetPaused(bool value)
        {
            if (paused == value)
                return;
            paused = value;
            // The mapper cancels the fingers and lets go of the keys when it sees the focus gone.
            Engine.SetApplicationPaused(value);
        }

        private void OnResized(object? sender, EventArgs e)
        {
            if (resizing)
                return;
            var bounds = Window.ClientBounds;
            if (bounds.Width <= 0 || bounds.Height <= 0)
                return;
            resizing = true;
            try
            {
                graphics.PreferredBackBufferWidth = bounds.Width;
                graphics.PreferredBackBufferHeight = bounds.Height;
                graphics.ApplyChanges();
            }
            finally
            {
                resizing = false;
            }
        }
    }
}
