/*
 * Plays whole physics sequences of a level: a bread is released and caught, carried off by a
 * mouse, or dropped onto a cover. Catcher and Mouse react in OnTriggerEnter by reparenting the
 * bread, and the tests then check where it ends up. The tests change bodies and positions between
 * calls to Steps, and the contacts that follow are found while those steps run.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

/// <summary>The physics roads the levels take: catches, releases and carries, end to end.</summary>
public sealed class LevelFlowTests
{
    /// <summary>A catcher that holds the bread the way the swipe level does: kinematic, parented, placed.</summary>
    private sealed class Catcher : Component
    {
        public int Catches { get; private set; }

        /// <summary>
        /// The bread must have a Rigidbody. It becomes kinematic first, so that physics no longer
        /// moves it once it is parented and placed. The position is a world one, set after
        /// SetParent so that it has the last word.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.Name != "bread")
                return;
            Catches++;
            var bread = other.GameObject;
            bread.GetComponent<Rigidbody>()!.IsKinematic = true;
            bread.Transform.SetParent(Transform);
            bread.Transform.Position = new Vector3(-0.2f, -0.8f, 0);
        }
    }

    /// <summary>A mouse that takes the bread along when it touches it.</summary>
    private sealed class Mouse : Component
    {
        public SceneObject? Caught { get; private set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Only the first bread is taken; a later entry leaves Caught and the parent alone.
            if (other.Name == "bread" && Caught is null)
            {
                Caught = other.GameObject;
                // Parenting keeps the world position, so the bread trails the mouse at the
                // distance of first touch.
                Caught.Transform.SetParent(Transform);
            }
        }
    }

    [Fact]
    public void A_bread_let_go_from_its_hinge_falls_into_the_catcher_and_is_held_still_where_it_is_placed()
    {
        Hinge? hinge = null;
        Catcher? catcher = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            var catcherObj = s.Box("catcher", new Vector3(0, -1, 0), new Vector3(2, 0.6f, 1), trigger: true);
            catcher = catcherObj.AddComponent<Catcher>();
            bread = s.Ball("bread", new Vector3(0, 2.5f, 0), 0.3f);
            bread.Body();
            hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = new Vector3(0, 3, 0);
            hinge.WorldAnchor = true;
        });

        // Hanging 0.5 below its pivot at y = 3, the bread stays well above the catcher, whose top
        // is at -0.7.
        game.Steps(50);
        Assert.Equal(0, catcher!.Catches);
        Assert.InRange(bread!.Position.Y, 2.45f, 2.55f);

        hinge!.Disable();
        game.Steps(60);

        Assert.Equal(1, catcher.Catches);
        Assert.Same(catcher.Transform, bread.Transform.Parent);
        RigidbodyTests.AssertNear(new Vector3(-0.2f, -0.8f, 0), bread.Position, 1e-5f);
        // Turning kinematic must also leave no fall speed behind.
        Assert.Equal(Vector3.Zero, bread.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void A_walking_kinematic_mouse_catches_a_bread_and_carries_it_off()
    {
        Mouse? mouse = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            var m = s.Box("mouse", new Vector3(3, 0, 0), new Vector3(0.6f, 0.4f, 1), trigger: true);
            m.Body(kinematic: true);
            mouse = m.AddComponent<Mouse>();
            // The bread gets no body of its own, so once parented its collider attaches to the
            // mouse's.
            bread = s.Ball("bread", new Vector3(0, 0, 0), 0.3f);
        });

        // Walk left a little every step, as a per-step script moves it.
        for (var i = 0; i < 300; i++)
        {
            // 300 moves of -0.03 add up to -9, from x = 3 to -6.
            mouse!.GameObject.Position += new Vector3(-0.03f, 0, 0);
            game.Steps(1);
        }

        Assert.Same(bread, mouse!.Caught);
        Assert.Same(mouse.GameObject.GetComponent<Rigidbody>(), bread!.GetComponent<Collider>()!.AttachedRigidbody);
        // Caught at first touch (the mouse half a body away), then carried to the end of its walk at x = -6.
        Assert.InRange(bread.Position.X, -6.65f, -6.5f);
    }

    [Fact]
    public void A_dropped_bread_lands_on_a_sliding_cover_made_solid_and_held_there()
    {
        SceneObject? bread = null;
        SceneObject? cover = null;
        var game = new TestGame(s =>
        {
            cover = s.Box("holecover", new Vector3(-3, -2, 0), new Vector3(1.5f, 0.2f, 1));
            // The hole's top is at -2.1 and the cover's at -1.9, so the falling bread meets the
            // cover first.
            s.Box("hole", new Vector3(0, -2.2f, 0), new Vector3(1, 0.2f, 1));
            bread = s.Ball("bread", new Vector3(0, 2, 0), 0.3f, trigger: true);
            bread.Body(kinematic: true);
            bread.Probe();
        });
        var probe = bread!.GetComponent<EntryProbe>()!;

        // The player tilts the cover under the bread while it waits.
        for (var i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 bring the cover from x = -3 to 0, under the bread.
            cover!.Position += new Vector3(0.05f, 0, 0);
            game.Steps(1);
        }

        var rb = bread.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.AddForce(new Vector3(0, -1, 0));
        // Stops at the first entry; the limit of 100 steps makes a miss fail the assertion below
        // rather than hang.
        for (var i = 0; i < 100 && probe.Entered.Count == 0; i++)
            game.Steps(1);

        Assert.Equal(new[] { "holecover" }, probe.Entered);
        var ball = bread.GetComponent<SphereCollider>()!;
        ball.IsTrigger = false;
        rb.IsKinematic = true;
        bread.Position = new Vector3(cover!.Position.X, bread.Position.Y + 0.2f, 0);
        var held = bread.Position;
        game.Steps(50);

        // Compared exactly, because steps do not move a kinematic body that nothing else moves.
        Assert.Equal(held, bread.Position);
        Assert.Equal(new[] { "holecover" }, probe.Entered);
    }
}
