using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.SceneFiles;

/// <summary>Asks for its next scene once, when it starts, as a splash does; counts its starts.</summary>
public sealed class GoOn : Component
{
    public string? Next;

    public static int Starts;

    public static List<string> Refusals { get; } = new();

    protected internal override void Start()
    {
        Starts++;
        Engine.Scenes.LoadScene(Next!, reason => Refusals.Add(reason));
    }
}

/// <summary>A scene that fails, whether its file is damaged or it fails only while it is built, is not loaded again and again.</summary>
public sealed class RefusedSceneTests
{
    private const string Splash = """{ "objects": [ { "name": "splash", "components": [ { "type": "GoOn", "Next": "menu" } ] } ] }""";

    /// <summary>Broken scene files: the first is found by reading it, the second only while it is built.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "malformed", "{ \"objects\": [ { \"name\": \"a\", }\n  oops ] }", "scenes/menu.json: line 2, column 3" },
        { "reference to no object", """{ "objects": [ { "name": "a", "components": [ { "type": "Probe", "Target": "nobody" } ] } ] }""", "scenes/menu.json" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_splash_whose_next_scene_is_broken_hears_it_once_and_nothing_loops(string what, string json, string where)
    {
        GoOn.Starts = 0;
        GoOn.Refusals.Clear();
        using var f = new SceneFolder().Scene("splash", Splash).Scene("menu", json);
        f.Engine.Scenes.LoadSceneNow("splash");
        for (var i = 0; i < 600; i++)
            f.Engine.RunFrame(1f / 60f);

        Assert.Equal("splash", f.Engine.Scenes.ActiveName);
        // Built again at most once (a failure while building gives the shown scene back, afresh).
        Assert.InRange(GoOn.Starts, 1, 2);
        Assert.InRange(f.LogLines.Count(), 1, 4);
        Assert.InRange(f.Events.Count(e => e.Name == "scene"), 1, 2);
        var reason = Assert.Single(GoOn.Refusals);
        Assert.Contains(where, reason);
        Assert.Contains(f.LogLines, l => l.Contains(where, StringComparison.Ordinal));
        Assert.NotNull(f.Engine.Scenes.BrokenReason("menu"));
        _ = what;
    }

    [Fact]
    public void A_damaged_file_is_found_before_the_shown_scene_is_taken_down()
    {
        GoOn.Refusals.Clear();
        using var f = new SceneFolder()
            .Scene("here", """{ "objects": [ { "name": "chair", "components": [ { "type": "Marker" } ] } ] }""")
            .Scene("broken", "{ \"objects\": [ { \"name\": ");
        f.Engine.Scenes.LoadSceneNow("here");
        var chair = f.Engine.Scenes.Find("chair");
        var told = new List<string>();
        f.Engine.Scenes.LoadScene("broken", told.Add);
        f.Engine.RunFrame(1f / 60f);

        // The very same objects: nothing was destroyed or built again.
        Assert.Same(chair, f.Engine.Scenes.Find("chair"));
        Assert.False(chair!.IsDestroyed);
        Assert.Contains("scenes/broken.json: line 1", Assert.Single(told));

        // Asked again, it is refused at once, with the same reason and no second reading of the file.
        f.Engine.Scenes.LoadScene("broken", told.Add);
        f.Engine.RunFrame(1f / 60f);
        Assert.Equal(2, told.Count);
        Assert.Equal(told[0], told[1]);
        Assert.Same(chair, f.Engine.Scenes.Find("chair"));
    }

    [Fact]
    public void A_missing_scene_is_refused_with_the_callback_too()
    {
        using var f = new SceneFolder().Scene("here", """{ "objects": [ { "name": "chair" } ] }""");
        f.Engine.Scenes.LoadSceneNow("here");
        var told = new List<string>();
        f.Engine.Scenes.LoadScene("level99", told.Add);
        f.Engine.RunFrame(1f / 60f);
        Assert.Equal("here", f.Engine.Scenes.ActiveName);
        Assert.Contains("'level99'", Assert.Single(told));
    }
}
