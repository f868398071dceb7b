/*
 * Tests how scene and template JSON files turn into live objects: the values read, the references
 * bound, the template copies, the fault messages and the reuse of files already parsed. A test
 * writes its files through a SceneFolder, loads one with Load or takes the failure text from
 * LoadError, then inspects the objects, the log lines or the message. Probe and Marker are the
 * components that the JSON names by type, and Mood and Box are kinds of value Probe can hold.
 * Probe also logs its references when it awakes, so binding order can be checked from the log.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.SceneFiles;

/// <summary>
/// Scene files write a value by its member name. The error for an unknown name lists the members in
/// this order ("not one of Calm, Hungry"), so adding or reordering them changes an expected
/// message.
/// </summary>
public enum Mood
{
    Calm,
    Hungry,
}

/// <summary>A plain settings record written as a JSON object in a scene file.</summary>
public sealed class Box
{
    /// <summary>
    /// One member is a field and the other a property, so filling a nested object is checked for
    /// both. A key that is neither, such as "Depth", is reported as 'Box'.Depth.
    /// </summary>
    public float Width;
    public float Height { get; set; }
}

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Takes whole numbers only: 7 is read, while "seven" and 1.5 are both refused.
    /// </summary>
    public int Count;
    public float Speed { get; set; }
    public double Ratio;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Vector2 Flat;
    public Vector3 Spot;
    public Color Tint;
    /// <summary>
    /// Written in the file as an object's name or its slash path, such as "room/hidden", and bound
    /// to the object itself.
    /// </summary>
    public SceneObject? Target;
    /// <summary>
    /// Written as the name of an object but bound to the Probe on it, so naming an object without a
    /// Probe is an error.
    /// </summary>
    public Probe? Partner;
    public List<SceneObject>? Items;
    /// <summary>
    /// A bad element is reported with its position counted from zero: in [1, "two"] the fault is at
    /// 'Numbers'[1].
    /// </summary>
    public int[]? Numbers;
    public Box? Box;
    public int? Maybe;

    /// <summary>
    /// Has no setter, so a file that names it gets the same "no such field" as a misspelt key.
    /// </summary>
    public string? ReadOnlyThing => Label;

    /// <summary>
    /// Logs the references as they stand at this moment, with "-" for one still null. Tests compare
    /// these lines word for word, so a change of wording here breaks them.
    /// </summary>
    protected internal override void Awake()
        => Engine.Log.Info($"awake {GameObject.Path} target={Target?.Path ?? "-"} partner={Partner?.GameObject.Path ?? "-"}");
}

/// <summary>
/// Has no fields because only its presence matters: a test can tell that a component was added to
/// an object without setting anything on it.
/// </summary>
public sealed class Marker : Component
{
}

public sealed class SceneFileTests
{
    [Fact]
    public void Objects_transforms_and_every_kind_of_value_are_read_as_written()
    {
        // The comment and the trailing commas inside the JSON are part of the test, so tidying
        // them away would drop a check. Short forms are mixed in on purpose: a two-number
        // position, a single-number rotation and a single-number scale.
        using var f = new SceneFolder().Scene("room", """
            {
              // comments and trailing commas are fine
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [ { "type": "Camera", "OrthographicSize": 6.5 } ] },
                { "name": "room", "position": [1, 2], "rotation": 90, "scale": [2, 3],
                  "children": [
                    { "name": "bread", "active": false, "rotation": [0, 0, -30], "scale": 0.5,
                      "components": [ {
                        "type": "Probe", "Count": 7, "Speed": 2.5, "Ratio": 0.25, "Flag": true, "Label": "hi",
                        "Mood": "Hungry", "Flat": [3, 4], "Spot": [5, 6, 7], "Tint": "#ff800080",
                        "Numbers": [1, 2, 3], "Box": { "Width": 2, "Height": 1.5 }, "Maybe": null, "Enabled": false,
                      } ] },
                  ],
                },
              ],
            }
            """);
        f.Load("room");

        var camera = f.Find("Main Camera");
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
        Assert.Equal(6.5f, camera.GetComponent<Camera>()!.OrthographicSize);
        // The camera becomes the engine's main one through the load alone; nothing in the test
        // assigns it.
        Assert.Same(camera.GetComponent<Camera>(), f.Engine.MainCamera);

        var room = f.Find("room");
        // The entry gives no tag, so this is the default.
        Assert.Equal("Untagged", room.Tag);
        // A position of two numbers leaves z at 0, whereas the two-number scale below leaves z at
        // 1, so a flat object is not squashed to nothing.
        Assert.Equal(new Vector3(1, 2, 0), room.Transform.LocalPosition);
        // A lone number turns the object about z. The comparison is to three decimals because
        // angles are floats and need not come back exact.
        Assert.Equal(90f, room.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), room.Transform.LocalScale);

        var bread = f.Find("room/bread");
        Assert.False(bread.ActiveSelf);
        // The file says -30, and the angle is read back as its positive equal: 360 - 30 = 330.
        Assert.Equal(330f, bread.Transform.LocalEulerAngles.Z, 3);
        // A lone number scales all three axes alike.
        Assert.Equal(new Vector3(0.5f), bread.Transform.LocalScale);
        var p = bread.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, 0.25, true, "hi", Mood.Hungry), (p.Count, p.Speed, p.Ratio, p.Flag, p.Label, p.Mood));
        Assert.Equal((new Vector2(3, 4), new Vector3(5, 6, 7)), (p.Flat, p.Spot));
        // The digits are red, green, blue, then alpha: ff is 255 and gives 1, 80 is 128 and gives
        // 128/255, 00 gives 0, and the last 80 gives the alpha.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal((2f, 1.5f), (p.Box!.Width, p.Box.Height));
        Assert.Null(p.Maybe);
        // Probe does not declare Enabled, so this shows that inherited members can be set from the
        // file too.
        Assert.False(p.Enabled);
    }

    [Fact]
    public void References_are_bound_by_name_or_path_inactive_objects_included_before_any_awake_in_file_order()
    {
        // The first entry points at objects that come later, and a and b point at each other, so
        // no order of the entries would let each be bound as it is read. References can only be
        // resolved once the whole file's objects exist.
        using var f = new SceneFolder().Scene("refs", """
            { "objects": [
              { "name": "a", "components": [ { "type": "Probe", "Target": "room/hidden", "Partner": "b",
                                               "Items": ["b", "room", "hidden"] } ] },
              { "name": "room", "children": [ { "name": "hidden", "active": false, "components": [ { "type": "Marker" } ] } ] },
              { "name": "b", "components": [ { "type": "Probe", "Target": "a", "Partner": "a" } ] },
            ] }
            """);
        f.Load("refs");

        var a = f.Find("a").GetComponent<Probe>()!;
        var b = f.Find("b").GetComponent<Probe>()!;
        // An inactive object is still a valid target.
        Assert.Same(f.Find("room/hidden"), a.Target);
        Assert.Same(b, a.Partner);
        Assert.Same(a, b.Partner);
        // The bare name "hidden" finds the nested room/hidden because no other object has that
        // name. The list keeps the order written in the file.
        Assert.Equal(new[] { "b", "room", "room/hidden" }, a.Items!.Select(o => o.Path));
        // Each Awake already sees the objects that later entries of the file bind.
        Assert.Equal(new[] { "awake a target=room/hidden partner=b", "awake b target=a partner=a" }, f.LogLines.Where(l => l.StartsWith("awake", StringComparison.Ordinal)));
    }

    [Fact]
    public void Template_copies_take_overrides_and_each_binds_its_own_objects()
    {
        // The template refers to its own bulb as "lamp/bulb", using the root name in its own file.
        // The copies are renamed left and right, so that path must be resolved inside each copy
        // and not against the scene's names.
        using var f = new SceneFolder()
            .Template("lamp", """
                { "objects": [ { "name": "lamp", "position": [1, 1], "tag": "light",
                    "components": [ { "type": "Probe", "Target": "lamp/bulb", "Label": "lamp" } ],
                    "children": [ { "name": "bulb" } ] } ] }
                """)
            .Scene("hall", """
                { "objects": [
                  { "template": "lamp", "name": "left", "position": [-3, 0], "active": false },
                  { "template": "lamp", "name": "right", "tag": "spare",
                    "components": [ { "type": "Marker" } ], "children": [ { "name": "shade" } ] },
                  { "name": "switch", "components": [ { "type": "Probe", "Target": "right/bulb", "Partner": "left" } ] },
                ] }
                """);
        f.Load("hall");

        var left = f.Find("left");
        var right = f.Find("right");
        // Position and active come from the scene's entry, while the tag it leaves out stays the
        // template's "light".
        Assert.Equal((new Vector3(-3, 0, 0), false, "light"), (left.Position, left.ActiveSelf, left.Tag));
        // The reverse case: the position is kept from the template and the tag is overridden.
        Assert.Equal((new Vector3(1, 1, 0), "spare"), (right.Position, right.Tag));
        Assert.Same(f.Find("left/bulb"), left.GetComponent<Probe>()!.Target);
        Assert.Same(f.Find("right/bulb"), right.GetComponent<Probe>()!.Target);
        // Components and children listed on a copy are added to the template's own: right has its
        // Probe and bulb as well as the Marker and the shade.
        Assert.NotNull(right.GetComponent<Marker>());
        Assert.NotNull(right.FindChild("shade"));
        // From the scene's side, a part of a copy is reached by the copy's new name.
        Assert.Same(f.Find("right/bulb"), f.Find("switch").GetComponent<Probe>()!.Target);

        // Copied by code at run time, the same file builds a fresh copy.
        var copy = f.Engine.Scenes.Instantiate("lamp", new Vector3(4, 5, 0))!;
        // The position passed in replaces the template's own [1, 1].
        Assert.Equal(new Vector3(4, 5, 0), copy.Position);
        Assert.Same(copy.FindChild("bulb"), copy.GetComponent<Probe>()!.Target);
    }

    public static TheoryData<string, string[]> Broken => new()
    {
        {
            "{ \"objects\": [\n  { \"name\": \"a\" }\n  { \"name\": \"b\" }\n] }",
            new[] { "scenes/broken.json: line 3, column 3: malformed JSON" }
        },
        {
            """{ "objects": [ { "name": "room", "children": [ { "name": "bread", "components": [ { "type": "SpriteRendrer" } ] } ] } ] }""",
            new[] { "scenes/broken.json: object 'room/bread', component 'SpriteRendrer': no such component" }
        },
        {
            """{ "objects": [ { "name": "room", "children": [ { "name": "bread", "components": [ { "type": "Probe", "Colour": 1 } ] } ] } ] }""",
            new[] { "scenes/broken.json: object 'room/bread', component 'Probe', field 'Colour': no such field" }
        },
        {
            """{ "objects": [ { "name": "bread", "components": [ { "type": "Probe", "ReadOnlyThing": "x" } ] } ] }""",
            new[] { "object 'bread', component 'Probe', field 'ReadOnlyThing': no such field" }
        },
        {
            """{ "objects": [ { "name": "bread", "components": [ { "type": "Probe", "Count": "seven", "Speed": true, "Mood": "Sleepy", "Tint": "red", "Spot": [1] } ] } ] }""",
            new[]
            {
                "field 'Count': expected a whole number, got the string \"seven\"",
                "field 'Speed': expected a number, got true",
                "field 'Mood': 'Sleepy' is not one of Calm, Hungry",
                "field 'Tint': 'red' is not a colour",
                "field 'Spot': expected [x, y] or [x, y, z], got a list",
            }
        },
        {
            """{ "objects": [ { "name": "bread", "components": [ { "type": "Probe", "Count": 1.5, "Numbers": [1, "two"], "Box": { "Depth": 1 } } ] } ] }""",
            new[] { "field 'Count': expected a whole number, got the number 1.5", "field 'Numbers'[1]: expected a whole number", "field 'Box'.Depth: no such field" }
        },
        {
            """{ "objects": [ { "name": "bread", "components": [ { "type": "Probe", "Target": "room/mouse" } ] }, { "name": "room" } ] }""",
            new[] { "scenes/broken.json: object 'bread', component 'Probe', field 'Target': no object 'room/mouse' in this file" }
        },
        {
            """{ "objects": [ { "name": "a", "components": [ { "type": "Probe", "Partner": "b" } ] }, { "name": "b" } ] }""",
            new[] { "object 'a', component 'Probe', field 'Partner': object 'b' has no Probe" }
        },
        {
            """{ "objects": [ { "name": "a", "components": [ { "type": "Probe", "Target": "star" } ] }, { "name": "p1", "children": [ { "name": "star" } ] }, { "name": "p2", "children": [ { "name": "star" } ] } ] }""",
            new[] { "field 'Target': 'star' names 2 objects ('p1/star', 'p2/star')" }
        },
        {
            """{ "objects": [ { "name": "gameContainer" }, { "name": "room", "children": [ { "name": "gameContainer" } ] } ] }""",
            new[] { "scenes/broken.json: object 'room/gameContainer': a second level root 'gameContainer'" }
        },
        {
            """{ "objects": [ { "name": "a", "positon": [1, 2] }, { "position": [0, 0] } ] }""",
            new[] { "object 'a', key 'positon': no such key", "object '#2': every object needs a \"name\"" }
        },
        {
            """{ "objects": [ { "name": "room", "children": [ { "template": "nothere" } ] } ] }""",
            new[] { "scenes/broken.json: object 'room/nothere': no template named 'nothere'" }
        },
        {
            """{ "objects": { "name": "a" } }""",
            new[] { "scenes/broken.json: \"objects\" must be a list, not an object" }
        },
    };

    /// <summary>
    /// The pieces are looked for one by one, so the test does not fix the order of the faults or
    /// the text between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_naming_the_file_the_object_and_the_field(string json, string[] expected)
    {
        using var f = new SceneFolder().Scene("broken", json);
        var message = f.LoadError("broken");
        foreach (var part in expected)
            Assert.Contains(part, message);
    }

    [Fact]
    public void A_file_too_large_to_be_a_scene_is_refused_naming_it_before_it_is_read()
    {
        // A valid scene padded past the limit: refused for its size alone.
        var padded = "{ \"objects\": [] }" + new string(' ', (int)SceneFileLibrary.MaxFileBytes);
        // The text is 17 characters longer than the limit, too little to show in the message, so
        // the size and the limit both read 4 MB.
        using var f = new SceneFolder().Scene("huge", padded);
        Assert.Contains("scenes/huge.json: is 4 MB, more than the 4 MB a scene or template file may have", f.LoadError("huge"));
    }

    [Fact]
    public void A_failed_load_leaves_no_object_behind()
    {
        // The sound camera entry stands before the faulty one, so a loader that kept what it had
        // built up to the fault would leave the camera behind.
        using var f = new SceneFolder().Scene("half", """
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
              { "name": "a", "components": [ { "type": "Probe", "Target": "nobody" } ] },
            ] }
            """);
        f.LoadError("half");
        Assert.Empty(f.Engine.Scenes.Active.Roots);
        // The engine must not hold on to a camera from the failed load either.
        Assert.Null(f.Engine.MainCamera);
        // The fault is a reference, and references are bound before any Awake, so no component may
        // have run.
        Assert.DoesNotContain(f.LogLines, l => l.StartsWith("awake", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_templates_and_templates_that_copy_themselves_are_reported_where_they_are_used()
    {
        // Three templates broken in different ways are used by one scene, so a single load has to
        // report them all.
        using var f = new SceneFolder()
            .Template("two", """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""")
            .Template("loop", """{ "objects": [ { "name": "loop", "children": [ { "template": "loop" } ] } ] }""")
            .Template("bad", """{ "objects": [ { "name": "bad", "components": [ { "type": "Probe", "Flag": 3 } ] } ] }""")
            .Scene("uses", """{ "objects": [ { "template": "two" }, { "template": "loop" }, { "template": "bad" } ] }""");
        var message = f.LoadError("uses");
        Assert.Contains("templates/two.json: a template holds exactly one top-level object, this one has 2", message);
        // The chain in brackets shows the path of the copying; here the template contains itself
        // directly.
        Assert.Contains("template 'loop' copies itself (loop -> loop)", message);
        // A fault inside a template is reported under the template's file name, not the scene's.
        Assert.Contains("templates/bad.json: object 'bad', component 'Probe', field 'Flag': expected true or false, got the number 3", message);
    }

    [Fact]
    public void A_file_edited_on_disk_is_read_again_and_an_unchanged_one_is_not()
    {
        using var f = new SceneFolder().Scene("live", """{ "objects": [ { "name": "first" } ] }""");
        f.Load("live");
        Assert.NotNull(f.Engine.Scenes.Find("first"));

        var path = Path.Combine(f.Root, "scenes", "live.json");
        File.WriteAllText(path, """{ "objects": [ { "name": "second one" } ] }""");
        // The time is pushed forward so that the stamp surely differs, even if both writes fall
        // within the file system's time resolution.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        f.Load("live");
        Assert.Null(f.Engine.Scenes.Find("first"));
        Assert.NotNull(f.Engine.Scenes.Find("second one"));

        // Same stamp and length as what was parsed: the parsed form is reused, the disk is not read.
        var stamp = File.GetLastWriteTimeUtc(path);
        // The two spaces are deliberate: "third  one" has ten characters, just like "second one",
        // so the file's length stays the same.
        File.WriteAllText(path, """{ "objects": [ { "name": "third  one" } ] }""");
        // Has to follow the write, which sets a new time of its own.
        File.SetLastWriteTimeUtc(path, stamp);
        f.Load("live");
        Assert.NotNull(f.Engine.Scenes.Find("second one"));
    }

    [Fact]
    public void The_catalogue_lists_scene_and_template_files_and_refuses_names_that_leave_the_folder()
    {
        // The scenes are added as b then a, yet the names are expected in sorted order.
        using var f = new SceneFolder()
            .Scene("b", """{ "objects": [] }""").Scene("a", """{ "objects": [] }""")
            .Template("t", """{ "objects": [ { "name": "t" } ] }""");
        // A real, valid scene is placed one level above the scenes folder, so "../outside" would
        // lead to it. The refusals below therefore come from the name and not from a missing file.
        File.WriteAllText(Path.Combine(f.Root, "outside.json"), """{ "objects": [] }""");

        Assert.Equal(new[] { "a", "b" }, f.Library.Names);
        Assert.Equal(new[] { "t" }, f.Library.Templates.Names);
        Assert.True(f.Engine.Scenes.Exists("a"));
        Assert.True(f.Engine.Resources.HasTemplate("t"));
        Assert.False(f.Engine.Scenes.Exists("../outside"));
        Assert.Throws<SceneLoadException>(() => f.Load("../outside"));
    }
}
