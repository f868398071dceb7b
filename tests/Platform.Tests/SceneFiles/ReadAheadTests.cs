namespace LoftPuzzle.Platform.Tests.SceneFiles;

/// <summary>
/// Scenes read ahead (while the window opens) load as they would have: a sound one builds from what was
/// read, and a damaged, missing or unsafe name is left for its load to report, with nothing said before.
/// </summary>
public sealed class ReadAheadTests
{
    private const string Room = """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""";

    [Fact]
    public async Task A_scene_read_ahead_is_built_from_what_was_read_then()
    {
        using var f = new SceneFolder().Scene("room", Room);
        var file = Path.Combine(f.Root, "scenes", "room.json");
        var stamp = File.GetLastWriteTimeUtc(file);

        await f.Engine.Scenes.ReadAhead(["room"]).WaitAsync(TimeSpan.FromSeconds(20));
        // The same file as far as its stamp tells (size and time): only a read done before shows "b".
        File.WriteAllText(file, Room.Replace("\"b\"", "\"c\"", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(file, stamp);
        f.Load("room");

        Assert.NotNull(f.Find("a"));
        Assert.NotNull(f.Find("b"));
        Assert.Empty(f.LogLines);
    }

    [Fact]
    public async Task Damaged_missing_and_unsafe_names_read_ahead_are_left_for_their_load_to_report()
    {
        using var f = new SceneFolder().Scene("menu", "{ \"objects\": [ { \"name\": \"a\", }\n  oops ] }");

        var reading = f.Engine.Scenes.ReadAhead(["menu", "nowhere", "../menu", ""]);

        await reading.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(reading.IsCompletedSuccessfully);
        Assert.Empty(f.LogLines);
        Assert.Contains("scenes/menu.json: line 2, column 3", f.LoadError("menu"));
    }

    [Fact]
    public async Task The_pictures_a_scene_read_ahead_names_are_those_of_its_images_and_sprites_its_templates_and_children_included()
    {
        using var f = new SceneFolder()
            .Template("lamp", """{ "objects": [ { "name": "lamp", "children": [ { "name": "glow", "components": [ { "type": "SpriteRenderer", "Sprite": "glow" } ] } ] } ] }""")
            .Scene("hall", """
                { "objects": [
                  { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "name": "back", "components": [ { "type": "Image", "Sprite": "wall" } ] },
                    { "name": "hidden", "active": false, "children": [ { "name": "sign", "components": [ { "type": "Image", "Sprite": "sign" } ] } ] },
                    { "name": "blank", "components": [ { "type": "Image" } ] },
                    { "name": "label", "components": [ { "type": "Text", "Value": "not a picture" } ] } ] },
                  { "template": "lamp", "name": "left" },
                  { "template": "lamp", "name": "right" },
                  { "name": "floor", "components": [ { "type": "SpriteRenderer", "Sprite": "floor" } ] }
                ] }
                """);

        var pictures = await f.Engine.Scenes.ReadAhead(["hall", "nowhere"]).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(["floor", "glow", "sign", "wall"], pictures.Order(StringComparer.Ordinal));
        Assert.Empty(f.LogLines);
    }
}
