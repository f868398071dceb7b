/*
 * Checks that TextDrawer.ReadFaces keeps quiet on a worker thread and that problems come out when
 * a TextDrawer is built from its result. Each test case gets its own instance, and so its own
 * temporary asset folder with both faces, which Dispose deletes. A test spoils the files first,
 * then makes the engine, reads on the worker and builds the drawer.
 */
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The window reads the text faces on a worker while its device is made: reading says nothing, and the
/// drawer that takes the faces tells what is wrong with them, once, as it did when it read them itself.
/// </summary>
public sealed class FacesReadAheadTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("loftpuzzle-faces-").FullName;

    public FacesReadAheadTests()
    {
        // File.Copy does not make folders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        foreach (var face in new[] { "Comfortaa-Regular.ttf", "Comfortaa-Bold.ttf" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "fonts", face), Path.Combine(assets, "fonts", face));
    }

    public void Dispose() => Directory.Delete(assets, true);

    /// <summary>What is done to the faces; what the log then says, line by line ("level: words").</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "none", [] },
        { "regular damaged", ["error: Comfortaa-Regular.ttf is damaged", "warning: drawn in assets/fonts/Comfortaa-Bold.ttf instead"] },
        { "bold missing", ["warning: drawn in assets/fonts/Comfortaa-Regular.ttf instead"] },
        { "both missing", ["warning: Comfortaa-Regular.ttf is missing"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Faces_read_on_another_thread_are_told_of_by_the_drawer_that_takes_them(string change, string[] said)
    {
        // The file is still there and readable but holds 4096 zero bytes, which keeps damage apart
        // from absence.
        if (change == "regular damaged")
            File.WriteAllBytes(Path.Combine(assets, "fonts", "Comfortaa-Regular.ttf"), new byte[4096]);
        // "both missing" passes through this deletion and the next.
        if (change is "bold missing" or "both missing")
            File.Delete(Path.Combine(assets, "fonts", "Comfortaa-Bold.ttf"));
        if (change == "both missing")
            File.Delete(Path.Combine(assets, "fonts", "Comfortaa-Regular.ttf"));
        var engine = new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 });
        var log = new List<string>();
        // Listening starts before the read, so a line logged by the worker would land in the list.
        engine.Log.AddListener(e =>
        {
            if (e.Name == "log")
                log.Add($"{e.Fields[0].Value}: {e.Fields[1].Value}");
        });

        var faces = await Task.Run(() => TextDrawer.ReadFaces(engine.Resources));
        // This has to come before the drawer is made, since its constructor is what fills the log.
        Assert.Empty(log);
        using var drawer = new TextDrawer(engine, faces);

        // Comparing counts first catches extra lines and keeps the index below within the log.
        Assert.Equal(said.Length, log.Count);
        for (var i = 0; i < said.Length; i++)
        {
            // Splits at the first colon: "error: Comfortaa-Regular.ttf is damaged" gives "error"
            // and the words two characters on. The words may stand anywhere in the logged line.
            var (level, words) = (said[i][..said[i].IndexOf(':')], said[i][(said[i].IndexOf(':') + 2)..]);
            Assert.StartsWith(level + ":", log[i]);
            Assert.Contains(words, log[i]);
        }

        // One usable face is enough for a font; with both absent the drawer is still built,
        // without one.
        Assert.Equal(change != "both missing", drawer.HasFont);
    }

    /// <summary>
    /// Unlike two missing faces, which only bring a warning, two damaged ones throw.
    /// </summary>
    [Fact]
    public async Task Both_faces_damaged_stop_the_game_naming_both_files_when_the_drawer_takes_them()
    {
        foreach (var face in new[] { "Comfortaa-Regular.ttf", "Comfortaa-Bold.ttf" })
            File.WriteAllBytes(Path.Combine(assets, "fonts", face), new byte[4096]);
        var engine = new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 });

        var faces = await Task.Run(() => TextDrawer.ReadFaces(engine.Resources));
        // The read is awaited outside Assert.Throws, so an exception from the worker would fail
        // the test; it must come from the constructor.
        var stop = Assert.Throws<GameFileException>(() => new TextDrawer(engine, faces));

        Assert.Contains("Comfortaa-Regular.ttf", stop.Message);
        Assert.Contains("Comfortaa-Bold.ttf", stop.Message);
    }
}
