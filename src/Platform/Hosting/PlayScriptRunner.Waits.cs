namespace LoftPuzzle.Platform.Hosting;

/// <summary>Waiting: timed waits on the unscaled clock, <c>until</c> and the lines of standard input it waits for.</summary>
public sealed partial class PlayScriptRunner
{
    private int linesRead;
    private int linesUsed;
    private volatile bool stdinClosed;

    private double Now => engine.Time.UnscaledNow;

    private IEnumerable<bool> Wait(float seconds)
    {
        var from = Now;
        while (Now - from < seconds - 1e-4f)
            yield return true;
    }

    /// <summary>Waits until what is awaited holds (a win, a fail, a scene, a line on standard input); a wait that runs out fails as an expectation.</summary>
    private IEnumerable<bool> Until(ScriptCommand c)
    {
        var from = Now;
        // Standard input is written in real time: its wait is measured on the wall clock, also in a
        // headless run whose clock runs ahead.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (c.Word == "stdin")
            Write("waiting", ("line", c.Line), ("what", c.Text));
        while (!UntilHolds(c))
        {
            if (c.Word == "stdin" && stdinClosed && Volatile.Read(ref linesRead) <= linesUsed)
            {
                Expectation(c, false, "standard input was closed");
                yield break;
            }

            var waited = c.Word == "stdin" ? wall.Elapsed.TotalSeconds : Now - from;
            if (waited >= c.Seconds - 1e-4f)
            {
                Expectation(c, false, UntilState(c));
                yield break;
            }

            yield return true;
        }

        if (c.Word == "stdin")
        {
            // What was sent to the window before the line (a real mouse's clicks) is pumped in the
            // coming frame and played in it: the script goes on after that frame.
            yield return true;
            yield return true;
        }

        Write("until", ("line", c.Line), ("what", c.Text), ("ok", true));
    }

    /// <summary>
    /// Counts the lines that arrive on standard input, on a thread of its own (a read blocks): whoever drives
    /// the game from outside, a tester at the terminal or a test moving the real mouse, says "go on" with one.
    /// </summary>
    private void ListenToStdin()
    {
        var reader = stdin ?? TextReader.Null;
        var thread = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is not null)
                    Interlocked.Increment(ref linesRead);
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }

            stdinClosed = true;
        })
        {
            IsBackground = true,
            Name = "play script stdin",
        };
        thread.Start();
    }

    private bool UntilHolds(ScriptCommand c) => c.Word switch
    {
        "win" => wonInScene,
        "fail" => failedInScene,
        "stdin" => TakeStdinLine(),
        _ => engine.Scenes.ActiveName == c.Argument && engine.Scenes.PendingLoad is null,
    };

    /// <summary>True, using it up, when a line has come on standard input that no <c>until stdin</c> has taken yet.</summary>
    private bool TakeStdinLine()
    {
        if (Volatile.Read(ref linesRead) <= linesUsed)
            return false;
        linesUsed++;
        return true;
    }

    private string UntilState(ScriptCommand c) => c.Word switch
    {
        "stdin" => $"no line on standard input after {c.Seconds} s",
        "scene" => $"scene is '{engine.Scenes.ActiveName}' after {c.Seconds} s",
        _ => $"no {c.Word} after {c.Seconds} s",
    };
}
