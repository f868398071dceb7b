/*
 * Tests how colliders derive their world shape from their own sizes and the object's transform,
 * and which sizes they refuse. Scenes are built inside the TestGame callback, and the collider
 * made there is captured for the assertions. Geometry supplies transforms with worked-out centres
 * and bounds, BadShapes supplies setters that must throw, and a picking test checks that a changed
 * shape is used at once.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// The centre is the local offset scaled, turned and added to (1, 1, 0): in the first case 0.5
    /// * 2 gives x = 2, and the half width 1 gives bounds from 1 to 3. A quarter turn swaps the x
    /// and y extents. A stretched sphere is bounded along each axis by that axis's scale, a
    /// capsule's height includes its round ends, and a mirrored scale moves the centre to x = 0.5
    /// while min stays below max.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Collider>, Vector3, float, Vector3, Vector3, Vector3> Geometry => new()
    {
        // case, collider maker, object scale, z rotation, expected world centre, bounds min, bounds max (object at (1, 1, 0))
        { "box with an offset centre, scaled", o => Box(o, new Vector3(1, 2, 1), new Vector3(0.5f, 0, 0)), new Vector3(2, 1, 1), 0f, new Vector3(2, 1, 0), new Vector3(1, 0, -0.5f), new Vector3(3, 2, 0.5f) },
        { "box turned a quarter", o => Box(o, new Vector3(1, 2, 1), new Vector3(0.5f, 0, 0)), Vector3.One, 90f, new Vector3(1, 1.5f, 0), new Vector3(0, 1, -0.5f), new Vector3(2, 2, 0.5f) },
        { "sphere stretched", o => Sphere(o, 0.5f), new Vector3(2, 1, 1), 0f, new Vector3(1, 1, 0), new Vector3(0, 0.5f, -0.5f), new Vector3(2, 1.5f, 0.5f) },
        { "capsule lying down", o => Capsule(o, 0.25f, 2f), Vector3.One, 90f, new Vector3(1, 1, 0), new Vector3(0, 0.75f, -0.25f), new Vector3(2, 1.25f, 0.25f) },
        { "mirrored box", o => Box(o, Vector3.One, new Vector3(0.5f, 0, 0)), new Vector3(-1, 1, 1), 0f, new Vector3(0.5f, 1, 0), new Vector3(0, 0.5f, -0.5f), new Vector3(1, 1.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void World_centre_and_bounds_follow_the_object_s_transform(
        string @case, Func<SceneObject, Collider> make, Vector3 scale, float angle, Vector3 centre, Vector3 min, Vector3 max)
    {
        Collider? collider = null;
        _ = new TestGame(s =>
        {
            var obj = s.CreateObject("thing", null, new Vector3(1, 1, 0));
            obj.Transform.LocalScale = scale;
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            collider = make(obj);
        });

        // The turned cases carry rounding error, so the comparison allows 1e-4.
        RigidbodyTests.AssertNear(centre, collider!.WorldCenter, 1e-4f);
        var bounds = collider.WorldBounds;
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-4f && Vector3.Distance(max, bounds.Max) < 1e-4f, $"{@case}: {bounds}");
    }

    [Fact]
    public void A_collider_carries_its_object_s_name_and_tag()
    {
        Collider? collider = null;
        _ = new TestGame(s =>
        {
            var food = s.CreateObject("cheese");
            food.Tag = "game";
            collider = food.AddComponent<SphereCollider>();
        });

        Assert.Equal("cheese", collider!.Name);
        Assert.Equal("game", collider.Tag);
    }

    /// <summary>
    /// The colliders belong to no object, so the setter itself has to refuse the value. NaN needs
    /// its own case because NaN &lt;= 0 is false, and a plain sign check would let it pass.
    /// </summary>
    public static TheoryData<string, Action> BadShapes => new()
    {
        { "flat box", () => new BoxCollider().Size = new Vector3(1, 1, 0) },
        { "negative box", () => new BoxCollider().Size = new Vector3(-1, 1, 1) },
        { "sphere of no size", () => new SphereCollider().Radius = 0 },
        { "capsule of NaN height", () => new CapsuleCollider().Height = float.NaN },
        { "infinite centre", () => new SphereCollider().Center = new Vector3(float.PositiveInfinity, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_shape_that_cannot_exist_is_refused_with_a_clear_message(string @case, Action set)
    {
        // Throws accepts this exact type only, not a derived one.
        var e = Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.False(string.IsNullOrEmpty(e.ParamName), @case);
        Assert.Contains(e.ParamName!, e.Message);
    }

    [Fact]
    public void Changing_a_collider_s_size_at_run_time_reshapes_it()
    {
        SphereCollider? ball = null;
        var game = new TestGame(s =>
        {
            s.MainCamera();
            ball = s.CreateObject("bread").AddComponent<SphereCollider>();
        });
        // The point lies 0.8 from the ball's centre: outside the default radius, inside radius 1,
        // and outside again at 1 * 0.5. No step runs in between, so Select has to see the changes
        // directly.
        var edge = game.Engine.MainCamera!.WorldToScreen(new Vector3(0.8f, 0, 0));
        Assert.Null(game.Engine.Physics.Select(edge));

        ball!.Radius = 1f;
        Assert.Equal("bread", game.Engine.Physics.Select(edge)?.Name);

        ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.Null(game.Engine.Physics.Select(edge));
    }

    private static Collider Box(SceneObject o, Vector3 size, Vector3 center)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Center = center;
        return b;
    }

    private static Collider Sphere(SceneObject o, float radius)
    {
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    private static Collider Capsule(SceneObject o, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }
}
