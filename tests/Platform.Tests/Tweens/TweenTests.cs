/*
 * Pins down the tween engine's end positions, easing, timing, callbacks, replacement and clean-up
 * by stepping a TestGame frame by frame. Each test builds a small scene, starts tweens through
 * Engine.Tweens and runs a counted number of frames at 60 a second, so 0.5 s means 30 frames. It
 * then reads object positions and the CallLog components. Tweens find their callbacks by method
 * name, on the tweened object or on a separate target, and CallLog notes them in order of arrival.
 * Tests that give no duration rely on the default of one second.
 */
using System.Numerics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Platform.Tests.Tweens;

/// <summary>Records the calls that tweens deliver to it, in order.</summary>
internal sealed class CallLog : Component
{
    /// <summary>
    /// Entries start with the object's name, as in "level.Done", so a test can tell which object
    /// received a call as well as which method.
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<float> Values { get; } = new();

    public List<Vector3> PositionsAtUpdate { get; } = new();

    /// <summary>
    /// Runs after the call has been noted, so the entry stays even when the hook throws or replaces
    /// the scene.
    /// </summary>
    public Action<CallLog>? OnDone { get; set; }

    public void Done()
    {
        Calls.Add(Name + ".Done");
        OnDone?.Invoke(this);
    }

    public void Named(string text) => Calls.Add(Name + ".Named(" + text + ")");

    public void Carried(SceneObject obj) => Calls.Add(Name + ".Carried(" + obj.Name + ")");

    /// <summary>
    /// Reads the position at the moment of the callback, which shows whether the object was moved
    /// before or after the call.
    /// </summary>
    public void Step() => PositionsAtUpdate.Add(Transform.Position);

    public void Fade(float value)
    {
        Values.Add(value);
        Calls.Add(Name + ".Fade");
    }
}

public sealed class TweenEndStateTests
{
    /// <summary>
    /// The position is local to the parent, so a box at local (1, 2, 3) stands at world (11, 22,
    /// 3). The offset makes a mix-up of local and world targets visible.
    /// </summary>
    private static (TestGame Game, SceneObject Box) Box(Vector3 position)
    {
        SceneObject? box = null;
        var game = new TestGame(s =>
        {
            var parent = s.CreateObject("parent", localPosition: new Vector3(10, 20, 0));
            box = s.CreateObject("box", parent, position);
        });
        return (game, box!);
    }

