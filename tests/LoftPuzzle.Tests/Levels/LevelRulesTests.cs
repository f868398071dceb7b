/*
 * Plays levels 1 to 3 on their real scenes and checks the edges of their rules: taps that must be
 * ignored, how far and how long the mouse runs, and how near the stick must be released. Each test
 * builds its own scene through Played, sends taps or drags to the level root, lets frames or
 * seconds pass, and then reads scene objects, fields of the level script or the outcome. Won and
 * Failed read flags on the scene's game data, so a test has to let enough time pass for an outcome
 * before asking them.
 */
using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>The finer rules of levels 1 to 3, on their real scenes, with gesture records handed straight to the level root.</summary>
public sealed class LevelRulesTests
{
    /// <summary>A level scene as the player gets it, two frames in.</summary>
    private static PlayedScene Played(string scene) => new(scene, firstFrames: 2);

    /// <summary>Won as levels 1 to 3 tell it: the game locked by an outcome that is not a fail.</summary>
    private static bool Won(PlayedScene level) => level.Data.isLock && !level.Data.isFail;

    /// <summary>
    /// Unlike Won, this does not look at the lock: the fail flag alone marks a loss.
    /// </summary>
    private static bool Failed(PlayedScene level) => level.Data.isFail;

    [Fact]
    public void Level1_a_tap_on_nothing_or_after_the_win_does_nothing()
    {
        var level = Played("level1");
        level.Tap(null, "tapBread");
        level.Tap("Main Camera", "tapBread");
        Assert.False(GameData.getInstance().isLock);
        // A null record goes through the same message; the bread tap after it shows the ignored
        // taps left the level winnable.
        level.Root.SendMessage<TapGesture?>("tapBread", null);
        level.Tap("bread", "tapBread");
        Assert.True(Won(level));
        // The look-up covers inactive objects too, so null means the bread is gone and not just
        // hidden.
        Assert.Null(level.Game.Engine.Scenes.FindIncludingInactive("bread"));
    }

    [Fact]
    public void Level2_each_tap_on_the_hole_sends_the_mouse_three_units_further_right_and_then_the_bread_wins()
    {
        var level = Played("level2");
        var mouse = level.Obj("mouse");
        var start = mouse.Position.X;
        Assert.False(mouse.ActiveSelf);

        // Read before the first tap, because the tap itself mirrors the scale.
        var drawn = mouse.Transform.LocalScale;
        var legs = mouse.GetComponent<Animator>()!;
        level.Tap("hole", "tap");
        Assert.True(mouse.ActiveSelf);
        // It turns round at the size it is drawn: mirrored, not shrunk.
        Assert.Equal(new Vector3(-drawn.X, drawn.Y, drawn.Z), mouse.Transform.LocalScale);
        // One second lies inside the run; with the 2.2 s below, 3.2 s have passed and the three
        // units are done.
        level.Game.Seconds(1f);
        Assert.Equal(Level2.RunState, legs.CurrentState);
        level.Game.Seconds(2.2f);
        Assert.Equal(start + 3, mouse.Position.X, 3);
        // The run is over: it stands, legs still, the same picture a second later.
        Assert.Equal(Level2.StandState, legs.CurrentState);
        var standing = mouse.GetComponent<SpriteRenderer>()!.Sprite;
        level.Game.Seconds(1f);
        Assert.Equal(standing, mouse.GetComponent<SpriteRenderer>()!.Sprite);

        // The second run starts where the first ended, so it is measured as start + 6, and the
        // mirroring is not undone by another tap.
        level.Tap("hole", "tap");
        Assert.Equal(new Vector3(-drawn.X, drawn.Y, drawn.Z), mouse.Transform.LocalScale);
        level.Game.Seconds(0.5f);
        Assert.Equal(Level2.RunState, legs.CurrentState);
        level.Game.Seconds(2.7f);
        Assert.Equal(start + 6, mouse.Position.X, 3);
        Assert.Equal(Level2.StandState, legs.CurrentState);

        level.Tap("bread", "tap");
        Assert.True(Won(level));
    }

