using System.Globalization;
using System.Text;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The log of a game played in a window, kept for a bug report: every line of the game's log and the
/// events around it (scenes, wins, fails, adverts, values saved), stamped with the wall clock, the frame
/// and the game time, go to <see cref="FileName"/> in the store folder; the run before this one is kept as
/// <see cref="PreviousFileName"/> (the last two runs, no more). Warnings and errors go to standard error as
/// well, and so does whatever the host itself writes there (a crash's message), which the file gets too.
/// A folder the file cannot be written in costs the file, not the game: that is said once on standard error.
/// </summary>
public sealed class WindowLog : IDisposable
{
    public const string FileName = "log.txt";

    public const string PreviousFileName = "log.previous.txt";

    private readonly Log log;
    private readonly StreamWriter file;
    private readonly TextWriter stderr;
    private readonly TextWriter? consoleBefore;
    private readonly object gate = new();
    private readonly Action<LogEvent> listener;
    private bool disposed;

    private WindowLog(Log log, StreamWriter file, TextWriter stderr, bool takeConsole)
    {
        this.log = log;
        this.file = file;
        this.stderr = stderr;
        listener = Write;
        if (takeConsole)
        {
            consoleBefore = Console.Error;
            Console.SetError(new Tee(this, consoleBefore));
        }
    }

    /// <summary>The file of this run.</summary>
    public static string PathIn(string storeDirectory) => Path.Combine(storeDirectory, FileName);

    /// <summary>
    /// Starts the log of this run in <paramref name="storeDirectory"/> (the last run's file becomes the
    /// previous one) and listens to <paramref name="engine"/>'s log; null, after one line on
    /// <paramref name="stderr"/>, when the file cannot be made. With <paramref name="takeConsole"/> the
    /// process's standard error is copied into the file too.
    /// </summary>
    public static WindowLog? Open(string storeDirectory, Engine engine, TextWriter stderr, bool takeConsole = true)
    {
        StreamWriter file;
        var path = PathIn(storeDirectory);
        try
        {
            Directory.CreateDirectory(storeDirectory);
            if (File.Exists(path))
                File.Move(path, Path.Combine(storeDirectory, PreviousFileName), overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"LoftPuzzle: the log cannot be written to '{path}': {e.Message}");
            return null;
        }

        var windowLog = new WindowLog(engine.Log, file, stderr, takeConsole);
        var o = engine.Options;
        windowLog.Raw($"LoftPuzzle {typeof(WindowLog).Assembly.GetName().Version} on {Environment.OSVersion}, .NET {Environment.Version}; "
            + $"seed {o.Seed}, language {o.Language ?? "(the system's)"}, store {storeDirectory}");
        // What was said while nobody listened (a damaged save found while the engine was made) comes first.
        foreach (var e in engine.Log.Unheard)
            windowLog.Write(e, echo: false);
        engine.Log.AddListener(windowLog.listener);
        return windowLog;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
        }

        log.RemoveListener(listener);
        if (consoleBefore is not null)
            Console.SetError(consoleBefore);
        Raw("the run ended");
        lock (gate)
            file.Dispose();
    }

    private void Write(LogEvent e) => Write(e, echo: true);

    private void Write(LogEvent e, bool echo)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frame {e.Frame} t {e.Time:0.###} ");
        string? level = null;
        string? message = null;
        if (e.Name == "log")
        {
            foreach (var (key, value) in e.Fields)
            {
                if (key == "level")
                    level = value as string;
                else if (key == "message")
                    message = value?.ToString();
            }

            text.Append(CultureInfo.InvariantCulture, $"[{level ?? "info"}] {message}");
        }
        else
        {
            text.Append(e.Name);
            foreach (var (key, value) in e.Fields)
                text.Append(CultureInfo.InvariantCulture, $" {key}={Format(value)}");
        }

        var line = text.ToString();
        Raw(line);
        if (echo && level is "warning" or "error")
            stderr.WriteLine($"[{level}] {message}");
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => s.Contains(' ', StringComparison.Ordinal) ? $"\"{s}\"" : s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void Raw(string line)
    {
        lock (gate)
        {
            if (disposed && !line.StartsWith("the run ended", StringComparison.Ordinal))
                return;
            try
            {
                file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk costs the log, never the game.
            }
        }
    }

    /// <summary>Standard error as it was, and the same lines into the file.</summary>
    private sealed class Tee : TextWriter
    {
        private readonly WindowLog log;
        private readonly TextWriter inner;
        private readonly StringBuilder pending = new();

        public Tee(WindowLog log, TextWriter inner)
        {
            this.log = log;
            this.inner = inner;
        }

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            inner.Write(value);
            lock (pending)
            {
                if (value == '\n')
                {
                    log.Raw("stderr: " + pending.ToString().TrimEnd('\r'));
                    pending.Clear();
                }
                else
                {
                    pending.Append(value);
                }
            }
        }

        public override void Write(string? value)
        {
            if (value is null)
                return;
            foreach (var c in value)
                Write(c);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }

        public override void Flush() => inner.Flush();
    }
}
