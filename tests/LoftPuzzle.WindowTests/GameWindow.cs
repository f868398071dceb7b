using LoftPuzzle.Testing;
using StbImageSharp;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The built game run as the player starts it, in a window under Xvfb, on a play script, with a store
/// of its own that begins empty. Screenshots go to a folder that is deleted afterwards, unless
/// LOFTPUZZLE_SHOTS names a folder to keep them in (one subfolder a run) for looking at them.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-road-").FullName;

    public GameWindow(string name)
    {
        var keep = Environment.GetEnvironmentVariable("LOFTPUZZLE_SHOTS");
        Shots = !string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetFullPath(keep!), name) : Path.Combine(work, "shots");
        Directory.CreateDirectory(Shots);
        StoreDirectory = Path.Combine(work, "store");
    }

    /// <summary>Where the screenshots are written.</summary>
    public string Shots { get; }

    /// <summary>The settings store of every run of this window, windowed or headless.</summary>
    public string StoreDirectory { get; }

    /// <summary>The path of the screenshot <paramref name="name"/>, quoted for a script line.</summary>
    public string Shot(string name) => $"\"{PathOf(name)}\"";

    public ImageResult Picture(string name) => Screenshots.Load(PathOf(name));

    /// <summary>Plays <paramref name="script"/> in a window on an Xvfb screen of <paramref name="screen"/>; it must end well, with no texture drawn larger than its largest use.</summary>
    public ScriptRun Play(string script, string screen = Xvfb.DefaultScreen)
    {
        var (exit, stdout, stderr) = Xvfb.Run(Game(script), screen);
        var run = ScriptRun.Parse(exit, stdout);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        OutgrownPictures.AssertNone(stdout);
        return run;
    }

    /// <summary>Plays <paramref name="script"/> headless on the same store, as a later start of the game would find it.</summary>
    public ScriptRun PlayHeadless(string script)
    {
        var (exit, stdout, stderr) = Xvfb.RunChild(Game(script, "--headless"));
        var run = ScriptRun.Parse(exit, stdout);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        return run;
    }

    private System.Diagnostics.ProcessStartInfo Game(string script, params string[] more)
    {
        var file = Path.Combine(work, $"play{Directory.GetFiles(work, "play*.txt").Length}.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file, "--store-dir", StoreDirectory, "--seed", "1", "--lang", "en" };
        args.AddRange(more);
        return Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"), args.ToArray());
    }

    private string PathOf(string name) => Path.Combine(Shots, name + ".png");

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
    }
}