    /// <summary>
    /// An axis left null keeps its start value. World targets are reached by taking the parent's
    /// position off: world x 0 becomes local -10, and world (12, 25, 7) becomes local (2, 5, 7).
    /// </summary>
    public static TheoryData<bool, float?, float?, float?, Vector3> Moves => new()
    {
        // local, x, y, z, expected local position (the box starts at local (1, 2, 3) under a parent at (10, 20, 0))
        { true, null, 0f, null, new Vector3(1, 0, 3) },
        { true, 5f, -4f, null, new Vector3(5, -4, 3) },
        { false, 0f, null, null, new Vector3(-10, 2, 3) },
        { false, 12f, 25f, 7f, new Vector3(2, 5, 7) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_drives_only_the_given_axes_and_ends_exactly_on_its_target(bool local, float? x, float? y, float? z, Vector3 expectedLocal)
    {
        var (game, box) = Box(new Vector3(1, 2, 3));
        game.Engine.Tweens.MoveTo(box, new TweenArgs { X = x, Y = y, Z = z, Local = local, Duration = 0.5f });
        // Half a second is 30 frames, so the box must still be short of the target after 29. The
        // comparison after the 30th has no tolerance: the last step has to land on the target
        // itself, not on a rounded sum.
        game.Frames(29);
        Assert.NotEqual(expectedLocal, box.Transform.LocalPosition);
        game.Frames(1);
        Assert.Equal(expectedLocal, box.Transform.LocalPosition);
        Assert.False(game.Engine.Tweens.IsTweening(box));
    }

    /// <summary>
    /// The shares follow from the usual curves at t = 0.5. OutExpo gives 1 - 2^-5 = 0.96875, so x
    /// is 9.6875 on the way to 10; InOutQuint gives 16 * 0.5^5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    public void Halfway_through_a_tween_follows_its_easing_curve(Ease ease, float expectedShare)
    {
        var (game, box) = Box(Vector3.Zero);
        game.Engine.Tweens.MoveTo(box, new TweenArgs { X = 10, Local = true, Duration = 1, Ease = ease });
        game.Frames(30);
        Assert.Equal(10 * expectedShare, box.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Quintic_easing_starts_and_ends_slowly_while_exponential_easing_starts_fast()
    {
        Assert.True(Easing.Apply(Ease.InOutQuint, 0.1f) < 0.01f);
        Assert.True(Easing.Apply(Ease.InOutQuint, 0.9f) > 0.99f);
        Assert.True(Easing.Apply(Ease.OutExpo, 0.1f) > 0.4f);
        // The ends are compared exactly because callers count on landing on the target. The bare
        // exponential formula gives 1 - 2^-10, about 0.999, at t = 1, so that end needs its own
        // case.
        foreach (var ease in new[] { Ease.Linear, Ease.OutExpo, Ease.InOutQuint })
        {
            Assert.Equal(0f, Easing.Apply(ease, 0f));
            Assert.Equal(1f, Easing.Apply(ease, 1f));
        }
    }

    /// <summary>
    /// The target is taken modulo a full turn and approached by the smaller angle. From 30 to -390
    /// the difference is -420, which is the same as -60, so the turn runs down through 0 to 330. A
    /// difference of exactly half a turn has no shorter side; the first two rows require it to go
    /// downwards.
    /// </summary>
    public static TheoryData<float, float, float, float> Turns => new()
    {
        // start z, target z, z read at the middle of a linear turn, z at the end
        { 0f, -180f, 270f, 180f },   // half a turn goes clockwise
        { 180f, -360f, 90f, 0f },    // and the second half carries on clockwise: one full turn in two tweens
        { 350f, 10f, 0f, 10f },      // the short way, through zero
        { 30f, -390f, 0f, 330f },    // 13 o'clock: the same direction as one o'clock
        { 0f, 90f, 45f, 90f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_rotation_turns_the_short_way_and_ends_on_its_target(float startZ, float targetZ, float midZ, float endZ)
    {
        var (game, box) = Box(Vector3.Zero);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, startZ);
        game.Engine.Tweens.RotateTo(box, new TweenArgs { Z = targetZ, Local = true, Duration = 1, Ease = Ease.Linear });
        game.Frames(30);
        // A middle angle of 0 may come out as 359.9999 through rounding, which is far from 0 as a
        // number. The small push carries it over the wrap, to about 0.0004, before the comparison
        // to one decimal.
        Assert.Equal(midZ, Angles.Wrap(box.Transform.LocalEulerAngles.Z + 0.0005f), 1);
        game.Frames(30);
        Assert.Equal(endZ, box.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0f, box.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void A_world_rotation_accounts_for_the_parent()
    {
        var (game, box) = Box(Vector3.Zero);
        box.Parent!.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        // The target is a world angle since Local is not set. Under a parent turned by 40 degrees,
        // world 100 means local 60, and both readings are checked.
        game.Engine.Tweens.RotateTo(box, new TweenArgs { Z = 100 });
        game.Frames(60);
        Assert.Equal(100f, box.Transform.EulerAngles.Z, 2);
        Assert.Equal(60f, box.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_shake_stays_within_its_amount_on_the_given_axis_and_ends_where_it_started()
    {
        var (game, box) = Box(new Vector3(1, 2, 3));
        var start = box.Position;
        // Staying within the range would also hold for a shake that does nothing, so the loop
        // records whether x left its start at least once.
        var moved = false;
        game.Engine.Tweens.ShakePosition(box, new TweenArgs { X = 1, Duration = 1, Ease = Ease.InOutQuint });
        // The shake lasts 60 frames. The first 59 are checked against the limits, and the last one
        // must bring the box back exactly. Y and Z were not given, so they may not change at all.
        for (var i = 0; i < 59; i++)
        {
            game.Frames(1);
            var p = box.Position;
            Assert.InRange(p.X - start.X, -1f, 1f);
            Assert.Equal(start.Y, p.Y);
            Assert.Equal(start.Z, p.Z);
            moved |= p.X != start.X;
        }

        Assert.True(moved);
        game.Frames(1);
        Assert.Equal(start, box.Position);
    }

    [Fact]
    public void A_shake_repeats_exactly_with_the_same_seed()
    {
        // Each run builds a new game, and TestGame gives the engine the same seed each time, so
        // the random offsets must match frame by frame. The 12 samples cover the whole 0.2 s.
        float[] Run()
        {
            var (game, box) = Box(Vector3.Zero);
            game.Engine.Tweens.ShakePosition(box, new TweenArgs { X = 1, Y = 0.5f, Duration = 0.2f });
            var xs = new float[12];
            for (var i = 0; i < xs.Length; i++)
            {
                game.Frames(1);
                // Folds both axes into one number, so that a difference in either of them makes
                // the arrays differ.
                xs[i] = box.Position.X + 100 * box.Position.Y;
            }

            return xs;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_value_tween_hands_every_step_its_value_and_the_last_one_is_exact()
    {
        SceneObject? mask = null, controller = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            controller = s.CreateObject("controller");
            log = controller.AddComponent<CallLog>();
            mask = s.CreateObject("mask");
        });
        // The tween belongs to the mask while both callbacks go to the controller. A duration of
        // 0.2 s makes 12 steps; the 8 further frames run below would reveal a call after the end.
        game.Engine.Tweens.ValueTo(mask!, new TweenArgs
        {
            From = 1, To = 0, Duration = 0.2f, OnUpdate = nameof(CallLog.Fade), OnUpdateTarget = controller,
            OnComplete = nameof(CallLog.Done), OnCompleteTarget = controller,
        });
        game.Frames(20);
        Assert.Equal(12, log!.Values.Count);
        Assert.Equal(0f, log.Values[^1]);
        Assert.All(log.Values, v => Assert.InRange(v, 0f, 1f));
        // Pairs each value with its successor: from 1 to 0 the values may stay level but not rise.
        Assert.True(log.Values.Zip(log.Values.Skip(1)).All(p => p.First >= p.Second));
        Assert.Equal("controller.Done", log.Calls[^1]);
        Assert.Equal(1, log.Calls.Count(c => c == "controller.Done"));
    }
}

public sealed class TweenTimingTests
{
    /// <summary>
    /// The log sits on the box itself, because a callback without a target goes to the tweened
    /// object.
    /// </summary>
    private static (TestGame Game, SceneObject Box, CallLog Log) Box()
    {
        SceneObject? box = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            box = s.CreateObject("box");
            log = box.AddComponent<CallLog>();
        });
        return (game, box!, log!);
    }

    [Theory]
    [InlineData(null, 0f, 60)]    // the default second
    [InlineData(0.5f, 0f, 30)]
    [InlineData(0.5f, 0.25f, 45)]
    [InlineData(0f, 0.5f, 30)]    // nothing to run: done on the first frame after the delay
    [InlineData(0f, 0f, 1)]
    public void A_tween_completes_after_its_delay_and_duration_not_a_frame_early_or_late(float? duration, float delay, int frames)
    {
        var (game, box, log) = Box();
        var args = new TweenArgs { X = 3, Delay = delay, OnComplete = nameof(CallLog.Done) };
        // The record is copied with a duration only when the row has one. A null row thus
        // exercises the default of TweenArgs, which differs from a duration of zero.
        if (duration is { } d)
            args = args with { Duration = d };
        game.Engine.Tweens.MoveTo(box, args);
        // In the row with no delay and no duration this runs zero frames, so the empty log shows
        // that MoveTo itself does not call back; completion waits for the next frame.
        game.Frames(frames - 1);
        Assert.Empty(log.Calls);
        game.Frames(1);
        Assert.Equal(new[] { "box.Done" }, log.Calls);
        Assert.Equal(3f, box.Position.X);
    }

    [Fact]
    public void The_object_stays_put_during_the_delay_and_the_motion_starts_from_where_it_is_then()
    {
        var (game, box, _) = Box();
        game.Engine.Tweens.MoveTo(box, new TweenArgs { X = 10, Delay = 0.5f, Duration = 0.5f, Ease = Ease.Linear });
        game.Frames(15);
        Assert.Equal(0f, box.Position.X);
        // Moved during the delay, the box must set off from 4, not from 0. After 45 frames 0.25 s
        // of the 0.5 s motion has passed, so x is 4 + (10 - 4) * 0.5 = 7; a start position taken
        // at the call would give 5.
        box.Position = new Vector3(4, 0, 0);
        game.Frames(30);
        Assert.Equal(7f, box.Position.X, 3);
    }

    [Fact]
    public void A_paused_time_scale_holds_scaled_tweens_while_unscaled_ones_go_on()
    {
        SceneObject? scaled = null, unscaled = null;
        var game = new TestGame(s =>
        {
            scaled = s.CreateObject("scaled");
            unscaled = s.CreateObject("unscaled");
        });
        game.Engine.Time.TimeScale = 0;
        game.Engine.Tweens.MoveTo(scaled!, new TweenArgs { Y = 5, Duration = 0.5f });
        game.Engine.Tweens.MoveTo(unscaled!, new TweenArgs { Y = 5, Duration = 0.5f, IgnoreTimeScale = true });
        game.Frames(60);
        Assert.Equal(0f, scaled!.Position.Y);
        Assert.Equal(5f, unscaled!.Position.Y);
        Assert.True(game.Engine.Tweens.IsTweening(scaled));

        // The held tween is still registered and has used up none of its time, so it needs its
        // full 30 frames from here.
        game.Engine.Time.TimeScale = 1;
        game.Frames(30);
        Assert.Equal(5f, scaled.Position.Y);
    }

    [Fact]
    public void A_scaled_tween_runs_on_scaled_time()
    {
        var (game, box, log) = Box();
        // At half speed each frame advances the tween by half a frame, so 0.5 s of game time takes
        // 60 frames.
        game.Engine.Time.TimeScale = 0.5f;
        game.Engine.Tweens.MoveTo(box, new TweenArgs { X = 1, Duration = 0.5f, OnComplete = nameof(CallLog.Done) });
        game.Frames(59);
        Assert.Empty(log.Calls);
        game.Frames(1);
        Assert.Single(log.Calls);
    }

    [Fact]
    public void A_tween_on_an_inactive_object_waits_until_the_object_is_active_again()
    {
        var (game, box, _) = Box();
        game.Engine.Tweens.MoveTo(box, new TweenArgs { X = 1, Duration = 0.5f, Ease = Ease.Linear });
        game.Frames(15);
        // Inactive frames do not count towards the duration: the box stops halfway at 0.5, and the
        // remaining 15 frames finish the move after it is switched on again.
        box.SetActive(false);
        game.Frames(60);
        Assert.Equal(0.5f, box.Position.X, 3);
        box.SetActive(true);
        game.Frames(15);
        Assert.Equal(1f, box.Position.X);
    }
}

public sealed class TweenCallbackTests
{
    [Fact]
    public void Tweens_ending_in_the_same_frame_call_back_in_the_order_they_were_started()
    {
        SceneObject? root = null;
        CallLog? log = null;
        var objs = new SceneObject[4];
        var game = new TestGame(s =>
        {
            root = s.CreateObject("root");
            log = root.AddComponent<CallLog>();
            for (var i = 0; i < objs.Length; i++)
                objs[i] = s.CreateObject("o" + i);
        });
        // Differs from the order in which the objects were created, so the test fails if callbacks
        // follow creation order instead of start order.
        var order = new[] { 2, 0, 3, 1 };
        foreach (var i in order)
        {
            game.Engine.Tweens.MoveTo(objs[i], new TweenArgs
            {
                Y = 1, Duration = 0.5f, OnComplete = nameof(CallLog.Named), OnCompleteTarget = root, OnCompleteArgument = "o" + i,
            });
        }

        game.Frames(30);
        Assert.Equal(order.Select(i => $"root.Named(o{i})"), log!.Calls);
    }

    [Fact]
    public void Each_step_calls_back_before_completion_with_the_object_already_moved()
    {
        SceneObject? box = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            box = s.CreateObject("box");
            log = box.AddComponent<CallLog>();
        });
        game.Engine.Tweens.MoveTo(box!, new TweenArgs { X = 2, Duration = 0.1f, OnUpdate = nameof(CallLog.Step), OnComplete = nameof(CallLog.Done) });
        game.Frames(10);
        // A duration of 0.1 s gives 6 steps, the final one included. The last recorded position is
        // already 2, so the step callback comes after the move even on the completing frame.
        Assert.Equal(6, log!.PositionsAtUpdate.Count);
        Assert.Equal(2f, log.PositionsAtUpdate[^1].X);
        Assert.True(log.PositionsAtUpdate[0].X > 0);
        Assert.Equal(new[] { "box.Done" }, log.Calls);
    }

    public static TheoryData<object?, string> Arguments => new()
    {
        { null, "level.Done" },
        { "buyClose", "level.Named(buyClose)" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Completion_goes_by_name_to_the_chosen_object_with_its_argument(object? argument, string expected)
    {
        SceneObject? level = null, cup = null;
        CallLog? levelLog = null, cupLog = null;
        var game = new TestGame(s =>
        {
            level = s.CreateObject("level");
            levelLog = level.AddComponent<CallLog>();
            cup = s.CreateObject("cup");
            cupLog = cup.AddComponent<CallLog>();
        });
        // Without an argument the name must lead to a method with no parameters, with one to a
        // method that takes it. The cup has the same methods, so its empty log shows that the
        // target replaces the tweened object as receiver.
        var op = argument is null ? nameof(CallLog.Done) : nameof(CallLog.Named);
        game.Engine.Tweens.MoveTo(cup!, new TweenArgs { Y = -0.6f, OnComplete = op, OnCompleteTarget = level, OnCompleteArgument = argument });
        game.Frames(60);
        Assert.Equal(new[] { expected }, levelLog!.Calls);
        Assert.Empty(cupLog!.Calls);
    }

    [Fact]
    public void A_completion_can_carry_an_object_and_start_the_next_tween_of_a_chain()
    {
        SceneObject? level = null, cup = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            level = s.CreateObject("level");
            log = level.AddComponent<CallLog>();
            cup = s.CreateObject("cup");
        });
        // The second move starts inside the first one's completion, in frame 30, yet the cup still
        // stands at (0, 1, 0) after that frame, so the new tween takes its first step in the next
        // one. It drives only x, which leaves y at 1.
        log!.OnDone = l => l.Engine.Tweens.MoveTo(cup!, new TweenArgs { X = 2, Duration = 0.5f, OnComplete = nameof(CallLog.Carried), OnCompleteTarget = level, OnCompleteArgument = cup });
        game.Engine.Tweens.MoveTo(cup!, new TweenArgs { Y = 1, Duration = 0.5f, OnComplete = nameof(CallLog.Done), OnCompleteTarget = level });
        game.Frames(30);
        Assert.Equal(new[] { "level.Done" }, log.Calls);
        Assert.Equal(new Vector3(0, 1, 0), cup!.Position);
        game.Frames(30);
        Assert.Equal(new[] { "level.Done", "level.Carried(cup)" }, log.Calls);
        Assert.Equal(new Vector3(2, 1, 0), cup.Position);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        SceneObject? a = null, b = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            a = s.CreateObject("a");
            log = a.AddComponent<CallLog>();
            b = s.CreateObject("b");
            b.AddComponent<CallLog>();
        });
        var errors = new List<string>();
        game.Engine.Log.AddListener(e =>
        {
            // The cast relies on the second field of a "log" event being the message text.
            if (e.Name == "log")
                errors.Add((string)e.Fields[1].Value!);
        });
        log!.OnDone = _ => throw new InvalidOperationException("broken");
        // This tween is started first, so its callback throws before the one for b is due in the
        // same frame. The error entry must carry both the exception's message and the callback's
        // name.
        game.Engine.Tweens.MoveTo(a!, new TweenArgs { X = 1, OnComplete = nameof(CallLog.Done) });
        game.Engine.Tweens.MoveTo(b!, new TweenArgs { X = 1, OnComplete = nameof(CallLog.Done) });
        game.Frames(60);
        Assert.Contains(errors, l => l.Contains("broken") && l.Contains("Done"));
        Assert.Equal(new[] { "b.Done" }, b!.GetComponent<CallLog>()!.Calls);
    }
}

public sealed class TweenReplacementTests
{
    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_running_one_and_starts_from_where_the_object_is()
    {
        SceneObject? box = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            box = s.CreateObject("box");
            log = box.AddComponent<CallLog>();
        });
        var tweens = game.Engine.Tweens;
        tweens.MoveTo(box!, new TweenArgs { X = 10, Duration = 1, Ease = Ease.Linear, OnComplete = nameof(CallLog.Named), OnCompleteArgument = "first" });
        game.Frames(30);
        var halfway = box!.Position.X;
        Assert.Equal(5f, halfway, 3);
        // Starts from x = 5, so halfway through its 30 frames the box is at 2.5. The later 60
        // frames run past the time when the first tween would have ended, and its callback must
        // still be missing.
        tweens.MoveTo(box, new TweenArgs { X = 0, Duration = 0.5f, Ease = Ease.Linear, OnComplete = nameof(CallLog.Named), OnCompleteArgument = "second" });
        game.Frames(15);
        Assert.Equal(2.5f, box.Position.X, 3);
        game.Frames(60);
        Assert.Equal(new[] { "box.Named(second)" }, log!.Calls);
        Assert.Equal(0f, box.Position.X);
    }

    [Fact]
    public void Tweens_of_different_kinds_on_one_object_run_together()
    {
        SceneObject? box = null;
        var game = new TestGame(s => box = s.CreateObject("box"));
        game.Engine.Tweens.MoveTo(box!, new TweenArgs { X = 3 });
        // Replacement goes by kind, so a rotation does not end a running move on the same object.
        game.Engine.Tweens.RotateTo(box!, new TweenArgs { Z = 90 });
        game.Frames(60);
        Assert.Equal(3f, box!.Position.X);
        Assert.Equal(90f, box.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Shakes_restarted_again_and_again_leave_the_object_where_it_rested()
    {
        SceneObject? camera = null;
        var game = new TestGame(s => camera = s.CreateObject("camera", localPosition: new Vector3(0, 0, -10)));
        for (var i = 0; i < 20; i++)
        {
            // Each shake is replaced after 3 of its 60 frames, while the camera is displaced. If
            // the new one took that displaced position as its resting place, the errors would add
            // up over 20 restarts. Unlike a move, a shake therefore has to go back to the rest
            // position when replaced.
            game.Engine.Tweens.ShakePosition(camera!, new TweenArgs { X = 1, Ease = Ease.InOutQuint });
            game.Frames(3);
        }

        game.Frames(60);
        Assert.Equal(new Vector3(0, 0, -10), camera!.Position);
    }

    [Fact]
    public void Stopping_ends_an_objects_tweens_where_they_stand_without_callbacks_and_leaves_others()
    {
        SceneObject? box = null, other = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            box = s.CreateObject("box");
            log = box.AddComponent<CallLog>();
            other = s.CreateObject("other");
        });
        var tweens = game.Engine.Tweens;
        tweens.MoveTo(box!, new TweenArgs { X = 10, Ease = Ease.Linear, OnComplete = nameof(CallLog.Done) });
        tweens.ShakePosition(box!, new TweenArgs { Y = 1 });
        tweens.MoveTo(other!, new TweenArgs { X = 10 });
        game.Frames(30);
        // The two tweens are told apart by axis. The move leaves x where it got to, 5 after half
        // of its second, while the shake's offset is taken out, so y is exactly 0.
        Tween.Stop(box!);
        var at = box!.Position;
        game.Frames(60);
        Assert.Equal(at, box.Position);
        Assert.Equal(5f, at.X, 3);
        Assert.Equal(0f, at.Y);
        Assert.Empty(log!.Calls);
        Assert.Equal(10f, other!.Position.X);
    }
}

public sealed class TweenEndingTests
{
    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_silently()
    {
        SceneObject? box = null, level = null;
        CallLog? log = null;
        var game = new TestGame(s =>
        {
            level = s.CreateObject("level");
            log = level.AddComponent<CallLog>();
            box = s.CreateObject("box");
        });
        // Updates and completion both go to Done, so one count shows a late call of either kind.
        game.Engine.Tweens.MoveTo(box!, new TweenArgs { X = 1, OnUpdate = nameof(CallLog.Done), OnUpdateTarget = level, OnComplete = nameof(CallLog.Done), OnCompleteTarget = level });
        game.Frames(10);
        game.Engine.Scenes.Destroy(box!);
        game.Frames(1); // the destruction is carried out at the end of this frame
        // Read only after the frame that carries out the destruction, since the tween may still
        // step and call back during it.
        var before = log!.Calls.Count;
        game.Frames(60);
        Assert.Equal(before, log.Calls.Count);
        Assert.Equal(0, game.Engine.Tweens.Count);
    }

