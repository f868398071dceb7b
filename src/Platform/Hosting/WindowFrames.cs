namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// What each tick of the window does with the game and with the screen, apart from the window itself.
/// <para>A frame whose pictures are still being decoded is held: the last picture stays on the screen and
/// the game waits, its clock too, until they are ready (the renderer says so before each draw, through
/// <see cref="Holding"/>). Nothing of the game runs meanwhile, not even the input or the script.</para>
/// <para>A frame that would show exactly the picture on the screen is not drawn again (an idle menu costs
/// next to nothing), but a still screen is drawn afresh every <see cref="StillRedraw"/>, and whenever a
/// screenshot is wanted.</para>
/// </summary>
internal sealed class WindowFrames
{
    /// <summary>How long a still screen goes without being drawn again.</summary>
    public static readonly TimeSpan StillRedraw = TimeSpan.FromSeconds(0.25);

    private readonly Engine engine;
    private TimeSpan? lastDrawn;

    public WindowFrames(Engine engine) => this.engine = engine;

    /// <summary>The frame on its way waits for its pictures.</summary>
    public bool Holding { get; set; }

    /// <summary>
    /// Runs the game's frame of <paramref name="elapsed"/> real seconds, after <paramref name="before"/> (the
    /// input and the script's step), which may call the frame off by answering false. Nothing runs while
    /// the frame is held. True when the game ran.
    /// </summary>
    public bool RunGame(float elapsed, Func<bool> before)
    {
        if (Holding || !before())
            return false;
        engine.RunFrame(elapsed);
        return true;
    }

    /// <summary>
    /// Whether this tick draws the screen: when the picture changed, a screenshot is wanted, nothing was
    /// drawn yet, or the last drawing is <see cref="StillRedraw"/> old. <paramref name="now"/> is any clock
    /// that goes forward (the window's time since it opened).
    /// </summary>
    public bool Draws(bool changed, bool screenshotWanted, TimeSpan now)
    {
        if (!changed && !screenshotWanted && lastDrawn is { } last && now - last < StillRedraw)
            return false;
        lastDrawn = now;
        return true;
    }
}
