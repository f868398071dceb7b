using System.Diagnostics;
using System.Text.Json;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Testing;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// The whole chain in a real window: the launcher opens the desktop host under Xvfb on the test scene
/// "windowed" (a sprite, an English and a Russian text, a button), a play script presses the button and
/// takes a screenshot before and after, and the pictures are checked as a person would look at them.
/// Needs xvfb-run (the test command and CI install it).
/// </summary>
public sealed class WindowedRunTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("loftpuzzle-windowed-").FullName;

    [Fact]
    public void A_script_in_a_window_presses_a_button_and_its_screenshots_are_real_pictures_that_show_the_press()
    {
        var before = Path.Combine(work, "before.png");
        var after = Path.Combine(work, "after.png");
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, $"""
            wait 0.4
            screenshot "{before}"
            tap button
            wait 0.3
            screenshot "{after}"
            expect text label "Pressed: button"
            """);

        var (exit, stdout, stderr) = RunUnderXvfb("--script", script);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count(l => l.GetProperty("event").GetString() == "screenshot"));
        Assert.True(lines.Single(l => l.GetProperty("event").GetString() == "expect").GetProperty("ok").GetBoolean());

        var first = Load(before);
        var second = Load(after);
        AssertRealPicture(first, 1280, 720, "before the press");
        AssertRealPicture(second, 1280, 720, "after the press");

        // The swatch right of the button (canvas (350, -120), 220 units square) turns from red to green.
        var (r1, g1, _) = Mean(first, 990, 480, 60);
        var (r2, g2, _) = Mean(second, 990, 480, 60);
        Assert.True(r1 > 150 && g1 < 80, $"before: r {r1} g {g1}");
        Assert.True(g2 > 150 && r2 < 80, $"after: r {r2} g {g2}");
        // The titles above did not change.
        Assert.Equal(Mean(first, 640, 160, 150), Mean(second, 640, 160, 150));
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message_and_exit_code_3()
    {
        var info = ProbeStart("--script", Path.Combine(work, "none.txt"));
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("SDL_VIDEODRIVER");
        File.WriteAllText(Path.Combine(work, "none.txt"), "wait 1");
        var (exit, _, stderr) = Xvfb.RunChild(info);
        Assert.Equal(3, exit);
        Assert.Contains("there is no display", stderr);
        Assert.Contains("--headless", stderr);
    }

    /// <summary>A copy of the test assets in which the fonts named here are damaged (the first kilobyte of a picture in their place).</summary>
    private string CopyOfAssets(params string[] faces) =>
        CopyOfAssets(faces, face => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "textures", "loaf.png")).Take(1024).ToArray());

    private string CopyOfAssets(string[] faces, Func<string, byte[]> damaged)
    {
        var assets = Path.Combine(work, "assets");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "WindowedAssets"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "WindowedAssets"), file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, relative))!);
            File.Copy(file, Path.Combine(assets, relative));
        }

        foreach (var face in faces)
            File.WriteAllBytes(Path.Combine(assets, "fonts", face), damaged(Path.Combine(assets, "fonts", face)));
        return assets;
    }

    /// <summary>Damage the rasterizer cannot survive, caught before it reads the face.</summary>
    [Theory]
    [InlineData("100 KB of random bytes")]
    [InlineData("random bytes behind a TrueType header")]
    [InlineData("a table directory longer than the file")]
    [InlineData("a glyph past the end of the outlines")]
    [InlineData("a character map outside its table")]
    [InlineData("a glyph made of itself")]
    public void A_face_damaged_past_its_own_bounds_is_named_and_the_other_face_draws_the_texts(string kind)
    {
        var assets = CopyOfAssets(["Comfortaa-Regular.ttf"], face => Rendering.DamagedFonts.Damage(kind, File.ReadAllBytes(face)));
        AssertRegularFaceNamedAndTextsDrawn(assets, $"with the regular face damaged ({kind})");
    }

    [Fact]
    public void A_damaged_font_is_named_and_the_other_face_draws_the_texts()
    {
        // The titles are there, drawn in the bold face.
        AssertRegularFaceNamedAndTextsDrawn(CopyOfAssets("Comfortaa-Regular.ttf"), "with one face damaged");
    }

    /// <summary>
    /// The game run on <paramref name="assets"/>, whose regular face is damaged, for one screenshot: it starts,
    /// names the face, and its picture is a real one (the texts drawn in the other face).
    /// </summary>
    private void AssertRegularFaceNamedAndTextsDrawn(string assets, string what)
    {
        var shot = Path.Combine(work, "shot.png");
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, $"wait 0.3\nscreenshot \"{shot}\"\n");
        var (exit, stdout, stderr) = Xvfb.Run(ProbeStartIn(assets, "--script", script));
        Assert.True(exit == 0, $"{what}: exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("Comfortaa-Regular.ttf is damaged or not a font", stdout + stderr);
        AssertRealPicture(Load(shot), 1280, 720, what);
    }

    [Fact]
    public void With_every_font_damaged_the_game_stops_naming_the_files_with_exit_code_1_not_no_display()
    {
        var assets = CopyOfAssets("Comfortaa-Regular.ttf", "Comfortaa-Bold.ttf");
        var script = Path.Combine(work, "play.txt");
        File.WriteAllText(script, "wait 0.3\n");
        var (exit, stdout, stderr) = Xvfb.Run(ProbeStartIn(assets, "--script", script));
        Assert.True(exit == 1, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("Comfortaa-Regular.ttf", stderr);
        Assert.Contains("Comfortaa-Bold.ttf", stderr);
        Assert.DoesNotContain("no display", stderr);
        Assert.DoesNotContain("cannot open its window", stderr);
    }

    [Fact]
    public void A_broken_first_scene_in_a_window_ends_with_exit_code_1_and_the_file_line_and_column_not_a_stack_trace()
    {
        var assets = CopyOfAssets();
        // Cut off inside its first object, as a failed copy leaves a file.
        File.WriteAllText(Path.Combine(assets, "scenes", "windowed.json"), "{ \"objects\": [\n  { \"name\": \"sign\" ");
        // A game played without a script: its store goes to a folder of the test's own, not the player's.
        var (exit, stdout, stderr) = Xvfb.Run(ProbeStartIn(assets, "--store-dir", Path.Combine(work, "store")));
        Assert.True(exit == 1, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Matches(@"LoftPuzzle: the first scene 'windowed' could not be loaded: scenes/windowed\.json: line \d+, column \d+", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void What_a_windowed_run_says_on_standard_error_is_in_its_log_too()
    {
        var assets = CopyOfAssets();
        File.WriteAllText(Path.Combine(assets, "scenes", "windowed.json"), "{ \"objects\": [\n  { \"name\": \"sign\" ");
        var store = Path.Combine(work, "store");
        var (exit, stdout, stderr) = Xvfb.Run(ProbeStartIn(assets, "--store-dir", store));
        Assert.True(exit == 1, $"exit {exit}\n{stdout}\n{stderr}");
        const string said = "LoftPuzzle: the first scene 'windowed' could not be loaded";
        Assert.Contains(said, stderr);
        Assert.Contains(said, File.ReadAllText(Path.Combine(store, WindowLog.FileName)));
    }

    [Fact]
    public void An_engine_that_cannot_be_made_while_the_window_opens_fails_the_run_with_its_own_message_not_as_no_display()
    {
        var start = Xvfb.Dotnet(typeof(WindowedProbe).Assembly.Location, "windowed-probe-broken", Path.Combine(AppContext.BaseDirectory, "WindowedAssets"), "--store-dir", Path.Combine(work, "store"));
        var (exit, stdout, stderr) = Xvfb.Run(start);
        Assert.True(exit is not (0 or DesktopHost.NoDisplayExitCode), $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("the probe's engine cannot be made", stderr);
        Assert.DoesNotContain("cannot open its window", stderr);
    }

    private static ProcessStartInfo ProbeStart(params string[] args) => ProbeStartIn(Path.Combine(AppContext.BaseDirectory, "WindowedAssets"), args);

    private static ProcessStartInfo ProbeStartIn(string assets, params string[] args) =>
        Xvfb.Dotnet(typeof(WindowedProbe).Assembly.Location, new[] { "windowed-probe", assets }.Concat(args).ToArray());

    private static (int Exit, string Stdout, string Stderr) RunUnderXvfb(params string[] args) => Xvfb.Run(ProbeStart(args));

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
