using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Rendering;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 7: the girl who paces the floor and picks up whatever lies in her path.</summary>
public sealed class Level7Tests
{
    /// <summary>
    /// Only the headless test uses this, handing it to Scripted.Played.
    /// </summary>
    private readonly ITestOutputHelper output;

    public Level7Tests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Gives the live script object, so walkround and stop can be read again after each step of
    /// time.
    /// </summary>
    private static Level7 Girl(PlayedScene level) => level.Script<Level7>();

    [Fact]
    public void She_turns_inside_plus_and_minus_4_four_times_mirrored_while_walking_right_then_stands_for_good()
    {
        var level = new PlayedScene("level7");
        var script = Girl(level);
        var girl = level.Obj("girl");
        var look = girl.GetComponent<SpriteRenderer>()!;
        var walkLook = level.Obj("girlwalk").GetComponent<SpriteRenderer>()!;
        float min = float.MaxValue, max = float.MinValue;
        var turnsSeen = new List<int>();
        var last = script.walkround;
        // The limit of 30 seconds ends the loop if the countdown sticks; the check of turnsSeen
        // then fails instead of the test hanging.
        while (script.walkround > 0 && level.Time < 30)
        {
            // Taken before the frame, so that the sign of x - before is the direction walked in
            // this one frame.
            var before = girl.Position.X;
            level.Game.Frames(1);
            var x = girl.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            // Stepping a single frame at a time lets each value of the countdown be recorded once;
            // longer steps could jump over one.
            if (script.walkround != last)
            {
                last = script.walkround;
                turnsSeen.Add(last);
            }

            // Both pictures face the way she walks: mirrored exactly while she heads right.
            if (script.walkround > 0 && x != before)
            {
                Assert.Equal(x > before, walkLook.FlipX);
                Assert.Equal(walkLook.FlipX, look.FlipX);
            }
        }

        Assert.Equal(new[] { 3, 2, 1, 0 }, turnsSeen);
        Assert.InRange(min, -4f, -3.9f);
        Assert.InRange(max, 3.9f, 4f);
        // From x = -3.5: half a unit to the left end and three crossings of 8 at 1.5 units a second.
        Assert.InRange(level.Time, 16.2f, 16.5f);
        // The path is 0.5 + 3 * 8 = 24.5 units, which at 1.5 a second takes about 16.33 seconds
        // and ends at the right end, near x = 4.
        Assert.Equal("stand", level.Obj("girlwalk").GetComponent<Animator>()!.CurrentState);
        // The last crossing goes right and is mirrored, so stopping has to clear the flip again.
        Assert.False(walkLook.FlipX);

        var stoodAt = girl.Position;
        level.Seconds(10);
        Assert.Equal(stoodAt, girl.Position);
        Assert.Equal(0, script.walkround);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void A_tap_on_the_bread_does_nothing_while_she_has_turns_left_and_wins_once_she_stands()
    {
        var level = new PlayedScene("level7");
        var script = Girl(level);
        // After one second she has turned at the left end and still has turns left, so all three
        // taps must be ignored.
        level.Seconds(1);
        level.Tap("bread");
        level.Tap(null);
        level.Tap("girl");
        Assert.False(level.Obj("bread").IsDestroyed);
        Assert.False(level.Data.isLock);

        // Twenty seconds leaves room beyond the 16.33 the walk needs.
        Assert.True(level.RunUntil(() => script.walkround == 0, 20));
        // Held before the tap, so that IsDestroyed is read from the same object afterwards.
        var bread = level.Obj("bread");
        level.Tap("bread");
        Assert.True(bread.IsDestroyed);
        Assert.Equal(new[] { "win" }, level.Outcomes);
        // A win takes the lock: the rope no longer answers.
        Assert.True(level.Data.isLock);
    }

    [Fact]
    public void A_tap_on_the_bread_too_early_is_answered_not_yet_by_a_head_shake_and_a_knock_and_changes_nothing()
    {
        var level = new PlayedScene("level7");
        var script = Girl(level);
        var look = level.Obj("bread").FindChild("look")!;
        var notYet = look.GetComponent<NotYet>()!;
        level.Seconds(1);

        // Hanging, and then lying on the floor in her path: both times a shake and a knock, nothing else.
        foreach (var where in new[] { "hanging", "on the floor" })
        {
            level.Sounds.Clear();
            level.Tap("bread");
            level.Seconds(0.1f);
            Assert.True(notYet.IsShaking, where);
            Assert.NotEqual(0f, look.Transform.LocalEulerAngles.Z);
            Assert.Equal(new[] { NotYet.Sound }, level.Sounds);
            level.Seconds(NotYet.Seconds);
            Assert.False(notYet.IsShaking, where);
            Assert.Equal(0f, look.Transform.LocalEulerAngles.Z);
            Assert.Empty(level.Outcomes);
            Assert.False(level.Obj("bread").IsDestroyed);
            if (where == "hanging")
            {
                level.Tap("touchArea");
                level.Seconds(1.2f);
            }
        }

        Assert.True(script.walkround > 0);
    }

    [Fact]
    public void The_rope_drops_the_bread_in_her_path_and_she_picks_it_up_stands_a_second_and_walks_on()
    {
        var level = new PlayedScene("level7");
        var script = Girl(level);
        var bread = level.Obj("bread");
        var rope = level.Obj("touchArea");
        level.Seconds(0.5f);
        level.Tap("touchArea");
        Assert.True(rope.IsDestroyed);
        // The bread hangs as a kinematic body; cutting the rope hands it to the physics, which
        // lets it fall.
        Assert.False(level.Body("bread").IsKinematic);
        // A second tap on where the rope was finds nothing to cut.
        level.Root.SendMessage("OnTap", new LoftPuzzle.Platform.Input.TapGesture { Selection = rope });
        level.Seconds(1.5f);
        Assert.InRange(bread.Position.Y, -2.2f, -1.9f);
        // Lying on the floor, it still cannot be taken while she walks.
        level.Tap("bread");
        Assert.Empty(level.Outcomes);

        // stop turns true in the frame she reaches the bread, so the position and time read next
        // belong to the moment of pick-up.
        Assert.True(level.RunUntil(() => script.stop, 10));
        var pickedAt = level.Time;
        var girl = level.Obj("girl");
        Assert.True(MathF.Abs(girl.Position.X - bread.Position.X) < Level7.PickUpReach);
        Assert.Equal("pickup", level.Obj("girlwalk").GetComponent<Animator>()!.CurrentState);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
        Assert.True(level.Data.isFail);

        // The two waits bracket the moment the bread vanishes: still there 0.45 seconds after the
        // pick-up, gone at 0.55, with her standing still between.
        level.Seconds(0.45f);
        Assert.False(bread.IsDestroyed);
        var standing = girl.Position;
        level.Seconds(0.1f);
        Assert.True(bread.IsDestroyed);
        Assert.Equal(standing, girl.Position);

        // Her stop outlasts the bread: it goes after about half a second, while she stands for
        // about one.
        Assert.True(level.RunUntil(() => !script.stop, 1));
        Assert.InRange(level.Time - pickedAt, 0.98f, 1.05f);
        // The fail panel came with the studio's question, which holds the game; answered, she walks on.
        level.Data.lockGame(false, true);
        level.Seconds(0.5f);
        Assert.NotEqual(standing, girl.Position);
        // Walking on must not report the loss a second time.
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Theory]
    // Released once she stands near x = +4: picked up only within 0.2 of her.
    [InlineData(0.15f, true)]
    [InlineData(-0.25f, false)]
    [InlineData(-5f, false)]
    public void A_bread_dropped_after_she_stopped_is_picked_up_only_within_reach(float fromHer, bool pickedUp)
    {
        // She has to be standing before the bread is placed, because its x is measured from where
        // she came to rest.
        var level = new PlayedScene("level7");
        var script = Girl(level);
        Assert.True(level.RunUntil(() => script.walkround == 0, 20));
        var girl = level.Obj("girl");
        var bread = level.Obj("bread");
        // Moved while it still hangs, so it falls straight down at the chosen distance: 0.15 lies
        // inside the reach of 0.2, while 0.25 to the other side lies outside.
        bread.Transform.Position = bread.Position with { X = girl.Position.X + fromHer };
        level.Game.Frames(1);
        level.Tap("touchArea");
        level.Seconds(1.5f);

        // Read 1.5 seconds after the cut, when she is still busy picking up; a second later the
        // animator is back at "stand".
        Assert.Equal(pickedUp, script.stop);
        if (pickedUp)
        {
            Assert.Equal(new[] { "fail" }, level.Outcomes);
            Assert.Equal("pickupStanding", level.Obj("girlwalk").GetComponent<Animator>()!.CurrentState);
            level.Seconds(1);
            Assert.Equal("stand", level.Obj("girlwalk").GetComponent<Animator>()!.CurrentState);
        }
        else
        {
            Assert.Empty(level.Outcomes);
            // Bread that landed out of reach can still be taken by a tap, so dropping it late does
            // not spoil the level.
            level.Tap("bread");
            Assert.Equal(new[] { "win" }, level.Outcomes);
        }
    }

    [Fact]
    public void A_bread_higher_than_her_own_height_is_never_picked_up_as_she_passes_under_it()
    {
        // The rope stays uncut, so the bread hangs still at x = -1 while she passes beneath it
        // three times. Only its height keeps her from taking it.
        var level = new PlayedScene("level7");
        var script = Girl(level);
        var bread = level.Obj("bread");
        // Just above her middle, right on her way.
        bread.Transform.Position = new Vector3(-1, level.Obj("girl").Position.Y + 0.05f, 0);
        Assert.True(level.RunUntil(() => script.walkround == 0, 20));
        Assert.False(script.stop);
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void While_a_panel_holds_the_lock_the_rope_and_the_bread_ignore_taps()
    {
        var level = new PlayedScene("level7");
        var script = Girl(level);
        // The lock stops taps but not the walk, which still runs down to 0 below.
        level.Data.lockGame(true, false);
        level.Tap("touchArea");
        Assert.True(level.Body("bread").IsKinematic);
        Assert.False(level.Obj("touchArea").IsDestroyed);

        Assert.True(level.RunUntil(() => script.walkround == 0, 20));
        level.Tap("bread");
        Assert.False(level.Obj("bread").IsDestroyed);
        level.Data.lockGame(false, false);
        // The same tap wins once the lock is released, which shows that the ignored one left
        // nothing behind.
        level.Tap("bread");
        Assert.Equal(new[] { "win" }, level.Outcomes);
    }

    [Fact]
    public void Played_headless_waiting_wins_and_stores_the_progress_and_cutting_the_rope_loses_and_stores_nothing()
    {
        var won = Scripted.Played("""
            store consent=1 isRated=1
            start level7
            wait 0.6
            tap bread
            wait 15.8
            expect active bread
            tap bread
            until win max 1
            wait 2.2
            expect active panelWin
            expect store levelPassed=8
            """, output);
        Assert.Equal(1, won.Count("win"));
        Assert.Equal(0, won.Count("fail"));
        // She stops 16.3 s in; the grading reads the seconds a second after the win (17), and since the
        // level kept the player waiting past its par of 13, a win as soon as she stops earns all three stars.
        Assert.Equal(583, won.StoreInt("levelScore_7"));
        Assert.Equal(3, won.StoreInt("levelStar_7"));

        var lost = Scripted.Played("""
            store consent=1 isRated=1
            start level7
            wait 0.6
            tap touchArea
            expect inactive touchArea
            until fail max 6
            wait 2.2
            expect active panelFail
            """, output);
        Assert.Equal(0, lost.Count("win"));
        Assert.Equal(1, lost.Count("fail"));
        // Back from the left end, she reaches the bread under the rope (x 1) about 3.7 s in.
        Assert.InRange(lost.TimeOf("fail"), 3.4f, 4.0f);
        Assert.Equal(0, lost.StoreInt("levelPassed"));
        Assert.Equal(0, lost.StoreInt("levelScore_7"));
    }
}
