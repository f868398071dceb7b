/*
 * Drives the scene system through TestGame, whose callback builds the opening scene, and covers
 * lookup, messages, destruction, scene changes and transforms. An Ear component records what
 * reaches it, and the message and destruction tests read that record afterwards. Ordinary
 * destruction and scene loads are only requested by the call and take effect as frames run, so the
 * order of request, check and Frames or Seconds matters in those tests.
 */
using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Scenes;

/// <summary>Hears messages and counts its own steps.</summary>
internal sealed class Ear : Component
{
    public List<string> Heard { get; } = new();

    public bool Destroyed { get; private set; }

    /// <summary>
    /// The method name is the message itself: SendMessage("ping") ends up here, so a rename must
    /// also change the strings the tests send.
    /// </summary>
    public void ping() => Heard.Add("ping");

    public void count(int n) => Heard.Add("count " + n);

    /// <summary>
    /// A null object is written as "none", which lets a test tell a message that came without an
    /// argument from one that never came.
    /// </summary>
    public void name(SceneObject? o) => Heard.Add("name " + (o?.Name ?? "none"));

    protected internal override void OnDestroy() => Destroyed = true;
}

public sealed class FindTests
{
    [Fact]
    public void Find_sees_active_objects_only_and_a_named_child_is_found_even_when_inactive()
    {
        SceneObject? panel = null;
        var game = new TestGame(s =>
        {
            var canvas = s.CreateObject("Canvas");
            panel = s.CreateObject("panel", canvas);
            s.CreateObject("btnNext", panel);
            // Only the panel is switched off. The button's own flag is untouched, yet Find must
            // miss it because its parent is inactive.
            panel.SetActive(false);
        });
        var scenes = game.Engine.Scenes;
        Assert.Null(scenes.Find("btnNext"));
        Assert.Null(scenes.Find("panel"));
        Assert.Null(scenes.Find("Canvas/panel/btnNext"));
        Assert.NotNull(scenes.Find("Canvas"));
        Assert.NotNull(panel!.FindChild("btnNext"));
        // A FindChild path starts below the object it is called on, so it leaves out "Canvas",
        // while the path given to Find includes it.
        Assert.NotNull(scenes.Find("Canvas")!.FindChild("panel/btnNext"));
        panel.SetActive(true);
        Assert.Same(panel.FindChild("btnNext"), scenes.Find("btnNext"));
        Assert.Same(panel.FindChild("btnNext"), scenes.Find("Canvas/panel/btnNext"));
    }
}

public sealed class MessageTests
{
    [Fact]
    public void A_message_reaches_every_component_of_its_object_and_only_a_broadcast_goes_below()
    {
        Ear? a = null, a2 = null, child = null, sleepy = null, other = null;
        var game = new TestGame(s =>
        {
            var root = s.CreateObject("root");
            a = root.AddComponent<Ear>();
            // A second component of the same type on one object shows that delivery does not stop
            // at the first one that answers.
            a2 = root.AddComponent<Ear>();
            child = s.CreateObject("child", root).AddComponent<Ear>();
            var off = s.CreateObject("off", root);
            sleepy = off.AddComponent<Ear>();
            off.SetActive(false);
            other = s.CreateObject("other").AddComponent<Ear>();
        });
        var root = game.Engine.Scenes.Find("root")!;

        root.SendMessage("ping");
        root.SendMessage("count", 3);
        // Reaches both components on root and the one on child. It passes by "off", which is
        // inactive, and "other", which is not below root.
        root.BroadcastMessage("name", root);
        // No component has a method of this name, and the call must simply do nothing instead of
        // throwing.
        root.SendMessage("nobody answers this");

        Assert.Equal(new[] { "ping", "count 3", "name root" }, a!.Heard);
        Assert.Equal(a.Heard, a2!.Heard);
        Assert.Equal(new[] { "name root" }, child!.Heard);
        Assert.Empty(sleepy!.Heard);
        Assert.Empty(other!.Heard);
    }

    [Fact]
    public void An_inactive_object_hears_nothing_and_a_missing_argument_arrives_as_its_default()
    {
        Ear? ear = null;
        var game = new TestGame(s => ear = s.CreateObject("ear").AddComponent<Ear>());
        var obj = ear!.GameObject;
        // Sent without an argument, so the parameter arrives as null and is recorded as "name
        // none".
        obj.SendMessage("name");
        obj.SetActive(false);
        obj.SendMessage("ping");
        Assert.Equal(new[] { "name none" }, ear.Heard);
        _ = game;
    }
}

public sealed class DestructionTests
{
    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_a_delay_later_or_at_once_when_immediate()
    {
        Ear? later = null, delayed = null, now = null;
        var game = new TestGame(s =>
        {
            later = s.CreateObject("later").AddComponent<Ear>();
            delayed = s.CreateObject("delayed").AddComponent<Ear>();
            now = s.CreateObject("now").AddComponent<Ear>();
        });
        var scenes = game.Engine.Scenes;
        game.Frames(1);

        // Three ways to destroy, asked for in the same frame: at its end, after half a second, and
        // at once. Only the last may show before the next Frames call.
        scenes.Destroy(later!.GameObject);
        scenes.Destroy(delayed!.GameObject, 0.5f);
        scenes.DestroyImmediate(now!.GameObject);
        Assert.True(now.Destroyed);
        Assert.False(later.Destroyed);
        Assert.NotNull(scenes.Find("later"));

        game.Frames(1);
        Assert.True(later.Destroyed);
        Assert.Null(scenes.Find("later"));

        // The frame above and these 0.4 seconds together stay short of the 0.5 asked for. The next
        // 0.2 seconds carry the total past it.
        game.Seconds(0.4f);
        Assert.False(delayed.Destroyed);
        game.Seconds(0.2f);
        Assert.True(delayed.Destroyed);
    }

