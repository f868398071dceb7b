namespace LoftPuzzle.Platform.Tests.Input;

public sealed class TapTests
{
    // The finger goes down on A (x 150), wanders `wander` pixels right and back over the held frames, then lifts.
    [Theory]
    [InlineData(0f, 3, true)]      // a quick still press
    [InlineData(5f, 3, true)]      // a fingertip's wobble
    [InlineData(8f, 3, false)]     // got as far as a drag starts, even though it came back
    [InlineData(0f, 28, true)]     // just under half a second
    [InlineData(0f, 40, false)]    // a hold, not a tap
    public void A_tap_is_a_short_press_that_never_went_as_far_as_a_drag(float wander, int heldFrames, bool tapped)
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        for (var i = 0; i < heldFrames; i++)
        {
            f.Down(i == heldFrames / 2 ? 150 + wander : 150);
            f.Frame();
        }

        f.Up();
        f.Frame();
        Assert.Equal(tapped ? new[] { "OnTap A" } : Array.Empty<string>(), f.Of("OnTap"));
        Assert.Equal(!tapped && wander > 0, f.Of("OnDrag").Count > 0);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_taps()
    {
        var f = new GestureFixture();
        f.Down(350);
        f.Up();
        f.Frame(2);
        Assert.Equal(new[] { "OnTap B" }, f.Of("OnTap"));
    }

    // A click on something that flies on while the button is down (the bread of level 5) takes what was
    // under the finger when it went down, however long the press; only the press point counts.
    [Theory]
    [InlineData(150f, 1, "OnTap A")]
    [InlineData(150f, 6, "OnTap A")]     // 0.1 s
    [InlineData(150f, 9, "OnTap A")]     // 0.15 s
    [InlineData(900f, 6, "OnTap -")]     // nothing under the press: nothing, whatever flies in by the lift
    public void A_tap_takes_the_object_under_the_finger_when_it_went_down(float x, int heldFrames, string tapped)
    {
        var f = new GestureFixture();
        f.Engine.Gestures.SelectOverride = p => p.X == 150f ? f.A : null;
        f.Down(x);
        f.Frame();
        // The object moves away from under the still finger, and another comes under it.
        f.Engine.Gestures.SelectOverride = _ => f.B;
        f.Frame(heldFrames);
        f.Up();
        f.Frame();
        Assert.Equal(new[] { tapped }, f.Of("OnTap"));
    }

    [Fact]
    public void A_tap_on_empty_space_carries_no_selection()
    {
        var f = new GestureFixture();
        f.Stroke(900, 900, 1);
        Assert.Equal(new[] { "OnTap -" }, f.Of("OnTap"));
    }

    [Fact]
    public void Distances_scale_with_the_screen_height()
    {
        // On a screen twice as high a drag starts at 16 pixels: 12 is still a tap.
        var f = new GestureFixture();
        f.Input.SetScreenSize(2560, 1440);
        f.Stroke(150, 162, 2);
        Assert.Equal(new[] { "OnTap A" }, f.Of("OnTap"));
        Assert.Empty(f.Of("OnDrag"));
    }
}

public sealed class DragTests
{
    [Fact]
    public void A_drag_starts_once_past_the_start_distance_updates_every_frame_and_ends_on_lift()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(155);
        f.Frame();      // not far enough yet
        f.Down(160);
        f.Frame();      // 10 px: started
        f.Frame();      // still, but the drag lasts
        f.Down(170);
        f.Frame();
        f.Up();
        f.Frame();
        Assert.Equal(
            new[] { "OnDrag Started A 160,360", "OnDrag Updated A 160,360", "OnDrag Updated A 170,360", "OnDrag Ended A 170,360" },
            f.Of("OnDrag"));
    }

    [Fact]
    public void The_selection_stays_the_object_where_the_drag_began_while_the_finger_crosses_others()
    {
        var f = new GestureFixture();
        f.Stroke(150, 650, 10);     // from A over B onto C
        var drags = f.Of("OnDrag");
        Assert.Equal("OnDrag Started A 200,360", drags[0]);
        Assert.Equal("OnDrag Ended A 650,360", drags[^1]);
        Assert.All(drags, l => Assert.Contains(" A ", l));
        Assert.Single(drags, l => l.Contains("Started"));
        Assert.Single(drags, l => l.Contains("Ended"));
        Assert.Empty(f.Of("OnTap"));
    }

    [Fact]
    public void The_selection_is_taken_where_the_finger_went_down_not_where_the_drag_started()
    {
        var f = new GestureFixture();
        f.Stroke(295, 305, 1);      // down on the edge of A, past the start distance already over B
        Assert.Equal(new[] { "OnDrag Started A 305,360", "OnDrag Ended A 305,360" }, f.Of("OnDrag"));
    }

    [Fact]
    public void A_finger_that_moves_while_lifting_carries_the_object_to_the_lift_point_first()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(170);
        f.Frame();
        f.Down(190);
        f.Up();
        f.Frame();
        Assert.Equal(new[] { "OnDrag Started A 170,360", "OnDrag Updated A 190,360", "OnDrag Ended A 190,360" }, f.Of("OnDrag"));
    }

    [Fact]
    public void A_cancelled_drag_ends_and_makes_no_tap_or_swipe()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(400);
        f.Frame();
        f.Input.CancelFingers();
        f.Frame();
        Assert.Equal(new[] { "OnDrag Started A 400,360", "OnDrag Ended A 400,360" }, f.Of("OnDrag"));
        Assert.Empty(f.Of("OnTap"));
        Assert.Empty(f.Of("OnSwipe"));
    }

    [Fact]
    public void Two_fingers_drag_independently_each_with_its_own_selection()
    {
        var f = new GestureFixture();
        f.Down(150, finger: 0);
        f.Down(550, finger: 1);
        f.Frame();
        f.Down(180, finger: 0);
        f.Down(520, finger: 1);
        f.Frame();
        Assert.Equal(new[] { "OnDrag Started A 180,360", "OnDrag Started C 520,360" }, f.Of("OnDrag"));
    }
}

public sealed class SwipeTests
{
    // Press at x 150 (on A), move right `distance` pixels in equal steps over `frames` frames at 60 frames a second, lift.
    [Theory]
    [InlineData(200f, 5, true)]     // 200 px in a tenth of a second
    [InlineData(60f, 2, true)]      // short but quick
    [InlineData(200f, 40, false)]   // too slow: an object carried somewhere
    [InlineData(40f, 1, false)]     // quick but too short
    public void A_swipe_is_a_long_enough_and_fast_enough_stroke(float distance, int frames, bool swiped)
    {
        var f = new GestureFixture();
        f.Stroke(150, 150 + distance, frames);
        Assert.Equal(swiped ? new[] { "OnSwipe A" } : Array.Empty<string>(), f.Of("OnSwipe"));
    }

    [Fact]
    public void A_swipe_carries_the_object_where_it_began_not_where_it_passed()
    {
        var f = new GestureFixture();
        f.Stroke(950, 150, 4, fromY: 100, toY: 600);   // from empty space across A
        f.Stroke(350, 950, 4);                          // from B out to empty space
        Assert.Equal(new[] { "OnSwipe -", "OnSwipe B" }, f.Of("OnSwipe"));
    }
}