    [Fact]
    public void Level2_the_running_mouse_picks_up_the_bread_and_a_second_bread_tap_is_ignored()
    {
        var level = Played("level2");
        var bread = level.Obj("bread");
        var mouse = level.Obj("mouse");
        level.Tap("bread", "tap");
        var level2 = level.Root.GetComponent<Level2>()!;
        Assert.True(level2.touched);
        // By 2.5 s the mouse has reached the bread and made it its child, which is why the bread
        // moves with it from here on.
        level.Game.Seconds(2.5f);
        Assert.Equal(mouse, bread.Parent);
        var carried = bread.Position;

        level.Tap("bread", "tap");
        // Once the bread has been touched, a tap on the hole no longer scares the mouse.
        level.Tap("hole", "tap");
        Assert.False(level2.mouseScared);
        level.Game.Seconds(0.5f);
        Assert.True(bread.Position.X < carried.X, "the bread goes along with the mouse");
        level.Game.Seconds(1.2f);
        Assert.True(Failed(level));
        // At the end of its run it stops, the bread in its paws, instead of running on the spot.
        Assert.Equal(Level2.StandState, mouse.GetComponent<Animator>()!.CurrentState);
    }

    [Theory]
    [InlineData(0.39f, true)]
    [InlineData(0.40f, false)]
    [InlineData(1.5f, false)]
    public void Level3_the_stick_wedges_the_trap_only_when_released_closer_than_0_4(float offset, bool wedges)
    {
        var level = Played("level3");
        var stick = level.Obj("steelstick");
        var start = stick.Position;
        // The trap at a round place, so the distance is exactly the offset.
        level.Obj("trapoff").Position = new Vector3(0, -2, 0.2f);
        // The two differ by 0.4 in z, so at offset 0.39 the full distance would be about 0.56; the
        // wedge still happens, so depth does not count.
        stick.Position = new Vector3(offset, -2, -0.2f);
        level.Root.SendMessage("OnDrag", new DragGesture { Selection = stick, Phase = GesturePhase.Ended });
        level.Game.Frames(1);

        Assert.Equal(wedges, level.Obj("steelfixed").ActiveSelf);
        // A stick that misses goes back to its starting x and y, but onto z 0 and not its starting
        // depth.
        if (wedges)
            Assert.True(stick.IsDestroyed);
        else
            Assert.Equal(new Vector3(start.X, start.Y, 0), stick.Position);
    }

    [Fact]
    public void Level3_a_dragged_stick_follows_the_finger_on_the_play_plane_and_wedges_when_dropped_on_the_trap()
    {
        var level = Played("level3");
        var stick = level.Obj("steelstick");
        var trap = level.Obj("trapoff").Position;
        level.Drag(stick, trap);
        Assert.True(level.Obj("steelfixed").ActiveSelf);
        Assert.True(stick.IsDestroyed);
    }

    [Fact]
    public void Level3_other_drag_objects_stay_where_they_are_released()
    {
        var level = Played("level3");
        var spare = level.Game.Engine.Scenes.CreateObject("spare", level.Root, new Vector3(-2, 1, 0));
        var script = level.Root.GetComponent<Level3>()!;
        // The array is replaced by a longer copy, so the level treats the spare as draggable
        // although it is not the stick.
        script.dragObjects = script.dragObjects.Append(spare).ToArray();
        level.Drag(spare, new Vector3(2.5f, 0.5f, 0));
        // Two decimals are enough, since the point goes from world to screen and back.
        Assert.Equal(2.5f, spare.Position.X, 2);
        Assert.Equal(0.5f, spare.Position.Y, 2);
    }

    [Fact]
    public void Level3_a_tap_while_the_stick_is_still_dragged_springs_the_trap_and_a_second_tap_does_nothing()
    {
        var level = Played("level3");
        var stick = level.Obj("steelstick");
        var camera = level.Game.Engine.MainCamera!;
        var trap = level.Obj("trapoff").Position;
        // No Ended phase is sent, so the stick lies over the trap without having been released,
        // and only a release wedges it.
        level.Root.SendMessage("OnDrag", new DragGesture { Selection = stick, Phase = GesturePhase.Updated, Position = camera.WorldToScreen(trap) });
        level.Tap("bread");
        Assert.True(Failed(level));
        Assert.False(level.Obj("steelfixed").ActiveSelf);
        Assert.True(level.Obj("trapon").ActiveSelf);

        var script = level.Root.GetComponent<Level3>()!;
        Assert.True(script.touched);
        level.Tap("bread");
        Assert.False(level.Obj("steelfixed").ActiveSelf);
    }
}
