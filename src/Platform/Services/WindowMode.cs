namespace LoftPuzzle.Platform.Services;

/// <summary>
/// The game's window as the game may change it: full screen or not. The desktop host carries a wish out at
/// its next frame and reports what the window became (F11 and Alt+Enter change it too); without a window
/// (headless) a wish simply holds. Used on the game's thread.
/// </summary>
public sealed class WindowMode
{
    private readonly Log log;

    internal WindowMode(Log log) => this.log = log;

    /// <summary>Whether the window covers the whole display.</summary>
    public bool IsFullScreen { get; private set; }

    /// <summary>A window is there to change (a desktop host runs the game).</summary>
    public bool HasWindow { get; private set; }

    /// <summary>What the game asked for that the host has not carried out yet; null when nothing waits.</summary>
    internal bool? Wish { get; private set; }

    /// <summary>Raised when the window went into or out of full screen.</summary>
    public event Action? Changed;

    /// <summary>Asks for full screen (true) or the window (false).</summary>
    public void SetFullScreen(bool fullScreen)
    {
        if (!HasWindow)
        {
            Report(fullScreen);
            return;
        }

        Wish = fullScreen == IsFullScreen ? null : fullScreen;
    }

    /// <summary>The host takes over the window: from here on wishes wait for it.</summary>
    internal void Attach(bool fullScreen)
    {
        HasWindow = true;
        IsFullScreen = fullScreen;
    }

    /// <summary>The host takes the wish it is about to carry out.</summary>
    internal bool? TakeWish()
    {
        var wish = Wish;
        Wish = null;
        return wish;
    }

    /// <summary>The host (or a headless wish) says what the window is now.</summary>
    internal void Report(bool fullScreen)
    {
        if (IsFullScreen == fullScreen)
            return;
        IsFullScreen = fullScreen;
        log.Event("window", ("fullScreen", fullScreen));
        Changed?.Invoke();
    }
}
