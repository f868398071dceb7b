/*
 * Plays level 4 frame by frame and checks when food drops, when the bread is let go, and how a
 * catch or a miss ends the level. Most rain tests start from Rain, which parks the basket beside
 * the rain and fixes the piece count, then advance the game clock and read positions, outcomes and
 * stored values. With a drop each two seconds and the release one interval after the last, the
 * times asserted follow from the piece count. The second class swaps the basket's shared trigger
 * for DragBasketLv4 before the level starts, then tests that component in a bare room as well.
 */
using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Level 4 on its real scene: the food rain, the bread's drop, the basket and what it catches.</summary>
public sealed class Level4Tests
{
    /// <summary>Far left of the rain, where nothing falls.</summary>
    private static readonly Vector3 OutOfTheRain = new(-5, -2.025f, 0);

    /// <summary>The scene with the basket parked out of the rain and <paramref name="pieces"/> pieces to drop.</summary>
    private static StartedLevel Rain(int pieces, int seed = 1)
    {
        // The count is overwritten after the level has started, because starting is what picks the
        // random one. X = -5 lies well outside the -1.5 to 1.5 band where pieces appear, so a test
        // that wants a catch has to move the basket itself.
        var level = new StartedLevel("level4", seed);
        level.Obj("basket").Position = OutOfTheRain;
        level.Script<Level4>().endn = pieces;
        return level;
    }

    /// <summary>The falling copies of the food: children of the level root tagged "game".</summary>
    private static List<SceneObject> FoodIn(StartedLevel level) =>
        level.Root.Transform.Children.Select(t => t.Owner).Where(o => o.Tag == "game" && !o.IsDestroyed).ToList();

    [Fact]
    public void The_number_of_pieces_is_chosen_from_5_to_11_and_takes_both_ends()
    {
        // The set drops repeats and keeps ascending order, so it can be compared directly with a
        // range.
        var seen = new SortedSet<int>();
        for (var seed = 1; seed <= 60; seed++)
        {
            var n = new StartedLevel("level4", seed).Script<Level4>().endn;
            Assert.InRange(n, 5, 11);
            seen.Add(n);
        }

        // The second argument of Range is a count: seven numbers from 5 are 5 to 11. The sixty
        // seeds must between them produce each one, so a changed random sequence could need more
        // seeds.
        Assert.Equal(Enumerable.Range(5, 7), seen);
    }

