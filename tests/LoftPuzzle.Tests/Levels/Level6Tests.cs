/*
 * Checks the bomb's clock in level 6: a tap starts a one-second turn of the minute hand, and the
 * hour advances when that turn ends. The script's islock is set while the hand turns, and further
 * taps are ignored until it clears, so Wind waits out each turn before tapping again. Taking the
 * bread wins at six and sets the bomb off at the other hours tried here. Angles are compared
 * modulo a full circle through AssertPointsAt.
 */
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 6 on its real scene: the time bomb's clock wound on by taps, one hour a full turn of the minute hand.</summary>
public sealed class Level6Tests
{
    /// <summary>A tap on the bomb and the whole turn it starts (the minute hand's second half ends a second later).</summary>
    private static void Wind(StartedLevel level, int hours = 1)
    {
        // The wait is slightly longer than the one-second turn. Without it the next tap would meet
        // a clock that is still locked and be lost, leaving fewer hours than asked for.
        for (var i = 0; i < hours; i++)
        {
            level.Tap("timeBomb");
            level.Game.Seconds(1.05f);
        }
    }

    private static float Angle(StartedLevel level, string hand) => level.Obj(hand).Transform.LocalEulerAngles.Z;

    /// <summary>The same angle the short way round: -390 and -30 both point at one o'clock.</summary>
    private static void AssertPointsAt(float expected, float actual)
    {
        // Brings the difference into -180 to 180. For -390 against -30: -360 % 360 is 0, plus 540
        // is 540, % 360 is 180, less 180 is 0. The 540 is needed because % keeps the sign of a
        // negative difference in C#.
        var d = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.True(MathF.Abs(d) < 0.5f, $"{actual} does not point where {expected} does");
    }

    [Fact]
    public void The_bread_taken_at_twelve_sets_the_bomb_off()
    {
        var level = new StartedLevel("level6");
        var bomb = level.Obj("timeBomb");
        // Read before the tap, because the bomb is destroyed by it and the blast must appear in
        // the same place.
        var at = bomb.Position;

        level.Tap("bread");

        Assert.True(level.Failed);
        Assert.True(bomb.IsDestroyed);
        Assert.Null(level.Game.Engine.Scenes.FindIncludingInactive("hourNeedle"));
        Assert.False(level.Obj("bread").ActiveSelf);
        Assert.Contains("explosion", level.Sounds);
        var blast = level.Game.Engine.Scenes.Find("explodeAnim")!;
        Assert.NotNull(blast);
        Assert.Equal(at, blast.Position);
        Assert.Equal(0f, blast.Transform.EulerAngles.Z);
        Assert.Equal("Idle", blast.GetComponent<Animator>()!.CurrentState);

        // The stops at 1.9 and 2.1 s bracket the blast's life of about two seconds.
        level.Game.Seconds(1.9f);
        Assert.False(blast.IsDestroyed);
        level.Game.Seconds(0.2f);
        Assert.True(blast.IsDestroyed);
        Assert.True(level.Obj("panelFail").ActiveSelf);
        Assert.Equal(-1, level.Stored("levelPassed"));
    }

    [Fact]
    public void A_tap_on_the_bomb_turns_the_minute_hand_once_round_clockwise_in_a_second_and_only_then_adds_the_hour()
    {
        var level = new StartedLevel("level6");
        var script = level.Script<Level6>();

        var last = Angle(level, "minuteNeedle");
        level.Tap("timeBomb");
        Assert.True(script.islock);
        // The hand may already have moved during the tap, so that step is included in the sum, and
        // the frame count starts at 1.
        var turned = ((Angle(level, "minuteNeedle") - last) % 360 + 540) % 360 - 180;
        last = Angle(level, "minuteNeedle");
        var frames = 1;
        while (script.cHour == 12)
        {
            Assert.True(script.islock);
            AssertPointsAt(0, Angle(level, "hourNeedle"));
            Assert.True(++frames < 120, "the minute hand never finished its round");
            level.Game.Frames(1);
            var now = Angle(level, "minuteNeedle");
            // The angle alone ends where it began, so small signed steps are added up instead;
            // going from 10 to 350 degrees counts as -20, not 340. Clockwise is negative, and a
            // full round sums to -360.
            var step = ((now - last) % 360 + 540) % 360 - 180;
            Assert.True(step <= 0.001f, $"the minute hand turned back by {step}");
            turned += step;
            last = now;
        }

        Assert.Equal(-360f, turned, 1);
        Assert.InRange(frames / 60f, 0.98f, 1.04f);
        Assert.Equal(1, script.cHour);
        Assert.False(script.islock);
        // The hour hand moves after the hour has been added, so it gets 0.6 s to arrive. One hour
        // is a twelfth of a circle, -30 degrees.
        level.Game.Seconds(0.6f);
        AssertPointsAt(-30, level.Obj("hourNeedle").Transform.EulerAngles.Z);
    }

