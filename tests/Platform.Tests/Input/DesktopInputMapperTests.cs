using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Tests.Input;

public sealed class DesktopInputMapperTests
{
    /// <summary>A 1280x720 window whose mouse and keys the test sets before each frame.</summary>
    private sealed class Desk
    {
        public DesktopInputSnapshot State = new() { WindowWidth = 1280, WindowHeight = 720 };

        public Desk(TestGame game)
        {
            Game = game;
            Mapper = new DesktopInputMapper(game.Engine.Input);
        }

        public TestGame Game { get; }

        public DesktopInputMapper Mapper { get; }

        public InputState Input => Game.Engine.Input;

        /// <summary>One host frame: the mapper reads the desk, then the engine runs; the wheel is read once.</summary>
        public void Frame(int n = 1, float dt = TestGame.Frame)
        {
            for (var i = 0; i < n; i++)
            {
                Mapper.Update(State, dt);
                // Without this reset, a turn of the wheel would be fed again in each later frame
                // of the same test. Nothing else is cleared here, LostFocus included.
                State.WheelDelta = 0;
                Game.Engine.RunFrame(dt);
            }
        }

        /// <summary>
        /// Rounds to whole frames, since a plain cast would lose one when the division lands just
        /// under a whole number. Zero seconds runs no frame, which the tilt cases without a release
        /// rely on.
        /// </summary>
        public void Seconds(float s) => Frame((int)MathF.Round(s / TestGame.Frame));

        /// <summary>
        /// A missing finger fails the test here, so no assertion goes on to compare a default
        /// touch.
        /// </summary>
        public Touch Touch(int finger) => Input.TryGetTouch(finger, out var t) ? t : throw new Xunit.Sdk.XunitException($"no touch of finger {finger}");
    }

    [Fact]
    public void The_left_button_is_finger_0_at_the_cursor_with_y_up_from_the_bottom()
    {
        var desk = new Desk(new TestGame(_ => { }));
        desk.State.MousePosition = new Vector2(100, 200);
        desk.State.LeftButton = true;
        desk.Frame();
        // The window counts y down from its top edge and touches count it up from the bottom: 720
        // - 200 = 520, and below, 0 becomes 720.
        Assert.Equal((TouchPhase.Began, new Vector2(100, 520)), (desk.Touch(0).Phase, desk.Touch(0).Position));
        desk.State.MousePosition = new Vector2(140, 0);
        desk.Frame();
        Assert.Equal((TouchPhase.Moved, new Vector2(140, 720)), (desk.Touch(0).Phase, desk.Touch(0).Position));
        desk.State.LeftButton = false;
        desk.Frame();
        Assert.Equal(TouchPhase.Ended, desk.Touch(0).Phase);
        // A lifted finger is still counted in the frame that reports it as Ended.
        Assert.Equal(1, desk.Input.TouchCount);
    }

    // Shift is the stand-in window managers leave alone; Alt still works where Alt+click reaches the game.
    [Theory]
    [InlineData(Key.Shift)]
    [InlineData(Key.Alt)]
    public void Holding_shift_or_alt_adds_a_second_finger_mirrored_through_the_window_centre_that_moves_with_the_mouse(Key modifier)
    {
        var desk = new Desk(new TestGame(_ => { }));
        desk.State.MousePosition = new Vector2(100, 200);
        desk.State.LeftButton = true;
        desk.State.SetKey(modifier, true);
        desk.Frame();
        Assert.Equal(new Vector2(1180, 200), desk.Touch(1).Position);
        desk.State.MousePosition = new Vector2(300, 100);
        desk.Frame();
        Assert.Equal((new Vector2(300, 620), new Vector2(980, 100)), (desk.Touch(0).Position, desk.Touch(1).Position));
        desk.State.SetKey(modifier, false);
        desk.Frame();
        Assert.Equal((TouchPhase.Stationary, TouchPhase.Ended), (desk.Touch(0).Phase, desk.Touch(1).Phase));
    }

    [Fact]
    public void Dragging_out_from_the_centre_with_alt_held_pinches_the_fingers_apart()
    {
        var f = new GestureFixture();
        var desk = new Desk(f.Game);
        desk.State.MousePosition = new Vector2(600, 360);
        desk.State.LeftButton = true;
        desk.State.SetKey(Key.Alt, true);
        desk.Frame();
        desk.State.MousePosition = new Vector2(590, 350);   // the mirror goes to 690, 350: 80 px apart become 101.98
        desk.Frame();
        desk.State.LeftButton = false;
        desk.Frame();
        // After the move the fingers are 100 px apart across and 20 in height. The root of 100² +
        // 20² is 101.98, and less the first 80 that leaves 21.98.
        Assert.Equal(new[] { "OnPinch Started", "OnPinch Updated 21.98", "OnPinch Ended" }, f.Of("OnPinch"));
    }

