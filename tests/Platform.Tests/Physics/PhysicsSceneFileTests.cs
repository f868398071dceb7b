/*
 * Checks that physics components written in JSON scene and template files load with their fields
 * set and then behave in a running engine. Each test writes its files through a SceneFolder and
 * loads a scene by name. The first two then step the engine frame by frame and compare where
 * bodies come to rest, while the last expects loading to fail with a message that leads to the bad
 * field.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Tests.SceneFiles;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class PhysicsSceneFileTests
{
    [Fact]
    public void Bodies_colliders_triggers_and_hinges_are_read_from_a_scene_file_and_play()
    {
        // Positions here give only x and y, and z comes out as 0, as the check on the held bread
        // shows. The basket's trigger spans y -2.75 to -2.25, just above the floor's top at -2.75,
        // so the bread has to drop into it to land.
        using var f = new SceneFolder().Scene("level4", """
            {
              "objects": [
                { "name": "floor", "position": [0, -3], "components": [ { "type": "BoxCollider", "Size": [10, 0.5, 1] } ] },
                { "name": "basket", "position": [0, -2.5], "components": [
                    { "type": "BoxCollider", "Size": [2, 0.5, 1], "IsTrigger": true },
                    { "type": "EntryProbe" } ] },
                { "name": "bread", "position": [0, 1], "components": [
                    { "type": "SphereCollider", "Radius": 0.3 },
                    { "type": "Rigidbody", "IsKinematic": true, "Mass": 2, "AllowedMotion": "PlaneXY" } ] },
                { "name": "lamp", "position": [3, 2], "components": [
                    { "type": "CapsuleCollider", "Radius": 0.2, "Height": 1, "Center": [0, -0.5, 0] },
                    { "type": "Rigidbody" },
                    { "type": "Hinge", "Anchor": [0, 0.5, 0] } ] }
              ]
            }
            """);
        f.Load("level4");
        var engine = f.Engine;
        var bread = f.Find("bread").GetComponent<Rigidbody>()!;
        Assert.True(bread.IsKinematic);
        Assert.Equal(2f, bread.Mass);

        // Held as kinematic, the bread must not sink at all in 20 steps of gravity, hence the
        // exact comparison.
        for (var i = 0; i < 20; i++)
            engine.RunFrame(PhysicsFixture.Step);
        Assert.Equal(new Vector3(0, 1, 0), bread.GameObject.Position);

        bread.IsKinematic = false;
        // On a mass of 2 this push adds only 0.01 units a second, so gravity does the work. The
        // fall of 3.45 units takes about 42 steps, and the rest of the 100 let the bread settle.
        bread.AddForce(new Vector3(0, -1, 0));
        for (var i = 0; i < 100; i++)
            engine.RunFrame(PhysicsFixture.Step);

        // Exactly one entry: lying inside the trigger for many steps must not report the bread
        // again.
        Assert.Equal(new[] { "bread" }, f.Find("basket").GetComponent<EntryProbe>()!.Entered);
        // The floor's top at -2.75 plus the radius of 0.3 puts the resting centre at -2.45.
        Assert.InRange(bread.GameObject.Position.Y, -2.5f, -2.4f);
        // The lamp hangs still under its pivot half a unit above it.
        Assert.InRange(Vector3.Distance(f.Find("lamp").Position, new Vector3(3, 2, 0)), 0f, 0.05f);
    }

    [Fact]
    public void A_body_copied_from_a_template_starts_where_it_is_placed()
    {
        using var f = new SceneFolder()
            .Scene("level4", """{ "objects": [ { "name": "floor", "position": [0, -3], "components": [ { "type": "BoxCollider", "Size": [10, 0.5, 1] } ] } ] }""")
            .Template("food0", """
                { "objects": [ { "name": "food0", "tag": "game", "position": [7, 7], "components": [
                    { "type": "SphereCollider", "Radius": 0.25 }, { "type": "Rigidbody", "IsKinematic": true } ] } ] }
                """);
        f.Load("level4");
        // The position given here must win over the template's own (7, 7), which lies beyond the
        // floor's edge at x = 5, where the food would fall past it.
        var food = f.Engine.Scenes.Instantiate("food0", new Vector3(1.5f, 3, 0))!;
        food.GetComponent<Rigidbody>()!.IsKinematic = false;

        for (var i = 0; i < 150; i++)
            f.Engine.RunFrame(PhysicsFixture.Step);

        Assert.InRange(food.Position.X, 1.45f, 1.55f);
        // Floor top -2.75 plus radius 0.25 gives -2.5.
        Assert.InRange(food.Position.Y, -2.55f, -2.45f);
    }

    [Fact]
    public void A_flat_box_in_a_scene_file_names_the_file_the_object_and_the_field()
    {
        // With only two numbers the box has no thickness along z, and loading must refuse it.
        using var f = new SceneFolder().Scene("level1", """
            { "objects": [ { "name": "bread", "components": [ { "type": "BoxCollider", "Size": [2, 1] } ] } ] }
            """);

        var message = f.LoadError("level1");

        Assert.Contains("level1", message);
        Assert.Contains("bread", message);
        Assert.Contains("Size", message);
        Assert.Contains("positive", message);
    }
}