    [Fact]
    public void Taps_on_the_bomb_while_the_minute_hand_turns_are_ignored()
    {
        var level = new StartedLevel("level6");
        level.Tap("timeBomb");
        level.Game.Seconds(0.3f);
        level.Tap("timeBomb");
        level.Game.Seconds(0.4f);
        level.Tap("timeBomb");
        // The extra taps came about 0.3 and 0.7 s into the first turn. By now, some 2.2 s after
        // the first tap, a queued second turn would have ended and made the hour 2.
        level.Game.Seconds(1.5f);
        Assert.Equal(1, level.Script<Level6>().cHour);
    }

    [Theory]
    // Eighteen hours take so long that the win earns no star (and none is stored).
    [InlineData(6, 3)]
    [InlineData(18, 0)]
    public void Wound_on_to_six_o_clock_the_bread_is_safe_and_the_win_is_stored(int taps, int stars)
    {
        var level = new StartedLevel("level6");
        Wind(level, taps);
        // Eighteen turns go past twelve and round to six again, so the hour has to wrap and not
        // reach 18.
        Assert.Equal(6, level.Script<Level6>().cHour);
        level.Game.Seconds(0.6f);
        AssertPointsAt(-180, level.Obj("hourNeedle").Transform.EulerAngles.Z);

        level.Tap("bread");

        Assert.True(level.Won);
        Assert.False(level.Obj("bread").ActiveSelf);
        Assert.False(level.Obj("timeBomb").IsDestroyed);
        Assert.DoesNotContain("explosion", level.Sounds);
        level.Game.Seconds(1.2f);
        Assert.Equal(7, level.Stored("levelPassed"));
        // -1 is what the fixture returns for a key that was not stored.
        Assert.Equal(stars == 0 ? -1 : stars, level.Stored("levelStar_6"));
        Assert.InRange(level.Stored("levelScore_6"), 570, 594);
    }

    [Fact]
    public void The_bread_taken_during_the_sixth_turn_still_sets_the_bomb_off()
    {
        var level = new StartedLevel("level6");
        Wind(level, 5);
        level.Tap("timeBomb");
        // 0.8 s is most of a turn but not the whole, so the hour is still 5, and that is what
        // decides the outcome.
        level.Game.Seconds(0.8f);
        Assert.Equal(5, level.Script<Level6>().cHour);

        level.Tap("bread");

        Assert.True(level.Failed);
        Assert.Contains("explosion", level.Sounds);
        // Another second would have been enough to finish the sixth turn; the hour staying at 5
        // shows that losing stopped it.
        level.Game.Seconds(1);
        Assert.Equal(5, level.Script<Level6>().cHour);
    }

    [Fact]
    public void Once_the_level_is_won_a_tap_on_the_bomb_winds_nothing()
    {
        var level = new StartedLevel("level6");
        Wind(level, 6);
        level.Tap("bread");
        Assert.True(level.Won);

        level.Tap("timeBomb");
        // The bomb is still there after a win, so the tap does reach it. The wait is longer than a
        // turn, so any winding would show as hour 7.
        level.Game.Seconds(1.2f);
        Assert.Equal(6, level.Script<Level6>().cHour);
        Assert.False(level.Script<Level6>().islock);
        Assert.True(level.Won);
    }

    [Fact]
    public void A_tap_beside_the_bomb_and_the_bread_does_nothing()
    {
        var level = new StartedLevel("level6");
        level.Tap((Platform.Scenes.SceneObject?)null);
        level.Tap("Main Camera");
        // Long enough for a turn started by mistake to finish and move the hour on from 12.
        level.Game.Seconds(1.2f);
        Assert.Empty(level.Outcomes);
        Assert.Equal(12, level.Script<Level6>().cHour);
    }
}
