/*
 * Checks what a tap on the screen picks: the nearest active collider under the point, whether
 * solid or trigger, at the place, scale and turn its object has now. The tests build a scene with
 * a camera, turn a world point on the z = 0 plane into a screen point with ScreenOf, and pass it
 * to Select; a few cast rays directly to check distances and reach. Many do this without a step
 * after a change, so queries must take up changes on their own.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class SelectionTests
{
    /// <summary>
    /// Needs a camera in the scene, so a test that removes it has to pass a screen point of its
    /// own.
    /// </summary>
    private static Vector2 ScreenOf(TestGame game, float x, float y) => game.Engine.MainCamera!.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>
    /// The camera looks along +z from z = -10, so the smaller z is the nearer. In the second row
    /// the table's front face is at -1.1 and the bread's front at about -0.5, so the table wins
    /// although it was created last.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, string> Stacks => new()
    {
        // case, z of "skull", "bread", "table", whether the skull is a trigger, expected selection
        { "nearest in front", -1f, 0f, 1f, false, "skull" },
        { "order of creation does not matter", 1f, 0f, -1f, false, "table" },
        { "middle one nearest", 0.5f, -0.5f, 2f, false, "bread" },
        { "a trigger in front is selected too", -1f, 0f, 1f, true, "skull" },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_collider_nearest_the_camera_is_selected_among_overlapping_ones(string @case, float skullZ, float breadZ, float tableZ, bool skullTrigger, string expected)
    {
        var game = new TestGame(s =>
        {
            s.MainCamera();
            // The sizes and offsets make all three shapes cover the point (0, 0), so only depth
            // can decide.
            s.Box("skull", new Vector3(0, 0, skullZ), new Vector3(1, 1, 0.2f), trigger: skullTrigger);
            s.Ball("bread", new Vector3(0.1f, 0, breadZ), 0.5f);
            s.Box("table", new Vector3(0, -0.2f, tableZ), new Vector3(3, 1, 0.2f));
        });

        var selected = game.Engine.Physics.Select(ScreenOf(game, 0, 0));

        Assert.True(expected == selected?.Name, $"{@case}: got {selected?.Name ?? "nothing"}");
    }

    [Fact]
    public void Nothing_is_selected_on_empty_space_without_a_camera_or_behind_the_ray_s_reach()
    {
        var game = new TestGame(s =>
        {
            s.MainCamera();
            s.Box("bread", Vector3.Zero, Vector3.One);
        });
        var physics = game.Engine.Physics;

        Assert.Null(physics.Select(ScreenOf(game, 3, 3)));
        // The point lies inside the box, whose half size is 0.5, but close to its corner, so the
        // box's extent is tested and not just its centre.
        Assert.Equal("bread", physics.Select(ScreenOf(game, 0.4f, -0.4f))?.Name);

        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(physics.Raycast(ray, out var hit));
        // From z = -10 to the front face at z = -0.5 is 9.5 units; the reach of 9 below therefore
        // ends just short of the box.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(-0.5f, hit.Point.Z, 3);
        Assert.Null(physics.Raycast(ray, 9f));
        Assert.Null(physics.Raycast(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ)));

        // With the camera gone, Select must answer with nothing instead of failing.
        game.Engine.Scenes.DestroyImmediate(game.Engine.Scenes.Find("Main Camera")!);
        Assert.Null(physics.Select(new Vector2(640, 360)));
    }

    [Fact]
    public void Inactive_objects_are_never_selected_and_the_one_behind_is()
    {
        var game = new TestGame(s =>
        {
            s.MainCamera();
            // Large and in front, it covers the bread completely while it is active.
            s.Box("black", new Vector3(0, 0, -2), new Vector3(10, 10, 0.1f));
            s.Box("bread", Vector3.Zero, Vector3.One);
        });
        var black = game.Engine.Scenes.Find("black")!;
        var centre = ScreenOf(game, 0, 0);
        Assert.Equal("black", game.Engine.Physics.Select(centre)?.Name);

        // No step runs after either switch, so the next query itself has to see the change.
        black.SetActive(false);
        Assert.Equal("bread", game.Engine.Physics.Select(centre)?.Name);

        black.SetActive(true);
        Assert.Equal("black", game.Engine.Physics.Select(centre)?.Name);
    }

    [Fact]
    public void An_object_moved_by_code_is_selected_where_it_now_is_even_while_time_stands_still()
    {
        SceneObject? cup = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            s.MainCamera();
            cup = s.Box("cup1", new Vector3(2, 0, 0), Vector3.One);
            bread = s.Ball("bread", new Vector3(-2, 0, 0));
            bread.Body(kinematic: true);
        });
        game.Steps(2);
        // From here frames still run but no time passes, so the new positions cannot reach the
        // world through simulated motion.
        game.Engine.Time.TimeScale = 0;

        // The cup is a static collider and the bread a kinematic body; both must follow their
        // objects.
        cup!.Position = new Vector3(-4, 2, 0);
        bread!.Position = new Vector3(4, 2, 0);
        game.Steps(3);

        Assert.Equal("cup1", game.Engine.Physics.Select(ScreenOf(game, -4, 2))?.Name);
        Assert.Equal("bread", game.Engine.Physics.Select(ScreenOf(game, 4, 2))?.Name);
        // The place the cup left must be empty, or its old shape would still catch taps.
        Assert.Null(game.Engine.Physics.Select(ScreenOf(game, 2, 0)));
    }

    /// <summary>
    /// The unit box reaches 0.5 from its centre, and 1.5 when scaled by 3 along x, so a tap at 1.3
    /// tells the two apart. Turned by 90 degrees, the long side reaches 1.5 along y and only 0.5
    /// along x.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector2, bool> Shapes => new()
    {
        // case, object scale, z rotation (degrees), world point tapped, expected hit on the unit box "door"
        { "scale widens the shape", new Vector3(3, 1, 1), 0f, new Vector2(1.3f, 0), true },
        { "unscaled it is narrower", Vector3.One, 0f, new Vector2(1.3f, 0), false },
        { "a mirrored object keeps its shape", new Vector3(-3, 1, 1), 0f, new Vector2(1.3f, 0), true },
        { "a turned long box stands upright", new Vector3(3, 1, 1), 90f, new Vector2(0, 1.3f), true },
        { "and no longer lies flat", new Vector3(3, 1, 1), 90f, new Vector2(1.3f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_object_s_scale_and_rotation_shape_its_collider(string @case, Vector3 scale, float angle, Vector2 point, bool expected)
    {
        var game = new TestGame(s =>
        {
            s.MainCamera();
            var door = s.Box("door", Vector3.Zero, Vector3.One);
            door.Transform.LocalScale = scale;
            door.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        });

        var selected = game.Engine.Physics.Select(ScreenOf(game, point.X, point.Y));

        Assert.True(expected == (selected?.Name == "door"), $"{@case}: got {selected?.Name ?? "nothing"}");
    }

    /// <summary>
    /// The stick reaches 1.5 along its length but only 0.1 to each side. The slanted point (1.126,
    /// 0.65) is 1.3 * (cos 30°, sin 30°), on the stick's axis; its mirror image lies about 1.1 away
    /// from that axis, so a turn applied with the wrong sign is caught.
    /// </summary>
    public static TheoryData<string, float, float, Vector2, bool> TurnedChildren => new()
    {
        // case, body's z rotation, stick's own z rotation under it, world point tapped, expected hit on the long stick
        { "child turned upright on a level body", 0f, 90f, new Vector2(0, 1.3f), true },
        { "child turned upright is not flat", 0f, 90f, new Vector2(1.3f, 0), false },
        { "turns add up to flat again", 90f, -90f, new Vector2(1.3f, 0), true },
        { "a slant keeps its sense", 0f, 30f, new Vector2(1.126f, 0.65f), true },
        { "and is not its mirror image", 0f, 30f, new Vector2(1.126f, -0.65f), false },
        { "a turned body turns its child", 90f, 0f, new Vector2(0, -1.3f), true },
    };

    [Theory]
    [MemberData(nameof(TurnedChildren))]
    public void A_child_collider_keeps_its_turn_on_its_parent_s_body(string @case, float bodyAngle, float childAngle, Vector2 point, bool expected)
    {
        var game = new TestGame(s =>
        {
            s.MainCamera();
            var holder = s.CreateObject("holder");
            holder.Transform.LocalEulerAngles = new Vector3(0, 0, bodyAngle);
            // The holder has a body but no collider, so the stick's shape is the only one a tap
            // can find.
            holder.Body(kinematic: true);
            var stick = s.Box("stick", Vector3.Zero, new Vector3(3, 0.2f, 0.2f), parent: holder);
            // This turn is relative to the holder, so the two angles add up: 90 and -90 leave the
            // stick flat.
            stick.Transform.LocalEulerAngles = new Vector3(0, 0, childAngle);
        });
        game.Steps(1);

        var selected = game.Engine.Physics.Select(ScreenOf(game, point.X, point.Y));

        Assert.True(expected == (selected?.Name == "stick"), $"{@case}: got {selected?.Name ?? "nothing"}");
    }

    [Fact]
    public void A_child_collider_of_a_body_selects_the_child_and_follows_the_falling_body()
    {
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            s.MainCamera();
            bread = s.CreateObject("bread", null, new Vector3(0, 3, 0));
            bread.Body();
            s.Box("crust", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: bread);
        });
        // The bread has no collider, and the crust sits at (0, 3) + (1, 0); the tap must give the
        // child, not the object that owns the body.
        Assert.Equal("crust", game.Engine.Physics.Select(ScreenOf(game, 1, 3))?.Name);

        game.Steps(30);

        var crust = game.Engine.Scenes.Find("crust")!;
        // In 30 steps, 0.6 s, gravity takes the bread down about 1.8 units, from 3 to roughly 1.2.
        Assert.True(crust.Position.Y < 2f, $"the crust fell with the bread: {crust.Position}");
        Assert.Equal("crust", game.Engine.Physics.Select(ScreenOf(game, crust.Position.X, crust.Position.Y))?.Name);
        // The crust reaches only 0.25 from its centre, so by now it has left its starting place
        // entirely.
        Assert.Null(game.Engine.Physics.Select(ScreenOf(game, 1, 3)));
    }
}