    // Wheel readings of successive frames (120 a notch, up positive) and the pinch updates they make.
    [Theory]
    [InlineData(new[] { 120 }, new[] { 12f })]
    [InlineData(new[] { 360 }, new[] { 12f, 12f, 12f })]                  // a fast turn: still one update a notch
    [InlineData(new[] { -120, -120 }, new[] { -12f, -12f })]
    [InlineData(new[] { 60, 30, 30 }, new[] { 12f })]                     // parts of notches add up
    [InlineData(new[] { 100 }, new float[0])]
    [InlineData(new[] { 120, -120 }, new[] { 12f, -12f })]
    public void Each_wheel_notch_is_one_pinch_update_up_spreading_and_down_closing(int[] wheel, float[] deltas)
    {
        var f = new GestureFixture();
        var desk = new Desk(f.Game);
        foreach (var w in wheel)
        {
            desk.State.WheelDelta = w;
            desk.Frame();
        }

        // The wheel has no release to close the pinch, so time has to pass before Ended can be
        // expected.
        desk.Seconds(1f);
        var updates = f.Of("OnPinch").Where(l => l.Contains("Updated")).ToList();
        Assert.Equal(deltas.Select(d => $"OnPinch Updated {d:0.###}"), updates);
        // However many notches are turned, one Started and one Ended enclose their updates. A turn
        // short of a notch, such as 100 of 120, must not even start a pinch.
        Assert.Equal(deltas.Length > 0 ? new[] { "OnPinch Started", "OnPinch Ended" } : Array.Empty<string>(),
            f.Of("OnPinch").Where(l => !l.Contains("Updated")));
    }

    // Keys held for `held` seconds, then released for `released` seconds: the accelerometer x at the end.
    [Theory]
    [InlineData("Right", 0.1f, 0f, 0.15f)]       // leaning slowly, so a short press is a small tilt
    [InlineData("Right", 1f, 0f, 1f)]            // eased all the way and held there
    [InlineData("Left", 0.2f, 0f, -0.3f)]
    [InlineData("A", 1f, 0f, -1f)]
    [InlineData("D", 1f, 0.1f, 0.4f)]           // easing back after the release, four times as fast
    [InlineData("Right", 0.4f, 0.05f, 0.3f)]
    [InlineData("Left", 1f, 0.2f, 0f)]           // back to level
    [InlineData("Left Right", 1f, 0f, 0f)]       // both sides cancel out
    public void The_tilt_keys_ease_the_accelerometer_toward_their_side_and_back_to_level(string keys, float held, float released, float x)
    {
        var desk = new Desk(new TestGame(_ => { }));
        foreach (var k in keys.Split(' '))
            desk.State.SetKey(Enum.Parse<Key>(k), true);
        desk.Seconds(held);
        // A fresh snapshot lets go of all the keys at once.
        desk.State = new DesktopInputSnapshot { WindowWidth = 1280, WindowHeight = 720 };
        desk.Seconds(released);
        // The expected values fit a rate of 4 a second that stops at 1: 0.1 s gives 0.4, 0.2 s
        // gives 0.8, and 0.1 s after a release brings 1 back to 0.6.
        Assert.Equal(x, desk.Input.Acceleration.X, 0.02f);
        Assert.Equal(x, desk.Mapper.Tilt, 0.02f);
    }