    /// <summary>
    /// Release is two seconds per piece plus one more interval: 5 pieces give 5 * 2 + 2 = 12 s, and
    /// 11 give 11 * 2 + 2 = 24 s.
    /// </summary>
    [Theory]
    [InlineData(5, 12f)]
    [InlineData(11, 24f)]
    public void Each_piece_drops_two_seconds_after_the_last_from_height_3_over_the_middle_and_then_the_bread_is_let_go(int pieces, float release)
    {
        var level = Rain(pieces);
        var bread = level.Obj("bread").GetComponent<Rigidbody>()!;
        var seen = new HashSet<SceneObject>();
        var dropTimes = new List<float>();
        // Stepping a single frame at a time lets a piece be inspected before it has moved, and
        // ends the loop in the frame the bread stops being kinematic. The check on Elapsed keeps a
        // bread that is never released from hanging the test.
        while (bread.IsKinematic)
        {
            Assert.True(level.Elapsed < release + 0.1f, "the bread was never let go");
            level.Game.Frames(1);
            // Add returns true just the first time an object is offered, so the filter passes each
            // piece once, in the frame it first shows up.
            foreach (var piece in FoodIn(level).Where(seen.Add))
            {
                // Seen in the frame it was made: exactly where it appears, unturned, already falling.
                dropTimes.Add(level.Elapsed);
                Assert.Equal(3f, piece.Position.Y);
                Assert.InRange(piece.Position.X, -1.5f, 1.5f);
                Assert.Equal(0f, piece.Position.Z);
                Assert.Equal(0f, piece.Transform.EulerAngles.Z);
                Assert.False(piece.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.True(piece.ActiveInHierarchy);
            }
        }

        // The tolerance of 0.02 s is a little more than one frame at 60 a second, which is as
        // finely as the loop can see the release.
        Assert.Equal(release, level.Elapsed, 0.02f);
        // The sequences must match in length as well as in value, so this also proves the number
        // of pieces: for 5 the expected times are 2, 4, 6, 8 and 10 s.
        Assert.Equal(Enumerable.Range(1, pieces).Select(k => 2f * k), dropTimes, new Within(0.02f));
        Assert.False(level.Script<Level4>().istick);
        Assert.True(bread.Velocity.Y > 0, "the bread is let go with a little push up");
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void Food_that_misses_the_basket_is_gone_three_seconds_after_it_appeared()
    {
        var level = Rain(5);
        // The first piece appears at 2 s and is due to go at 5 s, so the later stops at 4.95 and
        // 5.05 s bracket its end. A second piece has joined by then, which is why the test holds
        // on to this one.
        level.RunTo(2.05f);
        var piece = Assert.Single(FoodIn(level));
        level.RunTo(4.95f);
        Assert.False(piece.IsDestroyed);
        Assert.True(piece.Position.Y < -5, "it fell out of the room");
        level.RunTo(5.05f);
        Assert.True(piece.IsDestroyed);
        // Unlike the bread, food that falls below -5 has no effect on the outcome.
        Assert.Empty(level.Outcomes);
    }

    [Fact]
    public void A_piece_of_food_in_the_basket_loses_the_level_while_the_bread_is_still_on_its_shelf()
    {
        // Eight pieces put the bread's release at 8 * 2 + 2 = 18 s, so it is certain to be on its
        // shelf when the first piece is caught.
        var level = Rain(8);
        level.RunTo(2.05f);
        var piece = Assert.Single(FoodIn(level));
        // The drop's X is random, so the basket can be placed under the piece only once the piece
        // exists. Its height and depth stay as they were.
        level.Obj("basket").Position = OutOfTheRain with { X = piece.Position.X };

        Assert.True(level.RunUntil(() => level.Outcomes.Count > 0, 1.5f));
        Assert.True(level.Failed);
        Assert.True(piece.IsDestroyed);
        Assert.Contains("gamelose", level.Sounds);
        var bread = level.Obj("bread");
        Assert.True(bread.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(new Vector3(3.3f, 2.4f, 0.1f), bread.Position);

        // The rain goes on, but nothing more counts: the fail panel comes and nothing is stored.
        level.Game.Seconds(2);
        Assert.True(level.Failed);
        Assert.True(level.Obj("panelFail").ActiveSelf);
        Assert.Equal(-1, level.Stored("levelPassed"));
    }

    [Fact]
    public void The_bread_caught_in_the_basket_wins_and_the_win_is_stored()
    {
        var level = Rain(5);
        // The bread hangs at X = 3.3, outside the band of the rain, so a basket under it lets the
        // food pass by and catches the bread alone.
        level.Obj("basket").Position = OutOfTheRain with { X = level.Obj("bread").Position.X };

        Assert.True(level.RunUntil(() => level.Outcomes.Count > 0, 14));
        Assert.True(level.Won);
        // Five pieces release the bread at 12 s; the rest of the time is its short hop up and its
        // fall into the basket.
        Assert.InRange(level.Elapsed, 12.5f, 13.2f);
        Assert.False(level.Obj("bread").ActiveSelf);

        // Stored values are read after another 1.2 s, since the win is not relied on to be saved
        // in the frame of the catch.
        level.Game.Seconds(1.2f);
        Assert.True(level.Data.isWin);
        // The value stored is one above the level just won: 5 after level 4.
        Assert.Equal(5, level.Stored("levelPassed"));
        Assert.Equal(3, level.Stored("levelStar_4"));
        // The score expected is 600 less the time taken, here 13 for a win close to 13 s. A change
        // to the release or the fall can shift this number.
        Assert.Equal(600 - 13, level.Stored("levelScore_4"));
    }

    [Fact]
    public void A_bread_that_misses_the_basket_loses_in_the_first_frame_it_is_below_minus_5()
    {
        var level = Rain(5);
        var bread = level.Obj("bread");
        level.RunTo(12.05f);
        Assert.False(bread.GetComponent<Rigidbody>()!.IsKinematic);

        var frames = 0;
        // No outcome may exist while the bread is at -5 or higher, and the loop ends in the first
        // frame it is lower. The assertion after it therefore pins the loss to that very frame,
        // not to some later one.
        while (bread.Position.Y >= -5)
        {
            Assert.Empty(level.Outcomes);
            Assert.True(++frames < 120, "the bread never fell out of the room");
            level.Game.Frames(1);
        }

        Assert.True(level.Failed);
        // The bread stays below -5 during this second, so the losing condition remains true from
        // frame to frame.
        level.Game.Seconds(1);
        Assert.True(level.Failed, "the bread falling on does not fail the level again");
    }

    [Theory]
    [InlineData(2.5f, 3.5f)]
    [InlineData(-4f, -4.5f)]
    [InlineData(5.8f, 0f)]
    public void The_basket_follows_the_finger_sideways_and_never_leaves_its_height_on_the_screen(float x, float y)
    {
        var level = new StartedLevel("level4");
        var basket = level.Obj("basket");
        var camera = level.Game.Engine.MainCamera!;
        // Height is compared on the screen, before and after the drag, so the finger's y must
        // leave no trace in the result.
        var height = camera.WorldToScreen(basket.Position).Y;

        // The finger passes a point on the opposite side vertically before it ends: for (2.5, 3.5)
        // it goes through (1.25, -3.5). Both large vertical moves have to be ignored.
        level.Drag(basket, new Vector3(x * 0.5f, -y, 0), new Vector3(x, y, 0));

        Assert.Equal(x, basket.Position.X, 3);
        Assert.Equal(height, camera.WorldToScreen(basket.Position).Y, 2);
        Assert.Equal(0f, basket.Position.Z);
    }

    [Fact]
    public void Only_the_basket_is_dragged_and_not_once_the_level_has_ended()
    {
        var level = new StartedLevel("level4");
        var basket = level.Obj("basket");
        var bread = level.Obj("bread");
        level.Drag(bread, new Vector3(-2, -1, 0));
        Assert.Equal(new Vector3(3.3f, 2.4f, 0.1f), bread.Position);

        // Ending the level directly avoids waiting for a catch; the basket must then still be at
        // its starting X of 0.
        level.Data.main!.gameFailed();
        level.Drag(basket, new Vector3(3, -2, 0));
        Assert.Equal(0f, basket.Position.X);
    }

    [Fact]
    public void With_the_bread_caught_no_more_food_falls()
    {
        var level = Rain(5);
        level.Obj("basket").Position = OutOfTheRain with { X = level.Obj("bread").Position.X };
        // The fifth piece drops at 10 s and is gone by 13 s. Had the rain gone on, with a piece
        // each 2 s that lasts 3 s, at least one would be in sight at 20 s.
        level.RunTo(20);
        Assert.True(level.Won);
        Assert.Empty(FoodIn(level));
    }

    private sealed class Within(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// A constant hash keeps the comparer consistent: two values within the tolerance count as
        /// equal, so they must not get different hash codes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

/// <summary>The self-contained basket: its own rain when it alone has the food, and its catch rule in any scene.</summary>
public sealed class DragBasketLv4Tests
{
    /// <summary>Level 4 with the basket's shared trigger swapped for the basket component, given the food and the bread.</summary>
    private static StartedLevel WithBasketComponent(bool levelKeepsItsFood)
    {
        // The swap happens in the callback before the start, so both scripts start with the food
        // already shared out. The basket takes its reference to the food array first; giving the
        // level a new empty array afterwards leaves the basket's untouched.
        return new StartedLevel("level4", beforeStart: level =>
        {
            var basket = level.Obj("basket");
            level.Game.Engine.Scenes.DestroyImmediate(basket.GetComponent<Trigger>()!);
            var script = level.Script<Level4>();
            var own = basket.AddComponent<DragBasketLv4>();
            own.food = script.food;
            own.bread = script.bread;
            if (!levelKeepsItsFood)
                script.food = Array.Empty<SceneObject>();
            basket.Position = new Vector3(-5, -2.025f, 0);
        });
    }

    /// <summary>The pieces of food that appear until <paramref name="seconds"/> and were not in <paramref name="seen"/>.</summary>
    private static int Drops(StartedLevel level, float seconds, HashSet<SceneObject> seen)
    {
        // The set keeps pieces that have since been destroyed, so the growth in its size counts
        // drops correctly even though food lasts just three seconds.
        var before = seen.Count;
        for (var frames = 0; level.Elapsed < seconds; frames++)
        {
            // 3600 frames are a minute at 60 a second, twice the longest time asked for here.
            Assert.True(frames < 60 * 60, "the game's clock stands still");
            level.Game.Frames(1);
            foreach (var t in level.Root.Transform.Children)
            {
                if (t.Owner.Tag == "game")
                    seen.Add(t.Owner);
            }
        }

        return seen.Count - before;
    }

    [Theory]
    // The level has the food: its rain falls and the bread goes up a little. The basket alone has the
    // food: the basket's rain falls and the bread is pushed down. Never both.
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_room_has_one_rain_of_5_to_11_pieces_and_the_bread_is_let_go_once(bool levelKeepsItsFood, float push)
    {
        var level = WithBasketComponent(levelKeepsItsFood);
        var script = level.Script<Level4>();
        var basket = level.Obj("basket").GetComponent<DragBasketLv4>()!;
        Assert.InRange(basket.endn, 5, 11);
        Assert.Equal(levelKeepsItsFood, script.istick);
        Assert.Equal(!levelKeepsItsFood, basket.istick);
        // Different counts show whose rain fell: the level's 5 pieces release the bread at 12 s,
        // the basket's 7 at 7 * 2 + 2 = 16 s.
        script.endn = 5;
        basket.endn = 7;
        var bread = level.Obj("bread").GetComponent<Rigidbody>()!;
        var release = levelKeepsItsFood ? 12f : 16f;

        var seen = new HashSet<SceneObject>();
        Assert.Equal(levelKeepsItsFood ? 5 : 7, Drops(level, release - 0.05f, seen));
        Assert.True(bread.IsKinematic);
        level.RunTo(release + 0.01f);
        Assert.False(bread.IsKinematic);
        // One push of one step: a velocity of 0.02 a unit of force, before gravity has had a step.
        Assert.Equal(push * 0.02f, bread.Velocity.Y, 4);
        // The same set is passed again, so a late piece from either rain would be counted as new.
        Assert.Equal(0, Drops(level, 30, seen));
    }

    /// <summary>
    /// The second row fixes the order of the checks: a bread tagged "game" loses and is destroyed,
    /// although its name alone would have won.
    /// </summary>
    [Theory]
    [InlineData("apple", "game", "fail", "destroyed")]
    [InlineData("bread", "game", "fail", "destroyed")]
    [InlineData("bread", "Untagged", "win", "the bread put away")]
    [InlineData("spoon", "Untagged", "", "active")]
    public void What_falls_in_is_judged_by_its_tag_then_its_name_in_any_scene(string name, string tag, string outcome, string afterwards)
    {
        // Scene "level7" has no row of the shared trigger: the basket judges by itself.
        var room = new LevelFixture(7);
        var scenes = room.Engine.Scenes;
        // The bread given to the basket is a separate object, placed far off, so it can be put
        // away only by the basket's reaction and not by touching anything.
        var bread = scenes.CreateObject("heldBread", null, new Vector3(20, 20, 0));
        var basket = scenes.CreateObject("basket", null, new Vector3(0, -2, 0));
        basket.AddComponent<BoxCollider>().IsTrigger = true;
        basket.GetComponent<BoxCollider>()!.Size = new Vector3(1.7f, 0.9f, 1);
        basket.AddComponent<DragBasketLv4>().bread = bread;
        room.Game.Frames(2);

        // The object is created just 0.2 above the basket's centre, already overlapping its
        // trigger, so three frames are enough for a verdict.
        var falling = scenes.CreateObject(name, null, new Vector3(0, -1.8f, 0));
        falling.Tag = tag;
        falling.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        falling.AddComponent<Rigidbody>();
        room.Game.Frames(3);

        Assert.Equal(outcome.Length == 0 ? Array.Empty<string>() : new[] { outcome }, room.Outcomes);
        var state = falling.IsDestroyed ? "destroyed" : !bread.ActiveSelf ? "the bread put away" : "active";
        Assert.Equal(afterwards, state);
    }
}
