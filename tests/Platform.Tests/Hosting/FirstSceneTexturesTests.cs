using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Testing;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>Loads another scene when it starts (a splash).</summary>
public sealed class LoadsOnStart : Component
{
    public string Scene { get; set; } = "";

    protected internal override void Start() => Engine.Scenes.LoadScene(Scene);
}

/// <summary>
/// A scene replaced in the frame it came (the game's splash opens the main menu at once) is never drawn, so
/// the window decodes none of its pictures: the launch waits only for what the first screen shows.
/// </summary>
public sealed class FirstSceneTexturesTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-first-scene-").FullName;

    [Fact]
    public void A_first_scene_that_opens_another_at_once_has_none_of_its_pictures_looked_for_and_the_next_one_is_drawn()
    {
        var shot = Path.Combine(work, "shot.png");
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, $"start hop\nwait 0.4\nscreenshot \"{shot}\"\nexpect text label \"Waiting\"\n");
        var info = Xvfb.Dotnet(typeof(WindowedProbe).Assembly.Location, "windowed-probe", Path.Combine(AppContext.BaseDirectory, "WindowedAssets"), "--script", script);
        var (exit, stdout, stderr) = Xvfb.Run(info);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("\"name\":\"hop\"", stdout);
        Assert.Contains("\"name\":\"windowed\"", stdout);
        // The hop scene's picture has no file: had it been asked for, the log would say it is missing.
        Assert.DoesNotContain("hop_only", stdout + stderr);
        AssertRealPicture(Load(shot), 1280, 720, "the scene after the hop");
        // The next scene's sprite is there: its swatch is red.
        var (r, g, _) = Mean(Load(shot), 990, 480, 60);
        Assert.True(r > 150 && g < 80, $"swatch: r {r} g {g}");
    }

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