    // A press of an arrow key for `press` seconds, then let go: how far a thing that slides with the tilt (10
    // units a second at a full tilt of 1 g, nothing under 0.1 g, as the tilt levels slide theirs) goes in all.
    [Theory]
    [InlineData(0.1f, 0f, 0.15f)]       // a tap barely nudges it
    [InlineData(0.2f, 0.15f, 0.45f)]
    [InlineData(0.3f, 0.5f, 1.1f)]      // a short press: under a unit, where the view is 13 to 24 wide
    [InlineData(0.6f, 2.5f, 4.2f)]
    [InlineData(1.2f, 8f, 12f)]         // held, it carries on at full speed
    public void A_short_press_of_a_tilt_key_slides_a_little_and_a_longer_one_slides_on(float press, float min, float max)
    {
        var desk = new Desk(new TestGame(_ => { }));
        var slid = 0f;
        void Frames(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / TestGame.Frame); i++)
            {
                desk.Frame();
                var a = desk.Input.Acceleration.X;
                if (MathF.Abs(a) > 0.1f)
                    slid += Math.Clamp(a, -1f, 1f) * TestGame.Frame * 10f;
            }
        }

        desk.State.SetKey(Key.Right, true);
        Frames(press);
        desk.State = new DesktopInputSnapshot { WindowWidth = 1280, WindowHeight = 720 };
        Frames(1f);
        Assert.Equal(0f, desk.Input.Acceleration.X);
        Assert.InRange(slid, min, max);
    }

    [Fact]
    public void One_press_of_S_is_exactly_one_shake_even_while_tilting_and_rest_is_none()
    {
        ShakeProbe? probe = null;
        var desk = new Desk(new TestGame(s => probe = s.CreateObject("gameContainer").AddComponent<ShakeProbe>()));
        desk.Seconds(3f);
        Assert.Equal(0, probe!.Shakes);

        desk.State.SetKey(Key.S, true);
        desk.Seconds(1f);       // holding it down is still one press
        desk.State.SetKey(Key.S, false);
        desk.Seconds(1f);
        Assert.Equal(1, probe.Shakes);

        desk.State.SetKey(Key.Right, true);     // the filtered value lags behind a tilt under way
        desk.Frame(5);
        desk.State.SetKey(Key.S, true);
        desk.Frame();
        desk.State.SetKey(Key.S, false);
        desk.Seconds(2f);
        // The count carries on from the first press, so 2 means this press added exactly one, with
        // Right held down throughout.
        Assert.Equal(2, probe.Shakes);
    }

    // The mouse swings left and right about x 640 with the given amplitude (pixels) and frequency (swings a second).
    [Theory]
    [InlineData(150f, 4f, true, true)]      // a hard shake
    [InlineData(20f, 2f, true, false)]      // a gentle wiggle
    [InlineData(150f, 0.5f, true, false)]   // wide but slow: moving the mouse about
    [InlineData(150f, 4f, false, false)]    // hard, but the right button is not held
    public void Shaking_the_mouse_hard_with_the_right_button_held_shakes(float amplitude, float frequency, bool rightButton, bool shakes)
    {
        ShakeProbe? probe = null;
        var desk = new Desk(new TestGame(s => probe = s.CreateObject("gameContainer").AddComponent<ShakeProbe>()));
        desk.State.RightButton = rightButton;
        for (var i = 0; i < 120; i++)
        {
            // The peak speed is 2π × amplitude × frequency: about 3770 px a second for the hard
            // shake, 471 for the slow wide swing and 251 for the wiggle. The x stays within
            // 490..790, well inside the window.
            desk.State.MousePosition = new Vector2(640 + amplitude * MathF.Sin(2 * MathF.PI * frequency * i / 60f), 360);
            desk.Frame();
        }

        Assert.Equal(shakes, probe!.Shakes > 0);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var desk = new Desk(new TestGame(_ => { }));
        desk.State.SetKey(Key.Escape, true);
        desk.Frame();
        Assert.True(desk.Input.BackPressed);
        // Escape is still down in this frame, so BackPressed has to mark the press and not the
        // hold.
        desk.Frame();
        Assert.False(desk.Input.BackPressed);
    }

    [Fact]
    public void Losing_the_focus_cancels_the_held_finger_and_releases_the_keys()
    {
        var desk = new Desk(new TestGame(_ => { }));
        desk.State.LeftButton = true;
        desk.State.SetKey(Key.Right, true);
        desk.Frame(3);
        // State still has the button and Right down, so the cancelled touch and the released key
        // can come only from LostFocus, which stays set for the second that follows.
        desk.State.LostFocus = true;
        desk.Frame();
        Assert.Equal(TouchPhase.Canceled, desk.Touch(0).Phase);
        Assert.False(desk.Input.GetKey(Key.Right));
        desk.Seconds(1f);
        Assert.Equal(0f, desk.Input.Acceleration.X);
    }

    [Fact]
    public void An_idle_mouse_leaves_alone_what_a_play_script_feeds()
    {
        var desk = new Desk(new TestGame(_ => { }));
        // These go straight to the input, past the mapper, while State has no button or key down.
        // If the mapper wrote its own lifted button or level tilt in each frame, the finger would
        // end and 0.7 would fall to 0.
        desk.Input.FingerDown(0, new Vector2(50, 50));
        desk.Input.SetAcceleration(new Vector3(0.7f, 0, -1));
        desk.Frame(10);
        Assert.Equal(TouchPhase.Stationary, desk.Touch(0).Phase);
        Assert.Equal(0.7f, desk.Input.Acceleration.X);
    }
}
