/*
 * Compares the world pose that Transform keeps between reads with one worked out from local values
 * alone. Fresh makes that comparison for one object, and since it reads the world properties it
 * also refreshes what they keep, so where it is called is part of each test. Most tests follow the
 * same path: read once to fill the kept values, change something, then read again. Room supplies a
 * fixed hierarchy for single named changes, while the random test mixes moves, reads and new
 * parents on a larger tree. The last tests cover physics, copies and a scene where nothing moves.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tests.Physics;

namespace LoftPuzzle.Platform.Tests.Scenes;

/// <summary>
/// World positions, rotations and scales are kept between reads. Whatever moves an object or one above it
/// (a local or world write, a new parent, physics, a copy) must show in the next read, bit for bit what a
/// walk up the parent chain computes.
/// </summary>
public sealed class WorldTransformTests
{
    /// <summary>The world pose worked out afresh from the local values up the chain, with no kept values.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Afresh(Transform t)
    {
        // Starts in the space of t's parent, since a local position is already expressed there. An
        // object without a parent skips the loop, and its local position is its world position.
        var p = t.LocalPosition;
        for (var a = t.Parent; a is not null; a = a.Parent)
            p = Vector3.Transform(p * a.LocalScale, a.LocalRotation) + a.LocalPosition;
        return (p, RotationAfresh(t), ScaleAfresh(t));
    }

    /// <summary>
    /// The parent's rotation stands on the left, so the local one is applied first. Normalizing
    /// happens once per level and not for a root; the results are compared exactly, so the same
    /// steps must be taken here as in Transform.
    /// </summary>
    private static Quaternion RotationAfresh(Transform t)
        => t.Parent is null ? t.LocalRotation : Quaternion.Normalize(RotationAfresh(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplies axis by axis and leaves rotations out. In Room the cup gets (2, 2, 1) * (1, 1, 1)
    /// * (0.5, 0.25, 1) = (1, 0.5, 1).
    /// </summary>
    private static Vector3 ScaleAfresh(Transform t) => t.Parent is null ? t.LocalScale : ScaleAfresh(t.Parent) * t.LocalScale;

    /// <summary>
    /// Compares without a tolerance, so a mere change in the order of floating-point operations can
    /// fail it. The expected values come first and use local values only, so computing them does
    /// not refresh the world values under test.
    /// </summary>
    private static void Fresh(SceneObject o)
    {
        var (p, r, s) = Afresh(o.Transform);
        Assert.Equal(p, o.Transform.Position);
        Assert.Equal(r, o.Transform.Rotation);
        Assert.Equal(s, o.Transform.LossyScale);
    }

    /// <summary>A room at (1, 2) turned and scaled, a shelf in it, a cup on the shelf and a spare hook beside it.</summary>
    private sealed class Room
    {
        public Room()
        {
            // The properties are filled inside the builder callback, which has to run before the
            // TestGame constructor returns because the loop below already reads them.
            Game = new TestGame(s =>
            {
                Root = s.CreateObject("room", null, new Vector3(1, 2, 0));
                Root.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
                Root.Transform.LocalScale = new Vector3(2, 2, 1);
                Shelf = s.CreateObject("shelf", Root, new Vector3(0.5f, -1, 0));
                Shelf.Transform.LocalEulerAngles = new Vector3(0, 0, -75);
                Cup = s.CreateObject("cup", Shelf, new Vector3(0.3f, 0.7f, 0.1f));
                Cup.Transform.LocalScale = new Vector3(0.5f, 0.25f, 1);
                Hook = s.CreateObject("hook", null, new Vector3(-3, 1, 0));
                Hook.Transform.LocalEulerAngles = new Vector3(0, 0, 110);
            });
            // Every kept value filled in before the change under test.
            foreach (var o in All)
                Fresh(o);
        }

        public TestGame Game { get; }

        public SceneObject Root { get; private set; } = null!;

        public SceneObject Shelf { get; private set; } = null!;

        public SceneObject Cup { get; private set; } = null!;

        public SceneObject Hook { get; private set; } = null!;

        public SceneObject[] All => new[] { Root, Shelf, Cup, Hook };
    }

    /// <summary>
    /// Each string names a case of the switch in the test below, and the two must be changed
    /// together. A name without a case fails with an ArgumentException instead of passing without a
    /// change.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "shelf moved", "shelf turned", "shelf scaled",
        "shelf placed in the world", "shelf turned in the world", "cup placed in the world",
        "cup hung on the hook", "cup hung on the hook where it is", "shelf taken out of the room",
        "shelf taken out where it is", "room hung on the hook", "room switched off and on",
        "shelf moved while switched off", "hook moved after the cup was hung on it",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_shows_in_the_next_read(string change)
    {
        var room = new Room();
        var (root, shelf, cup, hook) = (room.Root.Transform, room.Shelf.Transform, room.Cup.Transform, room.Hook.Transform);
        switch (change)
        {
            case "root moved": root.LocalPosition = new Vector3(-4, 0.5f, 2); break;
            case "root turned": root.LocalEulerAngles = new Vector3(0, 0, -140); break;
            case "root scaled": root.LocalScale = new Vector3(0.5f, 3, 1); break;
            case "shelf moved": shelf.LocalPosition = new Vector3(2, 2, 0); break;
            case "shelf turned": shelf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f); break;
            case "shelf scaled": shelf.LocalScale = new Vector3(-1, 1.5f, 1); break;
            // A world write has to be turned into a local value through the room's rotation and
            // scale. Afresh then starts from that stored local value, so this checks that both
            // views agree, not that the shelf landed exactly at (7, -3, 0).
            case "shelf placed in the world": shelf.Position = new Vector3(7, -3, 0); break;
            case "shelf turned in the world": shelf.EulerAngles = new Vector3(0, 0, 200); break;
            case "cup placed in the world": cup.Position = new Vector3(0, 0, 0); break;
            // Without keepWorldPosition the local values stay as they are and the cup jumps to a
            // new place in the world. The next case uses the default, which rewrites them so that
            // it stays where it was.
            case "cup hung on the hook": cup.SetParent(hook, keepWorldPosition: false); break;
            case "cup hung on the hook where it is": cup.SetParent(hook); break;
            case "shelf taken out of the room": shelf.SetParent(null, keepWorldPosition: false); break;
            case "shelf taken out where it is": shelf.SetParent(null); break;
            case "room hung on the hook": root.SetParent(hook, keepWorldPosition: false); break;
            case "room switched off and on":
                room.Root.SetActive(false);
                // Moved while inactive, so the change must not be lost when the room is switched
                // on again.
                root.LocalPosition = new Vector3(5, 5, 0);
                room.Root.SetActive(true);
                break;
            case "shelf moved while switched off":
                room.Shelf.SetActive(false);
                shelf.LocalPosition = new Vector3(-1, -1, 0);
                break;
            case "hook moved after the cup was hung on it":
                cup.SetParent(hook);
                // This read makes the cup's kept values depend on the hook. Without it they would
                // still be out of date from the new parent, and the hook's move would prove
                // nothing.
                Fresh(room.Cup);
                hook.LocalPosition = new Vector3(3, 3, 0);
                hook.LocalScale = new Vector3(2, 1, 1);
                break;
            default: throw new ArgumentException(change);
        }

        // The deepest first, so the parents' kept values are refreshed by the child's read.
        Fresh(room.Cup);
        foreach (var o in room.All)
            Fresh(o);
    }

    [Fact]
    public void Reading_a_child_first_then_moving_a_parent_again_is_seen_by_both()
    {
        var room = new Room();
        room.Root.Transform.LocalPosition = new Vector3(9, 9, 0);
        // Only the shelf is moved next, so the room's refreshed values stay good while those of
        // the shelf and the cup must be dropped again.
        Fresh(room.Cup); // refreshes the room and the shelf on the way
        room.Shelf.Transform.LocalPosition = new Vector3(-2, 0, 0);
        Fresh(room.Shelf);
        // The cup has not been read since the shelf moved, so it is already out of date when the
        // room changes too. Its next read must take in both changes.
        room.Root.Transform.LocalScale = new Vector3(3, 3, 1);
        Fresh(room.Cup);
        Fresh(room.Shelf);
        Fresh(room.Root);
    }

    [Fact]
    public void Random_moves_reads_and_new_parents_always_read_as_worked_out_afresh()
    {
        var objects = new List<SceneObject>();
        var game = new TestGame(s =>
        {
            // Builds a binary tree by index: object i hangs under (i - 1) / 2, so 1 and 2 hang
            // under 0 and 11 hangs under 5. Parents come first in the list, as each is needed to
            // create its children.
            for (var i = 0; i < 12; i++)
                objects.Add(s.CreateObject("o" + i, i == 0 ? null : objects[(i - 1) / 2], new Vector3(i * 0.3f, -i * 0.2f, 0)));
        });
        // The fixed seed repeats the same sequence, so a failure can be run again. Adding or
        // removing a call to random shifts the steps that follow it.
        var random = new Random(1234);
        // Maps NextDouble's 0 to 1 onto -range to range.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        for (var step = 0; step < 3000; step++)
        {
            var o = objects[random.Next(objects.Count)];
            var t = o.Transform;
            switch (random.Next(9))
            {
                case 0: t.LocalPosition = new Vector3(R(5), R(5), R(1)); break;
                case 1: t.LocalEulerAngles = new Vector3(0, 0, R(360)); break;
                // Keeps x between about 1.1 and 1.3 and y between about 0.2 and 1.8. A scale of
                // zero would flatten the children, and a world position written to one of them
                // might then have no local value that matches.
                case 2: t.LocalScale = new Vector3(0.2f + R(0.1f) + 1, 1 + R(0.8f), 1); break;
                case 3: t.Position = new Vector3(R(5), R(5), 0); break;
                case 4: t.EulerAngles = new Vector3(0, 0, R(360)); break;
                case 5:
                {
                    var p = objects[random.Next(objects.Count)];
                    // Skips a pick that lies below t, because hanging t there would close the
                    // parent chain into a loop and a walk up it would not end. Otherwise one time
                    // in four t becomes a root, and half the time it keeps its world position.
                    if (!p.Transform.IsChildOf(t))
                        t.SetParent(random.Next(4) == 0 ? null : p.Transform, random.Next(2) == 0);
                    break;
                }

                case 6: o.SetActive(!o.ActiveSelf); break;
                // Next(9) gives 0 to 8, so 7 and 8 both land here and about two steps in nine are
                // reads.
                default:
                    // Reads of a few objects in any order, so some kept values are refreshed and others stay stale.
                    for (var k = 0; k < 3; k++)
                        Fresh(objects[random.Next(objects.Count)]);
                    break;
            }

            // Lets the engine run a frame between moves now and then, so its own reads and
            // refreshes join the mix.
            if (step % 100 == 0)
                game.Frames(1);
        }

        foreach (var o in objects)
            Fresh(o);
    }

    [Fact]
    public void A_body_moved_by_physics_carries_its_child_and_the_child_reads_the_new_place()
    {
        SceneObject? crate = null, label = null;
        var game = new TestGame(s =>
        {
            s.Box("floor", new Vector3(0, -3, 0), new Vector3(10, 1, 1)).Body(kinematic: true);
            crate = s.Box("crate", new Vector3(0.2f, 2, 0), new Vector3(1, 1, 1));
            crate.Body();
            label = s.CreateObject("label", crate, new Vector3(0.5f, 0.5f, 0));
        });
        // Fills the label's kept position before the fall. The label itself is not written to
        // afterwards, so its new height can only come from the crate.
        Fresh(label!);
        var before = label!.Transform.Position;
        game.Steps(30);
        // Guards the comparison below: if the crate had not fallen, the kept values would be right
        // without having been refreshed.
        Assert.True(label.Transform.Position.Y < before.Y - 0.5f, $"the label stayed at {label.Transform.Position}");
        Fresh(label);
        Fresh(crate!);
    }

    [Fact]
    public void A_copy_reads_its_own_place_and_moves_apart_from_the_original()
    {
        SceneObject? shelf = null, cup = null, hook = null;
        var game = new TestGame(s =>
        {
            hook = s.CreateObject("hook", null, new Vector3(-3, 1, 0));
            shelf = s.CreateObject("shelf", null, new Vector3(1, 1, 0));
            cup = s.CreateObject("cup", shelf, new Vector3(0.5f, 0, 0));
        });
        Fresh(cup!);
        var copy = game.Engine.Scenes.Instantiate(shelf!, hook);
        var copiedCup = copy.FindChild("cup")!;
        Fresh(copiedCup);
        // The copy keeps the shelf's local (1, 1, 0) under the hook at (-3, 1, 0), which puts it
        // at (-2, 2, 0). The cup's 0.5 along x then gives (-1.5, 2, 0).
        Assert.Equal(new Vector3(-1.5f, 2, 0), copiedCup.Transform.Position);
        copy.Transform.LocalPosition = new Vector3(0, -1, 0);
        Fresh(copiedCup);
        // The first cup must still stand at (1, 1, 0) + (0.5, 0, 0), although the copy above it
        // has moved.
        Assert.Equal(new Vector3(1.5f, 1, 0), cup!.Transform.Position);
    }

    [Fact]
    public void A_still_scene_works_nothing_out_again_frame_after_frame()
    {
        SceneObject? cup = null;
        var game = new TestGame(s =>
        {
            var shelf = s.CreateObject("shelf", null, new Vector3(1, 1, 0));
            cup = s.CreateObject("cup", shelf, new Vector3(0.5f, 0, 0));
        });
        // Read once before the version is noted, so that work left over from building the scene is
        // not counted as a change.
        _ = cup!.Transform.Position;
        var version = cup.Transform.WorldVersion;
        game.Frames(10);
        _ = cup.Transform.Position;
        Assert.Equal(version, cup.Transform.WorldVersion);
        // The opposite check: without it, a version that never changed at all would pass the test.
        cup.Parent!.Transform.LocalPosition = new Vector3(2, 1, 0);
        _ = cup.Transform.Position;
        Assert.NotEqual(version, cup.Transform.WorldVersion);
    }
}