    [Fact]
    public void A_replaced_scene_ends_its_tweens_while_a_surviving_object_keeps_its_own()
    {
        SceneObject? music = null;
        var game = new TestGame();
        game.Engine.Scenes.Register("a", s =>
        {
            var box = s.CreateObject("box");
            box.Engine.Tweens.MoveTo(box, new TweenArgs { X = 1, OnComplete = "Done" });
            music ??= s.CreateObject("music");
        });
        game.Engine.Scenes.Register("b", _ => { });
        game.Engine.Scenes.LoadSceneNow("a");
        // Must come before the scene change, or the music would go with scene "a".
        music!.DontDestroyOnLoad();
        game.Engine.Tweens.MoveTo(music, new TweenArgs { Y = 2, IgnoreTimeScale = true });
        game.Frames(10);
        game.Engine.Scenes.LoadScene("b");
        // LoadScene takes effect within a frame rather than at the call. After it the box's tween
        // is gone, and the one left belongs to the music.
        game.Frames(1);
        Assert.Equal(1, game.Engine.Tweens.Count);
        game.Frames(60);
        Assert.Equal(2f, music.Position.Y);
        Assert.Equal(0, game.Engine.Tweens.Count);
    }

    [Fact]
    public void A_callback_that_loads_a_scene_at_once_ends_the_old_scenes_tweens_without_upsetting_the_walk()
    {
        var game = new TestGame();
        CallLog? later = null;
        game.Engine.Scenes.Register("a", s =>
        {
            var first = s.CreateObject("first");
            // Replaces the scene in the middle of the tween step, when the tweens behind this one
            // are also due to end in the same frame.
            first.AddComponent<CallLog>().OnDone = l => l.Engine.Scenes.LoadSceneNow("b");
            var second = s.CreateObject("second");
            later = second.AddComponent<CallLog>();
            s.Engine.Tweens.MoveTo(first, new TweenArgs { X = 1, Duration = 0.5f, OnComplete = nameof(CallLog.Done) });
            for (var i = 0; i < 3; i++)
                s.Engine.Tweens.MoveTo(s.CreateObject("o" + i), new TweenArgs { X = 1, Duration = 0.5f });
            // Started last, so its completion would come after the scene change; the empty log
            // shows it was dropped with its scene.
            s.Engine.Tweens.MoveTo(second, new TweenArgs { X = 1, Duration = 0.5f, OnComplete = nameof(CallLog.Done) });
        });
        game.Engine.Scenes.Register("b", s => s.Engine.Tweens.MoveTo(s.CreateObject("fresh"), new TweenArgs { Y = 1 }));
        game.Engine.Scenes.LoadSceneNow("a");
        game.Frames(30);
        Assert.Equal("b", game.Scene.Name);
        Assert.Empty(later!.Calls);
        // The one tween left is the one that scene "b" started while the old ones were being
        // walked. It still has to run its full second, which the next 60 frames give it.
        Assert.Equal(1, game.Engine.Tweens.Count);
        game.Frames(60);
        Assert.Equal(1f, game.Engine.Scenes.Find("fresh")!.Position.Y);
    }
}
