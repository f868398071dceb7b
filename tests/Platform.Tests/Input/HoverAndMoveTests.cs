/*
 * Pins down the order and the selected object of the hover and move messages that fingers cause.
 * The tests feed finger positions into a GestureFixture, run frames and compare the lines its
 * GestureLog collected, so an assertion needs a Frame after the last Down or Up. Hover follows the
 * object now under the finger, whereas a movement keeps the object it began over.
 */
namespace LoftPuzzle.Platform.Tests.Input;

public sealed class FingerHoverTests
{
    [Fact]
    public void Sliding_from_A_onto_B_and_lifting_gives_enter_A_exit_A_enter_B_exit_B()
    {
        var f = new GestureFixture();
        f.Stroke(150, 350, 2);
        Assert.Equal(new[] { "OnFingerHover Enter A", "OnFingerHover Exit A", "OnFingerHover Enter B", "OnFingerHover Exit B" }, f.Of("OnFingerHover"));
    }

    [Fact]
    public void When_the_object_changes_in_one_frame_the_exit_comes_before_the_enter()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        // Drops the Enter A of the press, so that only the frame of the jump is compared.
        f.Lines.Clear();
        f.Down(550);    // straight from A onto C in one frame
        f.Frame();
        var hovers = f.Of("OnFingerHover");
        Assert.Equal(new[] { "OnFingerHover Exit A", "OnFingerHover Enter C" }, hovers);
    }

    [Fact]
    public void A_finger_that_slides_onto_B_in_the_frame_it_lifts_still_enters_B_and_moves_there()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(350);
        // Lifting before the next frame leaves one frame to handle both the slide to 350 and the
        // lift, so Exit A, Enter B and Exit B come together.
        f.Up();
        f.Frame();
        Assert.Equal(new[] { "OnFingerHover Enter A", "OnFingerHover Exit A", "OnFingerHover Enter B", "OnFingerHover Exit B" }, f.Of("OnFingerHover"));
        Assert.Equal(new[] { "OnFingerMove Started A", "OnFingerMove Ended A" }, f.Of("OnFingerMove"));
    }

    [Fact]
    public void Each_finger_hovers_on_its_own()
    {
        var f = new GestureFixture();
        f.Down(150, finger: 0);
        f.Frame();
        f.Down(550, finger: 1);
        f.Frame();
        // Finger 0 goes from A to B while finger 1 stays on C, so C must get no message here.
        f.Down(350, finger: 0);
        f.Frame();
        f.Up(finger: 1);
        f.Frame();
        f.Up(finger: 0);
        f.Frame();
        Assert.Equal(
            new[] { "OnFingerHover Enter A", "OnFingerHover Enter C", "OnFingerHover Exit A", "OnFingerHover Enter B", "OnFingerHover Exit C", "OnFingerHover Exit B" },
            f.Of("OnFingerHover"));
    }

    [Fact]
    public void Empty_space_makes_no_hover_and_an_object_moving_under_a_still_finger_does()
    {
        var f = new GestureFixture();
        f.Down(900);
        f.Frame(2);
        Assert.Empty(f.Of("OnFingerHover"));
        // Kept so that the fixture's bands can return; at x 900 they give null, which produces the
        // Exit B.
        var selectAt = f.Engine.Gestures.SelectOverride;
        f.Engine.Gestures.SelectOverride = _ => f.B;   // B slides under the resting finger
        // Two frames over B must still give one Enter, because hover reports a change of object,
        // not its presence.
        f.Frame(2);
        f.Engine.Gestures.SelectOverride = selectAt;   // and away again
        f.Frame();
        Assert.Equal(new[] { "OnFingerHover Enter B", "OnFingerHover Exit B" }, f.Of("OnFingerHover"));
    }
}

public sealed class FingerMoveTests
{
    [Fact]
    public void Moves_start_on_the_first_moving_frame_update_while_moving_and_end_on_a_still_frame_or_the_lift()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame(2);     // resting: nothing
        f.Down(152);
        f.Frame();      // Started
        f.Down(154);
        f.Frame();      // Updated
        f.Frame();      // still: Ended
        // The jump from 154 to 360 lands on B, yet Started names A, the object under the finger
        // before the move.
        f.Down(360);
        f.Frame();      // Started again, where this movement began (A)
        f.Down(362);
        f.Frame();      // Updated (now over B)
        f.Up();
        f.Frame();      // Ended
        Assert.Equal(
            new[] { "OnFingerMove Started A", "OnFingerMove Updated A", "OnFingerMove Ended A", "OnFingerMove Started A", "OnFingerMove Updated A", "OnFingerMove Ended A" },
            f.Of("OnFingerMove"));
    }

    [Fact]
    public void A_movement_that_begins_over_B_selects_B()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(350);
        f.Frame();      // slid onto B
        f.Frame();      // rests there
        // From rest at 350 the new movement begins on B; no lift follows, so the list stops at
        // Started B.
        f.Down(352);
        f.Frame();
        Assert.Equal(new[] { "OnFingerMove Started A", "OnFingerMove Ended A", "OnFingerMove Started B" }, f.Of("OnFingerMove"));
    }
}
