using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Runs the game in a window: 1280x720 to begin with, resizable, F11 or Alt+Enter for full screen, vertical
/// sync on. Each update the mouse and keyboard become the phone's fingers and keys, <see cref="BeforeFrame"/>
/// is raised (the play-script runner steps there), and the engine runs one frame of the real time that
/// passed; each draw renders the frame and writes any screenshot asked for. When the window loses the focus
/// the game hears an application pause and every finger is cancelled; it hears the resume when the focus
/// comes back.
/// <para>The window needs a display. With neither DISPLAY nor WAYLAND_DISPLAY set (and no SDL_VIDEODRIVER
/// chosen by hand, such as "offscreen" for a machine without a screen), or when the window cannot be
/// opened, <see cref="Run"/> prints why and returns <see cref="NoDisplayExitCode"/>; it never throws.</para>
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The exit code when the host itself failed while running (the game's own handlers never end it).</summary>
    public const int FailureExitCode = 4;

    public const string Title = "LoftPuzzle";

    private readonly Queue<string> screenshots = new();
    private HostGame? game;
    private int? exitCode;

    public DesktopHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Raised before every frame, on the game thread.</summary>
    public event Action? BeforeFrame;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Writes the next drawn frame to a PNG at <paramref name="path"/> (the window's size, opaque).</summary>
    public void RequestScreenshot(string path) => screenshots.Enqueue(path);

    /// <summary>Closes the window after the frame in which it is called (and after any screenshot asked for); <see cref="Run"/> returns the code.</summary>
    public void Exit(int code) => exitCode ??= code;

    /// <summary>Why no window can be opened here, or null when a display seems to be there.</summary>
    public static string? DisplayProblem()
    {
        static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));
        if (Set("DISPLAY") || Set("WAYLAND_DISPLAY") || Set("SDL_VIDEODRIVER") || !OperatingSystem.IsLinux())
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

        try
        {
            game = new HostGame(this);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"LoftPuzzle cannot open its window: {e.Message}");
            return NoDisplayExitCode;
        }

        try
        {
            using (game)
                game.Run();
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

    /// <summary>The MonoGame side: the window, the device, the loop.</summary>
    private sealed class HostGame : Game
    {
        private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
        {
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up),
            (XnaKeys.Down, Key.Down), (XnaKeys.A, Key.A), (XnaKeys.D, Key.D), (XnaKeys.S, Key.S),
            (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Enter), (XnaKeys.F1, Key.F1), (XnaKeys.F11, Key.F11),
        };

        private readonly DesktopHost host;
        private readonly GraphicsDeviceManager graphics;
        private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
        private SceneRenderer? renderer;
        private bool mouseDown;
        private bool paused;
        private bool resizing;
        private bool closing;

        public HostGame(DesktopHost host)
        {
            this.host = host;
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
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
            Activated += (_, _) => SetPaused(false);
            Deactivated += (_, _) => SetPaused(true);
        }

        public bool Started { get; private set; }

        private Engine Engine => host.Engine;

        protected override void LoadContent()
        {
            renderer = new SceneRenderer(GraphicsDevice, Engine);
            Started = true;
        }

        protected override void UnloadContent()
        {
            renderer?.Dispose();
            renderer = null;
        }

        protected override void Update(GameTime gameTime)
        {
            if (closing)
                return;
            if (host.exitCode is not null)
            {
                // Screenshots asked for are drawn first.
                if (host.screenshots.Count == 0)
                {
                    closing = true;
                    Exit();
                }

                return;
            }

            var pp = GraphicsDevice.PresentationParameters;
            Engine.Input.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
            FeedInput(pp.BackBufferHeight);
            host.RaiseBeforeFrame();
            if (host.exitCode is not null)
                return;
            Engine.RunFrame((float)gameTime.ElapsedGameTime.TotalSeconds);
            host.Frames++;
        }

        protected override void Draw(GameTime gameTime)
        {
            if (renderer is null)
                return;
            renderer.Draw();
            while (host.screenshots.Count > 0)
                renderer.SaveScreenshot(host.screenshots.Dequeue());
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            host.exitCode ??= 0;
            base.OnExiting(sender, args);
        }

        /// <summary>
        /// The left button is finger 0 at the cursor, keys are keys. Only changes are passed on (a press, a
        /// move while held, a release, a key going down or up), so a play script may drive the same input.
        /// </summary>
        private void FeedInput(int screenHeight)
        {
            if (!IsActive && paused)
                return;
            var mouse = Mouse.GetState();
            var position = new System.Numerics.Vector2(mouse.X, screenHeight - mouse.Y);
            var down = mouse.LeftButton == ButtonState.Pressed;
            if (down)
                Engine.Input.FingerDown(0, position);
            else if (mouseDown)
                Engine.Input.FingerUp(0);
            mouseDown = down;

            var keyboard = Keyboard.GetState();
            foreach (var (xna, key) in KeyMap)
                SetKey(key, keyboard.IsKeyDown(xna));
            var alt = keyboard.IsKeyDown(XnaKeys.LeftAlt) || keyboard.IsKeyDown(XnaKeys.RightAlt);
            SetKey(Key.Alt, alt);

            if (Engine.Input.GetKeyDown(Key.F11) || (alt && Engine.Input.GetKeyDown(Key.Enter)))
                ToggleFullScreen();
        }

        private void SetKey(Key key, bool down)
        {
            if (keysDown[(int)key] == down)
                return;
            keysDown[(int)key] = down;
            Engine.Input.SetKey(key, down);
        }

        private void ToggleFullScreen()
        {
            graphics.ToggleFullScreen();
            if (!graphics.IsFullScreen)
            {
                graphics.PreferredBackBufferWidth = 1280;
                graphics.PreferredBackBufferHeight = 720;
                graphics.ApplyChanges();
            }
        }

        private void SetPaused(bool value)
        {
            if (paused == value)
                return;
            paused = value;
            if (value)
            {
                Engine.Input.CancelFingers();
                mouseDown = false;
                for (var k = 0; k < keysDown.Length; k++)
                    SetKey((Key)k, false);
            }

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
