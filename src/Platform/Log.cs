using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One event of the game's log: a name and its fields, stamped with the frame and the scaled game time.</summary>
public readonly record struct LogEvent(long Frame, double Time, string Name, IReadOnlyList<(string Key, object? Value)> Fields);

/// <summary>
/// The game's log. Lines ("log" events) and structured events (scene loaded, win accepted, sound played,
/// store written...) go to every listener; the play-script runner writes them as JSON lines, the desktop
/// host prints the lines to standard error.
/// </summary>
public sealed class Log
{
    private static readonly (string, object?)[] NoFields = Array.Empty<(string, object?)>();
    private readonly Engine? engine;
    private readonly List<Action<LogEvent>> listeners = new();

    /// <summary>Warnings and errors told before anyone listened (a damaged save found while the engine is made).</summary>
    private readonly List<LogEvent> unheard = new();

    /// <summary>How many unheard lines are kept for a listener that comes later.</summary>
    private const int UnheardLimit = 32;

    internal Log(Engine? engine) => this.engine = engine;

    /// <summary>A log that only prints; for code that runs without an engine.</summary>
    public static Log Detached() => new(null);

    public void AddListener(Action<LogEvent> listener) => listeners.Add(listener);

    /// <summary>
    /// The warnings and errors logged while nobody listened, oldest first, and forgets them: the play-script
    /// runner writes them out, so a damaged save found while the engine was made reaches its output too.
    /// </summary>
    public IReadOnlyList<LogEvent> TakeUnheard()
    {
        var taken = unheard.ToArray();
        unheard.Clear();
        return taken;
    }

    /// <summary>The warnings and errors logged while nobody listened, left for <see cref="TakeUnheard"/> (the window's log file reads them too).</summary>
    public IReadOnlyList<LogEvent> Unheard => unheard;

    public void RemoveListener(Action<LogEvent> listener) => listeners.Remove(listener);

    /// <summary>True while someone listens (a play script's output): events told now reach it.</summary>
    internal bool Heard => listeners.Count > 0;

    public bool EchoToConsole { get; set; }

    public void Info(string message) => Line(LogLevel.Info, message);

    public void Warning(string message) => Line(LogLevel.Warning, message);

    public void Error(string message) => Line(LogLevel.Error, message);

    /// <summary>An exception thrown by a handler: the object's path, the handler's name and the error.</summary>
    public void Exception(Component component, string step, Exception e)
    {
        string where;
        try
        {
            where = component.ToString();
        }
        catch (InvalidOperationException)
        {
            where = component.GetType().Name;
        }

        Line(LogLevel.Error, $"{where}.{step} threw {e.GetType().Name}: {e.Message}");
        if (EchoToConsole)
            Console.Error.WriteLine(e.StackTrace);
    }

    public void Line(LogLevel level, string message)
    {
        if (EchoToConsole || listeners.Count == 0 && level != LogLevel.Info)
            Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        Event("log", ("level", level.ToString().ToLowerInvariant()), ("message", message));
    }

    public void Event(string name, params (string Key, object? Value)[] fields)
    {
        if (listeners.Count == 0)
        {
            if (name == "log" && fields is [("level", "warning" or "error"), ..] && unheard.Count < UnheardLimit)
                unheard.Add(new LogEvent(engine?.Time.FrameCount ?? 0, engine?.Time.Now ?? 0, name, fields));
            return;
        }

        var e = new LogEvent(engine?.Time.FrameCount ?? 0, engine?.Time.Now ?? 0, name, fields ?? NoFields);
        foreach (var l in listeners.ToArray())
            l(e);
    }
}
