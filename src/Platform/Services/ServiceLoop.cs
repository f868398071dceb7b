namespace LoftPuzzle.Platform.Services;

/// <summary>
/// Brings the services' news onto the frame loop. Services post their notifications here from any thread;
/// the engine runs them once a frame, just before the per-frame handlers (step 5), in the order they were
/// posted, after advancing the services' own clocks in real time (an advert plays on while the game is
/// paused). A notification posted while they run waits for the next frame.
/// </summary>
internal sealed class ServiceLoop
{
    private readonly Log log;
    private readonly object gate = new();
    private readonly List<Action<float>> clocks = new();
    private List<Action> posted = new();
    private List<Action> running = new();

    public ServiceLoop(Log log) => this.log = log;

    /// <summary>Queues <paramref name="notification"/> for the next frame; safe from any thread.</summary>
    public void Post(Action notification)
    {
        lock (gate)
            posted.Add(notification);
    }

    /// <summary>Adds a service clock, advanced each frame by the real time that passed.</summary>
    public void AddClock(Action<float> advance) => clocks.Add(advance);

    public void Run(float unscaledDelta)
    {
        for (var i = 0; i < clocks.Count; i++)
            Guarded(clocks[i], unscaledDelta);

        lock (gate)
        {
            if (posted.Count == 0)
                return;
            (posted, running) = (running, posted);
        }

        for (var i = 0; i < running.Count; i++)
            Guarded(running[i]);
        running.Clear();
    }

    private void Guarded(Action<float> step, float dt)
    {
        try
        {
            step(dt);
        }
        catch (Exception e)
        {
            log.Error($"a service clock threw {e.GetType().Name}: {e.Message}");
        }
    }

    private void Guarded(Action notification)
    {
        try
        {
            notification();
        }
        catch (Exception e)
        {
            log.Error($"a service notification threw {e.GetType().Name}: {e.Message}");
        }
    }
}