    [Fact]
    public void A_delayed_destruction_follows_the_time_scale()
    {
        Ear? ear = null;
        var game = new TestGame(s => ear = s.CreateObject("ear").AddComponent<Ear>());
        game.Engine.Scenes.Destroy(ear!.GameObject, 0.1f);
        // With the scale at 0 a whole second of running adds nothing to the 0.1 second delay. Once
        // the scale is 1 again, 0.2 seconds are enough.
        game.Engine.Time.TimeScale = 0;
        game.Seconds(1f);
        Assert.False(ear.Destroyed);
        game.Engine.Time.TimeScale = 1;
        game.Seconds(0.2f);
        Assert.True(ear.Destroyed);
    }
}

public sealed class SceneChangeTests
{
    [Fact]
    public void A_load_asked_in_a_frame_happens_at_its_end_and_only_survivors_stay()
    {
        var game = new TestGame(s =>
        {
            // Marked to outlive its scene, so it must still be found after the load that removes
            // "old".
            s.CreateObject("music").DontDestroyOnLoad();
            s.CreateObject("old");
        }, "first");
        game.Engine.Scenes.Register("second", s => s.CreateObject("new"));
        var scenes = game.Engine.Scenes;

        // Only a request: until the frame ends, the first scene stays active and its objects can
        // still be found.
        scenes.LoadScene("second");
        Assert.Equal("first", scenes.ActiveName);
        Assert.NotNull(scenes.Find("old"));
        game.Frames(1);
        Assert.Equal("second", scenes.ActiveName);
        Assert.Null(scenes.Find("old"));
        Assert.NotNull(scenes.Find("new"));
        Assert.NotNull(scenes.Find("music"));
    }

    [Fact]
    public void A_load_of_a_scene_that_does_not_exist_keeps_the_player_where_they_are()
    {
        var lines = new List<string>();
        var game = new TestGame(s => s.CreateObject("here"), "first");
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log")
                lines.Add((string)e.Fields[1].Value!);
        });
        game.Engine.Scenes.LoadScene("Game");
        game.Frames(1);
        Assert.Equal("first", game.Engine.Scenes.ActiveName);
        Assert.NotNull(game.Engine.Scenes.Find("here"));
        Assert.Contains(lines, l => l.Contains("'Game'"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_gives_way_to_the_scene_that_was_shown()
    {
        var game = new TestGame(s => s.CreateObject("here"), "first");
        // The builder throws before creating anything, so the load fails while the new scene is
        // being built and not because its name is unknown.
        game.Engine.Scenes.Register("broken", _ => throw new SceneLoadException("broken.json: object 'x', field 'y': no such field"));
        game.Engine.Scenes.LoadScene("broken");
        game.Frames(1);
        Assert.Equal("first", game.Engine.Scenes.ActiveName);
        // Finding the name shows that the first scene is there again. It does not show whether the
        // object is the same instance or a rebuilt one.
        Assert.NotNull(game.Engine.Scenes.Find("here"));
    }
}

public sealed class TransformTests
{
    [Fact]
    public void Reparenting_keeps_the_world_position_unless_told_otherwise()
    {
        SceneObject? mouse = null, bread = null;
        var game = new TestGame(s =>
        {
            mouse = s.CreateObject("mouse", null, new Vector3(3, -2, 0));
            // The mirrored x axis makes the test notice a conversion that subtracts the parent's
            // position but forgets its scale.
            mouse.Transform.LocalScale = new Vector3(-1, 1, 1);
            bread = s.CreateObject("bread", null, new Vector3(-0.5f, -2, 0));
        });
        // To stay at world x -0.5 under a parent at 3 with x scale -1, the local x must become
        // (-0.5 - 3) / -1 = 3.5. When the mouse moves to 4, the bread is then at 4 - 3.5 = 0.5.
        bread!.Transform.SetParent(mouse!.Transform);
        Assert.Equal(new Vector3(-0.5f, -2, 0), bread.Position);
        Assert.DoesNotContain(bread, game.Scene.Roots);

        mouse.Position += new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(0.5f, -2, 0), bread.Position);

        bread.Transform.SetParent(null);
        Assert.Contains(bread, game.Scene.Roots);
        Assert.Equal(new Vector3(0.5f, -2, 0), bread.Position);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-30f)]
    public void Euler_angles_about_z_round_trip(float degrees)
    {
        var game = new TestGame(s => s.CreateObject("door"));
        var door = game.Engine.Scenes.Find("door")!;
        door.Transform.EulerAngles = new Vector3(0, 0, degrees);
        // Both sides go through Angles.Wrap because the angle read back may be written differently
        // from the one set, as 330 is for -30. They are compared to three decimals, since the
        // value passes through a rotation.
        Assert.Equal(Angles.Wrap(degrees), Angles.Wrap(door.Transform.EulerAngles.Z), 3);
    }
}
