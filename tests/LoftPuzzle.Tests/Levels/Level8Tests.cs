/*
 * Plays level 8, where a shake frees the bread from the shelf and a tap on it wins. The shake
 * enters at different depths: through the engine's input, as raw acceleration, as a message sent
 * to the level root, or as a command in a headless script. The tests then follow both effects, the
 * bread's fall and the camera's sideways judder, and require the camera to come back exactly to
 * its start. A tap by object name goes to the level directly, whereas SelectedAt shows what a
 * finger at that point would really hit.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 8: the bread out of reach on the high shelf, brought down by shaking the room.</summary>
public sealed class Level8Tests
{
    /// <summary>
    /// Compared for exact equality after each shake, so even a small leftover offset fails the
    /// test.
    /// </summary>
    private static readonly Vector3 CameraHome = new(0, 0, -10);

    private readonly ITestOutputHelper output;

    public Level8Tests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void At_rest_nothing_moves_and_a_finger_on_the_bread_up_there_meets_the_shelf()
    {
        var level = new PlayedScene("level8");
        var bread = level.Obj("bread");
        var start = bread.Position;
        // Three quiet seconds, in which neither the bread nor the camera may move without a shake.
        level.Seconds(3);

        Assert.True(level.Body("bread").IsKinematic);
        Assert.Equal(start, bread.Position);
        Assert.Equal(CameraHome, level.Obj("Main Camera").Position);
        // Every point of the loaf is out of reach: the shelf's reach takes the finger first.
        foreach (var offset in new[] { Vector3.Zero, new Vector3(-0.6f, -0.3f, 0), new Vector3(0.6f, 0.4f, 0) })
            Assert.Equal("shelf", level.SelectedAt(start + offset)?.Name);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void One_shake_judders_the_room_and_drops_the_bread_to_the_floor_where_a_tap_takes_it()
    {
        var level = new PlayedScene("level8");
        var camera = level.Obj("Main Camera");
        var bread = level.Obj("bread");
        // Goes in at the input, so the detection of the shake is covered along with the level's
        // answer; two frames later the bread must be free.
        level.Game.Engine.Input.Shake();
        level.Game.Frames(2);
        Assert.False(level.Body("bread").IsKinematic);

        var widest = 0f;
        // The 55 frames are about 0.9 seconds, sampled one by one because the offset changes all
        // the time. Only x may differ from home.
        for (var i = 0; i < 55; i++)
        {
            level.Game.Frames(1);
            var p = camera.Position;
            Assert.Equal(CameraHome.Y, p.Y);
            Assert.Equal(CameraHome.Z, p.Z);
            widest = MathF.Max(widest, MathF.Abs(p.X));
        }

        // The lower bound proves that the room really moved, and the upper one keeps the judder
        // within a unit.
        Assert.InRange(widest, 0.05f, 1f);
        level.Seconds(0.5f);
        Assert.Equal(CameraHome, camera.Position);

        Assert.InRange(bread.Position.Y, -2.2f, -1.9f);
        // On the floor the bread itself is what a finger meets, no longer the shelf.
        Assert.Equal(bread, level.SelectedAt(bread.Position));
        level.Tap("bread");
        Assert.True(bread.IsDestroyed);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void A_long_hard_shake_restarts_the_room_shake_every_step_and_the_room_still_settles_where_it_was()
    {
        var level = new PlayedScene("level8");
        var input = level.Game.Engine.Input;
        var camera = level.Obj("Main Camera");
        // Sits on the root beside the level script and hears the same shake messages without
        // replacing it.
        var heard = level.Root.AddComponent<MessageProbe>();
        // Two seconds of the device thrown hard from side to side, a swing every frame.
        for (var i = 0; i < 120; i++)
        {
            // Swings between +3 and -3 along x, with a steady -1 along z as at rest.
            input.SetAcceleration(new Vector3(i % 2 == 0 ? 3 : -3, 0, -1));
            level.Game.Frames(1);
            Assert.InRange(MathF.Abs(camera.Position.X), 0f, 1f);
        }

        // Back to rest, so that no new shake starts and the last one can run out.
        input.SetAcceleration(new Vector3(0, 0, -1));
        var shakes = heard.Heard.Count(m => m == "shake");
        Assert.True(shakes > 60, $"only {shakes} shakes were detected in 100 physics steps");
        // If a restart took the camera's shaken position as its home, the room would settle off
        // centre after so many restarts.
        level.Seconds(1.2f);
        Assert.Equal(CameraHome, camera.Position);
        Assert.InRange(level.Obj("bread").Position.Y, -2.2f, -1.9f);
        Assert.Empty(level.Errors);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void The_bread_is_taken_wherever_a_tap_finds_it_but_not_while_a_panel_holds_the_lock()
    {
        // Tap names its target and so reaches the bread even behind the shelf. The lock is
        // therefore all that holds the first tap back.
        var level = new PlayedScene("level8");
        level.Data.lockGame(true, false);
        level.Tap("bread");
        Assert.False(level.Obj("bread").IsDestroyed);
        level.Data.lockGame(false, false);
        level.Tap("shelf");
        level.Tap(null);
        Assert.Empty(level.Outcomes);
        // Up on the shelf, before any shake: the script itself takes it wherever it is.
        level.Tap("bread");
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void A_bread_that_falls_out_of_the_room_is_lost_without_losing_the_level()
    {
        var level = new PlayedScene("level8");
        var bread = level.Obj("bread");
        // Moved out past the end of the floor, then shaken down.
        bread.Transform.Position = new Vector3(20, 2.85f, 0);
        level.Game.Frames(1);
        // Sent straight to the root, so the bread drops without the shake detector taking part.
        level.Root.SendMessage("shake");
        level.Seconds(3);
        // In level 9 bread this deep has failed the level; here it brings no outcome and no lock.
        Assert.True(bread.Position.Y < -5);
        Assert.Empty(level.Outcomes);
        Assert.False(level.Data.isLock);
    }

    [Fact]
    public void Played_headless_a_tap_up_on_the_shelf_does_nothing_and_a_shake_then_a_tap_wins_three_stars()
    {
        // The second tap falls at 0.6 + 0.5 + 1.5 = 2.6 seconds, so a win timed after 2.5 cannot
        // come from the first.
        var run = Scripted.Played("""
            store consent=1 isRated=1
            start level8
            wait 0.6
            tap bread
            wait 0.5
            expect active bread
            shake
            wait 1.5
            tap bread
            until win max 1
            wait 2.2
            expect active panelWin
            expect store levelPassed=9
            expect store levelStar_8=3
            """, output);
        Assert.Equal(1, run.Count("win"));
        Assert.True(run.TimeOf("win") > 2.5f, "the tap on the shelf took the bread");
        // 597 is 600 less 3, in keeping with 2.6 seconds to the win plus one before grading.
        Assert.Equal(597, run.StoreInt("levelScore_8"));
    }
}
