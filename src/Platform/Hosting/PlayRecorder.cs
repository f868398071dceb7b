using System.Globalization;
using System.Text;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// Writes a game played in a window as a play script (<c>--record FILE</c>): a comment saying what it is, the
/// run's seed, the saved game and the device's clock as they were when the first scene began, that scene,
/// then one <c>frame</c> line for every frame with its length and the mouse, keys and window as the desktop
/// gave them. Played with <c>--script FILE</c> it is the same game: headless, frame for frame (the same
/// wins, fails and saved values); in a window, as near as that window's own frames allow. Every line is
/// written out as it comes, so closing the window (or a crash) leaves the file whole up to its last frame.
/// </summary>
public sealed class PlayRecorder : IDisposable
{
    private readonly StreamWriter file;
    private readonly Engine engine;
    private bool begun;

    private PlayRecorder(StreamWriter file, Engine engine)
    {
        this.file = file;
        this.engine = engine;
    }

    /// <summary>Opens <paramref name="path"/> to record <paramref name="engine"/>'s game; null, after a line on <paramref name="stderr"/>, when it cannot be written.</summary>
    public static PlayRecorder? Open(string path, Engine engine, TextWriter stderr)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            return new PlayRecorder(new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = true }, engine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"LoftPuzzle: cannot record to '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The frame about to run, with the desktop's input it got and its length; the first one also writes the start.</summary>
    public void Frame(in DesktopInputSnapshot input, float seconds)
    {
        if (!begun)
        {
            // The first scene is loaded by now, and a script's presets are in the store.
            if (string.IsNullOrEmpty(engine.Scenes.ActiveName))
                return;
            begun = true;
            Begin();
        }

        Write(PlayScript.FrameLine(input, seconds));
    }

    public void Dispose() => file.Dispose();

    private void Begin()
    {
        Write($"# LoftPuzzle {typeof(PlayRecorder).Assembly.GetName().Version}: a game played in a window, recorded "
            + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) + ". Play it again with --script FILE.");
        Write(string.Create(CultureInfo.InvariantCulture, $"seed {engine.Random.Seed}"));
        foreach (var (key, value) in engine.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            if (!IsWord(key) || !IsWord(text))
            {
                Write($"# not preset (a value a script line cannot hold): {key}");
                continue;
            }

            Write($"store {key}={text}");
        }

        Write("clock " + engine.Device.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
        Write("start " + engine.Scenes.ActiveName);
    }

    private static bool IsWord(string s) => s.Length > 0 && s.All(c => !char.IsWhiteSpace(c) && c is not ('"' or '#' or '='));

    private void Write(string line)
    {
        try
        {
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk ends the recording, never the game.
        }
    }
}
