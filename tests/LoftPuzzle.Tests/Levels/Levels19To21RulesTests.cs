/*
 * Plays three levels through a started scene: each test loads one, sends hover, swipe, pinch or
 * tap records to the level root, advances the game by frames, fixed steps or seconds, and then
 * checks the objects and the list of outcomes. Time moves when a test advances it, so the order of
 * gesture, advance and assertion is part of each rule being checked. Outcomes are compared as a
 * whole list, which makes a second win or a late fail break a test as surely as a missing one.
 * Many tests therefore keep running after the level has ended. Positions and angles are mostly
 * measured against values read just beforehand, because the scene has already run two frames.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The finer rules of the two-finger, hanging-bread and saw levels (scenes "level19" to "level21"), on
/// their real scenes, with gesture records handed straight to the level root.
/// </summary>
public sealed class Levels19To21RulesTests
{
    /// <summary>A level scene as the player gets it, two frames in.</summary>
    private static PlayedScene Played(string scene, int width = 1280) => new(scene, width, firstFrames: 2);

    /// <summary>The angle about z in degrees, -180 to 180.</summary>
    private static float AngleZ(SceneObject o) => Angles.Wrap(o.Transform.LocalEulerAngles.Z);

    /// <summary>
    /// The last number is how many opening pinch updates come before the look. The second level21
    /// row spreads the poles by 8 updates, so the blades are checked for staying in view after the
    /// player has moved them apart as well as at the start.
    /// </summary>
    [Theory]
    [InlineData("level19", "bread1 bread2", 0)]
    [InlineData("level20", "ankle bread plate", 0)]
    [InlineData("level21", "bread saw1 saw2 beam doorl", 0)]
    [InlineData("level21", "bread saw1 saw2 beam", 8)]
    public void What_a_player_must_see_and_touch_stays_well_inside_a_4_by_3_view(string scene, string names, int spreads)
    {
        var level = Played(scene, 960);
        // The pinch goes to each scene alike; with 0 spreads it starts and ends without an update,
        // so nothing is moved by it.
        level.Pinch(GesturePhase.Started);
        for (var i = 0; i < spreads; i++)
            level.Pinch(GesturePhase.Updated, 1);
        level.Pinch(GesturePhase.Ended);
        var camera = level.Game.Engine.MainCamera!;
        foreach (var name in names.Split(' '))
        {
            var o = level.Obj(name);
            // The middle of the collider is what a finger aims at; an object without a collider is
            // measured at its own position instead.
            var p = camera.WorldToScreen(o.GetComponent<Collider>()?.WorldCenter ?? o.Position);
            Assert.True(p.X > 60 && p.X < 900 && p.Y > 60 && p.Y < 660, $"{name} at {p} of a 960x720 view");
        }
    }

    // ---- Level 19: two at once ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Level19_the_second_bread_taken_within_a_tenth_of_a_second_wins_and_no_fail_follows(int framesBetween)
    {
        // The gaps of 0, 1 and 5 frames all fall inside the time limit: the test of one bread
        // alone shows that nothing has failed after 5 frames and that the fail has come by the
        // 7th.
        var level = Played("level19");
        var script = level.Script<Level19>();
        level.Hover(level.Obj("bread2"));
        Assert.False(level.Obj("bread2").ActiveSelf);
        Assert.True(level.Obj("bread1").ActiveSelf);
        level.Game.Frames(framesBetween);
        level.Hover(level.Obj("bread1"));

        Assert.Equal(2, script.npick);
        Assert.False(level.Obj("bread1").ActiveSelf);
        // This runs far past the tenth of a second, so a fail still pending from the first take
        // would show up as a second outcome.
        level.Game.Seconds(2.5f);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.True(level.Data.isWin);
    }

    [Fact]
    public void Level19_one_bread_alone_dooms_the_other_a_tenth_of_a_second_later_and_it_is_gone_before_the_fail()
    {
        var level = Played("level19");
        var script = level.Script<Level19>();
        var other = level.Obj("bread2");
        // Starts as null so that a fail event that never came is told apart from a bread that was
        // gone: Assert.False rejects null as well as true.
        bool? otherActiveAtFail = null;
        level.OnEvent = name =>
        {
            // The bread's state is sampled inside the event, because a look after the frames have
            // run could not tell whether it vanished before or after the fail.
            if (name == "fail")
                otherActiveAtFail = other.ActiveSelf;
        };
        level.Hover(level.Obj("bread1"));
        level.Game.Frames(5);
        Assert.True(other.ActiveSelf);
        Assert.Empty(level.Outcomes);
        // Frames 6 and 7 after the take: the deadline must fall in one of these two, since nothing
        // had happened by the 5th.
        level.Game.Frames(2);

        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.False(otherActiveAtFail);
        Assert.Equal(1, script.npick);

        // Too late: the lock is on, and the second finger (were the bread still there) takes nothing.
        level.Hover(other);
        Assert.Equal(1, script.npick);
        level.Game.Seconds(2);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.Equal(0, level.Game.Engine.Store.GetInt("levelPassed", 0));
    }

    [Fact]
    public void Level19_leaving_a_bread_nothing_and_no_record_take_nothing()
    {
        var level = Played("level19");
        var script = level.Script<Level19>();
        // Four inputs that must not count as a take: a finger leaving a bread, a finger on another
        // object, a finger on nothing, and a null record.
        level.Hover(level.Obj("bread1"), FingerHoverPhase.Exit);
        level.Hover(level.Obj("shelf"));
        level.Hover(null);
        // The type argument is written out because a bare null gives the compiler nothing to infer
        // it from.
        level.Root.SendMessage<FingerHoverGesture?>("OnFingerHover", null);
        // Long enough for a wrongly counted take to run out its tenth of a second and show up as a
        // fail.
        level.Game.Seconds(1);
        Assert.Equal(0, script.npick);
        Assert.True(level.Obj("bread1").ActiveSelf);
        Assert.True(level.Obj("bread2").ActiveSelf);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void Level19_while_a_panel_holds_the_game_a_finger_on_a_bread_takes_nothing()
    {
        var level = Played("level19");
        level.Data.lockGame(true, true);
        level.Hover(level.Obj("bread1"));
        level.Game.Seconds(1);
        // The count is the telling check here: a take that was accepted would raise it at once,
        // even if the clock behind the fail stood still.
        Assert.Equal(0, level.Script<Level19>().npick);
        Assert.True(level.Obj("bread1").ActiveSelf);
        Assert.True(level.Obj("bread2").ActiveSelf);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void Level19_the_tenth_of_a_second_is_game_time_a_pause_right_after_the_first_take_holds_it()
    {
        var level = Played("level19");
        level.Hover(level.Obj("bread1"));
        // With the scale at 0 a whole second of frames adds no game time, so a limit measured in
        // real time would fail the level here. Once the scale is back at 1, 0.2 s is enough for
        // the remaining tenth to run out.
        level.Game.Engine.Time.TimeScale = 0;
        level.Game.Seconds(1);
        Assert.True(level.Obj("bread2").ActiveSelf);
        Assert.Empty(level.Outcomes);
        level.Game.Engine.Time.TimeScale = 1;
        level.Game.Seconds(0.2f);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Theory]
    [InlineData(960)]
    [InlineData(1280)]
    [InlineData(1680)]
    public void Level19_the_breads_lie_mirrored_through_the_middle_of_the_view_where_a_second_finger_with_alt_lands(int width)
    {
        var level = Played("level19", width);
        var camera = level.Game.Engine.MainCamera!;
        var a = camera.WorldToScreen(level.Obj("bread1").GetComponent<Collider>()!.WorldCenter);
        var b = camera.WorldToScreen(level.Obj("bread2").GetComponent<Collider>()!.WorldCenter);
        var centre = new Vector2(width, 720) / 2;
        // Mirroring a point through the centre gives twice the centre minus the point. At width
        // 1280 the centre is (640, 360), so a point at (400, 300) would land at (880, 420). Up to
        // 2 pixels of difference are allowed.
        Assert.True(Vector2.Distance(centre - (a - centre), b) < 2, $"bread1 at {a}, bread2 at {b}");
        // Picks at the mirrored point itself rather than at bread2's own centre, so the 2 pixels
        // allowed above must still land on the bread and nothing may cover it there.
        Assert.Equal(level.Obj("bread2"), level.Game.Engine.Physics.Select(centre - (a - centre)));
        Assert.True(Vector2.Distance(a, b) > 400, "too close together for one hand");

        // Both in the view with room to spare, at 4:3 as well.
        foreach (var p in new[] { a, b })
            Assert.True(p.X > 100 && p.X < width - 100 && p.Y > 100 && p.Y < 620, $"a bread at {p} is at the edge of a {width}x720 view");
    }

    // ---- Level 20: hanging by a thread ----

    [Fact]
    public void Level20_a_swipe_from_the_ankle_drops_the_bread_onto_the_plate_which_holds_it_and_wins_without_a_fail()
    {
        var level = Played("level20");
        var bread = level.Obj("bread");
        var hinge = bread.GetComponent<Hinge>()!;
        level.Game.Seconds(1);
        // The hinge must still hold after a second left alone, which shows that the later drop
        // comes from the swipe.
        Assert.True(hinge.IsHolding);

        // The record carries just its start object; where the swipe ends or which way it goes
        // plays no part in the release.
        level.Root.SendMessage("OnSwipe", new SwipeGesture { StartSelection = level.Obj("ankle") });
        Assert.False(hinge.Enabled);
        level.Game.Seconds(1.5f);

        Assert.Equal(new[] { "win" }, level.Outcomes);
        // A catch makes the bread a child of the plate and its body kinematic, so physics no
        // longer moves it. The exact comparison of position below relies on that.
        Assert.Equal(level.Obj("plate"), bread.Parent);
        Assert.True(bread.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(new Vector3(-0.2f, -0.8f, 0), bread.Position);

        // The caught bread sits above the line below which a bread is lost, for good.
        Assert.True(bread.Position.Y > level.Root.Position.Y - Level20.FallDepth + 0.5f);
        // A repeated swipe after the win, followed by 3 s of play, must neither free the caught
        // bread nor add a second outcome.
        level.Root.SendMessage("OnSwipe", new SwipeGesture { StartSelection = level.Obj("ankle") });
        level.Game.Seconds(3);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.Equal(new Vector3(-0.2f, -0.8f, 0), bread.Position);
    }

    [Fact]
    public void Level20_swipes_that_start_anywhere_but_the_ankle_release_nothing()
    {
        var level = Played("level20");
        var bread = level.Obj("bread");
        var hanging = bread.Position;
        // The null entry is a swipe that starts on empty space; the null record sent after the
        // loop is the separate case of no gesture at all.
        foreach (var start in new[] { bread, level.Obj("plate"), level.Obj("table"), null })
            level.Root.SendMessage("OnSwipe", new SwipeGesture { StartSelection = start });
        level.Root.SendMessage<SwipeGesture?>("OnSwipe", null);
        level.Game.Seconds(2);

        Assert.True(bread.GetComponent<Hinge>()!.IsHolding);
        // A small tolerance is needed because the bread hangs from a live hinge during these 2 s
        // and may shift slightly.
        Assert.True(Vector3.Distance(hanging, bread.Position) < 0.01f, $"moved to {bread.Position}");
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void Level20_released_while_a_panel_holds_the_game_the_bread_waits_and_falls_when_time_runs_again()
    {
        var level = Played("level20");
        var bread = level.Obj("bread");
        var hanging = bread.Position;
        // Unlike the breads of level 19 and the tap of level 21, the swipe is accepted while the
        // game is held: the hinge lets go at once, and only the fall waits for time to run.
        level.Data.lockGame(true, true);
        level.Root.SendMessage("OnSwipe", new SwipeGesture { StartSelection = level.Obj("ankle") });
        Assert.False(bread.GetComponent<Hinge>()!.Enabled);
        level.Game.Seconds(1);
        Assert.Equal(hanging, bread.Position);

        level.Data.lockGame(false, false);
        // The time scale is set by hand after the unlock so that the fall surely has running time,
        // whatever the unlock does to the scale.
        level.Game.Engine.Time.TimeScale = 1;
        level.Game.Seconds(1.5f);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Level20_a_bread_that_meets_the_plate_a_unit_or_more_from_its_middle_is_not_caught_and_is_lost_below_the_line()
    {
        var level = Played("level20");
        var bread = level.Obj("bread");
        var plate = level.Obj("plate");

        // A tall catching volume: the bread comes into it 1.5 above the plate's middle, and not again.
        plate.GetComponent<BoxCollider>()!.Size = new Vector3(1.8f, 3.4f, 1);
        // Holds the bread's height at the moment of the fail event, since its height at the end of
        // the run would not show where the level gave it up.
        double? lostAt = null;
        level.OnEvent = name =>
        {
            if (name == "fail")
                lostAt = bread.Position.Y;
        };
        level.Root.SendMessage("OnSwipe", new SwipeGesture { StartSelection = level.Obj("ankle") });
        level.Game.Seconds(2);

        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.NotEqual(plate, bread.Parent);
        var line = level.Root.Position.Y - Level20.FallDepth;
        // The fail may come up to 0.3 below the line, because the bread is already falling fast
        // and crosses the line somewhere between two looks at its height.
        Assert.InRange(lostAt!.Value, line - 0.3, line);
        level.Game.Seconds(1);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    // ---- Level 21: the saw ----

    [Fact]
    public void Level21_the_saw_comes_down_0_004_a_step_with_its_blades_turning_5_degrees_either_way_and_the_fan_turns_clockwise()
    {
        var level = Played("level21");
        var device = level.Obj("sawDevice");
        var y = device.Position.Y;
        // The angles are read after loading because the blades and the fan have been free to turn
        // during the first two frames; the checks are then on the change alone.
        var (a1, a2, fan) = (AngleZ(level.Obj("saw1")), AngleZ(level.Obj("saw2")), AngleZ(level.Obj("doorl")));
        level.Steps(6);

        Assert.Equal(y - 6 * Level21.DescentPerStep, device.Position.Y, 4);
        // Six steps of 5 degrees make 30. The expected angle is wrapped as the measured one is:
        // starting at -170, a turn of -30 gives -200, which reads as 160.
        Assert.Equal(Angles.Wrap(a1 - 30), AngleZ(level.Obj("saw1")), 2);
        Assert.Equal(Angles.Wrap(a2 + 30), AngleZ(level.Obj("saw2")), 2);
        Assert.Equal(Angles.Wrap(fan - 30), AngleZ(level.Obj("doorl")), 2);
        Assert.True(device.Position.Y > level.Obj("bread").Position.Y);
        // The saw's sound is started once and not again on each step.
        Assert.Equal(1, level.Sounds.Count(s => s == "saw"));
    }

    [Fact]
    public void Level21_every_pinch_update_moves_each_pole_by_0_1_whatever_its_size_and_only_inside_a_pinch()
    {
        var level = Played("level21");
        var pole1 = level.Obj("pole1");
        var pole2 = level.Obj("pole2");
        // Reads both poles afresh on each call, so it can be compared before and after an update.
        float Gap() => pole2.Position.X - pole1.Position.X;
        var gap = Gap();
        var y = pole1.Position.Y;

        // An update without a start moves nothing.
        level.Pinch(GesturePhase.Updated, 30);
        Assert.Equal(gap, Gap(), 4);

        level.Pinch(GesturePhase.Started);
        Assert.True(level.Script<Level21>().Pinching);
        // Only the sign of the delta counts, and 0 counts as opening. Each pole moves 0.1, so the
        // gap changes by 0.2 whether the delta is 0.002 or 250.
        foreach (var (delta, change) in new[] { (0.002f, 0.2f), (250f, 0.2f), (0f, 0.2f), (-0.5f, -0.2f), (-90f, -0.2f) })
        {
            var before = Gap();
            var left = pole1.Position.X;
            level.Pinch(GesturePhase.Updated, delta);
            Assert.Equal(before + change, Gap(), 4);
            Assert.Equal(left - change / 2, pole1.Position.X, 4);
        }

        // Three opening updates and two closing ones leave one opening over: 3 x 0.2 - 2 x 0.2 =
        // 0.2.
        Assert.Equal(gap + 0.2f, Gap(), 4);
        Assert.Equal(y, pole1.Position.Y);
        level.Pinch(GesturePhase.Ended);
        Assert.False(level.Script<Level21>().Pinching);
        level.Pinch(GesturePhase.Updated, 10);
        Assert.Equal(gap + 0.2f, Gap(), 4);
    }

    [Fact]
    public void Level21_a_tap_before_the_saw_has_passed_does_nothing_and_level_with_the_bread_it_has_not_passed()
    {
        var level = Played("level21");
        var script = level.Script<Level21>();
        var bread = level.Obj("bread");
        var device = level.Obj("sawDevice");

        // Blades well clear of the loaf, so only the height counts.
        level.Pinch(GesturePhase.Started);
        for (var i = 0; i < 12; i++)
            level.Pinch(GesturePhase.Updated, 1);
        level.Pinch(GesturePhase.Ended);
        level.Tap(bread);
        Assert.Empty(level.Outcomes);

        // One step above the bread: the next step brings the saw exactly level with it.
        var b = bread.Position.Y;
        var start = b + Level21.DescentPerStep;
        // Adding the step and taking it off again can miss the bread's height by a rounding error.
        // The two loops move the start to neighbouring float values until one step down lands
        // exactly on it; the assertion after them stops the test if no such float was found.
        while (start - Level21.DescentPerStep > b)
            start = MathF.BitDecrement(start);
        while (start - Level21.DescentPerStep < b)
            start = MathF.BitIncrement(start);
        Assert.Equal(b, start - Level21.DescentPerStep);
        device.Position = device.Position with { Y = start };
        level.Steps(1);
        Assert.Equal(b, device.Position.Y);
        // Level is not past: the comparison is strict, so the bread can be taken only from the
        // next step on, 0.004 lower.
        Assert.False(script.canpick);
        level.Tap(bread);
        Assert.Empty(level.Outcomes);
        Assert.True(bread.ActiveSelf);

        level.Steps(1);
        Assert.True(script.canpick);
        level.Tap(bread);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.False(bread.ActiveSelf);
    }

    [Fact]
    public void Level21_once_past_the_bread_the_saw_and_its_blades_stop_while_the_fan_runs_on()
    {
        var level = Played("level21");
        var device = level.Obj("sawDevice");
        // Eight opening updates bring each pole from 1.1 to 1.9 from the middle, wide enough for
        // the blades to miss the loaf. Without them the saw would cut the bread on its way down
        // and the level would end before the pass.
        level.Pinch(GesturePhase.Started);
        for (var i = 0; i < 8; i++)
            level.Pinch(GesturePhase.Updated, 1);
        level.Pinch(GesturePhase.Ended);
        level.Game.Seconds(9);
        Assert.True(level.Script<Level21>().canpick);
        Assert.Empty(level.Outcomes);

        var y = device.Position.Y;
        var (a1, a2, fan) = (AngleZ(level.Obj("saw1")), AngleZ(level.Obj("saw2")), AngleZ(level.Obj("doorl")));
        level.Steps(7);
        // The saw and its blades are compared exactly because they must not move at all, while the
        // fan goes on by 7 x 5 = 35 degrees.
        Assert.Equal(y, device.Position.Y);
        Assert.Equal(a1, AngleZ(level.Obj("saw1")));
        Assert.Equal(a2, AngleZ(level.Obj("saw2")));
        Assert.Equal(Angles.Wrap(fan - 35), AngleZ(level.Obj("doorl")), 2);
        Assert.True(device.Position.Y < level.Obj("bread").Position.Y);
    }

    [Fact]
    public void Level21_a_tap_on_the_bread_after_the_pass_is_ignored_while_a_panel_holds_the_game()
    {
        var level = Played("level21");
        var script = level.Script<Level21>();
        // Set directly to skip the saw's descent, so that the lock and the tapped object alone
        // decide what follows.
        script.canpick = true;
        level.Data.lockGame(true, true);
        level.Tap(level.Obj("bread"));
        Assert.Empty(level.Outcomes);
        Assert.True(level.Obj("bread").ActiveSelf);
        level.Tap(level.Obj("pole1"));
        level.Data.lockGame(false, false);
        level.Tap(level.Obj("saw1"));
        level.Tap(null);
        level.Root.SendMessage<TapGesture?>("OnTap", null);
        Assert.Empty(level.Outcomes);
        // The same tap that was ignored under the lock now wins, which shows that none of the
        // ignored taps used up the chance or ended the level.
        level.Tap(level.Obj("bread"));
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Level21_a_cut_fails_blows_up_the_bread_stops_the_saw_and_a_second_report_does_no_more()
    {
        var level = Played("level21");
        var bread = level.Obj("bread");
        var explode = level.Obj("explode");
        var device = level.Obj("sawDevice");
        // The cut is reported straight to the level root, so the test does not depend on when the
        // blades reach the loaf.
        level.Root.SendMessage("sawed");

        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.False(bread.ActiveSelf);
        Assert.Equal(bread.Position + new Vector3(0, 0.3f, 0), explode.Position);
        // The animator is given a frame to enter its state before it is looked at.
        level.Game.Frames(1);
        Assert.Equal("play", explode.GetComponent<Animator>()!.CurrentState);
        var y = device.Position.Y;
        var blade = AngleZ(level.Obj("saw1"));
        var fan = AngleZ(level.Obj("doorl"));
        level.Steps(10);
        Assert.Equal(y, device.Position.Y);
        Assert.Equal(blade, AngleZ(level.Obj("saw1")));
        Assert.Equal(Angles.Wrap(fan - 50), AngleZ(level.Obj("doorl")), 2);
        // The explosion must outlast the 10 steps so that it can be seen, and be gone after
        // another half second.
        Assert.False(explode.IsDestroyed);
        level.Game.Seconds(0.5f);
        Assert.True(explode.IsDestroyed);

        level.Root.SendMessage("sawed");
        level.Game.Seconds(1);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.Single(level.Sounds, "gamelose");
    }

    /// <summary>
    /// 40 and -40 updates drive the poles into their outer and inner stops, as they ask for 5.1 and
    /// -2.9 from the middle. 14 and -3 ask for 2.5 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(-40)]
    [InlineData(14)]
    [InlineData(-3)]
    public void Level21_however_far_they_are_pinched_the_poles_hang_from_the_beam_on_their_mounts(int updates)
    {
        var level = Played("level21");
        var beam = level.Obj("beam");
        var (pole1, pole2) = (level.Obj("pole1"), level.Obj("pole2"));
        level.Pinch(GesturePhase.Started);
        for (var i = 0; i < Math.Abs(updates); i++)
            level.Pinch(GesturePhase.Updated, Math.Sign(updates));
        level.Pinch(GesturePhase.Ended);

        // The beam is 6 units wide (its ends 2.8 from its middle); a mount is 0.44 wide.
        var device = level.Obj("sawDevice").Transform;
        // Measured in the saw device's own space, so its height and any descent so far drop out of
        // the numbers. 0.22 is half a mount's width, which keeps the mount's outer edge, not just
        // its middle, on the beam.
        foreach (var (pole, mount) in new[] { (pole1, "mount1"), (pole2, "mount2") })
        {
            var m = device.InverseTransformPoint(level.Obj(mount).Position);
            Assert.InRange(MathF.Abs(m.X) + 0.22f, 0f, 2.8f + 1e-3f);
            Assert.Equal(device.InverseTransformPoint(pole.Position).X, m.X, 4);
            // The mount's top edge tucks under the beam's underside, and the pole's top is at its bolt.
            Assert.InRange(m.Y + 0.19f - (beam.Transform.LocalPosition.Y - 0.09f), 0f, 0.1f);
        }

        // The poles keep their sides, and the blades never run into each other.
        Assert.True(pole1.Position.X < 0 && pole2.Position.X > 0);
        Assert.True(pole2.Position.X - pole1.Position.X >= 2 * Level21.NearestReach - 1e-3f);
        // Each update is 0.1 a pole from where they hang (1.1 from the middle) until a pole meets its stop.
        var reach = Math.Clamp(1.1f + Level21.PoleStep * updates, Level21.NearestReach, Level21.FarthestReach);
        Assert.Equal(2 * reach, pole2.Position.X - pole1.Position.X, 3);
    }

    [Fact]
    public void Level21_pinching_still_moves_the_poles_after_the_level_has_ended()
    {
        var level = Played("level21");
        level.Root.SendMessage("sawed");
        var x = level.Obj("pole2").Position.X;
        level.Pinch(GesturePhase.Started);
        // A delta of -4 is still a single closing update, so the right pole comes in by one step
        // and no more.
        level.Pinch(GesturePhase.Updated, -4);
        Assert.Equal(x - Level21.PoleStep, level.Obj("pole2").Position.X, 4);
    }

    [Fact]
    public void Level21_the_blades_edges_go_with_the_saw_and_the_poles_and_the_trigger_on_the_bread_reports_them()
    {
        var level = Played("level21");
        // Each edge is a child of its pole and each pole a child of the saw device, so the descent
        // and the pinch both carry the edges along. Their bodies are kinematic and without
        // gravity, or physics would pull them away from the blades.
        foreach (var (edge, pole) in new[] { ("lopen", "pole1"), ("ropen", "pole2") })
        {
            var body = level.Obj(edge).GetComponent<Rigidbody>()!;
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            Assert.Equal(level.Obj(pole), level.Obj(edge).Parent);
            Assert.Equal(level.Obj("sawDevice"), level.Obj(pole).Parent);
        }

        Assert.NotNull(level.Obj("bread").GetComponent<Trigger>());
        var volumes = new List<Collider>();
        level.Obj("bread").GetComponents(volumes);
        Assert.NotEmpty(volumes);
        // Every collider on the bread must be a trigger, so that the blades pass into it and are
        // reported instead of being blocked.
        Assert.All(volumes, c => Assert.True(c.IsTrigger));

        // Left alone, the blades come down on the ends of the loaf and the shared trigger cuts it.
        level.Game.Seconds(6);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.False(level.Obj("bread").ActiveSelf);
    }
}
