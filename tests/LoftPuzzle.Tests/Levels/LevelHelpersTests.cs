/*
 * Tests helpers that several levels share, in small scenes built by hand instead of the levels'
 * own. One fixture checks how a finger's screen point becomes a world position, one checks when a
 * change of acceleration counts as a shake, and one sends bodies into the shared trigger under
 * different scene names. MessageProbe stands where a level script would and records the messages
 * it receives, while wins and losses are read from the engine's log.
 */
using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Hears the messages the shared trigger and the shake detector send to their objects.</summary>
internal sealed class MessageProbe : Component
{
    /// <summary>
    /// Keeps order and repeats, so comparing the whole list also proves that a message came only
    /// once.
    /// </summary>
    public List<string> Heard { get; } = new();

    /// <summary>
    /// Messages find their method by name, so each method here must be spelled exactly like the
    /// message it records.
    /// </summary>
    public void mouseHitBread() => Heard.Add(nameof(mouseHitBread));

    public void dropInHole() => Heard.Add(nameof(dropInHole));

    public void dropOnCover() => Heard.Add(nameof(dropOnCover));

    public void sawed() => Heard.Add(nameof(sawed));

    public void shake() => Heard.Add(nameof(shake));
}

/// <summary>
/// Checks the projection by turning its result back into screen points, where it can be compared
/// with the finger directly.
/// </summary>
public sealed class DragProjectionTests
{
    /// <summary>
    /// NaN marks a locked axis: there the result must show at the object's own screen coordinate
    /// instead of the finger's.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f, 200f)]
    [InlineData(true, false, 100f, float.NaN)]
    [InlineData(false, true, float.NaN, 200f)]
    [InlineData(true, true, float.NaN, float.NaN)]
    public void The_dragged_object_lands_under_the_finger_on_z_0_except_on_locked_axes(bool locky, bool lockx, float expectX, float expectY)
    {
        var game = new TestGame();
        SceneObject? dragged = null;
        game.Load("drag", s =>
        {
            s.CreateObject("Main Camera", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
            // Placed at z = 3, off the target plane, so that a result which merely kept the
            // object's depth would fail.
            dragged = s.CreateObject("stick", null, new Vector3(2, 1, 3));
        });
        game.Frames(1);
        var camera = game.Engine.MainCamera!;
        var finger = new Vector2(100, 200);
        // Taken from the object's real position at z = 3, as the reference for the locked axes.
        var own = camera.WorldToScreen(dragged!.Position);

        var p = Util.GetWorldPos(finger, dragged, locky, lockx);

        Assert.Equal(0f, p.Z);
        var onScreen = camera.WorldToScreen(p);
        Assert.Equal(float.IsNaN(expectX) ? own.X : expectX, onScreen.X, 2);
        Assert.Equal(float.IsNaN(expectY) ? own.Y : expectY, onScreen.Y, 2);
    }
}

/// <summary>
/// Feeds the detector a resting acceleration and then one lasting step, and counts the shake
/// messages.
/// </summary>
public sealed class ShakeDetectionTests
{
    /// <summary>
    /// The smoothed value first follows by 1/60 of the step, and what remains is held against 2. A
    /// step of 2.0 leaves 1.97 and passes unnoticed; 2.05 leaves 2.02 and counts.
    /// </summary>
    [Theory]
    // At rest nothing; a sudden step must beat 2 / (1 - 1/60) g, a little over 2.03 g.
    [InlineData(0f, 0)]
    [InlineData(2.0f, 0)]
    [InlineData(2.05f, 1)]
    public void A_shake_is_a_jump_of_the_acceleration_beyond_the_threshold(float step, int shakes)
    {
        var game = new TestGame();
        MessageProbe? probe = null;
        game.Load("shaky", s =>
        {
            // Detector and probe share one object, because the message goes to the object the
            // detector sits on.
            var root = s.CreateObject("gameContainer");
            root.AddComponent<DetectShake>();
            probe = root.AddComponent<MessageProbe>();
        });
        var rest = new Vector3(0, 0, -1);
        game.Engine.Input.SetAcceleration(rest);
        // Gives the smoothed value time to settle at rest, so that only the later step can count
        // as a jump.
        game.Frames(30);
        game.Engine.Input.SetAcceleration(rest + new Vector3(step, 0, 0));
        // The new value is held for a second and may still count only once: after 2.02 the next
        // difference is already about 1.98, below the threshold.
        game.Frames(60);
        Assert.Equal(shakes, probe!.Heard.Count(h => h == "shake"));
    }
}

public sealed class SharedTriggerTests
{
    /// <summary>
    /// A bare scene around one trigger. The scene name is the important argument, since the
    /// trigger's answer to the same body differs from level to level.
    /// </summary>
    private sealed class Room
    {
        public Room(string sceneName, float triggerHeight = 2f)
        {
            Game = new TestGame();
            Game.Load(sceneName, s =>
            {
                s.CreateObject("LevelUI").AddComponent<MainScript>();
                // Root, Probe and TriggerObject are filled inside this callback, so they are null
                // until the scene has been built.
                Root = s.CreateObject("gameContainer");
                Probe = Root.AddComponent<MessageProbe>();
                TriggerObject = s.CreateObject("trigger", null, new Vector3(0, 0, 0));
                var box = TriggerObject.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(2, triggerHeight, 2);
                TriggerObject.AddComponent<Trigger>();
            });
            // Keeps only the two events that end a level, in order and with repeats, so a double
            // win would be noticed.
            Game.Engine.Log.AddListener(e =>
            {
                if (e.Name is "win" or "fail")
                    Outcomes.Add(e.Name);
            });
            // Lets the new components start before anything enters.
            Game.Frames(2);
        }

