using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

/// <summary>
/// Resting bodies sleep so that a level full of still props costs nothing; whatever could move a sleeping
/// body must wake it, or a bread would hang in the air over a vanished floor.
/// </summary>
public sealed class SleepTests
{
    /// <summary>A 1-unit crate resting on a wide floor (top at y 0.5), a kinematic pusher to its left and a wall not yet shown.</summary>
    public sealed class Room
    {
        internal Room()
        {
            Game = new TestGame(s =>
            {
                s.MainCamera();
                Floor = s.Box("floor", new Vector3(0, 0, 0), new Vector3(20, 1, 1));
                Crate = s.Box("crate", new Vector3(0, 1, 0), Vector3.One);
                CrateBody = Crate.Body();
                Wall = s.Box("wall", new Vector3(-0.8f, 1, 0), new Vector3(1, 1, 1));
                Wall.SetActive(false);
                Pusher = s.Box("pusher", new Vector3(-3, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
                Pusher.Body(kinematic: true);
            });
        }

        internal TestGame Game { get; }

        public SceneObject Floor { get; private set; } = null!;

        public SceneObject Crate { get; private set; } = null!;

        public Rigidbody CrateBody { get; private set; } = null!;

        public SceneObject Wall { get; private set; } = null!;

        public SceneObject Pusher { get; private set; } = null!;

        public PhysicsWorld Physics => Game.Engine.Physics;

        /// <summary>Lets the crate land and sleep; proves it sleeps, so a later move is a wake-up.</summary>
        internal Room Settled()
        {
            Game.Steps(150);
            Assert.Equal(0, Physics.AwakeBodyCount);
            AssertNear(new Vector3(0, 1, 0), Crate.Position, 0.02f);
            return this;
        }
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_stays_exactly_where_it_rests()
    {
        var room = new Room().Settled();
        var at = room.Crate.Position;

        room.Game.Steps(200);

        Assert.Equal(0, room.Physics.AwakeBodyCount);
        Assert.Equal(at, room.Crate.Position);
        Assert.Equal(Vector3.Zero, room.CrateBody.Velocity);
    }

    [Fact]
    public void A_slowly_drifting_body_never_stops_by_itself()
    {
        // A tenth of a unit a second is slow, but a player sees it: the bread must not freeze mid-drift.
        Rigidbody? rb = null;
        var game = new TestGame(s => rb = s.Ball("bread", Vector3.Zero).Body(gravity: false));
        rb!.Velocity = new Vector3(0.1f, 0, 0);

        game.Steps(250);

        Assert.Equal(1, game.Engine.Physics.AwakeBodyCount);
        Assert.InRange(rb.GameObject.Position.X, 0.49f, 0.51f);
    }

    public static TheoryData<string, Action<Room>> LostSupports => new()
    {
        { "floor destroyed", r => r.Game.Engine.Scenes.Destroy(r.Floor) },
        { "floor deactivated", r => r.Floor.SetActive(false) },
        { "floor collider disabled", r => r.Floor.GetComponent<BoxCollider>()!.Enabled = false },
        { "floor turned into a trigger", r => r.Floor.GetComponent<BoxCollider>()!.IsTrigger = true },
        { "floor moved away by code", r => r.Floor.Position = new Vector3(30, 0, 0) },
        { "floor shrunk to a block off to one side", r => ShrinkAside(r.Floor.GetComponent<BoxCollider>()!) },
    };

    [Theory]
    [MemberData(nameof(LostSupports))]
    public void A_sleeping_body_falls_when_its_support_goes(string change, Action<Room> apply)
    {
        var room = new Room().Settled();

        apply(room);
        room.Game.Steps(25);

        Assert.True(room.Crate.Position.Y < 0.3f, $"{change}: the crate falls, y = {room.Crate.Position.Y}");
    }

    private static void ShrinkAside(BoxCollider floor)
    {
        floor.Size = Vector3.One;
        floor.Center = new Vector3(-9, 0, 0);
    }

    public static TheoryData<string, Action<Room>, Vector3> Disturbances => new()
    {
        // what happens, what it does, the direction the crate must go
        { "gravity switched off and a velocity set", r => { r.CrateBody.UseGravity = false; r.CrateBody.Velocity = new Vector3(0, 2, 0); }, Vector3.UnitY },
        { "a push", r => r.CrateBody.AddForce(new Vector3(300, 0, 0)), Vector3.UnitX },
        { "moved into the air by code", r => r.CrateBody.MovePosition(new Vector3(0, 3, 0)), Vector3.UnitY },
        { "its object moved by code", r => r.Crate.Position = new Vector3(0.6f, 1, 0), Vector3.UnitX },
        { "a kinematic body driven against it", r => r.Pusher.Position = new Vector3(-1.2f, 1, 0), Vector3.UnitX },
        { "a static wall appearing half inside it", r => r.Wall.SetActive(true), Vector3.UnitX },
        { "a static wall moved into it by code", r => { r.Wall.Position = new Vector3(-8, 1, 0); r.Wall.SetActive(true); }, Vector3.UnitX },
        { "a ball thrown at it", r => ThrowBall(r), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_sleeping_body_wakes_when_code_or_another_body_moves_it(string change, Action<Room> apply, Vector3 direction)
    {
        var room = new Room().Settled();
        var before = room.Crate.Position;

        apply(room);
        for (var i = 0; i < 25; i++)
        {
            // The pusher keeps coming and the moved wall slides in, a step at a time.
            if (change.StartsWith("a kinematic body", StringComparison.Ordinal))
                room.Pusher.Position += new Vector3(0.05f, 0, 0);
            if (change == "a static wall moved into it by code" && room.Wall.Position.X < -0.8f)
                room.Wall.Position += new Vector3(0.5f, 0, 0);
            room.Game.Steps(1);
        }

        var moved = Vector3.Dot(room.Crate.Position - before, direction);
        Assert.True(moved > 0.1f, $"{change}: the crate moves along {direction}, by {moved}");
    }

    private static void ThrowBall(Room r)
    {
        var ball = r.Game.Scene.Ball("ball", new Vector3(-2, 1, 0), 0.3f);
        ball.Body(gravity: false, mass: 5f).Velocity = new Vector3(8, 0, 0);
    }

    [Theory]
    [InlineData(45)]
    [InlineData(49)]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(60)]
    public void Gravity_switched_on_is_felt_at_any_step_around_the_moment_a_still_body_falls_asleep(int stillSteps)
    {
        // A floating bread is still from its first step and sleeps after a second (50 steps): the switch
        // must not be lost when it comes just before, at or just after that moment.
        Rigidbody? rb = null;
        var game = new TestGame(s => rb = s.Ball("bread", Vector3.Zero).Body(gravity: false));
        game.Steps(stillSteps);

        rb!.UseGravity = true;
        game.Steps(10);

        // Ten steps of gravity (nine when the library settles the step under way first); a lost switch leaves it at 0.
        var g = -9.81f * PhysicsFixture.Step;
        Assert.InRange(rb.Velocity.Y, 10 * g * 1.01f, 9 * g * 0.99f);
    }

    [Fact]
    public void A_bread_hanging_still_on_its_hinge_falls_when_the_hinge_lets_go()
    {
        SceneObject? bread = null;
        Hinge? hinge = null;
        var game = new TestGame(s =>
        {
            bread = s.Box("bread", new Vector3(0, -1, 0), new Vector3(0.3f, 0.3f, 0.3f));
            bread.Body();
            hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = Vector3.Zero;
            hinge.WorldAnchor = true;
        });
        game.Steps(100);
        Assert.Equal(0, game.Engine.Physics.AwakeBodyCount);

        hinge!.Disable();
        game.Steps(25);

        Assert.True(bread!.Position.Y < -1.5f, $"the freed bread falls, y = {bread.Position.Y}");
    }

    [Fact]
    public void A_sleeping_body_is_still_seen_by_triggers_and_taps()
    {
        var room = new Room().Settled();
        var goal = room.Game.Scene.Box("goal", new Vector3(5, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var probe = goal.Probe();
        room.Game.Steps(3);
        Assert.Empty(probe.Entered);

        goal.Position = new Vector3(0, 1, 0);
        room.Game.Steps(1);

        Assert.Equal(new[] { "crate" }, probe.Entered);
        Assert.Equal(0, room.Physics.AwakeBodyCount);
        var screen = room.Game.Engine.MainCamera!.WorldToScreen(new Vector3(0.3f, 1.3f, 0));
        Assert.Same(room.Crate, room.Physics.Select(screen));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
