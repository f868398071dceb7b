/*
 * Checks which component handlers the frame loop calls, in what order components start and when a
 * destroyed one leaves the loop. Small component classes append a line to one static Log as their
 * handlers run, and each test builds a TestGame, runs some frames and compares that list. Since
 * the list is shared, a test holds its lock and clears it before the frames it measures.
 */
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests;

/// <summary>
/// The frame loop calls only the handlers a component's type has, and starts components from a list of
/// those not started yet: a handler inherited from a base class still runs, and components start in the
/// order they were made, however late they become active.
/// </summary>
public sealed class FrameLoopTests
{
    private static readonly List<string> Log = new();

    private abstract class Ticking : Component
    {
        protected internal override void Update() => Log.Add("update " + Name);
    }

    private sealed class InheritsUpdate : Ticking
    {
    }

    private class FixedOnly : Component
    {
        protected internal override void FixedUpdate() => Log.Add("fixed " + Name);
    }

    private sealed class HidesFixed : FixedOnly
    {
        // Hides the handler rather than overriding it: the base class's is still the one the loop calls.
        public new void FixedUpdate() => Log.Add("hidden " + Name);
    }

    private sealed class Starter : Component
    {
        protected internal override void Start() => Log.Add("start " + Name);
    }

    [Fact]
    public void Handlers_inherited_or_of_a_base_class_run_and_a_hiding_method_does_not()
    {
        lock (Log)
        {
            Log.Clear();
            var game = new TestGame(s =>
            {
                s.CreateObject("a").AddComponent<InheritsUpdate>();
                s.CreateObject("b").AddComponent<FixedOnly>();
                s.CreateObject("c").AddComponent<HidesFixed>();
            });
            // A frame of 0.02 s holds one fixed step here, so each handler logs once, with the
            // fixed steps ahead of the update.
            game.Frames(1, 0.02f);
            Assert.Equal(new[] { "fixed b", "fixed c", "update a" }, Log);
        }
    }

    [Fact]
    public void Components_start_in_the_order_they_were_made_whenever_they_become_active()
    {
        lock (Log)
        {
            Log.Clear();
            SceneObject? late = null, gone = null;
            var game = new TestGame(s =>
            {
                late = s.CreateObject("late");
                late.AddComponent<Starter>();
                // Switched off while the scene is still being built, before a frame has run, so
                // its Start is still pending.
                late.SetActive(false);
                s.CreateObject("first").AddComponent<Starter>();
                gone = s.CreateObject("gone");
                gone.AddComponent<Starter>();
                gone.SetActive(false);
                s.CreateObject("second").AddComponent<Starter>();
            });
            game.Frames(3);
            Assert.Equal(new[] { "start first", "start second" }, Log);

            // This one is destroyed without ever having been active, so it must drop out of the
            // waiting components and never log a start.
            game.Engine.Scenes.DestroyImmediate(gone!);
            game.Scene.CreateObject("third").AddComponent<Starter>();
            // Activated after "third" was made, yet it still starts first because its component is
            // older.
            late!.SetActive(true);
            game.Frames(3);
            Assert.Equal(new[] { "start first", "start second", "start late", "start third" }, Log);
        }
    }

    [Fact]
    public void A_destroyed_component_leaves_the_frame_loop_at_the_end_of_its_frame()
    {
        SceneObject? crate = null;
        var game = new TestGame(s =>
        {
            crate = s.CreateObject("crate");
            crate.AddComponent<InheritsUpdate>();
            s.CreateObject("shelf").AddComponent<FixedOnly>();
        });
        lock (Log)
        {
            game.Frames(2);
            var component = crate!.GetComponent<InheritsUpdate>()!;
            Assert.Contains(component, game.Engine.Components);
            // Destroy takes effect at the end of a frame, unlike DestroyImmediate above, so one
            // more frame has to run before the component is gone.
            game.Engine.Scenes.Destroy(crate);
            game.Frames(1);
            Assert.DoesNotContain(component, game.Engine.Components);
            // Drops the updates logged up to and including the frame of the destruction, leaving
            // only what runs afterwards.
            Log.Clear();
            game.Frames(2);
            Assert.DoesNotContain("update crate", Log);
        }
    }
}
