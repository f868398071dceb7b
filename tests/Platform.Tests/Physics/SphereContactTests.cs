/*
 * Checks the exact sphere contact in two ways. The direct tests build shapes with the Sphere and
 * Box helpers, ask SphereContacts.Handles which pairs it takes, and compare SphereContacts.Find
 * with NarrowPhase.MprEpa over thousands of seeded random poses. The scene tests build a small
 * world in a TestGame, step it until things should have settled or been pushed, and read back
 * positions and the count of awake bodies. The hand-made shapes share one static owner collider,
 * while each scene test has a game of its own.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

/// <summary>
/// Spheres meet spheres and boxes through an exact contact of our own instead of the library's general
/// search: it must say what the library says (overlap, normal, depth, points), and bodies must rest, roll
/// and push as before.
/// </summary>
public sealed class SphereContactTests
{
    /// <summary>
    /// ColliderShape needs a collider as its owner, so one is borrowed from a small game. Roots[0]
    /// is the ball because the builder makes nothing before it.
    /// </summary>
    private static readonly Collider Owner = new TestGame(s => s.Ball("owner", Vector3.Zero)).Scene.Roots[0].GetComponent<Collider>()!;

    /// <summary>
    /// The scale is one factor for all three axes, which keeps the sphere round; Handles refuses it
    /// otherwise.
    /// </summary>
    private static ColliderShape Sphere(float radius, Vector3 offset, float scale = 1f)
        => new(Owner, new SphereShape(radius), offset.ToJ(), JMatrix.CreateScale(scale, scale, scale));

    /// <summary>
    /// One number turns the box about all three axes (yaw 0.3, pitch 0.2 and roll 1 times turn),
    /// and 0 leaves it unturned. Turn and scale go into a single matrix.
    /// </summary>
    private static ColliderShape Box(Vector3 size, Vector3 offset, float turn, Vector3 scale)
        => new(Owner, new BoxShape(size.ToJ()), offset.ToJ(), JitterConvert.RotationScale(Quaternion.CreateFromYawPitchRoll(0.3f * turn, 0.2f * turn, turn), scale));

    /// <summary>
    /// The mixed pair comes in both orders, so a normal or a pair of points that is not swapped
    /// along with the shapes shows up.
    /// </summary>
    public static TheoryData<string> Pairs => new() { "sphere-sphere", "sphere-box", "box-sphere" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_exact_contact_agrees_with_the_librarys_general_test(string pair)
    {
        // A fixed seed makes a failure repeatable. Both mixed names have 10 letters, so they share
        // seed 79190 and draw the same shapes, with the two poses handed to the opposite shape.
        var random = new Random(pair.Length * 7919);
        var compared = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Each call moves the generator on, so adding, removing or reordering a draw changes
            // every later pose.
            float R() => (float)random.NextDouble();
            var sphere = Sphere(0.2f + (0.5f * R()), new Vector3(R() - 0.5f, R() - 0.5f, 0) * 0.4f, 0.5f + R());
            var other = pair == "sphere-sphere"
                ? Sphere(0.2f + (0.5f * R()), new Vector3(R() - 0.5f, 0, R() - 0.5f) * 0.4f)
                : Box(new Vector3(0.3f + (3 * R()), 0.2f + R(), 0.3f + R()), new Vector3(R() - 0.5f, R() - 0.5f, 0) * 0.4f, (R() * 6) - 3, new Vector3(0.5f + R(), 0.5f + R(), 0.5f + R()));
            var (a, b) = pair == "box-sphere" ? (other, sphere) : (sphere, other);
            Assert.True(SphereContacts.Handles(a, b));
            var pa = new JVector(R() - 0.5f, R() - 0.5f, R() - 0.5f) * 0.5f;
            var qa = JQuaternion.CreateRotationZ((R() * 6) - 3) * JQuaternion.CreateRotationX(R() - 0.5f);
            // The second body lies within 1.5 of the first in x and y and 0.75 in z, so the poses
            // mix overlapping pairs with pairs well apart.
            var pb = pa + (new JVector(R() - 0.5f, R() - 0.5f, (R() - 0.5f) * 0.5f) * 3f);
            var qb = JQuaternion.CreateRotationZ((R() * 6) - 3) * JQuaternion.CreateRotationY(R() - 0.5f);

            var exact = SphereContacts.Find(a, pa, qa, b, pb, qb, out var pointA, out var pointB, out var normal, out var depth);
            // The library takes both rotations and then both positions, where Find takes a
            // position and rotation per shape.
            var general = NarrowPhase.MprEpa(a, b, qa, qb, pa, pb, out var libA, out var libB, out var libNormal, out var libDepth);

            // Within a hair of touching either answer is right.
            if (exact ? depth < 2e-3f : general && libDepth < 2e-3f)
                continue;
            // A miss by the exact contact still fails here when the library sees real overlap: a
            // library depth of 0.001 was skipped above, 0.01 was not.
            Assert.Equal(general, exact);
            if (!exact)
                continue;
            Assert.InRange(normal.Length(), 0.9999f, 1.0001f);
            // The points must lie depth apart along the normal: with normal (0, 1, 0) and depth
            // 0.05, point A is 0.05 above point B.
            Assert.InRange((pointA - pointB - (normal * depth)).Length(), 0, 1e-4f);

            // Deep in each other (never so in play) the library's search stops a little short of the least
            // depth, which the exact contact finds.
            if (libDepth > 0.1f)
            {
                // The window is lopsided because the exact depth may be smaller but hardly larger:
                // a library depth of 0.30 allows 0.25 to 0.301.
                Assert.InRange(depth, libDepth - 0.05f, libDepth + 1e-3f);
                continue;
            }

            // As bodies touch in play: the same contact.
            compared++;
            Assert.InRange(depth, libDepth - 1e-3f, libDepth + 1e-3f);
            Assert.InRange(JVector.Dot(normal, libNormal), 0.999f, 1.0001f);
            // Points are compared along the normal alone, so a sideways difference between the two
            // answers is allowed.
            Assert.InRange(JVector.Dot(pointA - libA, libNormal), -1e-3f, 1e-3f);
            Assert.InRange(JVector.Dot(pointB - libB, libNormal), -1e-3f, 1e-3f);
        }

        // Without this the test could pass with nearly every pose skipped.
        Assert.True(compared > 100, $"only {compared} touching poses were compared");
    }

    [Fact]
    public void A_stretched_sphere_or_a_skewed_box_is_left_to_the_library()
    {
        var ellipsoid = new ColliderShape(Owner, new SphereShape(0.5f), JVector.Zero, JMatrix.CreateScale(1, 2, 1));
        // The 0.5 off the diagonal leans one axis over, so the faces no longer meet at right
        // angles. The turned, unevenly scaled box at the end keeps its right angles and is
        // accepted.
        var skewed = new ColliderShape(Owner, new BoxShape(1), JVector.Zero, new JMatrix(1, 0.5f, 0, 0, 1, 0, 0, 0, 1));
        var ball = Sphere(0.5f, Vector3.Zero);
        var capsule = new ColliderShape(Owner, new CapsuleShape(0.3f, 1f), JVector.Zero, JMatrix.Identity);

        Assert.False(SphereContacts.Handles(ellipsoid, ball));
        Assert.False(SphereContacts.Handles(ball, skewed));
        Assert.False(SphereContacts.Handles(ball, capsule));
        Assert.False(SphereContacts.Handles(Box(Vector3.One, Vector3.Zero, 0, Vector3.One), Box(Vector3.One, Vector3.Zero, 1, Vector3.One)));
        Assert.True(SphereContacts.Handles(ball, Box(Vector3.One, Vector3.Zero, 1, new Vector3(1, 3, 0.5f))));
    }

    /// <summary>
    /// The half height is the radius 0.3 times the y scale, so 0.6 for the ball stretched by 2, a
    /// shape Handles refuses.
    /// </summary>
    public static TheoryData<string, float> Landings => new()
    {
        { "ball", 0.3f },
        { "stretched ball", 0.6f },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_ball_dropped_on_a_floor_comes_to_rest_on_its_surface(string what, float halfHeight)
    {
        SceneObject? ball = null;
        var game = new TestGame(s =>
        {
            // The floor's top is at -2 + 0.5 = -1.5, so the round ball should rest with its centre
            // near -1.2.
            s.Box("floor", new Vector3(0, -2, 0), new Vector3(30, 1, 2));
            ball = s.Ball(what, new Vector3(0.7f, 0, 0), 0.3f);
            if (what == "stretched ball")
                ball.Transform.LocalScale = new Vector3(1, 2, 1);
            ball.Body();
        });

        game.Steps(200);

        // Resting contacts sink about a hundredth of a unit into the floor, with any shape.
        Assert.InRange(ball!.Position.Y, -1.5f + halfHeight - 0.015f, -1.5f + halfHeight + 0.005f);
        // A contact normal that leaned would have pushed the ball sideways from 0.7.
        Assert.InRange(ball.Position.X, 0.69f, 0.71f);
        Assert.Equal(0, game.Engine.Physics.AwakeBodyCount);
    }

    [Fact]
    public void A_pile_of_balls_and_boxes_comes_to_rest_and_stays_there()
    {
        var breads = new List<SceneObject>();
        var game = new TestGame(s =>
        {
            s.Box("floor", new Vector3(0, -2, 0), new Vector3(30, 1, 2));
            s.Box("wallL", new Vector3(-2.2f, 0, 0), new Vector3(0.4f, 4, 2));
            s.Box("wallR", new Vector3(2.2f, 0, 0), new Vector3(0.4f, 4, 2));
            for (var i = 0; i < 12; i++)
            {
                // Four columns and three rows: i = 6 gives column 2 and row 1, so (0.5, -0.1). The
                // division i / 4 is on integers and must come before the 0.9. Even columns hold
                // balls and odd ones boxes.
                var at = new Vector3(-1.5f + (i % 4), -1 + (i / 4 * 0.9f), 0);
                var bread = i % 2 == 0 ? s.Ball("ball" + i, at, 0.35f) : s.Box("box" + i, at, new Vector3(0.7f, 0.5f, 0.7f));
                bread.Body();
                breads.Add(bread);
            }
        });

        game.Steps(400);
        Assert.Equal(0, game.Engine.Physics.AwakeBodyCount);
        // ToArray takes the positions now; a lazy Select would read them after the next steps and
        // compare them with themselves.
        var settled = breads.Select(b => b.Position).ToArray();
        game.Steps(200);

        for (var i = 0; i < breads.Count; i++)
        {
            // Exact equality is meant: a sleeping pile may not creep at all.
            Assert.Equal(settled[i], breads[i].Position);
            Assert.InRange(breads[i].Position.Y, -1.5f, 1f);
            Assert.InRange(breads[i].Position.X, -2f, 2f);
        }
    }

    [Fact]
    public void A_rolling_ball_pushes_a_box_and_a_ball_in_its_way()
    {
        SceneObject? ball = null, box = null, other = null;
        var game = new TestGame(s =>
        {
            s.Box("floor", new Vector3(0, -2, 0), new Vector3(30, 1, 2));
            ball = s.Ball("ball", new Vector3(-3, -1.2f, 0), 0.3f);
            // Ball and box both start with their undersides at -1.5, on the floor, so the ball
            // rolls into the box instead of dropping onto it.
            ball.Body().Velocity = new Vector3(4, 0, 0);
            box = s.Box("box", new Vector3(0, -1.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            box.Body(mass: 0.5f);
            other = s.Ball("other", new Vector3(3, -1.2f, 0), 0.3f);
            other.Body();
        });

        game.Steps(150);

        Assert.True(box!.Position.X > 0.5f, $"the box was pushed along: x = {box.Position.X}");
        Assert.True(ball!.Position.X < box.Position.X, "the ball did not pass through the box");
        // Either sign will do: the second ball moved from x = 3, or the box got beyond 2.
        Assert.True(other!.Position.X > 3.05f || box.Position.X > 2f, "the push travelled on");
        // The box rests at -1.25; balanced on an edge its centre would be near -1.15, out of
        // range.
        Assert.InRange(box.Position.Y, -1.27f, -1.2f);
    }
}
