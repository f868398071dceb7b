/*
 * Checks how a game pad becomes game input: a cursor that acts as a finger, pinch steps, tilt,
 * shakes, keys, and a focus that walks a panel's buttons. The tests set a pad state on a small
 * rig, which hands it to the mapper and then runs one engine frame, and read the result from the
 * input state, the mapper's cursor or the list of pressed buttons. The pad state carries over
 * between frames, so a push or a press lasts until a test clears it. Two tests step the mapper and
 * the engine by hand, to look at a pending shake between the two. The last one needs no rig and
 * checks the dead-zone arithmetic by itself.
 */
using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Input;

public sealed class PadInputMapperTests
{
    /// <summary>A 1280x720 screen and a pad whose state the test sets before each frame; optionally a panel with two buttons up.</summary>
    private sealed class Sofa
    {
        /// <summary>
        /// Connected from the start, so the mapper sees a pad in the first frame; a test pulls it
        /// out by setting this to default.
        /// </summary>
        public PadSnapshot Pad = new() { Connected = true };

        public Sofa(bool panel = false)
        {
            Game = new TestGame(scene =>
            {
                if (!panel)
                    return;
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // The recorder sits on the canvas, above the buttons, and their handler name must
                // match its OnClick method, or a press would leave no trace in Pressed.
                Clicks = canvas.AddComponent<Clicks>();
                var dim = scene.CreateObject("panel", canvas);
                dim.AddComponent<Image>().BlocksTouches = true;
                // On the 1280 px wide screen these offsets from the centre put btnYes about x 490
                // (390 to 590) and btnNo about x 790 (690 to 890), so the cursor's start at 640
                // lies between them.
                foreach (var (name, x) in new[] { ("btnYes", -150f), ("btnNo", 150f) })
                {
                    var b = scene.CreateObject(name, dim, new Vector3(x, 0, 0));
                    b.AddComponent<Image>().Size = new Vector2(200, 80);
                    b.AddComponent<Button>().Handler = "OnClick";
                }
            });
            Mapper = new PadInputMapper(Game.Engine);
        }

        public TestGame Game { get; }

        /// <summary>
        /// Null unless the panel was asked for. It has a setter because the scene callback assigns
        /// it, and a get-only property cannot be assigned inside a lambda.
        /// </summary>
        public Clicks? Clicks { get; private set; }

        public PadInputMapper Mapper { get; }

        public InputState Input => Game.Engine.Input;

        public void Frame(int n = 1)
        {
            for (var i = 0; i < n; i++)
            {
                // The mapper goes first, so that the engine's frame already works with this
                // frame's pad state.
                Mapper.Update(Pad, TestGame.Frame);
                Game.Engine.RunFrame(TestGame.Frame);
            }
        }

        /// <summary>
        /// Rounded rather than cut off, because a float division may land just under a whole number
        /// of frames and lose one.
        /// </summary>
        public void Seconds(float s) => Frame((int)MathF.Round(s / TestGame.Frame));

        /// <summary>
        /// Adds to the buttons already held and runs one frame, so the caller looks at the very
        /// frame of the press. The button stays down until Release.
        /// </summary>
        public void Press(PadButtons b)
        {
            Pad.Buttons |= b;
            Frame();
        }

        /// <summary>
        /// Clears just the given buttons, then runs the frame in which they go up; a finger lifted
        /// by it still reads as Ended here.
        /// </summary>
        public void Release(PadButtons b)
        {
            Pad.Buttons &= ~b;
            Frame();
        }

        public Touch? Touch(int finger) => Input.TryGetTouch(finger, out var t) ? t : null;
    }

    private sealed class Clicks : Component
    {
        public List<string> Pressed { get; } = new();

        public void OnClick(SceneObject g) => Pressed.Add(g.Name);
    }

    [Fact]
    public void The_cursor_starts_at_the_centre_and_is_drawn_only_once_the_pad_is_used()
    {
        var sofa = new Sofa();
        sofa.Frame();
        Assert.Equal(new Vector2(640, 360), sofa.Mapper.Cursor);
        Assert.False(sofa.Input.PadCursor.Visible);
        sofa.Pad.LeftStick = new Vector2(0.5f, 0);
        sofa.Frame();
        Assert.True(sofa.Input.PadCursor.Visible);
        Assert.Equal(sofa.Mapper.Cursor, sofa.Input.PadCursor.Position);
    }

