/*
 * Checks levels 15 to 18 one rule at a time on their real scenes, where Level15 belongs to scene
 * "level14" and so on. A test takes a fresh scene from Played, drives it with taps, rubs, tilts,
 * direct messages or values written straight into objects and scripts, and moves time on by steps,
 * frames or seconds. It then reads the level script, the scene objects and the recorded Outcomes
 * and Sounds. Comparing the whole outcome list also catches an outcome reported twice. Order
 * matters: starting values are read before the action that changes them, and checks that nothing
 * has happened yet come just before the time that ends the level.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The finer rules of the patience, hole-cover, darkness and skull levels (scenes "level14" to "level17"),
/// on their real scenes, with gesture records handed straight to the level root.
/// </summary>
public sealed class Levels15To18RulesTests
{
    /// <summary>A level scene as the player gets it, two frames in.</summary>
    private static PlayedScene Played(string scene) => new(scene, firstFrames: 2);

    // ---- Level 15: rising dough ("level14") ----

    [Fact]
    public void Level15_ten_taps_raise_the_loaf_by_0_55_and_then_200_quiet_steps_win_once()
    {
        var level = Played("level14");
        var bread = level.Obj("bread");
        var script = level.Script<Level15>();
        var before = bread.Transform.LocalScale;
        for (var i = 0; i < 10; i++)
            level.Tap(bread);

        var after = bread.Transform.LocalScale;
        // Over ten taps this works out at 0.055 a tap in x and y, and 1 a tap in z.
        Assert.Equal(before.X + 0.55f, after.X, 4);
        Assert.Equal(before.Y + 0.55f, after.Y, 4);
        Assert.Equal(before.Z + 10, after.Z, 4);
        // The counter runs one ahead of the taps: 11 after ten of them, 12 after the eleventh.
        Assert.Equal(11, script.n);
        Assert.Equal(10, level.Sounds.Count(s => s == "select"));

        // The rest counts from the last tap: whatever steps the tapping frames held are already counted.
        level.Steps(Level15.RestSteps - 1 - script.timecount);
        // One step short of the full rest, at 199 of 200, nothing may have been decided yet.
        Assert.Equal(Level15.RestSteps - 1, script.timecount);
        Assert.Empty(level.Outcomes);
        level.Steps(1);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        // Three hundred steps are longer than another whole rest, so a count that began again
        // would show up as a second win.
        level.Steps(300);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.True(bread.ActiveSelf);
    }

    [Fact]
    public void Level15_every_tap_plainly_raises_the_drawn_loaf_puffing_it_up_and_the_tenth_makes_it_look_ready()
    {
        var level = Played("level14");
        var bread = level.Obj("bread");
        var loaf = bread.FindChild("loaf")!;
        var rising = loaf.GetComponent<RisingLoaf>()!;
        var camera = level.Game.Engine.MainCamera!;
        // The bread picture is 1.2 units high; its crust's bottom is 0.46 of its own scale below its middle.
        float Height() => 1.2f * loaf.Transform.LossyScale.Y / camera.UnitsPerPixel;
        // Turns world height into screen pixels. With 1280 pixels across about 17.78 units, one
        // unit is 72 pixels, so a scale of 1.1 gives 1.32 units or about 95 pixels.
        var first = Height();
        // Holds settled heights only, beginning with the untouched loaf, so each rise is measured
        // from the last resting size and not from a puff.
        var heights = new List<float> { first };
        for (var tap = 1; tap <= 10; tap++)
        {
            level.Tap(bread);
            // Puffed up past its new size at once, settled at it a moment later.
            Assert.True(rising.IsPuffing);
            var puffed = Height();
            // The small extra time takes the loaf safely past the end of the puff, so the next
            // height is the settled one.
            level.Seconds(rising.puffSeconds + 0.05f);
            Assert.False(rising.IsPuffing);
            var settled = Height();
            Assert.True(puffed > settled + 3, $"tap {tap}: no puff ({puffed:F1} px, settled {settled:F1} px)");
            // Every tap's rise is plain to see on a 720-pixel screen, the first as much as the last.
            Assert.True(settled - heights[^1] >= 4, $"tap {tap} raised the loaf by {settled - heights[^1]:F1} px");
            heights.Add(settled);
            Assert.Equal(tap == 10, rising.IsReady);
            Assert.Equal(tap == 10 ? "ready" : "Idle", loaf.GetComponent<Animator>()!.CurrentState);
            // It rises from the table top, never into it: the crust's bottom stays on the bread's own point.
            Assert.Equal(0.46f * loaf.Transform.LocalScale.Y, loaf.Transform.LocalPosition.Y, 3);
        }

        // Full, it is drawn at the size the rule gave the bread: half as big again as at the start.
        Assert.Equal(1.5f, heights[^1] / first, 2);
        // The drawn height and the bread's own scale both grow by half, from 1.1 to 1.65, so the
        // loaf's own scale must end where it began.
        Assert.Equal(1.5f, rising.DrawnShare, 2);
        Assert.Equal((1.1f + 0.55f) / 1.1f, bread.Transform.LocalScale.Y / 1.1f, 3);
    }

    [Fact]
    public void Level15_nine_taps_never_win_however_long_the_wait()
    {
        var level = Played("level14");
        for (var i = 0; i < 9; i++)
            level.Tap(level.Obj("bread"));
        // A thousand steps are five full rests, and the count stays at 0 because it does not start
        // before the tenth tap.
        level.Steps(1000);
        Assert.Empty(level.Outcomes);
        Assert.Equal(0, level.Script<Level15>().timecount);
    }

    [Fact]
    public void Level15_a_tap_beside_the_bread_neither_counts_nor_restarts_the_rest()
    {
        var level = Played("level14");
        var script = level.Script<Level15>();
        for (var i = 0; i < 10; i++)
            level.Tap(level.Obj("bread"));
        // Stops halfway through the rest, so there is a count that a wrong restart would visibly
        // lose.
        level.Steps(100);
        var counted = script.timecount;
        level.Tap(null);
        level.Tap(level.Obj("table"));
        level.Root.SendMessage<TapGesture?>("OnTap", null);
        Assert.Equal(11, script.n);
        // The count may only have grown, by whatever steps passed during the taps; a restart would
        // have thrown it back to near zero.
        Assert.True(script.timecount > counted);
    }

    [Fact]
    public void Level15_a_tap_during_the_rest_starts_it_again_and_the_eleventh_tap_bursts_the_bread()
    {
        var level = Played("level14");
        var bread = level.Obj("bread");
        var script = level.Script<Level15>();
        for (var i = 0; i < 10; i++)
            level.Tap(bread);
        level.Steps(150);

        // Sent as a bare message so that no step runs before the next line, which lets the reset
        // be read as exactly 0.
        level.Root.SendMessage("OnTap", new TapGesture { Selection = bread });
        Assert.Equal(0, script.timecount);
        Assert.Equal(12, script.n);
        Assert.False(bread.ActiveSelf);
        var explode = level.Obj("explode");
        // The burst appears 0.3 above the point where the bread stood, whose position can still be
        // read because the bread is only hidden.
        Assert.Equal(bread.Position + new Vector3(0, 0.3f, 0), explode.Position);
        level.Game.Frames(1);
        Assert.Equal("play", explode.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        // Skipping the ten earlier tap sounds leaves those of the eleventh: it still sounds like a
        // tap, then like a loss.
        Assert.Equal(new[] { "select", "gamelose" }, level.Sounds.Skip(10));

        // The burst has played out 0.6 s later and is gone; nothing more happens.
        level.Game.Seconds(0.5f);
        Assert.False(explode.IsDestroyed);
        level.Game.Seconds(0.2f);
        Assert.True(explode.IsDestroyed);
        level.Steps(300);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Fact]
    public void Level15_while_a_panel_holds_the_game_taps_are_ignored_and_the_rest_stands_still()
    {
        var level = Played("level14");
        var bread = level.Obj("bread");
        var script = level.Script<Level15>();
        for (var i = 0; i < 10; i++)
            level.Tap(bread);
        level.Steps(50);
        var counted = script.timecount;

        // The lock flag alone, time running on: the eleventh tap that would burst the bread does nothing.
        level.Data.lockGame(true, false);
        var scale = bread.Transform.LocalScale;
        level.Tap(bread);
        // More steps than the rest had left, so a count that ran on under the lock would have won
        // by now.
        level.Steps(300);
        Assert.Equal(11, script.n);
        Assert.Equal(scale, bread.Transform.LocalScale);
        Assert.Equal(counted, script.timecount);
        Assert.True(bread.ActiveSelf);
        Assert.Empty(level.Outcomes);

        level.Data.lockGame(false, false);
        // The count goes on from where it stood: after the unlock only the remaining steps are
        // needed, not a new rest.
        level.Steps(Level15.RestSteps - counted);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        // The win is already decided, so this tap neither counts nor bursts the bread.
        level.Tap(bread);
        Assert.Equal(11, script.n);
        Assert.True(bread.ActiveSelf);
    }

    // ---- Level 16: the hole and its cover ("level15") ----

    [Fact]
    public void Level16_the_bread_waits_five_seconds_and_a_tap_before_it_has_landed_does_nothing()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        var body = bread.GetComponent<Rigidbody>()!;
        var rest = bread.Position;
        level.Tap(bread);
        // 4.8 s and then 0.3 s more put one check on each side of the release at five seconds.
        level.Game.Seconds(4.8f);
        Assert.True(body.IsKinematic);
        Assert.Equal(rest, bread.Position);
        level.Game.Seconds(0.3f);
        Assert.False(body.IsKinematic);
        Assert.True(bread.Position.Y < rest.Y);
        // The bread is in mid-fall here, and it can be picked only once it has met the cover.
        level.Tap(bread);
        Assert.False(level.Script<Level16>().canpick);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void Level16_with_the_cover_under_it_the_falling_bread_lands_on_the_board_and_a_tap_wins()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        var cover = level.Obj("holecover");
        // The cover slid partly over the hole: the bread lands in its middle, not where it fell.
        cover.Position = new Vector3(0.8f, cover.Position.Y, cover.Position.Z);
        // Covers the five seconds of waiting and the fall onto the board.
        level.Game.Seconds(6.5f);

        var script = level.Script<Level16>();
        Assert.True(script.canpick);
        Assert.True(bread.ActiveSelf);
        Assert.True(bread.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(bread.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(0.8f, bread.Position.X, 4);
        // At rest on the board: the loaf's flat bottom (0.46 below its centre at scale 1) near the board's top.
        var bottom = bread.Position.Y - 0.46f * bread.Transform.LocalScale.Y;
        Assert.InRange(bottom, cover.Position.Y + 0.05f, cover.Position.Y + 0.4f);
        Assert.Empty(level.Outcomes);

        // Slid on, the board carries the bread with it.
        level.Game.Engine.Input.SetAcceleration(new Vector3(0.5f, 0, -1));
        // Half tilt moves the cover 5 units a second, so 12 frames carry it 1 unit, from 0.8 to
        // about 1.8. The tilt is then set level so it stays put.
        level.Game.Frames(12);
        level.Game.Engine.Input.SetAcceleration(new Vector3(0, 0, -1));
        Assert.Equal(cover.Position.X, bread.Position.X, 4);
        // Proves the board really moved; had it stood still, the equal positions above would say
        // nothing.
        Assert.True(cover.Position.X > 1.5f);

        level.Tap(bread);
        Assert.True(bread.IsDestroyed);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Level16_without_the_cover_the_bread_falls_into_the_hole_and_the_level_is_lost()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        level.Game.Seconds(6.5f);
        Assert.False(bread.ActiveSelf);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.Contains("gamelose", level.Sounds);
    }

    [Fact]
    public void Level16_landing_puts_the_bread_over_the_cover_0_2_above_where_it_met_it_on_z_0()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        level.Obj("holecover").Position = new Vector3(-2.5f, -2.9f, 0.5f);
        bread.Position = new Vector3(1, 0.7f, 0.3f);
        // Calls the landing directly, without any physics: x comes from the cover (-2.5), y is the
        // bread's 0.7 plus 0.2, and z becomes 0.
        level.Root.SendMessage("dropOnCover");
        Assert.Equal(-2.5f, bread.Position.X, 5);
        Assert.Equal(0.9f, bread.Position.Y, 5);
        Assert.Equal(0f, bread.Position.Z);
        Assert.True(level.Script<Level16>().canpick);
    }

    [Fact]
    public void Level16_a_cover_that_meets_the_resting_bread_catches_it_and_the_release_still_comes_at_five_seconds()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        var body = bread.GetComponent<Rigidbody>()!;
        // Resting and touched by the hole, the bread is safe: only a falling one is lost.
        level.Root.SendMessage("dropInHole");
        Assert.True(bread.ActiveSelf);

        // The cover brought up against the resting bread (a teleport: it has no walls to stop it).
        var cover = level.Obj("holecover");
        // Sets the cover 0.4 below the bread and 0.5 further along z; the frames that follow let
        // the contact be noticed.
        cover.Position = bread.Position - new Vector3(0, 0.4f, -0.5f);
        level.Game.Frames(3);
        var script = level.Script<Level16>();
        Assert.True(script.canpick);
        Assert.True(body.IsKinematic);

        // Being caught early does not cancel the timed release: the body still stops being
        // kinematic, and the bread can be taken all the same.
        level.Game.Seconds(5f);
        Assert.False(body.IsKinematic);
        level.Tap(bread);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    /// <summary>
    /// The dead zone only decides whether the cover moves and is not taken off the tilt: 0.11 gives
    /// the speed for 0.11, not for 0.01. Beyond 1 the tilt is capped, so 3 moves the cover no
    /// faster than 1.
    /// </summary>
    [Theory]
    // Accelerometer x, and how far the cover goes in one frame of 1/60 s (speed 10 at full tilt).
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.11f, 0.11f * 10 / 60)]
    [InlineData(0.5f, 0.5f * 10 / 60)]
    [InlineData(-0.5f, -0.5f * 10 / 60)]
    [InlineData(3f, 10f / 60)]
    [InlineData(-3f, -10f / 60)]
    public void Level16_the_cover_slides_with_the_tilt_beyond_a_dead_zone_of_0_1(float tilt, float perFrame)
    {
        var level = Played("level15");
        var cover = level.Obj("holecover");
        var start = cover.Position;
        level.Game.Engine.Input.SetAcceleration(new Vector3(tilt, 0, -1));
        level.Game.Frames(6);
        // Six frames add up the small moves: a tilt of 0.5 must give 0.5 units in all.
        Assert.Equal(start.X + 6 * perFrame, cover.Position.X, 3);
        Assert.Equal(start.Y, cover.Position.Y);
    }

    [Fact]
    public void Level16_the_cover_stops_at_the_edges_of_the_view_and_follows_the_tilt_after_the_level_has_ended()
    {
        var level = Played("level15");
        var cover = level.Obj("holecover");
        var input = level.Game.Engine.Input;

        // Tilted hard either way for long, the cover stays whole in the view (1280x720: 8.89 units half-width).
        var edge = level.Game.Engine.MainCamera!.HalfWidth - cover.GetComponent<Collider>()!.WorldBounds.Extents.X;
        input.SetAcceleration(new Vector3(1, 0, -1));
        level.Game.Seconds(1.5f);
        Assert.Equal(edge, cover.Position.X, 3);
        input.SetAcceleration(new Vector3(-1, 0, -1));
        // At 10 units a second this is time for 25 units, more than the whole width of the view,
        // so the cover surely reaches the far side.
        level.Game.Seconds(2.5f);
        Assert.Equal(-edge, cover.Position.X, 3);

        // Far from the hole when the bread falls: lost, and the cover still answers the tilt.
        input.SetAcceleration(new Vector3(0, 0, -1));
        // With the two slides before it this makes 6.4 s, enough for the bread to be let go and
        // lost.
        level.Game.Seconds(2.4f);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        input.SetAcceleration(new Vector3(1, 0, -1));
        // A tenth of a second at full tilt is about 1 unit; the check asks for half of that.
        level.Game.Seconds(0.1f);
        Assert.True(cover.Position.X > -edge + 0.5f);
    }

    [Fact]
    public void Level16_a_paused_game_holds_the_cover_the_fall_and_a_locked_tap_does_not_take_the_landed_bread()
    {
        var level = Played("level15");
        var bread = level.Obj("bread");
        var cover = level.Obj("holecover");
        // Put under the bread by hand, so that there is a landed bread for the locked tap to leave
        // alone.
        cover.Position = new Vector3(0, cover.Position.Y, cover.Position.Z);
        level.Game.Seconds(6.5f);
        Assert.True(level.Script<Level16>().canpick);

        level.Data.lockGame(true, true);
        level.Game.Engine.Input.SetAcceleration(new Vector3(1, 0, -1));
        // Ten frames at full tilt would move a free cover about 1.67 units, so an exact 0 shows it
        // was held.
        level.Game.Frames(10);
        Assert.Equal(0f, cover.Position.X);
        level.Tap(bread);
        Assert.True(bread.ActiveSelf);
        Assert.Empty(level.Outcomes);
    }

    // ---- Level 17: lights out ("level16") ----

    private static SceneObject[] Breads(PlayedScene level) => level.Script<Level17>().breads;

    [Fact]
    public void Level17_taps_in_the_light_do_nothing_and_a_bread_left_loses_when_the_light_comes_back()
    {
        var level = Played("level16");
        var black = level.Obj("black");
        foreach (var b in Breads(level))
            level.Tap(b);
        Assert.All(Breads(level), b => Assert.False(b.IsDestroyed));
        Assert.False(black.ActiveSelf);

        level.Game.Seconds(3f);
        Assert.True(black.ActiveSelf);
        Assert.True(level.Script<Level17>().isblack);
        // Two breads are taken in the dark and one is left behind, which must lose even though the
        // dark itself reports nothing.
        level.Tap(Breads(level)[0]);
        level.Tap(Breads(level)[1]);
        level.Game.Seconds(2.5f);
        Assert.Empty(level.Outcomes);
        level.Game.Seconds(0.5f);
        Assert.False(black.ActiveSelf);
        Assert.False(level.Script<Level17>().isblack);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Fact]
    public void Level17_every_bread_taken_in_the_dark_wins_exactly_when_the_light_returns()
    {
        var level = Played("level16");
        var breads = Breads(level);
        level.Game.Seconds(3f);
        foreach (var b in breads)
        {
            // A bare message lets no frame pass, so the bread must be destroyed within the tap
            // itself.
            level.Root.SendMessage("OnTap", new TapGesture { Selection = b });
            // At once: a look-up in the same frame no longer finds it.
            Assert.True(b.IsDestroyed);
        }

        Assert.Null(level.Game.Engine.Scenes.Find("bread"));
        // 5.8 s in all, so every bread is gone but the light is still out; 0.3 s more crosses the
        // six seconds.
        level.Game.Seconds(2.8f);
        Assert.Empty(level.Outcomes);
        level.Game.Seconds(0.3f);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Level17_the_dark_lets_a_finger_through_to_the_bread_under_it()
    {
        var level = Played("level16");
        level.Game.Seconds(3f);
        var camera = level.Game.Engine.MainCamera!;
        foreach (var b in Breads(level))
        {
            // Aims at the middle of the bread's collider, as a finger would, and asks the
            // interface first and then the physics what is hit there.
            var point = camera.WorldToScreen(b.GetComponent<Collider>()!.WorldCenter);
            Assert.Null(level.Game.Engine.Ui.HitTest(point));
            Assert.Equal(b, level.Game.Engine.Physics.Select(point));
        }

        Assert.Null(level.Obj("black").GetComponent<Collider>());
    }

    [Fact]
    public void Level17_any_active_bread_in_the_room_loses_even_one_the_level_does_not_hold()
    {
        var level = Played("level16");
        // This bread is in the scene but not in the script's array, so the loss shows the level
        // does not judge by its array alone.
        level.Game.Engine.Scenes.CreateObject("bread", level.Root, new Vector3(0, 2, 0));
        level.Game.Seconds(3f);
        foreach (var b in Breads(level))
            level.Tap(b);
        level.Game.Seconds(3.2f);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Fact]
    public void Level17_a_room_without_breads_is_won_at_six_seconds_without_a_tap()
    {
        var level = Played("level16");
        foreach (var b in Breads(level))
            level.Game.Engine.Scenes.DestroyImmediate(b);
        // Emptied together with the scene, so the script holds no destroyed breads when the light
        // returns.
        level.Script<Level17>().breads = Array.Empty<SceneObject>();
        level.Game.Seconds(5.8f);
        Assert.Empty(level.Outcomes);
        level.Game.Seconds(0.3f);
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Level17_a_tap_in_the_dark_while_a_panel_holds_the_game_takes_nothing()
    {
        var level = Played("level16");
        level.Game.Seconds(3.1f);
        // It is already dark, so only the lock keeps the taps from taking the breads.
        level.Data.lockGame(true, false);
        foreach (var b in Breads(level))
            level.Tap(b);
        level.Tap(null);
        Assert.All(Breads(level), b => Assert.False(b.IsDestroyed));
    }

    // ---- Level 18: the skull ("level17") ----

    [Fact]
    public void Level18_124_rubs_make_the_bread_safe_and_the_125th_hides_the_skull_for_good()
    {
        var level = Played("level17");
        var skull = level.Obj("skull");
        var renderer = skull.GetComponent<SpriteRenderer>()!;
        var script = level.Script<Level18>();
        Assert.Equal(renderer, script.sp);

        level.Rub(skull, 123);
        // The limit is 0.01, so 123 rubs must take off less than 0.99 and 124 rubs at least that
        // much.
        Assert.True(script.myalpha > Level18.SafeAlpha);
        level.Rub(skull, 1);
        Assert.True(script.myalpha <= Level18.SafeAlpha);
        Assert.True(renderer.Enabled);
        // The 124th rub draws the skull fully clear but leaves its renderer on; the next one
        // switches the renderer off. The colour stays white throughout, since only the alpha
        // fades.
        Assert.Equal(0f, renderer.Color.A);
        Assert.Equal((1f, 1f, 1f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));
        level.Rub(skull, 1);
        Assert.False(renderer.Enabled);
        // That makes 128 rubs. The value goes on below zero without being held there, and the
        // renderer must not come back on.
        level.Rub(skull, 3);
        Assert.True(script.myalpha < -0.02f);
        Assert.False(renderer.Enabled);

        level.Tap(level.Obj("bread"));
        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.DoesNotContain("puke", level.Sounds);
    }

    [Fact]
    public void Level18_the_skull_stays_in_sight_for_every_rub_that_still_loses_and_is_gone_with_the_one_that_makes_it_safe()
    {
        var level = Played("level17");
        var skull = level.Obj("skull");
        var renderer = skull.GetComponent<SpriteRenderer>()!;
        var script = level.Script<Level18>();
        Assert.Equal(1f, renderer.Color.A);
        var before = renderer.Color.A;
        var rubs = 0;
        while (script.myalpha > Level18.SafeAlpha)
        {
            // Drawn no fainter than a skull can be seen on the wall, and fainter with every rub.
            Assert.True(renderer.Color.A >= Level18.FaintestWarning, $"after {rubs} rubs the skull is drawn at {renderer.Color.A:0.000} and still loses");
            // Looks at the rub made in the previous round, so the first round is let off. It also
            // ends the loop with a failure should a rub stop fading the skull.
            Assert.True(rubs == 0 || renderer.Color.A < before, $"rub {rubs} did not fade the skull");
            before = renderer.Color.A;
            level.Rub(skull, 1);
            rubs++;
        }

        Assert.Equal(124, rubs);
        Assert.Equal(0f, renderer.Color.A);
    }

    [Fact]
    public void Level18_only_moving_frames_of_a_rub_that_started_on_the_skull_fade_it()
    {
        var level = Played("level17");
        var skull = level.Obj("skull");
        var renderer = skull.GetComponent<SpriteRenderer>()!;
        // Two hundred rubs are more than the 124 that clear the skull, so any kind that wrongly
        // counted would leave a plain mark.
        level.Rub(level.Obj("bread"), 200);
        level.Rub(null, 200);
        level.Rub(skull, 200, GesturePhase.Started);
        level.Rub(skull, 200, GesturePhase.Ended);
        level.Root.SendMessage<FingerMoveGesture?>("OnFingerMove", null);
        Assert.Equal(1f, renderer.Color.A);
        Assert.Equal(1f, level.Script<Level18>().myalpha);
    }

    [Theory]
    [InlineData(0.01f, "win")]
    [InlineData(0.0101f, "fail")]
    [InlineData(1f, "fail")]
    public void Level18_the_bread_is_taken_safely_only_with_the_skull_at_0_01_or_fainter(float alpha, string outcome)
    {
        var level = Played("level17");
        // Written straight into the field to hit the limit exactly, which whole rubs could not do;
        // the tap goes by this value and not by the colour drawn.
        level.Script<Level18>().myalpha = alpha;
        var bread = level.Obj("bread");
        level.Tap(bread);
        // The bread is taken whether it is safe or not; only the outcome and the sounds differ.
        Assert.True(bread.IsDestroyed);
        Assert.Equal(new[] { outcome }, level.Outcomes);
        if (outcome == "fail")
            Assert.Equal(new[] { "gamelose", "puke" }, level.Sounds);
        else
            Assert.Equal(new[] { "applaud" }, level.Sounds);
    }

    [Fact]
    public void Level18_a_panel_stops_the_tap_but_not_the_rub()
    {
        var level = Played("level17");
        var skull = level.Obj("skull");
        var bread = level.Obj("bread");
        level.Data.lockGame(true, true);
        level.Rub(skull, 10);
        // Each rub takes off the same RubFade, and four decimals allow for the rounding of ten
        // subtractions.
        Assert.Equal(1f - 10 * Level18.RubFade, level.Script<Level18>().myalpha, 4);
        Assert.True(skull.GetComponent<SpriteRenderer>()!.Color.A < 1f);
        level.Tap(bread);
        Assert.False(bread.IsDestroyed);
        Assert.Empty(level.Outcomes);

        // Taps on anything but the bread never end the level.
        level.Data.lockGame(false, false);
        // The lock is lifted first, so it is the choice of target that keeps these taps from
        // ending the level.
        level.Tap(skull);
        level.Tap(null);
        level.Root.SendMessage<TapGesture?>("OnTap", null);
        Assert.Empty(level.Outcomes);
        Assert.False(bread.IsDestroyed);
    }
}
