using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>A recording's frames played back: the desktop's input through the window's own stand-ins, each frame as long as it was.</summary>
public sealed partial class PlayScriptRunner
{
    private DesktopInputMapper? recordedDesk;
    private bool recordedUnfocused;

    /// <summary>
    /// The length of the coming frame a <c>frame</c> line asked for, in seconds; null for the host's own. A
    /// headless host runs the frame that long (<see cref="HeadlessHost.FrameLength"/>), so a recorded game
    /// repeats frame for frame; a window runs its frames as they come.
    /// </summary>
    public float? FrameSeconds { get; private set; }

    private void PlayFrame(ScriptCommand c)
    {
        recordedDesk ??= new DesktopInputMapper(engine.Input);
        var s = c.Desk;
        if (s.LostFocus != recordedUnfocused)
        {
            // The window lost or got back the focus: the game heard it as the application pausing.
            recordedUnfocused = s.LostFocus;
            engine.SetApplicationPaused(s.LostFocus);
        }

        recordedDesk.Update(s, c.Seconds);
        FrameSeconds = c.Seconds;
    }
}
