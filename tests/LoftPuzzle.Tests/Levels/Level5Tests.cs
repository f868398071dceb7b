/*
 * Checks level 5 by running its clock up to and past a throw whose delay, startn, is picked at
 * random when the level starts. Each test that depends on the throw reads that delay first and
 * measures from it, so it holds for whichever delay the seed gives. The bread can be tapped for a
 * win before or during its flight, and is lost once it drops below -5.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Physics;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 5 on its real scene: the bread flung after a whole number of seconds, to be tapped before it falls out.</summary>
public sealed class Level5Tests
{
    [Fact]
    public void The_throw_comes_1_2_or_3_whole_seconds_after_the_start_and_the_bread_waits_unmoved_until_then()
    {
        // Maps each delay to the first seed that gave it. The search ends once three different
        // delays are found, or fails below if thirty seeds do not yield them.
        var tried = new Dictionary<int, int>();
        for (var seed = 1; seed <= 30 && tried.Count < 3; seed++)
        {
            var level = new StartedLevel("level5", seed);
            var startn = level.Script<Level5>().startn;
            Assert.InRange(startn, 1, 3);
            // TryAdd refuses a delay already tried, which saves running the same wait twice.
            if (!tried.TryAdd(startn, seed))
                continue;

            var bread = level.Obj("bread");
            var body = bread.GetComponent<Rigidbody>()!;
            var start = bread.Position;
            // Stopping 0.02 s before and after the whole second, a little over a frame each way,
            // pins the throw to that moment.
            level.RunTo(startn - 0.02f);
            Assert.True(body.IsKinematic, $"seed {seed}: thrown before {startn} s");
            Assert.Equal(start, bread.Position);
            level.RunTo(startn + 0.02f);
            Assert.False(body.IsKinematic, $"seed {seed}: not thrown at {startn} s");
            Assert.True(body.Velocity.X > 2 && body.Velocity.Y > 5, $"the bread flies up and to the right: {body.Velocity}");
        }

        Assert.Equal(new[] { 1, 2, 3 }, tried.Keys.Order());
    }

    [Fact]
    public void Thrown_and_left_alone_the_bread_crosses_the_view_in_sight_and_the_level_is_lost_as_it_drops_below_minus_5()
    {
        var level = new StartedLevel("level5");
        var bread = level.Obj("bread");
        var throwAt = level.Script<Level5>().startn;
        level.RunTo(throwAt + 0.02f);
        var highest = bread.Position.Y;
        // The level must stay undecided while the bread is at -5 or above, and be lost in the
        // first frame it is below. The highest point is gathered on the way for the check on the
        // arc.
        while (bread.Position.Y >= -5)
        {
            Assert.Empty(level.Outcomes);
            Assert.True(level.Elapsed < throwAt + 4, "the bread never left the room");
            level.Game.Frames(1);
            highest = MathF.Max(highest, bread.Position.Y);
        }

        Assert.True(level.Failed);
        // It stays under the level title and leaves through the bottom, inside even a 4:3 window.
        Assert.InRange(highest, 1.5f, 3.0f);
        Assert.InRange(bread.Position.X, 0f, 5f);
        Assert.InRange(level.Elapsed - throwAt, 1.8f, 2.4f);

        // The lost bread can no longer be taken.
        level.Tap("bread");
        level.Game.Seconds(2);
        Assert.True(level.Failed);
        Assert.True(level.Obj("panelFail").ActiveSelf);
    }

    [Theory]
    [InlineData(0.3f, "before the throw")]
    [InlineData(0.8f, "rising")]
    [InlineData(1.6f, "falling")]
    public void A_tap_on_the_bread_wins_whether_it_waits_flies_or_falls(float after, string when)
    {
        var level = new StartedLevel("level5");
        var throwAt = level.Script<Level5>().startn;
        // Before the throw, the time counts from the start, and 0.3 s is earlier than the shortest
        // delay of 1 s. The other rows count from the throw: a delay of 2 s with 0.8 gives 2.8 s.
        level.RunTo(when == "before the throw" ? after : throwAt + after);

        level.Tap("bread");

        Assert.True(level.Won, when);
        Assert.False(level.Obj("bread").ActiveSelf);
        level.Game.Seconds(1.2f);
        Assert.Equal(6, level.Stored("levelPassed"));
        Assert.InRange(level.Stored("levelStar_5"), 1, 3);
    }

    [Fact]
    public void A_tap_beside_the_bread_does_nothing()
    {
        var level = new StartedLevel("level5");
        // The cast selects the overload that takes an object, as a bare null would fit the one
        // taking a name too.
        level.Tap((Platform.Scenes.SceneObject?)null);
        level.Tap("crate");
        Assert.Empty(level.Outcomes);
        Assert.True(level.Obj("bread").ActiveSelf);
        Assert.Equal(new Vector3(-4.4f, -1.13f, 0), level.Obj("bread").Position);
    }
}
