/*
 * Tests how finger, key and shake input fed between frames turns into the state that game code
 * reads. Touches and keys are read back after a frame, where a press and release that both fall
 * between two frames must still show up. The shake tests go through fixed steps instead: a
 * ShakeProbe in the scene samples the accelerometer in FixedUpdate and counts what it finds, so
 * frame length and time scale decide when it looks.
 */
using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Input;

/// <summary>
/// The levels' shake detector as a probe: a slowly following average of the accelerometer (1/60 of each new
/// reading per fixed step) and a shake whenever a reading is 2 g or more away from it.
/// </summary>
internal sealed class ShakeProbe : Component
{
    private Vector3 lowPass;

    public int Shakes { get; private set; }

    public int StepsWithJolt { get; private set; }

    /// <summary>
    /// Starts the average at the current reading, so at rest the difference is zero from the first
    /// step on.
    /// </summary>
    protected internal override void Start() => lowPass = Engine.Input.Acceleration;

    protected internal override void FixedUpdate()
    {
        var a = Engine.Input.Acceleration;
        // The average moves before the comparison, so a jump of d from rest leaves d * 59/60 to
        // compare: it takes about 2.034 g to count. The limit 4 is the square of 2.
        lowPass += (a - lowPass) * (1f / 60f);
        if ((a - lowPass).LengthSquared() >= 4f)
            Shakes++;
        // The resting reading (0, 0, -1) has no Y part, so a non-zero Y marks a step that saw the
        // jolt.
        if (a.Y != 0f)
            StepsWithJolt++;
    }
}

public sealed class InputStateTests
{
    // Feeding between frames ("down X", "up", "cancel") and frames ("|"); each frame writes its touch of finger 0.
    [Theory]
    [InlineData("down 0 | | up | |", "Began Stationary Ended -")]
    [InlineData("down 0 up | | |", "Began Ended -")]                          // pressed and released between frames
    [InlineData("down 0 | up down 0 | |", "Began Ended Began")]             // lifted and pressed again between frames
    [InlineData("down 0 | up down 0 up | | |", "Began Ended Began Ended")]
    [InlineData("down 0 cancel | |", "- -")]                                // cancelled before any frame saw it
    [InlineData("down 0 | cancel | |", "Began Canceled -")]
    [InlineData("down 0 | cancel down 0 | |", "Began Canceled Began")]
    [InlineData("down 0 | cancel down 0 up | | |", "Began Canceled Began Ended")]
    [InlineData("down 0 | down 5 | | down 3 up |", "Began Moved Stationary Ended")]
    public void Fingers_fed_between_frames_become_touches_with_phases_and_no_press_or_release_is_lost(string feed, string phases)
    {
        var game = new TestGame(_ => { });
        var input = game.Engine.Input;
        var seen = new List<string>();
        var words = feed.Split(' ');
        for (var i = 0; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "down":
                    // The pre-increment takes the coordinate after "down", so the loop does not
                    // meet it as a word of its own.
                    input.FingerDown(0, new Vector2(float.Parse(words[++i]), 0));
                    break;
                case "up":
                    input.FingerUp(0);
                    break;
                case "cancel":
                    input.CancelFingers();
                    break;
                case "|":
                    game.Frames(1);
                    // Read once per frame: in "down 0 | up down 0 | |" the second frame shows
                    // Ended and the new press waits until the third, giving Began Ended Began.
                    seen.Add(input.TryGetTouch(0, out var t) ? t.Phase.ToString() : "-");
                    break;
            }
        }

        Assert.Equal(phases, string.Join(' ', seen));
    }

    [Fact]
    public void A_moved_touch_carries_its_delta_and_touches_keep_the_order_the_fingers_went_down()
    {
        var game = new TestGame(_ => { });
        var input = game.Engine.Input;
        input.FingerDown(7, new Vector2(10, 10));
        game.Frames(1);
        input.FingerDown(2, new Vector2(50, 50));
        // Finger 7 goes from (10, 10) to (13, 6), a delta of (3, -4), and stays ahead of finger 2
        // because it went down first, whatever the ids.
        input.FingerDown(7, new Vector2(13, 6));
        game.Frames(1);
        Assert.Equal(new[] { 7, 2 }, input.Touches.Select(t => t.FingerId));
        Assert.Equal(new Vector2(3, -4), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);
    }

    [Fact]
    public void A_key_tapped_between_frames_reads_as_down_for_exactly_one_frame()
    {
        var game = new TestGame(_ => { });
        var input = game.Engine.Input;
        input.SetKey(Key.Escape, true);
        // The key is already up again when the frame runs, and the press must still last for that
        // frame.
        input.SetKey(Key.Escape, false);
        game.Frames(1);
        Assert.True(input.BackPressed);
        game.Frames(1);
        Assert.False(input.BackPressed);
        Assert.False(input.GetKey(Key.Escape));
    }

    // 1/60 s frames leave some frames without a fixed step; longer frames run several steps each.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void One_shake_is_read_by_exactly_one_fixed_step_and_detected_exactly_once(float frame)
    {
        ShakeProbe? probe = null;
        var game = new TestGame(s => probe = s.CreateObject("gameContainer").AddComponent<ShakeProbe>());
        for (var skew = 0; skew < 7; skew++)
        {
            // Shake at different points of the fixed-step rhythm.
            game.Frames(1, frame * (1 + skew / 7f));
            var before = probe!.Shakes;
            game.Engine.Input.Shake();
            // A full second covers several fixed steps at these frame lengths, so a jolt read
            // twice would show in the counts.
            game.Seconds(1f, frame);
            Assert.Equal(before + 1, probe.Shakes);
        }

        Assert.Equal(7, probe!.StepsWithJolt);
    }

    [Fact]
    public void At_rest_nothing_is_a_shake_and_a_shake_made_while_the_game_is_paused_is_dropped()
    {
        ShakeProbe? probe = null;
        var game = new TestGame(s => probe = s.CreateObject("gameContainer").AddComponent<ShakeProbe>());
        game.Seconds(5f);
        Assert.Equal(0, probe!.Shakes);
        // With time stopped no fixed step reads the shake, and the second after resuming shows
        // that it was not kept for later.
        game.Engine.Time.TimeScale = 0;
        game.Engine.Input.Shake();
        game.Seconds(1f);
        game.Engine.Time.TimeScale = 1;
        game.Seconds(1f);
        Assert.Equal(0, probe.Shakes);
        Assert.Equal(new Vector3(0, 0, -1), game.Engine.Input.Acceleration);
    }
}