        public TestGame Game { get; }

        public SceneObject Root { get; private set; } = null!;

        public MessageProbe Probe { get; private set; } = null!;

        public SceneObject TriggerObject { get; private set; } = null!;

        public List<string> Outcomes { get; } = new();

        /// <summary>A small body that comes from far away into the trigger at <paramref name="at"/>.</summary>
        public SceneObject Enter(string name, Vector3 at, string tag = "Untagged", SceneObject? parent = null)
        {
            // Starts far outside, and the frames that follow let the physics see it there, so the
            // move to the target counts as an entry.
            var obj = Game.Engine.Scenes.CreateObject(name, parent, new Vector3(30, 30, 0));
            obj.Tag = tag;
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            var body = obj.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the body stays exactly where it is put and only the
            // move can set off the trigger.
            body.IsKinematic = true;
            body.UseGravity = false;
            Game.Frames(3);
            obj.Transform.Position = at;
            // Three frames are 0.05 seconds, enough for at least two physics steps of 0.02 to
            // notice the overlap.
            Game.Frames(3);
            return obj;
        }
    }

    /// <summary>
    /// An empty message means that the trigger ignores the body. Names must match in case too:
    /// "lopen" is sawed, "Lopen" is not. The mouse and the bread swap roles between level2 and
    /// level13.
    /// </summary>
    [Theory]
    [InlineData("level2", "mouse", "mouseHitBread")]
    [InlineData("level2", "bread", "")]
    [InlineData("level13", "bread", "mouseHitBread")]
    [InlineData("level13", "mouse", "")]
    [InlineData("level15", "hole", "dropInHole")]
    [InlineData("level15", "holecover", "dropOnCover")]
    [InlineData("level21", "lopen", "sawed")]
    [InlineData("level21", "ropen", "sawed")]
    [InlineData("level21", "Lopen", "")]
    [InlineData("level7", "bread", "")]
    public void Rows_that_send_a_message_to_the_level_root(string scene, string entering, string message)
    {
        var room = new Room(scene);
        room.Enter(entering, Vector3.Zero);
        Assert.Equal(message.Length == 0 ? Array.Empty<string>() : new[] { message }, room.Probe.Heard);
        Assert.Empty(room.Outcomes);
    }

    /// <summary>
    /// In level4 the tag outranks the name: bread tagged "game" fails and is destroyed, while
    /// untagged bread wins and is only switched off.
    /// </summary>
    [Theory]
    // Food tagged "game" poisons the level, whatever its name.
    [InlineData("level4", "cake", "game", "fail", "destroyed")]
    [InlineData("level4", "bread", "game", "fail", "destroyed")]
    [InlineData("level4", "bread", "Untagged", "win", "inactive")]
    [InlineData("level4", "spoon", "Untagged", "", "active")]
    [InlineData("level10", "bread", "Untagged", "win", "inactive")]
    public void Rows_that_end_the_level(string scene, string entering, string tag, string outcome, string afterwards)
    {
        var room = new Room(scene);
        var obj = room.Enter(entering, Vector3.Zero, tag);
        Assert.Equal(outcome.Length == 0 ? Array.Empty<string>() : new[] { outcome }, room.Outcomes);
        // Destruction is asked about first, so a destroyed object is never reported by its active
        // flag.
        var state = obj.IsDestroyed ? "destroyed" : obj.ActiveSelf ? "active" : "inactive";
        Assert.Equal(afterwards, state);
    }

    [Fact]
    public void Level18_deactivates_the_parent_of_the_entering_bread_collider()
    {
        var room = new Room("level18");
        var loaf = room.Game.Engine.Scenes.CreateObject("bread", null, new Vector3(30, 30, 0));
        // The collider is a child of the loaf and enters alone. Its own flag stays true because
        // the parent is what gets switched off.
        var collider = room.Enter("breadcollider", Vector3.Zero, parent: loaf);
        Assert.Equal(new[] { "win" }, room.Outcomes);
        Assert.False(loaf.ActiveSelf);
        Assert.True(collider.ActiveSelf);
    }

    [Fact]
    public void Level20_catches_the_bread_only_when_it_comes_in_within_one_unit_of_height()
    {
        // At height 4 the trigger reaches from y = -2 to 2, so bread at 1.2 is truly inside and is
        // refused only for being more than one unit from the centre.
        var room = new Room("level20", triggerHeight: 4f);
        var bread = room.Enter("bread", new Vector3(0, 1.2f, 0));
        Assert.Empty(room.Outcomes);

        // Taken out and given time to leave, because only a fresh entry makes the trigger look at
        // the height again.
        bread.Transform.Position = new Vector3(30, 30, 0);
        room.Game.Frames(3);
        bread.Transform.Position = new Vector3(0.3f, 0.5f, 0);
        room.Game.Frames(3);

        Assert.Equal(new[] { "win" }, room.Outcomes);
        Assert.True(bread.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(room.TriggerObject, bread.Parent);
        // The caught bread moves to a fixed spot below the trigger's centre, wherever it came in;
        // here it entered at (0.3, 0.5).
        Assert.Equal(new Vector3(-0.2f, -0.8f, 0), bread.Position);
    }
}