    /// <summary>
    /// The pushes last half a second: a full one covers 720 x 0.5 = 360 px, a half one 0.25 x 360 =
    /// 90 px. At 0.1 the square law alone would give 3.6 px, more than the 1.5 px tolerance, so
    /// that case needs small pushes to be ignored altogether.
    /// </summary>
    [Theory]
    // A full push crosses the screen's height (720 px) in a second; the speed grows with the square of the push.
    [InlineData(1f, 0f, 360f, 0f)]
    [InlineData(0f, 1f, 0f, 359f)] // held at the top edge
    [InlineData(0.5f, 0f, 90f, 0f)]
    [InlineData(-0.5f, 0f, -90f, 0f)]
    [InlineData(0.1f, 0f, 0f, 0f)] // a stick at rest drifts nowhere
    public void The_left_stick_moves_the_cursor_faster_the_further_it_is_pushed(float x, float y, float dx, float dy)
    {
        var sofa = new Sofa();
        sofa.Frame();
        sofa.Pad.LeftStick = new Vector2(x, y);
        sofa.Seconds(0.5f);
        var moved = sofa.Mapper.Cursor - new Vector2(640, 360);
        Assert.Equal(dx, moved.X, 1.5f);
        Assert.Equal(dy, moved.Y, 1.5f);
    }

    [Fact]
    public void The_d_pad_steps_the_cursor_and_repeats_while_held()
    {
        var sofa = new Sofa();
        sofa.Frame();
        sofa.Press(PadButtons.DPadRight);
        Assert.Equal(640 + 15, sofa.Mapper.Cursor.X, 0.01f);
        // Still one step after 0.3 s: the repeat waits first, so a short press moves the cursor
        // exactly once.
        sofa.Seconds(0.3f);
        Assert.Equal(640 + 15, sofa.Mapper.Cursor.X, 0.01f);
        sofa.Seconds(0.35f);
        // By now held for about 0.65 s, the cursor must be more than three steps of 15 px from the
        // centre.
        Assert.True(sofa.Mapper.Cursor.X > 640 + 45, $"held, the steps repeat: {sofa.Mapper.Cursor.X}");
    }

    [Fact]
    public void A_held_is_a_finger_at_the_cursor_and_x_with_it_adds_the_mirrored_second_finger()
    {
        var sofa = new Sofa();
        // Moves the cursor off the centre first, to about x 280. At the centre a point is its own
        // mirror image, and the two fingers could not be told apart.
        sofa.Pad.LeftStick = new Vector2(-1, 0);
        sofa.Seconds(0.5f);
        sofa.Pad.LeftStick = Vector2.Zero;
        sofa.Frame();
        var at = sofa.Mapper.Cursor;
        sofa.Press(PadButtons.A);
        Assert.Equal((TouchPhase.Began, at), (sofa.Touch(PadInputMapper.PadFinger)!.Value.Phase, sofa.Touch(PadInputMapper.PadFinger)!.Value.Position));
        Assert.True(sofa.Input.PadCursor.Down);
        sofa.Press(PadButtons.X);
        // The mirror through the centre is the screen size minus the cursor, so x 280 gives x
        // 1000.
        Assert.Equal(new Vector2(1280, 720) - at, sofa.Touch(PadInputMapper.PadMirrorFinger)!.Value.Position);
        sofa.Pad.LeftStick = new Vector2(0, 1);
        sofa.Frame(2);
        Assert.Equal(TouchPhase.Moved, sofa.Touch(PadInputMapper.PadFinger)!.Value.Phase);
        Assert.Equal(new Vector2(1280, 720) - sofa.Mapper.Cursor, sofa.Touch(PadInputMapper.PadMirrorFinger)!.Value.Position);
        sofa.Pad.LeftStick = Vector2.Zero;
        sofa.Release(PadButtons.A | PadButtons.X);
        Assert.Equal(TouchPhase.Ended, sofa.Touch(PadInputMapper.PadFinger)!.Value.Phase);
        Assert.Equal(TouchPhase.Ended, sofa.Touch(PadInputMapper.PadMirrorFinger)!.Value.Phase);
        // Ended touches last for one frame, so the count drops to zero in the next.
        sofa.Frame();
        Assert.Equal(0, sofa.Input.TouchCount);
    }

    /// <summary>
    /// Whole tenths count: a pull to 0.35 passes 0.1, 0.2 and 0.3 and makes three updates, while
    /// 0.05 reaches none. The right trigger counts up and the left one down.
    /// </summary>
    [Theory]
    // One pinch update per tenth of travel pressed in; letting the trigger out makes none.
    [InlineData(false, 1f, 10)]
    [InlineData(false, 0.35f, 3)]
    [InlineData(true, 1f, -10)]
    [InlineData(true, 0.05f, 0)]
    public void The_triggers_pinch_one_update_per_step_of_travel(bool left, float value, int updates)
    {
        var sofa = new Sofa();
        sofa.Frame();
        var total = 0;
        for (var i = 1; i <= 10; i++)
        {
            // Pressed in over ten frames, then let out over ten.
            Set(sofa, left, value * i / 10f);
            sofa.Frame();
            // Summed frame by frame, since PinchStep holds what the latest frame made and not a
            // running total.
            total += sofa.Input.PinchStep;
        }

        for (var i = 9; i >= 0; i--)
        {
            Set(sofa, left, value * i / 10f);
            sofa.Frame();
            total += sofa.Input.PinchStep;
        }

        sofa.Frame(12);
        Assert.Equal(updates, total);

        static void Set(Sofa s, bool left, float v)
        {
            if (left)
                s.Pad.LeftTrigger = v;
            else
                s.Pad.RightTrigger = v;
        }
    }

