/*
 * Tests when two fingers count as a pinch and what change of distance is reported, using the
 * OnPinch lines of a GestureFixture. An update needs the fingers to move in opposite directions,
 * and its delta is the change in their distance since the last report. Pinches come either from
 * two fed fingers or from Input.Pinch, which plays steps without any Down.
 */
using System.Numerics;

namespace LoftPuzzle.Platform.Tests.Input;

public sealed class PinchTests
{
    // Fingers 0 and 1 rest at x 600 and 680 (y 360), then move by (dx0, dx1) pixels per frame; the expected
    // lines are the pinch records after the Started of the first frame.
    public static TheoryData<string, (float, float)[], string[]> Motions => new()
    {
        { "spreading", new[] { (-10f, 10f), (-10f, 10f) }, new[] { "OnPinch Updated 20", "OnPinch Updated 20" } },
        { "closing", new[] { (5f, -5f) }, new[] { "OnPinch Updated -10" } },
        { "one finger still", new[] { (0f, 10f) }, Array.Empty<string>() },
        { "both the same way, apart", new[] { (4f, 10f), (-4f, -10f) }, Array.Empty<string>() },
        // Same-way frames make no update; the next update reports the whole change since the previous one.
        { "same way, then opposite", new[] { (4f, 10f), (-5f, 5f) }, new[] { "OnPinch Updated 16" } },
        { "change too small", new[] { (-0.0004f, 0.0004f) }, Array.Empty<string>() },
    };

    /// <summary>
    /// In "same way, then opposite" the gap goes 80, 86, 96: the first step is silent, so the
    /// second reports 96 - 80 = 16 and not 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Motions))]
    public void Updates_come_only_when_the_fingers_move_in_opposite_directions_and_the_distance_changes(
        string motion, (float, float)[] steps, string[] expected)
    {
        // Only names the case in the test output; the discard marks it as used.
        _ = motion;
        var f = new GestureFixture();
        var x0 = 600f;
        var x1 = 680f;
        f.Down(x0, finger: 0);
        f.Down(x1, finger: 1);
        f.Frame();
        Assert.Equal(new[] { "OnPinch Started" }, f.Of("OnPinch"));
        f.Lines.Clear();
        foreach (var (d0, d1) in steps)
        {
            x0 += d0;
            x1 += d1;
            f.Down(x0, finger: 0);
            f.Down(x1, finger: 1);
            f.Frame();
        }

        Assert.Equal(expected, f.Of("OnPinch"));
    }

    [Fact]
    public void A_pinch_ends_once_when_either_finger_lifts_and_a_third_finger_pinches_anew()
    {
        var f = new GestureFixture();
        f.Down(600, finger: 0);
        f.Down(680, finger: 1);
        f.Down(900, finger: 2);
        f.Frame();
        f.Up(finger: 1);
        f.Frame();      // 0 and 2 are the first two now: a new pinch
        f.Up(finger: 0);
        f.Frame();
        // One finger is left, which makes no pinch, so its lift adds no line.
        f.Up(finger: 2);
        f.Frame();
        Assert.Equal(new[] { "OnPinch Started", "OnPinch Ended", "OnPinch Started", "OnPinch Ended" }, f.Of("OnPinch"));
    }

    [Fact]
    public void Injected_steps_make_one_update_each_in_one_pinch_that_ends_after_a_pause()
    {
        var f = new GestureFixture();
        f.Input.Pinch(2);
        // Steps of opposite sign are played one after another and do not cancel: 2 and -1 give 12,
        // 12 and -12.
        f.Input.Pinch(-1);
        f.Frame(3);
        Assert.Equal(new[] { "OnPinch Started", "OnPinch Updated 12", "OnPinch Updated 12", "OnPinch Updated -12" }, f.Of("OnPinch"));
        f.Game.Seconds(0.5f);
        Assert.Equal("OnPinch Ended", f.Of("OnPinch")[^1]);
        Assert.Equal(5, f.Of("OnPinch").Count);
    }

    [Fact]
    public void Captured_fingers_are_not_part_of_a_pinch()
    {
        var f = new GestureFixture();
        f.Down(600, finger: 0);
        f.Input.Capture(0);
        f.Down(680, finger: 1);
        f.Frame();
        // The fingers part in opposite directions, which would make an update if finger 0 were not
        // captured.
        f.Input.FingerDown(0, new Vector2(500, 360));
        f.Down(780, finger: 1);
        f.Frame();
        Assert.Empty(f.Of("OnPinch"));
    }
}
