/*
 * Pins down how a rigid body answers to code and to the world: pushes, gravity, kinematic
 * switching, moved or reparented objects, deactivation, scene loads and broken numbers. Most tests
 * build a small scene inside the TestGame callback, change the body or its object between steps,
 * and compare the pose or velocity with values worked out by hand from the 0.02 s step. Poses pass
 * both ways between an object and its body, so several tests move the object and then check what
 * the body does on the next step.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// The body is created inside the scene callback, which has run by the time the constructor
    /// returns, so the captured variable is set when the tuple is built.
    /// </summary>
    private static (TestGame Game, Rigidbody Body) OneBody(bool kinematic = false, bool gravity = true, float mass = 1f, Vector3 at = default)
    {
        Rigidbody? rb = null;
        var game = new TestGame(s => rb = s.Ball("bread", at).Body(kinematic, gravity, mass));
        return (game, rb!);
    }

    /// <summary>
    /// For the last row the expected velocity is (150, 350) * 0.02 / 2.5 = (1.2, 2.8); with a mass
    /// of 1 the same push gives (3, 7).
    /// </summary>
    public static TheoryData<Vector3, float> Pushes => new()
    {
        // The pushes the levels give their held breads, on light and heavy breads.
        { new Vector3(0, 1, 0), 1f },
        { new Vector3(0, -10, 0), 1f },
        { new Vector3(150, 350, 0), 1f },
        { new Vector3(150, 350, 0), 2.5f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_one_step_push_changes_the_velocity_by_force_times_step_over_mass_at_once(Vector3 force, float mass)
    {
        // Gravity is off so that the push is the only source of velocity. The body starts
        // kinematic and is released just before the push, which must count even though no step
        // lies between the two.
        var (game, rb) = OneBody(kinematic: true, gravity: false, mass: mass);
        game.Steps(2);

        rb.IsKinematic = false;
        rb.AddForce(force);
        var expected = force * PhysicsFixture.Step / mass;
        // Read before any step runs: the velocity has to change inside AddForce, not at the next
        // step.
        AssertNear(expected, rb.Velocity, 1e-5f);

        // It is a single step's worth: the next steps keep that velocity and move the body by it.
        var before = rb.GameObject.Position;
        // If the force stayed applied, the velocity would keep growing over these three steps.
        game.Steps(3);
        AssertNear(expected, rb.Velocity, 1e-5f);
        AssertNear(before + expected * (3 * PhysicsFixture.Step), rb.GameObject.Position, 1e-4f);
    }

    /// <summary>
    /// Worked out for each row: Force 10 * 0.02 / 2 = 0.1, Acceleration 10 * 0.02 = 0.2, Impulse 10
    /// / 2 = 5, VelocityChange 10. A mass other than 1 is needed, or the modes that divide by mass
    /// would match those that don't.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // mode, velocity change (x) for a push of 10 on a body of mass 2 with a 0.02 s step
        { ForceMode.Force, 0.1f },
        { ForceMode.Acceleration, 0.2f },
        { ForceMode.Impulse, 5f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_force_mode_changes_the_velocity_as_it_says(ForceMode mode, float expectedX)
    {
        var (game, rb) = OneBody(gravity: false, mass: 2f);
        game.Steps(1);

        rb.AddForce(new Vector3(10, 0, 0), mode);

        AssertNear(new Vector3(expectedX, 0, 0), rb.Velocity, 1e-5f);
    }

    [Fact]
    public void A_kinematic_body_ignores_pushes_and_gravity()
    {
        var (game, rb) = OneBody(kinematic: true, at: new Vector3(1, 2, 0));
        // The push comes while the body is kinematic and must leave no trace, neither in the pose
        // nor in the velocity, even after a full second of steps.
        rb.AddForce(new Vector3(0, 500, 0));
        game.Steps(50);

        Assert.Equal(new Vector3(1, 2, 0), rb.GameObject.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Switching_to_kinematic_keeps_no_velocity_and_the_body_stays_where_it_was()
    {
        var (game, rb) = OneBody();
        rb.Velocity = new Vector3(3, 4, 0);
        rb.AngularVelocity = new Vector3(0, 0, 90);
        game.Steps(10);

        // Both velocities must read zero right after the switch, before another step runs. If they
        // were only hidden, the bread would fly off again when released.
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        var held = rb.GameObject.Position;
        game.Steps(30);
        Assert.Equal(held, rb.GameObject.Position);

        // Let go again, it starts from rest: gravity alone moves it (about ten steps' worth in ten steps).
        rb.IsKinematic = false;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        game.Steps(10);
        Assert.Equal(0f, rb.Velocity.X);
        // Ten steps of gravity give -1.962. The range runs from -2.158 to -1.668, so a release
        // that loses one step (-1.766) still passes, while leftover speed from before the hold
        // does not.
        Assert.InRange(rb.Velocity.Y, -9.81f * 11 * PhysicsFixture.Step, -9.81f * 8.5f * PhysicsFixture.Step);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_pulls_at_9_81_only_when_the_body_uses_it(bool gravity)
    {
        var (game, rb) = OneBody(gravity: gravity);
        game.Steps(10);
        // The gain is measured from the tenth step on, so a partial first step cannot blur it: 40
        // steps must add -7.848.
        var early = rb.Velocity.Y;
        game.Steps(40);

        var expectedGain = gravity ? -9.81f * 40 * PhysicsFixture.Step : 0f;
        Assert.InRange(rb.Velocity.Y - early, expectedGain - 0.01f, expectedGain + 0.01f);
        if (!gravity)
            Assert.Equal(Vector3.Zero, rb.GameObject.Position);

        // Switching it over takes effect from then on (the library settles the step under way first).
        var before = rb.Velocity.Y;
        rb.UseGravity = !gravity;
        game.Steps(10);
        // Once switched off, gravity may still add about one step's worth, 0.196 with a 1% margin.
        // Switched on, it must give at least eight of the ten steps, about 1.57.
        if (gravity)
            Assert.InRange(rb.Velocity.Y, before - 9.81f * 1.01f * PhysicsFixture.Step, before);
        else
            Assert.True(rb.Velocity.Y < before - 9.81f * 8 * PhysicsFixture.Step, $"falling now: {rb.Velocity.Y}");
    }

    [Fact]
    public void A_dynamic_body_writes_its_pose_to_its_object_and_stays_in_the_play_plane()
    {
        var (game, rb) = OneBody(gravity: false);
        // The speed along z and the turns about x and y are there to be dropped. After 50 steps,
        // one second, only 1 unit along x and 90 degrees about z may remain.
        rb.Velocity = new Vector3(1, 0, 5);
        rb.AngularVelocity = new Vector3(30, 30, 90);
        game.Steps(50);

        var obj = rb.GameObject;
        Assert.InRange(obj.Position.X, 0.99f, 1.01f);
        // Compared exactly, since even a slight drift in z would change which object lies nearest
        // the camera.
        Assert.Equal(0f, obj.Position.Z);
        var euler = obj.Transform.EulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.InRange(euler.Z, 89f, 91f);
    }

    [Fact]
    public void A_dynamic_body_jumps_with_its_object_when_code_moves_or_reparents_it_and_keeps_its_velocity()
    {
        SceneObject? mouse = null;
        Rigidbody? rb = null;
        var game = new TestGame(s =>
        {
            mouse = s.CreateObject("mouse", null, new Vector3(5, 0, 0));
            rb = s.Ball("bread", Vector3.Zero).Body(gravity: false);
        });
        rb!.Velocity = new Vector3(1, 0, 0);
        game.Steps(10);

        rb.GameObject.Position = new Vector3(-2, 3, 0);
        game.Steps(1);
        // The jump is taken up before the step moves the body, so the result is the new place plus
        // one step of motion, 0.02 along x.
        AssertNear(new Vector3(-2 + PhysicsFixture.Step, 3, 0), rb.GameObject.Position, 1e-4f);
        AssertNear(new Vector3(1, 0, 0), rb.Velocity, 1e-5f);

        // Under a moving parent it goes where the parent takes it, on top of its own motion.
        rb.GameObject.Transform.SetParent(mouse!.Transform);
        // Read after the reparenting, so the check covers only what the parent's move and the
        // body's own motion add, not what SetParent does to the position.
        var before = rb.GameObject.Position;
        mouse.Position += new Vector3(0, -1, 0);
        game.Steps(1);
        AssertNear(before + new Vector3(PhysicsFixture.Step, -1, 0), rb.GameObject.Position, 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_carries_a_body_resting_on_it()
    {
        SceneObject? tray = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            // The tray's top is at 0.1 and the bread's half height is 0.25, so the bread starts at
            // 0.35, just touching.
            tray = s.Box("tray", Vector3.Zero, new Vector3(3, 0.2f, 1));
            tray.Body(kinematic: true);
            bread = s.Box("bread", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            bread.Body();
        });
        game.Steps(30);
        // Taken after settling, so the small sink into the contact is not counted as part of the
        // lift.
        var restY = bread!.Position.Y;

        // A slow lift, as a tween would do it, step by step.
        for (var i = 0; i < 50; i++)
        {
            // Each step lifts the tray by 0.02, one unit a second. After 50 steps it has risen by
            // 1, and the bread must have risen with it to within 0.05.
            tray!.Position += new Vector3(0, 0.02f, 0);
            game.Steps(1);
        }

        Assert.Equal(new Vector3(0, 1f, 0).Y, tray!.Position.Y, 4);
        Assert.InRange(bread.Position.Y - restY, 0.95f, 1.05f);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_where_its_object_is_with_its_velocity()
    {
        var (game, rb) = OneBody(gravity: false);
        rb.Velocity = new Vector3(2, 0, 0);
        game.Steps(5);
        var obj = rb.GameObject;

        obj.SetActive(false);
        // Both counts drop at once, with no step in between.
        Assert.Equal(0, game.Engine.Physics.BodyCount);
        Assert.Equal(0, game.Engine.Physics.ColliderCount);
        var parked = obj.Position;
        game.Steps(10);
        Assert.Equal(parked, obj.Position);

        // Moved while out of the world: on its return the body must start from this place, not
        // from where it was parked, and go on at its old 2 units a second, 0.04 in one step.
        obj.Position = new Vector3(0, 4, 0);
        obj.SetActive(true);
        game.Steps(1);
        AssertNear(new Vector3(2 * PhysicsFixture.Step, 4, 0), obj.Position, 1e-4f);
        AssertNear(new Vector3(2, 0, 0), rb.Velocity, 1e-5f);
    }

    [Fact]
    public void A_scene_load_clears_the_world_but_keeps_the_survivors_bodies()
    {
        var game = new TestGame(s =>
        {
            s.Ball("bread", Vector3.Zero).Body();
            s.Box("floor", new Vector3(0, -2, 0), new Vector3(5, 1, 1));
        });
        var keeper = game.Engine.Scenes.CreateObject("music");
        keeper.AddComponent<SphereCollider>();
        keeper.DontDestroyOnLoad();
        game.Steps(1);
        // The bread, the floor and the music object each bring one collider.
        Assert.Equal(3, game.Engine.Physics.ColliderCount);

        game.Engine.Scenes.Register("next", _ => { });
        game.Engine.Scenes.LoadSceneNow("next");
        game.Steps(1);

        Assert.Equal(1, game.Engine.Physics.ColliderCount);
        // The music object has a collider but no Rigidbody, so BodyCount also counts the body that
        // holds a static collider.
        Assert.Equal(1, game.Engine.Physics.BodyCount);
    }

    [Fact]
    public void A_body_is_pushed_away_by_a_solid_collider_and_its_mass_must_be_positive()
    {
        var (game, rb) = OneBody(at: new Vector3(0, 1, 0));
        // Zero and not-a-number are both refused, and a refused value must leave the old mass in
        // place.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        Assert.Equal(1f, rb.Mass);

        game.Scene.Box("floor", Vector3.Zero, new Vector3(4, 1, 1));
        game.Steps(100);
        // The floor's top is at 0.5 and the ball's radius is 0.25, so the centre rests at 0.75.
        Assert.InRange(rb.GameObject.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void A_body_scaled_down_to_nothing_and_grown_back_keeps_playing()
    {
        var errors = new List<string>();
        Rigidbody? rb = null;
        var game = new TestGame(s =>
        {
            s.Box("floor", new Vector3(0, -2, 0), new Vector3(6, 1, 1));
            rb = s.Ball("bread", Vector3.Zero, 0.5f).Body();
            // The scale is already zero when the first step runs, so the shape has no size at all
            // until the loop below grows it.
            rb.Transform.LocalScale = Vector3.Zero;
        });
        // Keeps only log events whose first field is the level "error"; the second field holds the
        // message.
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log" && (string)e.Fields[0].Value! == "error")
                errors.Add((string)e.Fields[1].Value!);
        });
        game.Steps(5);

        // Popping in, as a scale tween does it.
        for (var i = 1; i <= 10; i++)
        {
            rb!.Transform.LocalScale = new Vector3(i / 10f);
            game.Steps(1);
        }

        game.Steps(100);
        Assert.Empty(errors);
        // The floor's top is at -1.5 and the full-grown radius is 0.5, so the ball rests at -1. A
        // shape left at an earlier, smaller size would rest lower.
        Assert.InRange(rb!.GameObject.Position.Y, -1.05f, -0.95f);
    }

    [Fact]
    public void A_transform_set_to_not_a_number_is_logged_once_and_the_physics_goes_on()
    {
        var errors = new List<string>();
        Rigidbody? rb = null;
        SceneObject? cup = null;
        var game = new TestGame(s =>
        {
            s.MainCamera();
            rb = s.Ball("bread", Vector3.Zero).Body(gravity: false);
            cup = s.Box("cup", new Vector3(3, 0, 0), Vector3.One);
        });
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log" && (string)e.Fields[0].Value! == "error")
                errors.Add((string)e.Fields[1].Value!);
        });
        rb!.Velocity = new Vector3(1, 0, 0);
        game.Steps(5);

        // One dynamic and one static object are broken, as each takes its pose from its object in
        // its own way.
        rb.GameObject.Position = new Vector3(float.NaN, 0, 0);
        cup!.Position = new Vector3(float.NaN, 0, 0);
        game.Steps(10);

        // Both bodies stay where they last were sound; the bread's carried on and wrote its pose back.
        Assert.InRange(rb.GameObject.Position.X, 14 * PhysicsFixture.Step, 16 * PhysicsFixture.Step);
        Assert.Equal("cup", game.Engine.Physics.Raycast(new Ray(new Vector3(3, 0, -10), Vector3.UnitZ))?.Name);
        // One error for each broken object, although the bad cup position stood through ten steps.
        Assert.Equal(2, errors.Count);

        // A sound position is taken up again by the very next query, before any step, and logs
        // nothing more.
        cup.Position = new Vector3(-3, 0, 0);
        Assert.Equal("cup", game.Engine.Physics.Raycast(new Ray(new Vector3(-3, 0, -10), Vector3.UnitZ))?.Name);
        game.Steps(5);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void A_body_whose_motion_turns_to_not_a_number_goes_back_to_rest_with_what_it_touched_and_plays_on()
    {
        // The solver can blow up on a bread pinched by a fast tray; a velocity of not a number set by code
        // does the same, and spreads through the contacts to the crate resting on the bread.
        var errors = new List<string>();
        Rigidbody? bread = null;
        SceneObject? crate = null;
        var game = new TestGame(s =>
        {
            s.Box("floor", Vector3.Zero, new Vector3(20, 1, 1));
            bread = s.Box("bread", new Vector3(0, 1, 0), Vector3.One).Body();
            crate = s.Box("crate", new Vector3(0, 2, 0), Vector3.One);
            crate.Body();
        });
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log" && (string)e.Fields[0].Value! == "error")
                errors.Add((string)e.Fields[1].Value!);
        });
        game.Steps(30);

        bread!.Velocity = new Vector3(float.NaN, 0, 0);
        game.Steps(30);

        // Floor top 0.5 plus half a box puts the bread at 1, and the crate rests one unit above
        // it.
        AssertNear(new Vector3(0, 1, 0), bread.GameObject.Position, 0.02f);
        AssertNear(new Vector3(0, 2, 0), crate!.Position, 0.02f);
        Assert.InRange(bread.Velocity.Length(), 0f, 1e-3f);
        Assert.Contains(errors, e => e.Contains("'bread'", StringComparison.Ordinal) && e.Contains("not a number", StringComparison.Ordinal));
        // How many errors the breakdown logs is left open; what matters is that the count stops
        // growing from here.
        var logged = errors.Count;

        // On a mass of 1 this push gives 8 units a second. Shared with the crate on top that is
        // about 4, or some 0.4 units in five steps less a little for gravity, clear of the 1.2
        // checked.
        bread.AddForce(new Vector3(0, 400, 0));
        game.Steps(5);
        Assert.True(bread.GameObject.Position.Y > 1.2f, $"a push still lifts it and the crate on it: y = {bread.GameObject.Position.Y}");
        Assert.Equal(logged, errors.Count);
    }

    /// <summary>
    /// A position holding not-a-number fails here too, because its distance is not a number and the
    /// comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");
    }
}