    [Theory]
    [InlineData(1f, PadButtons.None, 1f)]
    [InlineData(-0.6f, PadButtons.None, -0.6f)]
    [InlineData(0f, PadButtons.LeftShoulder, -1f)]
    [InlineData(0f, PadButtons.RightShoulder, 1f)]
    [InlineData(0f, PadButtons.LeftShoulder | PadButtons.RightShoulder, 0f)]
    public void The_right_stick_or_the_shoulders_tilt_easing_like_the_arrow_keys(float stickX, PadButtons shoulders, float tilt)
    {
        var sofa = new Sofa();
        sofa.Pad.RightStick = new Vector2(stickX, 0);
        sofa.Pad.Buttons = shoulders;
        sofa.Frame();
        // Eased at the arrow keys' rate: a fraction of the way after one frame.
        Assert.Equal(MathF.Min(MathF.Abs(tilt), GestureSettings.TiltRate * TestGame.Frame), MathF.Abs(sofa.Input.Acceleration.X), 3);
        // Long enough for a full tilt: the arrow keys reach 0.15 in 0.1 s, so 1 takes about 0.67
        // s. The sign is checked here, as the first-frame check compares sizes alone.
        sofa.Seconds(0.7f);
        Assert.Equal(tilt, sofa.Input.Acceleration.X, 3);
        // Back to level quickly once let go.
        sofa.Pad.RightStick = Vector2.Zero;
        sofa.Pad.Buttons = PadButtons.None;
        sofa.Seconds(0.2f);
        Assert.Equal(0f, sofa.Input.Acceleration.X, 3);
    }

    /// <summary>
    /// The quick cases cross from side to side in two frames. The slow one does reach both ends,
    /// but takes more than a third of a second, and the half push is quick but stops at 0.6.
    /// </summary>
    [Theory]
    // From hard left to hard right within a moment is a flick; a slow sweep or a half push is not.
    [InlineData(new[] { -1f, 0f, 1f }, true)]
    [InlineData(new[] { 1f, 0f, -1f }, true)]
    [InlineData(new[] { -1f, -0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0.5f, 1f }, false)]
    [InlineData(new[] { -0.6f, 0f, 0.6f }, false)]
    public void A_hard_flick_of_the_right_stick_shakes(float[] stickXByFrame, bool shakes)
    {
        var sofa = new Sofa();
        var shook = false;
        foreach (var x in stickXByFrame)
        {
            sofa.Pad.RightStick = new Vector2(x, 0);
            sofa.Mapper.Update(sofa.Pad, TestGame.Frame);
            // Read before the engine runs, and gathered over the frames because the shake may come
            // in any one of them.
            shook |= sofa.Input.ShakePending;
            sofa.Game.Engine.RunFrame(TestGame.Frame);
        }

        Assert.Equal(shakes, shook);
    }

    [Theory]
    [InlineData(PadButtons.B, Key.Escape)]
    [InlineData(PadButtons.Start, Key.Pause)]
    public void B_is_the_back_key_and_start_the_pause_key(PadButtons button, Key key)
    {
        var sofa = new Sofa();
        sofa.Frame();
        sofa.Press(button);
        // The down edge belongs to the frame of the press; a frame later the key is held but no
        // longer newly down.
        Assert.True(sofa.Input.GetKeyDown(key));
        sofa.Frame();
        Assert.True(sofa.Input.GetKey(key));
        Assert.False(sofa.Input.GetKeyDown(key));
        sofa.Release(button);
        Assert.True(sofa.Input.GetKeyUp(key));
    }

