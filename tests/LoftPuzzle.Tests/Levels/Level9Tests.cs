/*
 * Plays level 9 through PlayedScene, tapping named objects and stepping time, then checks the
 * script flags, hand, bread and recorded outcomes. The early tests pin down single rules: the
 * release time, the single poke, the relative swing back, the lock, and the two endings. A sweep
 * then ties them together by trying a poke on each frame around the release and measuring which
 * ones win. The last theory runs whole games as text scripts through Scripted.Played, where stored
 * progress and the result panels can be checked too. Each play starts from a fresh scene, since a
 * poke or an outcome uses it up.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Rendering;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 9: the hand that lets go after three seconds, the one poke, and the basket beside the hole.</summary>
public sealed class Level9Tests
{
    private readonly ITestOutputHelper output;

    public Level9Tests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// A negative pokeAt means no poke. The cases are an untouched hand, an early poke whose swing
    /// is over by the release, a poke at 2.5 s whose swing is still running then, and a pause of
    /// 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(-1f, 1.5f)]
    public void The_hand_lets_go_three_seconds_of_game_time_in_whatever_the_player_does(float pokeAt, float pausedFor)
    {
        var level = new PlayedScene("level9");
        var script = level.Script<Level9>();
        var bread = level.Obj("bread");
        var hand = level.Obj("hand");
        var time = level.Game.Engine.Time;
        if (pausedFor > 0)
        {
            // A panel stops the clock for a while: the hand holds on all the longer.
            level.Seconds(1);
            // The checks below hold only if level.Time stands still together with the game clock;
            // the scale must return to 1 or the wait for 2.97 s would run out.
            time.TimeScale = 0;
            level.Seconds(pausedFor);
            Assert.False(script.isdrop);
            time.TimeScale = 1;
        }

        if (pokeAt >= 0)
        {
            Assert.True(level.RunUntil(() => level.Time >= pokeAt, 3));
            level.Tap("touchArea");
        }

        // This check at 2.97 s and the one 0.05 s later bracket the release: still held just
        // before 3 s, free just after.
        Assert.True(level.RunUntil(() => level.Time >= 2.97f, 3));
        Assert.False(script.isdrop);
        Assert.True(level.Body("bread").IsKinematic);
        Assert.Equal(hand, bread.Parent);

        level.Seconds(0.05f);
        Assert.True(script.isdrop);
        Assert.False(level.Body("bread").IsKinematic);
        level.Game.Frames(1);
        // The hand opens and the bread leaves it: it falls from where it was let go.
        Assert.Equal("hand_open", hand.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotEqual(hand, bread.Parent);
        var letGoAt = bread.Position.X;
        level.Seconds(0.4f);
        // Only X is compared, to two decimals: the bread may drop but must not carry on with the
        // sideways motion of the hand.
        Assert.Equal(letGoAt, bread.Position.X, 2);
    }

    [Fact]
    public void A_poke_jerks_the_hand_two_units_left_in_a_fifth_of_a_second_it_swings_back_in_a_second_and_never_again()
    {
        var level = new PlayedScene("level9");
        var script = level.Script<Level9>();
        var hand = level.Obj("hand");
        var bread = level.Obj("bread");
        var home = hand.Position.X;
        level.Seconds(0.5f);
        level.Tap("touchArea");
        var pokedAt = level.Time;
        Assert.True(script.locker);
        var farthest = home;
        var farthestAt = 0f;
        // 24 passes at 60 frames a second cover about 0.4 s, enough to see the whole 0.2 s jerk
        // and the start of the return. The tap at pass 6 comes about 0.1 s in, mid-jerk, and must
        // not lengthen it.
        for (var i = 0; i < 24; i++)
        {
            if (i == 6)
                level.Tap("touchArea");
            else
                level.Game.Frames(1);
            // The bread hangs in the hand, wherever it goes.
            Assert.Equal(hand.Position.X, bread.Position.X, 3);
            // The strict comparison keeps the first moment the hand got this far, so farthestAt
            // measures how long the jerk took.
            if (hand.Position.X < farthest)
            {
                farthest = hand.Position.X;
                farthestAt = level.Time - pokedAt;
            }
        }

        Assert.Equal(home - 2, farthest, 4);
        Assert.InRange(farthestAt, 0.18f, 0.24f);

        // With the 0.4 s above this makes about 1.3 s since the poke, past the 0.2 s jerk plus the
        // 1 s return.
        level.Seconds(0.9f);
        Assert.Equal(home, hand.Position.X, 3);
        Assert.True(script.locker);
        level.Tap("touchArea");
        level.Seconds(0.3f);
        Assert.Equal(home, hand.Position.X, 3);
    }

    [Fact]
    public void The_swing_back_is_two_units_from_wherever_the_hand_is()
    {
        var level = new PlayedScene("level9");
        var hand = level.Obj("hand");
        var home = hand.Position.X;
        // Called without a poke, so the hand starts at home rather than two units left of it;
        // ending at home + 2 shows the move is relative, not a return to a stored position.
        level.Script<Level9>().handout();
        level.Seconds(1.1f);
        Assert.Equal(home + 2, hand.Position.X, 3);
    }

    [Fact]
    public void While_a_panel_holds_the_lock_a_poke_does_nothing_and_is_not_used_up()
    {
        var level = new PlayedScene("level9");
        var script = level.Script<Level9>();
        var hand = level.Obj("hand");
        var home = hand.Position;
        level.Data.lockGame(true, false);
        level.Tap("touchArea");
        level.Tap("bread");
        level.Seconds(0.3f);
        Assert.Equal(home, hand.Position);
        Assert.False(script.locker);
        level.Data.lockGame(false, false);
        // With the lock released, taps on the bread or on nothing still must not use up the poke;
        // only touchArea sets locker.
        level.Tap("bread");
        level.Tap(null);
        Assert.False(script.locker);
        level.Tap("touchArea");
        Assert.True(script.locker);
    }

    [Fact]
    public void The_bread_caught_in_the_basket_settles_there_pleased_and_the_level_is_won_once()
    {
        var level = new PlayedScene("level9");
        var bread = level.Obj("bread");
        // A poke at 2.8 s ends its 0.2 s jerk just as the hand lets go at 3 s, so the bread falls
        // from about the far left of the swing.
        Assert.True(level.RunUntil(() => level.Time >= 2.8f, 3));
        level.Tap("touchArea");
        Assert.True(level.RunUntil(() => level.Outcomes.Count > 0, 2));
        // Playing on after the outcome would expose a second win or a later fail.
        level.Seconds(3);

        Assert.Equal(new[] { "win" }, level.Outcomes);
        Assert.True(bread.ActiveSelf);
        Assert.True(level.Body("bread").IsKinematic);
        Assert.Equal(new Vector3(-1.0f, -1.15f, 0), bread.Position);
        Assert.Equal("happy", bread.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_dropped_bread_below_the_floor_fails_the_level_once()
    {
        var level = new PlayedScene("level9");
        Assert.True(level.RunUntil(() => level.Data.isFail, 5));
        Assert.True(level.Obj("bread").Position.Y < -5);
        level.Seconds(3);
        Assert.Equal(new[] { "fail" }, level.Outcomes);
    }

    [Fact]
    public void The_pokes_that_win_span_at_least_six_tenths_of_a_second_and_are_all_just_before_the_hand_lets_go()
    {
        // Every poke time from 1.5 s to 3.1 s, a frame apart: the winning ones are one unbroken stretch
        // ending as the hand lets go, and the bread that is never poked is lost.
        var wins = new List<float>();
        var losses = 0;
        // Frames 90 to 186 at 60 a second give 97 separate plays.
        for (var frame = 90; frame <= 186; frame++)
        {
            var level = new PlayedScene("level9");
            var at = frame / 60f;
            // The small margin keeps float rounding in the summed time from delaying the poke by a
            // frame.
            Assert.True(level.RunUntil(() => level.Time >= at - 1e-4f, 4));
            level.Tap("touchArea");
            Assert.True(level.RunUntil(() => level.Outcomes.Count > 0, 8), $"a poke at {at:F3} s neither won nor lost");
            if (level.Outcomes[0] == "win")
                wins.Add(at);
            else
                losses++;
        }

        Assert.NotEmpty(wins);
        var first = wins.Min();
        var last = wins.Max();
        // Counts the frames from first to last, both included: wins from 2.4 s to 3.0 s would need
        // 36 + 1 = 37 entries. A losing poke in between leaves the list short and fails here.
        Assert.Equal((int)MathF.Round((last - first) * 60) + 1, wins.Count);
        Assert.True(last - first >= 0.6f - 1e-3f, $"pokes win only from {first:F3} s to {last:F3} s");
        Assert.InRange(last, Level9.HoldTime - 0.05f, Level9.HoldTime + 0.02f);
        Assert.True(losses > 0);

        var untouched = new PlayedScene("level9");
        Assert.True(untouched.RunUntil(() => untouched.Outcomes.Count > 0, 8));
        Assert.Equal(new[] { "fail" }, untouched.Outcomes);
    }

    [Theory]
    // Poke times in seconds from the start (-1: never). Only a poke in the last six tenths or so before
    // the hand lets go puts the bread over the basket; every other play drops it through the hole.
    [InlineData(-1f, false)]
    [InlineData(1.0f, false)]
    [InlineData(2.2f, false)]
    [InlineData(2.5f, true)]
    [InlineData(2.75f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void Played_headless_only_a_poke_just_before_the_hand_lets_go_wins(float pokeAt, bool wins)
    {
        // The invariant culture keeps the decimal point; a culture with decimal commas would write
        // "2,5" into the script. For -1 the poke line stays blank.
        var poke = pokeAt < 0 ? "" : $"wait {pokeAt.ToString(System.Globalization.CultureInfo.InvariantCulture)}\ntap touchArea";
        var run = Scripted.Played($"""
            store consent=1 isRated=1
            start level9
            {poke}
            until {(wins ? "win" : "fail")} max 6
            wait 2.2
            expect active {(wins ? "panelWin" : "panelFail")}
            """, output);
        // Counted after the extra 2.2 s, so a repeated or opposite outcome in that time fails the
        // test as well.
        Assert.Equal(wins ? 1 : 0, run.Count("win"));
        Assert.Equal(wins ? 0 : 1, run.Count("fail"));
        if (wins)
        {
            // Winning level 9 stores 10, one past the level played; a loss leaves progress and
            // score reading 0.
            Assert.Equal(10, run.StoreInt("levelPassed"));
            Assert.Equal(3, run.StoreInt("levelStar_9"));
            Assert.Equal(596, run.StoreInt("levelScore_9"));
        }
        else
        {
            Assert.Equal(0, run.StoreInt("levelPassed"));
            Assert.Equal(0, run.StoreInt("levelScore_9"));
        }
    }
}
