/*
 * Pins down when a trigger reports a collider: once per entry, for either side of a pair, and even
 * when a body crosses between two steps. Each test builds a scene in a TestGame, puts an
 * EntryProbe on the object that should hear, and then changes a position, a velocity or the active
 * state. Entries are found while the game steps, so each change is followed by Steps before the
 * probe's Entered list of names is read. That list keeps growing through a test, so later checks
 * expect the earlier entries too.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class TriggerEntryTests
{
    /// <summary>
    /// Stands in for a faulty game component, to show that one bad handler does not cost the others
    /// their call.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad handler");
    }

    [Fact]
    public void A_collider_that_goes_in_stays_goes_out_and_comes_back_is_reported_once_per_entry()
    {
        EntryProbe? probe = null;
        SceneObject? mouse = null;
        var game = new TestGame(s =>
        {
            probe = s.Box("goal", Vector3.Zero, Vector3.One, trigger: true).Probe();
            mouse = s.Ball("mouse", new Vector3(-3, 0, 0));
            mouse.Body(kinematic: true);
        });

        // The mouse starts at x = -3, well clear of the goal, which reaches from -0.5 to 0.5.
        game.Steps(3);
        Assert.Empty(probe!.Entered);

        mouse!.Position = Vector3.Zero;
        // A single step is enough for the entry to be reported.
        game.Steps(1);
        Assert.Equal(new[] { "mouse" }, probe.Entered);

        // Resting inside, and wandering about inside, is still the same entry.
        game.Steps(50);
        mouse.Position = new Vector3(0.2f, 0.1f, 0);
        game.Steps(20);
        Assert.Equal(new[] { "mouse" }, probe.Entered);

        mouse.Position = new Vector3(3, 0, 0);
        // Leaving adds nothing to the list, but these steps let the engine see the mouse outside,
        // which is what makes its return a new entry.
        game.Steps(5);
        Assert.Single(probe.Entered);

        mouse.Position = Vector3.Zero;
        game.Steps(5);
        Assert.Equal(new[] { "mouse", "mouse" }, probe.Entered);
    }

    [Fact]
    public void A_dynamic_body_that_falls_into_a_trigger_and_rests_there_is_reported_once()
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            s.Box("floor", new Vector3(0, -1, 0), new Vector3(6, 0.5f, 1));
            // The basket spans y from -0.75 to 0.25 and its lower side is the floor's top, so the
            // bread comes to rest inside it.
            probe = s.Box("basket", new Vector3(0, -0.25f, 0), new Vector3(2, 1, 1), trigger: true).Probe();
            s.Ball("bread", new Vector3(0, 2, 0)).Body();
        });

        game.Steps(200);

        Assert.Equal(new[] { "bread" }, probe!.Entered);
        var bread = game.Engine.Scenes.Find("bread")!;
        // The floor's top at -0.75 plus a ball radius of 0.25 gives -0.5. The trigger itself must
        // not hold the bread up.
        Assert.InRange(bread.Position.Y, -0.55f, -0.45f);
    }

    [Fact]
    public void Two_colliders_entering_one_trigger_are_each_reported_once_and_a_child_collider_is_reported_by_its_own_name()
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            probe = s.Box("goal", Vector3.Zero, new Vector3(4, 1, 1), trigger: true).Probe();
            s.Ball("cheese", new Vector3(-1, 2, 0)).Body();

            // The bread's body carries the collider of its child, as a bread with a detector child does.
            var bread = s.CreateObject("bread", null, new Vector3(1, 2, 0));
            bread.Body();
            s.Box("breadcollider", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), parent: bread);
        });

        game.Steps(60);

        Assert.Equal(1, probe!.Count("cheese"));
        Assert.Equal(1, probe.Count("breadcollider"));
        // Exactly two entries in all: the parent "bread" has the body but no collider, so its own
        // name must not turn up as a third.
        Assert.Equal(2, probe.Entered.Count);
        var detector = game.Engine.Scenes.Find("breadcollider")!.GetComponent<Collider>()!;
        // The collider sits on the child, yet its body is found on the parent.
        Assert.Same(game.Engine.Scenes.Find("bread")!.GetComponent<Rigidbody>(), detector.AttachedRigidbody);
    }

    /// <summary>
    /// The ball has to get from y = 3 to below -1 in ten steps, at least 0.4 a step on average. It
    /// touches the trigger only over 0.05 + 0.2 = 0.25 of that path, so looking at the end of each
    /// step alone could miss it. In the last row the ball's near side is at x = 2.9, far from the
    /// trigger's edge at 1.
    /// </summary>
    public static TheoryData<string, float, float, int> FastCrossings => new()
    {
        // case, speed (units per second, downwards), x offset from the trigger, expected entries
        { "fast ball through a thin trigger", 100f, 0f, 1 },
        { "very fast ball through a thin trigger", 600f, 0f, 1 },
        { "fast ball passing beside it", 600f, 3f, 0 },
    };

    [Theory]
    [MemberData(nameof(FastCrossings))]
    public void A_fast_body_never_skips_a_thin_trigger(string @case, float speed, float offsetX, int expected)
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            probe = s.Box("line", Vector3.Zero, new Vector3(2, 0.05f, 1), trigger: true).Probe();
            // With gravity off, the ball keeps the speed its row names.
            var ball = s.Ball("ball", new Vector3(offsetX, 3, 0), 0.1f).Body(gravity: false);
            ball.Velocity = new Vector3(0, -speed, 0);
        });

        game.Steps(10);

        // Assert.True is used for its message, which names the row and the number of entries
        // found.
        Assert.True(expected == probe!.Entered.Count, $"{@case}: {probe.Entered.Count} entries");
        Assert.True(game.Engine.Scenes.Find("ball")!.Position.Y < -1f, @case + ": the trigger must not stop the ball");
    }

    [Fact]
    public void A_fast_falling_trigger_finds_a_thin_static_collider_it_crosses()
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            s.Box("holecover", Vector3.Zero, new Vector3(2, 0.05f, 1));
            // The roles are turned round here: the moving ball is the trigger and carries the
            // probe, and the thin cover is solid and has no rigid body.
            var bread = s.Ball("bread", new Vector3(0, 3, 0), 0.1f, trigger: true);
            probe = bread.Probe();
            bread.Body(gravity: false).Velocity = new Vector3(0, -200, 0);
        });

        game.Steps(5);

        Assert.Equal(new[] { "holecover" }, probe!.Entered);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_in_small_steps_through_a_thin_trigger_is_reported()
    {
        EntryProbe? probe = null;
        SceneObject? saw = null;
        var game = new TestGame(s =>
        {
            // The line is 0.02 thick and the ball 0.1 across. The ball stops at 0.7, 0.3, -0.1 and
            // so on: at 0.3 its underside is at 0.25 and at -0.1 its top is at -0.05, so it
            // overlaps the line after none of the steps. The entry can come only from the path
            // between them.
            probe = s.Box("line", Vector3.Zero, new Vector3(2, 0.02f, 1), trigger: true).Probe();
            saw = s.Ball("lopen", new Vector3(0, 1.1f, 0), 0.05f);
            saw.Body(kinematic: true);
        });
        // One step with the ball at 1.1 gives the first move a known starting place.
        game.Steps(1);

        for (var i = 0; i < 6; i++)
        {
            saw!.Position -= new Vector3(0, 0.4f, 0);
            game.Steps(1);
        }

        Assert.Equal(new[] { "lopen" }, probe!.Entered);
    }

    /// <summary>
    /// The counterpart of the small steps above: a move of 4 units in one go counts as being
    /// placed, not as travel, for kinematic and dynamic bodies alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_code_puts_across_a_thin_trigger_in_one_jump_has_not_crossed_it(bool kinematic)
    {
        EntryProbe? probe = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            probe = s.Box("line", Vector3.Zero, new Vector3(2, 0.05f, 1), trigger: true).Probe();
            bread = s.Ball("bread", new Vector3(0, 2, 0), 0.1f);
            // Gravity is off so that the dynamic body does not fall into the line by itself.
            bread.Body(kinematic, gravity: false);
        });
        game.Steps(2);

        bread!.Position = new Vector3(0, -2, 0);
        game.Steps(3);

        Assert.Empty(probe!.Entered);
        // The body also stays where it was put, neither pulled back nor sent on by the jump.
        Assert.Equal(-2f, bread.Position.Y, 4);
    }

    /// <summary>
    /// The cup overlaps the goal from the start in all three rows, so the rigid body is the one
    /// thing that varies. A kinematic body on either side is enough.
    /// </summary>
    public static TheoryData<string, bool, bool, int> BodyRules => new()
    {
        // case, rigid body on the trigger's object, rigid body (kinematic) on the other, expected entries
        { "no rigid body on either side", false, false, 0 },
        { "a kinematic body on the entering collider", false, true, 1 },
        { "a kinematic body on the trigger", true, false, 1 },
    };

    [Theory]
    [MemberData(nameof(BodyRules))]
    public void A_pair_counts_only_when_one_side_has_a_rigid_body(string @case, bool bodyOnTrigger, bool bodyOnOther, int expected)
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            var goal = s.Box("goal", Vector3.Zero, Vector3.One, trigger: true);
            probe = goal.Probe();
            if (bodyOnTrigger)
                goal.Body(kinematic: true);
            var other = s.Ball("cup", new Vector3(0.2f, 0, 0));
            if (bodyOnOther)
                other.Body(kinematic: true);
        });

        game.Steps(5);

        Assert.True(expected == probe!.Entered.Count, $"{@case}: {probe.Entered.Count} entries");
    }

    [Fact]
    public void An_inactive_object_enters_nothing_and_reactivating_it_inside_is_a_new_entry()
    {
        EntryProbe? probe = null;
        SceneObject? food = null;
        SceneObject? basket = null;
        var game = new TestGame(s =>
        {
            basket = s.Box("basket", Vector3.Zero, Vector3.One, trigger: true);
            probe = basket.Probe();
            food = s.Ball("food", Vector3.Zero);
            food.Body(kinematic: true);
            // The food is switched off before the first step, so it lies in the basket's middle
            // without having been seen there.
            food.SetActive(false);
        });

        game.Steps(5);
        Assert.Empty(probe!.Entered);

        food!.SetActive(true);
        game.Steps(5);
        Assert.Equal(new[] { "food" }, probe.Entered);

        food.SetActive(false);
        // This step runs while the food is off, so going out and coming back fall in separate
        // steps.
        game.Steps(1);
        food.SetActive(true);
        game.Steps(1);
        Assert.Equal(2, probe.Entered.Count);

        // A switched-off trigger hears nothing, and switching it on with the food inside is an entry.
        basket!.SetActive(false);
        game.Steps(5);
        Assert.Equal(2, probe.Entered.Count);
        // The food has not moved; switching the trigger itself off and on makes the third entry.
        basket.SetActive(true);
        game.Steps(1);
        Assert.Equal(3, probe.Entered.Count);
    }

    [Fact]
    public void A_destroyed_collider_leaves_the_world_and_its_trigger_hears_nothing_more()
    {
        EntryProbe? probe = null;
        var game = new TestGame(s =>
        {
            probe = s.Box("basket", Vector3.Zero, Vector3.One, trigger: true).Probe();
            s.Ball("food", Vector3.Zero).Body(kinematic: true);
        });
        game.Steps(2);
        Assert.Single(probe!.Entered);

        // The food is destroyed between steps, while it is still inside the basket.
        game.Engine.Scenes.DestroyImmediate(game.Engine.Scenes.Find("food")!);
        game.Steps(5);

        Assert.Single(probe.Entered);
        Assert.Equal(1, game.Engine.Physics.ColliderCount);
        // The basket was given no Rigidbody, yet the count is 1, so it is not a count of Rigidbody
        // components.
        Assert.Equal(1, game.Engine.Physics.BodyCount);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_components_still_hear_the_entry()
    {
        EntryProbe? probe = null;
        var lines = new List<string>();
        var game = new TestGame(s =>
        {
            var goal = s.Box("goal", Vector3.Zero, Vector3.One, trigger: true);
            // Added before the probe, so a loop over components in that order that gave up at the
            // first exception would leave the probe empty.
            goal.AddComponent<Thrower>();
            probe = goal.Probe();
            s.Ball("bread", Vector3.Zero).Body(kinematic: true);
        });
        // The listener is in place before the first step, which is when the handler throws.
        game.Engine.Log.AddListener(e =>
        {
            // The message text is read from the second field of a "log" event; moving that field
            // breaks this test.
            if (e.Name == "log")
                lines.Add((string)e.Fields[1].Value!);
        });

        game.Steps(2);

        Assert.Equal(new[] { "bread" }, probe!.Entered);
        // One line must name the object, the handler and the error together, so that the faulty
        // component can be traced.
        Assert.Contains(lines, l => l.Contains("goal") && l.Contains(nameof(Component.OnTriggerEnter)) && l.Contains("bad handler"));
    }

    [Fact]
    public void Two_triggers_overlapping_each_hear_the_other()
    {
        EntryProbe? a = null;
        EntryProbe? b = null;
        var game = new TestGame(s =>
        {
            // The catcher has no rigid body; the bread's kinematic one makes the pair count for
            // both sides.
            a = s.Box("catcher", Vector3.Zero, Vector3.One, trigger: true).Probe();
            var bread = s.Ball("bread", new Vector3(0.3f, 0, 0), trigger: true);
            b = bread.Probe();
            bread.Body(kinematic: true);
        });

        game.Steps(3);

        Assert.Equal(new[] { "bread" }, a!.Entered);
        Assert.Equal(new[] { "catcher" }, b!.Entered);
    }

    [Fact]
    public void A_trigger_does_not_stop_a_falling_body_until_it_is_made_solid()
    {
        var game = new TestGame(s =>
        {
            s.Box("cover", Vector3.Zero, new Vector3(4, 0.5f, 1), trigger: true);
            s.Ball("bread", new Vector3(0, 1, 0)).Body();
        });
        var bread = game.Engine.Scenes.Find("bread")!;
        game.Steps(60);
        Assert.True(bread.Position.Y < -1f, $"the bread fell through the trigger: y = {bread.Position.Y}");

        var cover = game.Engine.Scenes.Find("cover")!;
        bread.Position = new Vector3(0, 1, 0);
        // The speed gathered in the first fall is cleared, so the second drop starts from rest.
        bread.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // The switch is made on a live collider, with nothing rebuilt, and must hold from the next
        // steps on.
        cover.GetComponent<Collider>()!.IsTrigger = false;
        game.Steps(100);
        // The cover's top at 0.25 plus the ball's radius of 0.25 gives 0.5.
        Assert.InRange(bread.Position.Y, 0.45f, 0.55f);
    }
}
