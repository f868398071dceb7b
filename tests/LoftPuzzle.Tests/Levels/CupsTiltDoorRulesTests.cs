using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The finer rules of the shell game (scene "level10", <see cref="Level10"/>), the tilt level (scene
/// "level18", <see cref="Level11"/> and <see cref="lv18holecover"/>) and the door level (scene "level11",
/// <see cref="Level12"/>), on their real scenes, with gesture records handed straight to the level root.
/// </summary>
public sealed class CupsTiltDoorRulesTests
{
    /// <summary>A level scene as the player gets it, two frames in.</summary>
    private static PlayedScene Played(string scene, int seed = 1) => new(scene, seed: seed, firstFrames: 2);

    // --- The shell game ------------------------------------------------------------------------------

    /// <summary>Plays frames until the shuffle is over (about 7.8 s after the start), checking the cups after every frame.</summary>
    private static void ShuffleToTheEnd(PlayedScene room, Action? everyFrame = null)
    {
        var level = room.Script<Level10>();
        for (var i = 0; i < 12 * 60 && !level.cantouch; i++)
        {
            room.Game.Frames(1);
            everyFrame?.Invoke();
        }

        Assert.True(level.cantouch, "the shuffle never ended");
    }

    /// <summary>The place each cup object ends at when the drawn rounds are played in the order 0, 0, 1, ..., 10.</summary>
    private static Dictionary<SceneObject, int> PlacesAfterTheRounds(Level10 level)
    {
        var atPlace = level.cups.ToArray();
        var order = new[] { 0 }.Concat(Enumerable.Range(0, Level10.Rounds - 1));
        foreach (var round in order)
        {
            var m = level.moveround[round];
            var d = level.desround[round];
            (atPlace[m], atPlace[d]) = (atPlace[d], atPlace[m]);
        }

        return Enumerable.Range(0, 3).ToDictionary(p => atPlace[p], p => p);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void Cups_after_every_swap_each_name_is_worn_once_by_the_cup_standing_on_that_place(int seed)
    {
        var room = Played("level10", seed);
        var level = room.Script<Level10>();
        var cups = level.cups;
        Assert.Equal(new[] { "cup0", "cup1", "cup2" }, cups.Select(c => c.Name));
        var bread = room.Obj("bread");
        Assert.True(bread.GetComponent<SpriteRenderer>()!.Enabled);

        var swapsSeen = 0;
        var lastRound = -1;
        ShuffleToTheEnd(room, () =>
        {
            if (!level.ismove)
                return;
            Assert.Equal(new[] { "cup0", "cup1", "cup2" }, cups.Select(c => c.Name).Order());
            if (level.moveroundNo != lastRound)
            {
                swapsSeen++;
                lastRound = level.moveroundNo;
            }

            // A cup at rest stands exactly on the place its name gives; a cup on its way is heading there.
            foreach (var cup in cups)
            {
                if (!room.Game.Engine.Tweens.IsTweening(cup))
                {
                    var place = level.pos3[cup.Name[^1] - '0'];
                    Assert.Equal(place.X, cup.Position.X, 4);
                    Assert.Equal(place.Y, cup.Position.Y, 4);
                }
            }
        });

        // Every round moves a cup to another place; the last round is drawn and never played.
        Assert.All(Enumerable.Range(0, Level10.Rounds), i => Assert.NotEqual(level.moveround[i], level.desround[i]));
        Assert.Equal(Level10.Rounds - 1, level.moveroundNo);
        Assert.Equal(Level10.Rounds, swapsSeen);
        var expected = PlacesAfterTheRounds(level);
        foreach (var cup in cups)
        {
            Assert.Equal("cup" + expected[cup], cup.Name);
            Assert.Equal(level.pos3[expected[cup]].X, cup.Position.X, 4);
            Assert.Equal(level.pos3[expected[cup]].Y, cup.Position.Y, 4);
        }

        // The bread went along hidden under the middle cup, wherever it went.
        Assert.Equal(cups[1], bread.Parent);
        Assert.False(bread.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Empty(room.Outcomes);
    }

    [Fact]
    public void Cups_the_shuffle_repeats_exactly_for_a_seed_and_differs_for_another()
    {
        (int[] Move, int[] Dest, string[] Names) Shuffle(int seed)
        {
            var room = Played("level10", seed);
            ShuffleToTheEnd(room);
            var level = room.Script<Level10>();
            return (level.moveround.ToArray(), level.desround.ToArray(), level.cups.Select(c => c.Name).ToArray());
        }

        var first = Shuffle(5);
        var again = Shuffle(5);
        var other = Shuffle(6);
        Assert.Equal(first.Move, again.Move);
        Assert.Equal(first.Dest, again.Dest);
        Assert.Equal(first.Names, again.Names);
        Assert.False(first.Move.SequenceEqual(other.Move) && first.Dest.SequenceEqual(other.Dest), "two seeds drew the same twelve rounds");
    }

    [Theory]
    [InlineData(1, "win")]
    [InlineData(0, "fail")]
    [InlineData(2, "fail")]
    public void Cups_the_pick_wins_only_on_the_breads_cup_and_every_cup_lifts_over_a_visible_bread(int entry, string outcome)
    {
        var room = Played("level10", seed: 3);
        var level = room.Script<Level10>();
        ShuffleToTheEnd(room);
        var lowered = level.cups.Select(c => c.Position.Y).ToArray();
        var bread = room.Obj("bread");
        var breadAt = bread.Position;

        room.Tap(level.cups[entry]);
        Assert.Equal(new[] { outcome }, room.Outcomes);
        Assert.False(level.cantouch);
        Assert.True(bread.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Null(bread.Parent);
        room.Game.Seconds(1.2f);
        for (var i = 0; i < 3; i++)
            Assert.Equal(lowered[i] + Level10.Lift, level.cups[i].Position.Y, 4);
        // The bread stays on the table where its cup left it.
        Assert.Equal(breadAt, bread.Position);

        // Another pick changes nothing.
        room.Tap(level.cups[(entry + 1) % 3]);
        room.Tap(level.cups[1]);
        Assert.Equal(new[] { outcome }, room.Outcomes);
    }

    [Theory]
    [InlineData(1.0f)] // the bread is on show
    [InlineData(2.5f)] // the cups come down
    [InlineData(5.0f)] // the shuffle
    [InlineData(7.6f)] // the last swap
    public void Cups_no_tap_before_the_shuffle_is_over_counts(float at)
    {
        var room = Played("level10");
        var level = room.Script<Level10>();
        room.Game.Seconds(at);
        Assert.False(level.cantouch);
        foreach (var cup in level.cups)
            room.Tap(cup);
        Assert.Empty(room.Outcomes);

        ShuffleToTheEnd(room);
        room.Tap(level.cups[1]);
        Assert.Equal(new[] { "win" }, room.Outcomes);
    }

    [Fact]
    public void Cups_a_pick_while_a_panel_holds_the_game_or_on_nothing_does_nothing()
    {
        var room = Played("level10");
        var level = room.Script<Level10>();
        ShuffleToTheEnd(room);

        GameData.getInstance().lockGame(true, true);
        room.Tap(level.cups[1]);
        room.Tap(level.cups[0]);
        Assert.Empty(room.Outcomes);
        Assert.True(level.cantouch);

        GameData.getInstance().lockGame(false, false);
        room.Game.Engine.Time.TimeScale = 1;
        room.Tap(null);
        room.Tap(room.Obj("table"));
        room.Root.SendMessage<TapGesture?>("OnTap", null);
        Assert.True(level.cantouch);
        room.Tap(level.cups[1]);
        Assert.Equal(new[] { "win" }, room.Outcomes);
    }

    [Fact]
    public void Cups_only_the_first_lowered_cup_starts_a_shuffle()
    {
        var room = Played("level10");
        var level = room.Script<Level10>();
        room.Game.Seconds(3.2f);
        Assert.True(level.ismove);
        var rounds = level.moveround.ToArray();
        var round = level.moveroundNo;
        // The other cups' arrivals (and any later ones) draw no new shuffle.
        level.playmove(level.cups[2]);
        Assert.Equal(rounds, level.moveround);
        Assert.Equal(round, level.moveroundNo);

        // One shuffle of twelve swaps of 0.4 s after two seconds of waiting and one of coming down.
        var frames = 0;
        ShuffleToTheEnd(room, () => frames++);
        // Counted from the scene's first frame, one before the test took over.
        var endsAt = 3.2f + (frames + 1) / 60f;
        Assert.InRange(endsAt, 7.8f, 8.1f);
    }

    [Fact]
    public void Cups_a_tap_finds_the_cup_in_front_of_the_hidden_bread()
    {
        var room = Played("level10");
        ShuffleToTheEnd(room);
        var camera = room.Game.Engine.MainCamera!;
        var bread = room.Obj("bread");
        Assert.Equal(room.Script<Level10>().cups[1], room.Game.Engine.Physics.Select(camera.WorldToScreen(bread.Position)));
    }

    // --- The tilt level ------------------------------------------------------------------------------

    [Theory]
    // Within a tenth of a g the device counts as level; beyond one g it slides no faster.
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(-0.3f, -3f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void Tilt_a_second_of_lean_slides_the_bread_and_its_board_ten_units_a_g(float lean, float distance)
    {
        var room = Played("level18");
        var bread = room.Obj("bread");
        var board = room.Obj("board");
        var (breadFrom, boardFrom) = (bread.Position, board.Position);
        room.Game.Engine.Input.SetAcceleration(new Vector3(lean, 0, -1));
        room.Game.Seconds(1f);

        Assert.Equal(distance, bread.Position.X - breadFrom.X, 1);
        Assert.Equal(distance, board.Position.X - boardFrom.X, 3);
        Assert.Equal(boardFrom.Y, board.Position.Y, 4);
        // The loaf turns a degree for every second of full tilt, the way it slides.
        var turned = Math.Clamp(lean, -1, 1) * (MathF.Abs(lean) > 0.1f ? 1 : 0);
        Assert.Equal(turned, Signed(bread.Transform.EulerAngles.Z), 2);
    }

    /// <summary>An angle in degrees between -180 and 180.</summary>
    private static float Signed(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void Tilt_a_paused_game_slides_nothing_and_a_turned_bread_slides_along_its_own_axis()
    {
        var room = Played("level18");
        var bread = room.Obj("bread");
        var board = room.Obj("board");
        var input = room.Game.Engine.Input;
        input.SetAcceleration(new Vector3(-1, 0, -1));
        room.Game.Engine.Time.TimeScale = 0;
        var (breadFrom, boardFrom) = (bread.Position, board.Position);
        room.Game.Seconds(1f);
        Assert.Equal(breadFrom, bread.Position);
        Assert.Equal(boardFrom, board.Position);

        room.Game.Engine.Time.TimeScale = 1;
        bread.Transform.EulerAngles = new Vector3(0, 0, 30);
        input.SetAcceleration(new Vector3(-0.5f, 0, -1));
        room.Game.Seconds(0.5f);
        var moved = bread.Position - breadFrom;
        Assert.Equal(-2.5f * MathF.Cos(MathF.PI / 6), moved.X, 1);
        Assert.Equal(-2.5f * MathF.Sin(MathF.PI / 6), moved.Y, 1);
    }

    [Fact]
    public void Tilt_the_bread_reaches_the_flag_and_the_level_is_won_and_the_board_still_follows_the_tilt()
    {
        var room = Played("level18");
        var bread = room.Obj("bread");
        var board = room.Obj("board");
        var input = room.Game.Engine.Input;

        // Far to the left and back: there is no way to lose.
        input.SetAcceleration(new Vector3(-1, 0, -1));
        room.Game.Seconds(2f);
        Assert.Empty(room.Outcomes);
        input.SetAcceleration(new Vector3(1, 0, -1));
        for (var i = 0; i < 5 * 60 && room.Outcomes.Count == 0; i++)
            room.Game.Frames(1);

        Assert.Equal(new[] { "win" }, room.Outcomes);
        Assert.False(bread.ActiveSelf);
        Assert.True(room.Obj("breadcollider").ActiveSelf);
        Assert.InRange(bread.Position.X, 3.0f, 5.0f);
        var boardAt = board.Position.X;
        room.Game.Seconds(0.5f);
        // It follows the tilt on to the view's edge.
        Assert.Equal(Math.Min(boardAt + 5f, room.Game.Engine.MainCamera!.HalfWidth - 1.2f), board.Position.X, 2);
        Assert.True(board.Position.X > boardAt + 2f);
        Assert.Equal(new[] { "win" }, room.Outcomes);
    }

    [Theory]
    [InlineData(960, -1f)]
    [InlineData(1280, -1f)]
    [InlineData(1680, -1f)]
    [InlineData(1280, -0.5f)]
    public void Tilt_the_bread_and_its_board_stop_together_at_the_edge_of_the_view(int width, float lean)
    {
        var room = new PlayedScene("level18", width: width, firstFrames: 2);
        var bread = room.Obj("bread");
        var board = room.Obj("board");
        var half = room.Game.Engine.MainCamera!.HalfWidth;
        room.Game.Engine.Input.SetAcceleration(new Vector3(lean, 0, -1));
        for (var i = 0; i < 3 * 60; i++)
        {
            room.Game.Frames(1);
            // The whole board stays on the screen, and the bread on its board.
            Assert.InRange(board.Position.X, -half + 1.2f - 1e-3f, half - 1.2f + 1e-3f);
            Assert.InRange(bread.Position.X - board.Position.X, -0.05f, 0.05f);
        }

        // Pressed against the edge, and back out the moment the tilt turns.
        Assert.Equal(MathF.Sign(lean) * (half - 1.2f), board.Position.X, 2);
        // Held there, the turned loaf neither creeps up or down the edge nor keeps turning.
        var (pressed, turned) = (bread.Position, bread.Transform.EulerAngles.Z);
        room.Game.Seconds(1f);
        Assert.Equal(pressed, bread.Position);
        Assert.Equal(turned, bread.Transform.EulerAngles.Z, 3);
        Assert.InRange(bread.Position.Y - board.Position.Y, 0.55f, 0.8f);
        var edge = board.Position.X;
        room.Game.Engine.Input.SetAcceleration(new Vector3(-lean, 0, -1));
        room.Game.Seconds(0.2f);
        Assert.Equal(edge - lean * 2f, board.Position.X, 1);
    }

    [Fact]
    public void Tilt_the_crates_stand_in_front_of_the_breads_lane_and_never_cover_it_wherever_they_are_slid()
    {
        var room = Played("level18");
        var bread = room.Obj("bread");
        var board = room.Obj("board");
        // The board's picture is 0.4 high; the lane is everything from its bottom edge up.
        var laneBottom = board.Position.Y - 0.2f;
        foreach (var name in new[] { "crate0", "crate1" })
        {
            var crate = room.Obj(name);
            var top = crate.Position.Y + 0.5f * crate.Transform.LossyScale.Y;
            Assert.True(top < laneBottom, $"{name}'s top at {top:0.00} reaches into the bread's lane (from {laneBottom:0.00} up)");
            Assert.True(crate.Position.Z < bread.Position.Z, $"{name} is drawn behind the bread");
            // Slid right under the bread, it keeps its height, so it still covers nothing of it.
            room.Drag(crate, new Vector3(bread.Position.X, crate.Position.Y + 1, 0));
            Assert.Equal(bread.Position.X, crate.Position.X, 1);
            Assert.True(crate.Position.Y + 0.5f * crate.Transform.LossyScale.Y < laneBottom);
        }
    }

    [Fact]
    public void Tilt_a_drag_slides_a_crate_sideways_only_and_moves_nothing_else()
    {
        var room = Played("level18");
        var crate = room.Obj("crate0");
        var other = room.Obj("crate1");
        var bread = room.Obj("bread");
        var (crateFrom, otherFrom, breadFrom) = (crate.Position, other.Position, bread.Position);

        room.Drag(crate, crateFrom + new Vector3(-2, 2, 0));
        Assert.Equal(crateFrom.X - 2, crate.Position.X, 2);
        Assert.Equal(crateFrom.Y, crate.Position.Y, 3);
        Assert.Equal(0f, crate.Position.Z);
        Assert.Equal(otherFrom, other.Position);

        // The bread is not one of the things a finger slides.
        room.Drag(room.Obj("breadcollider"), breadFrom + new Vector3(3, 0, 0));
        room.Drag(bread, breadFrom + new Vector3(3, 0, 0));
        Assert.Equal(breadFrom, bread.Position);

        // While a panel holds the game a drag moves nothing.
        GameData.getInstance().lockGame(true, true);
        var at = crate.Position;
        room.Drag(crate, at + new Vector3(3, 0, 0));
        Assert.Equal(at, crate.Position);
    }

    // --- The door level ------------------------------------------------------------------------------

    private static SpriteRenderer Mark(PlayedScene room) => room.Obj("doorMark").GetComponent<SpriteRenderer>()!;

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.099f, true)]
    [InlineData(-0.099f, true)]
    [InlineData(0.1f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(-5.6f, false)] // as far as the door stands at first
    public void Door_opened_closer_than_a_tenth_to_the_mark_shows_the_bread_in_the_doorway(float offset, bool opensOnBread)
    {
        var room = Played("level11");
        var door = room.Obj("door");
        var bread = room.Obj("bread");
        var mark = room.Obj("doorMark").Position;
        // The mark at a round place, so the distance is exactly the offset.
        room.Obj("doorMark").Position = mark with { X = 0 };
        door.Position = door.Position with { X = offset };
        var hidden = bread.Position;

        room.Tap(door);

        Assert.False(room.Obj("door1").ActiveSelf);
        Assert.True(room.Obj("door2").ActiveSelf);
        Assert.True(room.Script<Level12>().isopened);
        Assert.Single(room.Sounds, s => s.Contains("kata"));
        if (opensOnBread)
        {
            Assert.Empty(room.Outcomes);
            var expected = door.Position + Level12.Doorway;
            Assert.Equal(expected.X, bread.Position.X, 4);
            Assert.Equal(expected.Y, bread.Position.Y, 4);
            Assert.Equal(expected.Z, bread.Position.Z, 4);
            room.Tap(bread);
            Assert.Equal(new[] { "win" }, room.Outcomes);
        }
        else
        {
            Assert.Equal(new[] { "fail" }, room.Outcomes);
            Assert.Equal(hidden, bread.Position);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Door_the_mark_is_drawn_over_the_closed_door_and_behind_the_open_one(bool slidByFinger)
    {
        var room = Played("level11");
        var door = room.Obj("door");
        var mark = room.Obj("doorMark");
        var bread = room.Obj("bread");
        // Lined up by a finger the door comes into the play plane; set there by hand it keeps its depth.
        if (slidByFinger)
            room.Drag(door, mark.Position);
        else
            door.Position = door.Position with { X = mark.Position.X };
        Assert.Equal(mark.Position.X, door.Position.X, 1);
        // A smaller z is nearer the viewer and drawn in front.
        Assert.True(mark.Position.Z < door.Position.Z, "the mark to line the door up by is hidden behind the closed door");

        room.Tap(door);
        Assert.Empty(room.Outcomes);
        Assert.True(mark.Position.Z > door.Position.Z, $"the mark (z {mark.Position.Z}) is drawn over the open door (z {door.Position.Z})");
        Assert.True(bread.Position.Z < door.Position.Z, "the bread stands in front of the open door");
        Assert.Equal(mark.Position.X, door.Position.X, 1);
    }

    [Theory]
    // An opaque mark loses 0.003 a physics step of 0.02 s: below 0.01 after 330 steps (6.6 s).
    [InlineData(320, true)]
    [InlineData(329, true)]
    [InlineData(331, false)]
    [InlineData(500, false)]
    public void Door_the_mark_fades_step_by_step_and_a_faded_mark_no_longer_counts(int steps, bool opensOnBread)
    {
        var room = Played("level11");
        var mark = Mark(room);
        // Start from an opaque mark so that the step count is exact.
        mark.Color = new Color(1, 1, 1, 1);
        var door = room.Obj("door");
        door.Position = door.Position with { X = room.Obj("doorMark").Position.X };
        room.Game.Frames(steps, 0.02f);
        Assert.Equal(1 - steps * Level12.FadePerStep, mark.Color.A, 3);

        room.Tap(door);
        Assert.Equal(opensOnBread ? Array.Empty<string>() : new[] { "fail" }, room.Outcomes);
        // The mark goes on fading after the outcome, past zero.
        room.Game.Seconds(10f);
        Assert.True(mark.Color.A < 0);
        Assert.False(mark.IsVisible);
    }

    [Fact]
    public void Door_a_paused_game_holds_the_fading_mark()
    {
        var room = Played("level11");
        var mark = Mark(room);
        room.Game.Seconds(1f);
        var alpha = mark.Color.A;
        Assert.InRange(alpha, 0.84f, 0.86f);
        room.Game.Engine.Time.TimeScale = 0;
        room.Game.Seconds(3f);
        Assert.Equal(alpha, mark.Color.A);
    }

    [Fact]
    public void Door_the_first_opening_decides_and_later_taps_only_show_it_open_again()
    {
        var room = Played("level11");
        var door = room.Obj("door");
        var bread = room.Obj("bread");
        door.Position = door.Position with { X = room.Obj("doorMark").Position.X };
        room.Tap(door);
        var inDoorway = bread.Position;

        // Closed by hand and moved away, the door opens again on a tap, but nothing else happens.
        room.Obj("door2").SetActive(false);
        room.Obj("door1").SetActive(true);
        door.Position += new Vector3(3, 0, 0);
        room.Tap(door);
        Assert.True(room.Obj("door2").ActiveSelf);
        Assert.False(room.Obj("door1").ActiveSelf);
        Assert.Equal(inDoorway, bread.Position);
        Assert.Single(room.Sounds, s => s.Contains("kata"));
        Assert.Empty(room.Outcomes);

        // Wherever the bread stands, one tap on it wins; a second does nothing.
        room.Tap(bread);
        Assert.Equal(new[] { "win" }, room.Outcomes);
        room.Game.Frames(1);
        Assert.True(bread.IsDestroyed);
        room.Tap(door);
        Assert.Equal(new[] { "win" }, room.Outcomes);
    }

    [Fact]
    public void Door_taps_while_a_panel_holds_the_game_or_after_a_fail_open_nothing()
    {
        var room = Played("level11");
        var door = room.Obj("door");
        door.Position = door.Position with { X = room.Obj("doorMark").Position.X };
        GameData.getInstance().lockGame(true, true);
        room.Tap(door);
        room.Tap(room.Obj("bread"));
        Assert.True(room.Obj("door1").ActiveSelf);
        Assert.False(room.Script<Level12>().isopened);
        Assert.Empty(room.Outcomes);
        Assert.DoesNotContain(room.Sounds, s => s.Contains("kata"));

        // Opened too far from the mark, the level is lost; a tap on the bread after that wins nothing.
        GameData.getInstance().lockGame(false, false);
        room.Game.Engine.Time.TimeScale = 1;
        door.Position += new Vector3(1, 0, 0);
        room.Tap(door);
        Assert.Equal(new[] { "fail" }, room.Outcomes);
        room.Tap(room.Obj("bread"));
        Assert.Equal(new[] { "fail" }, room.Outcomes);
    }

    [Fact]
    public void Door_a_finger_anywhere_on_the_drawn_door_finds_the_door_and_drags_it_sideways()
    {
        var room = Played("level11");
        var door = room.Obj("door");
        var camera = room.Game.Engine.MainCamera!;
        var picture = room.Obj("door1");
        var physics = room.Game.Engine.Physics;
        // The middle, the knob side and the top of the closed door as drawn.
        foreach (var offset in new[] { Vector3.Zero, new Vector3(0.65f, 0, 0), new Vector3(0, 1.2f, 0), new Vector3(-0.7f, -1.2f, 0) })
            Assert.Equal(door, physics.Select(camera.WorldToScreen(picture.Position + offset)));

        var from = door.Position;
        room.Drag(door, new Vector3(1.5f, 3f, 0));
        Assert.Equal(1.5f, door.Position.X, 2);
        Assert.Equal(from.Y, door.Position.Y, 3);
        Assert.Equal(0f, door.Position.Z);
    }
}