    [Fact]
    public void Y_shakes_once_a_press()
    {
        var sofa = new Sofa();
        sofa.Pad.Buttons = PadButtons.Y;
        sofa.Mapper.Update(sofa.Pad, TestGame.Frame);
        Assert.True(sofa.Input.ShakePending);
        sofa.Game.Engine.RunFrame(TestGame.Frame);
        // Y is still held through these frames, so a shake that repeated while the button is down
        // would show up here.
        sofa.Frame(5);
        Assert.False(sofa.Input.ShakePending);
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_its_finger_and_keys_and_says_so_for_one_frame()
    {
        var sofa = new Sofa();
        sofa.Pad.LeftStick = new Vector2(0.5f, 0);
        sofa.Frame();
        sofa.Pad.LeftStick = Vector2.Zero;
        // Holds a finger, a key and a tilt at once, so that pulling the pad out has something of
        // each to let go.
        sofa.Pad.Buttons = PadButtons.A | PadButtons.B;
        sofa.Pad.RightStick = new Vector2(1, 0);
        sofa.Seconds(0.2f);
        Assert.True(sofa.Input.IsFingerDown(PadInputMapper.PadFinger));
        Assert.True(sofa.Input.PadConnected);

        sofa.Pad = default;
        sofa.Frame();
        Assert.True(sofa.Input.PadUnplugged);
        Assert.False(sofa.Input.PadConnected);
        Assert.False(sofa.Input.IsFingerDown(PadInputMapper.PadFinger));
        Assert.False(sofa.Input.GetKey(Key.Escape));
        Assert.False(sofa.Input.PadCursor.Visible);
        sofa.Frame();
        Assert.False(sofa.Input.PadUnplugged);
        // The tilt is not cut to zero on unplugging but given time to ease back to level.
        sofa.Seconds(0.5f);
        Assert.Equal(0f, sofa.Input.Acceleration.X, 3);
    }

    [Fact]
    public void Using_the_mouse_hides_the_cursor_until_the_pad_is_used_again()
    {
        var sofa = new Sofa();
        sofa.Pad.LeftStick = new Vector2(0.5f, 0);
        sofa.Frame();
        sofa.Pad.LeftStick = Vector2.Zero;
        sofa.Frame();
        // Called between frames, as by a host that saw the mouse move; the idle pad's next update
        // must not bring the cursor back.
        sofa.Mapper.MouseUsed();
        sofa.Frame();
        Assert.False(sofa.Input.PadCursor.Visible);
        sofa.Press(PadButtons.DPadUp);
        Assert.True(sofa.Input.PadCursor.Visible);
    }

    [Fact]
    public void Over_a_panel_the_d_pad_and_a_walk_and_press_the_focus_until_the_stick_moves_the_cursor()
    {
        var sofa = new Sofa(panel: true);
        // Lets the panel settle, after which its first button has the focus without any pad input.
        sofa.Frame(2);
        var focus = sofa.Game.Engine.Ui.Focus;
        Assert.Equal("btnYes", focus.Current!.GameObject.Name);
        sofa.Press(PadButtons.DPadRight);
        sofa.Release(PadButtons.DPadRight);
        Assert.Equal("btnNo", focus.Current!.GameObject.Name);
        Assert.True(focus.RingShown);
        Assert.False(sofa.Input.PadCursor.Visible);
        // While the focus is in use the d-pad walks the buttons and leaves the cursor where it
        // was, with no 15 px step.
        Assert.Equal(640, sofa.Mapper.Cursor.X);
        sofa.Press(PadButtons.A);
        sofa.Release(PadButtons.A);
        Assert.Equal(new[] { "btnNo" }, sofa.Clicks!.Pressed);
        // Looked up in the frame of the release, when a lifted finger would still be listed as
        // Ended, so null shows that A pressed the focused button without making a touch.
        Assert.Null(sofa.Touch(PadInputMapper.PadFinger));

        // The stick takes over: A is the finger at the cursor, which presses what it is on.
        sofa.Pad.LeftStick = new Vector2(-1, 0);
        // A full push for 0.2 s covers 720 x 0.2 = 144 px and brings the cursor from 640 to about
        // 496, over btnYes.
        sofa.Seconds(0.2f);
        sofa.Pad.LeftStick = Vector2.Zero;
        sofa.Frame();
        Assert.True(sofa.Input.PadCursor.Visible);
        Assert.InRange(sofa.Mapper.Cursor.X, 490 - 60, 490 + 60);
        sofa.Press(PadButtons.A);
        sofa.Release(PadButtons.A);
        Assert.Equal(new[] { "btnNo", "btnYes" }, sofa.Clicks.Pressed);
    }

    /// <summary>
    /// The dead zone is cut off and the rest stretched back to the full range: with an edge near
    /// 0.2395, 0.61 reads (0.61 - 0.2395) / (1 - 0.2395) = 0.487, and a full push still reads 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2395f, 0f)]
    [InlineData(0.61f, 0.487f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.61f, -0.487f)]
    public void A_headless_stick_reads_through_the_same_dead_zone_as_the_window_and_pointing_inverts_it(float at, float reads)
    {
        Assert.Equal(reads, PadDeadZone.After(new Vector2(at, 0), PadDeadZone.LeftStick).X, 3);
        // Zero is left out because the whole dead zone reads as zero, so the push behind it cannot
        // be recovered. Two decimals are compared, as 0.487 is itself rounded.
        if (reads != 0)
            Assert.Equal(at, PadDeadZone.Before(new Vector2(reads, 0), PadDeadZone.LeftStick).X, 2);
    }
}
