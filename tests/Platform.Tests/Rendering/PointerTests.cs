/*
 * Checks how finger input on a canvas turns into button clicks and toggle changes, by running a
 * small test game instead of calling the press logic directly. Most tests build a Fixture, send
 * finger events to Game.Engine.Input, advance frames, and then compare what ScreenProbe recorded.
 * Finger calls are followed by Game.Frames before the assertions, because results are read only
 * once the game has had a frame to act on the input. The later tests cover who receives a handler
 * call, and when a toggle stays silent.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// Finger points are window pixels with y growing upward, while canvas positions count from the
/// centre. On this canvas, position (x, y) is therefore pixel (640 + x, 360 + y): the toggle at (0,
/// -160) is pressed at (640, 200).
/// </summary>
public sealed class PointerTests
{
    /// <summary>A screen controller that writes down what its buttons and toggles tell it.</summary>
    private sealed class ScreenProbe : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Buttons reach this method through the string in their Handler, so a rename here must be
        /// matched in MakeButton. The object passed in is the button's own, even when the finger
        /// lands on a label or icon inside it.
        /// </summary>
        public void OnClick(SceneObject g) => Calls.Add("click " + g.Name);

        /// <summary>
        /// IsOn is read during the call, so the line shows the state after the change: the first
        /// press on an off toggle gives "True".
        /// </summary>
        public void OnToggle(Toggle t) => Calls.Add($"toggle {t.GameObject.Name} {t.IsOn}");
    }

    /// <summary>
    /// A 1280x720 canvas with a probe on it: "btnA" at the centre (200x100, pixels 540..740 x 310..410),
    /// "btnB" to its right at pixels 840..1040 x 310..410, and "ToggleMusic" below (pixels 590..690 x 160..240).
    /// </summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The extra builder runs last, when Root, Probe, A, B and Toggle are already set, so it
        /// may use them. What it adds under Root comes after the fixture's own controls and lies
        /// above them. Game is not assigned yet at that point, because the scene is built while
        /// TestGame is being constructed.
        /// </summary>
        public Fixture(Action<Fixture, Scene>? more = null)
        {
            Game = new TestGame(s =>
            {
                Root = s.CreateObject("Canvas");
                Root.AddComponent<Canvas>();
                Probe = Root.AddComponent<ScreenProbe>();
                A = MakeButton(s, Root, "btnA", new Vector2(0, 0), new Vector2(200, 100));
                B = MakeButton(s, Root, "btnB", new Vector2(300, 0), new Vector2(200, 100));
                var t = s.CreateObject("ToggleMusic", Root, new Vector3(0, -160, 0));
                t.AddComponent<Image>().Size = new Vector2(100, 80);
                Toggle = t.AddComponent<Toggle>();
                Toggle.Handler = "OnToggle";
                more?.Invoke(this, s);
            });
        }

        public TestGame Game { get; }

        /// <summary>
        /// Filled in by the scene callback, which has run by the time the constructor returns, so
        /// tests can use these properties without a null check.
        /// </summary>
        public SceneObject Root { get; private set; } = null!;

        public ScreenProbe Probe { get; private set; } = null!;

        public Button A { get; private set; } = null!;

        public Button B { get; private set; } = null!;

        public Toggle Toggle { get; private set; } = null!;

        public static Button MakeButton(Scene s, SceneObject parent, string name, Vector2 at, Vector2 size)
        {
            var o = s.CreateObject(name, parent, new Vector3(at, 0));
            // The image gives the button its area: 200 x 100 at the canvas centre covers pixels
            // 540..740 x 310..410.
            o.AddComponent<Image>().Size = size;
            var b = o.AddComponent<Button>();
            // No Target is set, so the call goes up from the button to the nearest object that has
            // this method, which is the probe on the canvas unless another lies between.
            b.Handler = "OnClick";
            s.CreateObject("label", o).AddComponent<Text>().Value = name;
            return b;
        }

        /// <summary>Finger 1 goes down at the first point, moves through the others a frame each, and comes up.</summary>
        public void Stroke(params (float X, float Y)[] path)
        {
            var input = Game.Engine.Input;
            // The path needs at least one point. A single point skips the loop and makes a plain
            // tap of two frames.
            input.FingerDown(1, new Vector2(path[0].X, path[0].Y));
            Game.Frames(1);
            for (var i = 1; i < path.Length; i++)
            {
                // A further FingerDown with the same id moves the finger and does not start a
                // second press. The frame after it lets the game see every point on the way.
                input.FingerDown(1, new Vector2(path[i].X, path[i].Y));
                Game.Frames(1);
            }

            // Lifting takes no position, so the stroke ends at the last point given.
            input.FingerUp(1);
            Game.Frames(1);
        }
    }

    /// <summary>
    /// Each row is a stroke and the calls it must cause. The second row runs between opposite
    /// corners of btnA, 5 pixels inside its edges, so movement within a control does not spoil the
    /// press. The fifth row leaves btnA by the top (600 is above 410) and still clicks, because
    /// only the first and last points decide.
    /// </summary>
    public static TheoryData<(float, float)[], string[]> Strokes => new()
    {
        { new[] { (640f, 360f) }, new[] { "click btnA" } },
        { new[] { (545f, 315f), (735f, 405f) }, new[] { "click btnA" } },
        { new[] { (640f, 360f), (940f, 360f) }, Array.Empty<string>() },              // down on A, up on B
        { new[] { (300f, 600f), (640f, 360f) }, Array.Empty<string>() },              // down on nothing, up on A
        { new[] { (640f, 360f), (640f, 600f), (650f, 350f) }, new[] { "click btnA" } }, // slides off and back
        { new[] { (640f, 360f), (640f, 600f) }, Array.Empty<string>() },              // slides off and lifts
        { new[] { (940f, 360f) }, new[] { "click btnB" } },
        { new[] { (640f, 200f) }, new[] { "toggle ToggleMusic True" } },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_press_is_a_finger_down_and_up_on_the_same_control(ValueTuple<float, float>[] path, string[] expected)
    {
        var f = new Fixture();
        f.Stroke(path);
        // The whole list is compared, so a doubled click or a call from another control fails too.
        Assert.Equal(expected, f.Probe.Calls);
    }

    [Fact]
    public void A_finger_pressed_and_lifted_between_two_frames_still_presses_once()
    {
        var f = new Fixture();
        f.Game.Engine.Input.FingerDown(3, new Vector2(640, 360));
        // Down and up both arrive before any frame runs, so code that only looked at the finger's
        // current state once a frame would miss the press.
        f.Game.Engine.Input.FingerUp(3);
        // Three frames instead of one also show that the press is not repeated later.
        f.Game.Frames(3);
        Assert.Equal(new[] { "click btnA" }, f.Probe.Calls);
    }

    [Fact]
    public void A_cancelled_finger_presses_nothing_and_a_held_control_shows_pressed_only_over_it()
    {
        var f = new Fixture();
        var input = f.Game.Engine.Input;
        input.FingerDown(1, new Vector2(640, 360));
        f.Game.Frames(1);
        Assert.True(f.A.IsPressed);
        // The finger stays down but is now 190 pixels above btnA's top edge at 410, so the pressed
        // look must go while the press itself can still be resumed.
        input.FingerDown(1, new Vector2(640, 600));
        f.Game.Frames(1);
        Assert.False(f.A.IsPressed);
        input.FingerDown(1, new Vector2(640, 360));
        f.Game.Frames(1);
        Assert.True(f.A.IsPressed);
        // The finger is over btnA here, where a normal lift would click. That makes the empty call
        // list below proof that cancelling differs from lifting.
        input.CancelFingers();
        f.Game.Frames(2);
        Assert.False(f.A.IsPressed);
        Assert.Empty(f.Probe.Calls);
    }

    [Fact]
    public void The_topmost_element_wins_a_label_or_icon_passes_the_press_to_its_button_and_the_mask_takes_nothing()
    {
        var f = new Fixture((fx, s) =>
        {
            // Drawn after btnA and over its right half: btnC.
            Fixture.MakeButton(s, fx.Root, "btnC", new Vector2(80, 0), new Vector2(80, 60));
            // An icon inside btnB (an image of its own) and a panel that covers btnB's right end.
            var icon = s.CreateObject("icon", fx.B.GameObject, new Vector3(-60, 0, 0));
            // The icon is centred 60 left of btnB's middle, at pixels 860..900 across, so the
            // stroke at x 880 lands on it.
            icon.AddComponent<Image>().Size = new Vector2(40, 40);
            // The panel spans pixels 990..1090 across and hides the last 50 pixels of btnB, which
            // ends at 1040.
            var panel = s.CreateObject("panel", fx.Root, new Vector3(400, 0, 0));
            panel.AddComponent<Image>().Size = new Vector2(100, 300);
            // A full-window curtain above everything.
            s.CreateObject("mask", fx.Root).AddComponent<Mask>().Color = new Color(0, 0, 0, 0.5f);
        });
        // The curtain lies over all four points, so if it took presses the list would stay empty.
        // Here x 720 is inside both btnA (540..740) and btnC (680..760), and the upper one must
        // win.
        f.Stroke((720, 360));   // over btnC, which lies on btnA
        f.Stroke((600, 360));   // btnA outside btnC
        f.Stroke((880, 360));   // btnB's icon
        // The panel has no button, yet it stops the press from reaching btnB beneath it. That is
        // why four strokes give three calls.
        f.Stroke((1000, 360));  // the panel over btnB
        Assert.Equal(new[] { "click btnC", "click btnA", "click btnB" }, f.Probe.Calls);
    }

    /// <summary>
    /// Each string must match a case in the test's switch. An unmatched one would leave btnA
    /// working, and the capture check would fail.
    /// </summary>
    public static TheoryData<string> Disablers => new() { "inactive", "parent inactive", "not interactable", "button disabled", "canvas disabled" };

    [Theory]
    [MemberData(nameof(Disablers))]
    public void Inactive_disabled_or_non_interactable_controls_are_not_pressed_nor_capture_the_finger(string how)
    {
        var f = new Fixture((fx, s) =>
        {
            // btnA under a holder, so the holder can be switched off.
            var holder = s.CreateObject("holder", fx.Root);
            // The holder becomes btnA's parent, so switching off the parent below leaves the
            // canvas itself active.
            fx.A.Transform.SetParent(holder.Transform, false);
        });
        switch (how)
        {
            case "inactive": f.A.GameObject.SetActive(false); break;
            case "parent inactive": f.A.GameObject.Parent!.SetActive(false); break;
            case "not interactable": f.A.Interactable = false; break;
            case "button disabled": f.A.Enabled = false; break;
            case "canvas disabled": f.Root.GetComponent<Canvas>()!.Enabled = false; break;
        }

        var input = f.Game.Engine.Input;
        input.FingerDown(1, new Vector2(640, 360));
        f.Game.Frames(1);
        // Checked while the finger is still down, since a lifted finger is not captured in any
        // case.
        Assert.False(input.IsCaptured(1));
        input.FingerUp(1);
        f.Game.Frames(1);
        Assert.Empty(f.Probe.Calls);
    }

    [Fact]
    public void A_control_switched_off_while_held_is_not_pressed_when_the_finger_lifts()
    {
        var f = new Fixture();
        var input = f.Game.Engine.Input;
        input.FingerDown(1, new Vector2(640, 360));
        f.Game.Frames(1);
        f.A.GameObject.SetActive(false);
        // This frame lets the game notice that the held control is off.
        f.Game.Frames(1);
        // The button is active again and under the finger at the lift, so the click can only be
        // missing because the press was dropped in the frame before.
        f.A.GameObject.SetActive(true);
        input.FingerUp(1);
        f.Game.Frames(1);
        Assert.Empty(f.Probe.Calls);
    }

    [Theory]
    [InlineData(640f, 360f, true)]    // a button
    [InlineData(640f, 200f, true)]    // a toggle
    [InlineData(100f, 650f, false)]   // nothing
    [InlineData(1200f, 100f, false)]  // a plain picture, no control
    public void A_finger_that_goes_down_on_a_control_is_captured_for_its_whole_stroke(float x, float y, bool captured)
    {
        var f = new Fixture((fx, s) =>
        {
            // The picture covers pixels 1150..1250 x 50..150, so the last row's point (1200, 100)
            // is its centre.
            var pic = s.CreateObject("picture", fx.Root, new Vector3(560, -260, 0));
            pic.AddComponent<Image>().Size = new Vector2(100, 100);
        });
        var input = f.Game.Engine.Input;
        input.FingerDown(1, new Vector2(x, y));
        f.Game.Frames(1);
        Assert.Equal(captured, input.IsCaptured(1));
        // The point (10, 10) is away from every control. Capture is settled when the finger goes
        // down, so moving here neither ends nor starts it.
        input.FingerDown(1, new Vector2(10, 10));
        f.Game.Frames(1);
        Assert.Equal(captured, input.IsCaptured(1));
        input.FingerUp(1);
        f.Game.Frames(1);
        Assert.False(input.IsCaptured(1));
    }

    [Fact]
    public void A_stroke_on_a_button_makes_no_gesture_and_one_beside_it_does()
    {
        Tests.Input.GestureLog? gestures = null;
        var f = new Fixture((fx, s) =>
        {
            // The gesture objects stand outside the canvas, so they hear only of fingers that no
            // control has captured.
            var level = s.CreateObject("gameContainer");
            level.AddComponent<LoftPuzzle.Platform.Input.GestureReceiver>();
            gestures = level.AddComponent<Tests.Input.GestureLog>();
        });
        f.Stroke((640, 360));
        Assert.Empty(gestures!.Lines);
        // This point hits no control. The final check still finds the one click from the first
        // stroke, so the tap added none.
        f.Stroke((100, 650));
        Assert.Equal(new[] { "OnTap -" }, gestures.Lines);
        Assert.Equal(new[] { "click btnA" }, f.Probe.Calls);
    }

    [Fact]
    public void The_handler_goes_to_the_target_or_the_nearest_answering_object_upward_then_to_code_listeners()
    {
        var order = new List<string>();
        ScreenProbe? panelProbe = null;
        ScreenProbe? other = null;
        Button? nested = null;
        Button? aimed = null;
        var f = new Fixture((fx, s) =>
        {
            var panel = s.CreateObject("panel", fx.Root, new Vector3(-400, 200, 0));
            panel.AddComponent<Image>().Size = new Vector2(300, 200);
            // This probe sits between btnYes and the canvas's own probe. The search passes
            // "inner", which has none, and stops here.
            panelProbe = panel.AddComponent<ScreenProbe>();
            var inner = s.CreateObject("inner", panel);
            nested = Fixture.MakeButton(s, inner, "btnYes", new Vector2(0, 0), new Vector2(100, 50));
            var elsewhere = s.CreateObject("elsewhere");
            other = elsewhere.AddComponent<ScreenProbe>();
            aimed = Fixture.MakeButton(s, fx.Root, "btnAimed", new Vector2(-400, -200), new Vector2(100, 50));
            // The target is not an ancestor of btnAimed, so only the explicit Target can bring the
            // call to it.
            aimed.Target = elsewhere;
        });
        // The listener notes how many calls the panel's probe already holds. "after 1" proves that
        // the handler ran before the listener.
        nested!.Clicked += b => order.Add("listener " + b.GameObject.Name + " after " + panelProbe!.Calls.Count);
        f.Stroke((240, 560));  // btnYes at canvas (-400, 200)
        f.Stroke((240, 160));  // btnAimed at canvas (-400, -200)
        Assert.Equal(new[] { "click btnYes" }, panelProbe!.Calls);
        Assert.Equal(new[] { "listener btnYes after 1" }, order);
        Assert.Equal(new[] { "click btnAimed" }, other!.Calls);
        // The canvas's probe also has OnClick, so an empty list shows that each press is delivered
        // to one receiver and does not travel further up.
        Assert.Empty(f.Probe.Calls);
    }

    [Fact]
    public void Names_written_as_null_read_as_empty_and_a_button_without_a_handler_presses_quietly()
    {
        var f = new Fixture();
        f.A.Handler = null!;
        var label = f.A.GameObject.GetComponentInChildren<Text>()!;
        label.Value = null!;
        var image = f.A.GameObject.GetComponent<Image>()!;
        image.Sprite = null!;
        var lines = new List<LogEvent>();
        // Listening starts just before the stroke, so the log check covers the press with an empty
        // handler name and not the scene's construction.
        f.Game.Engine.Log.AddListener(lines.Add);
        f.Stroke((640, 360));
        Assert.Equal("", f.A.Handler);
        Assert.Equal("", label.Value);
        Assert.Equal("", image.Sprite);
        Assert.Empty(f.Probe.Calls);
        Assert.Empty(lines);
    }

    [Fact]
    public void A_toggle_calls_its_handler_only_on_a_real_change()
    {
        SceneObject? check = null;
        var f = new Fixture((fx, s) =>
        {
            check = s.CreateObject("Checkmark", fx.Toggle.GameObject);
            fx.Toggle.Checkmark = check;
        });
        var t = f.Toggle;
        // The checkmark already follows the off state before anything has changed.
        Assert.False(check!.ActiveSelf);
        t.IsOn = false;                  // already off
        t.IsOn = true;                   // a change
        t.IsOn = true;                   // no change
        Assert.True(check.ActiveSelf);
        // The handler is skipped but the state and checkmark do change, so the next press turns
        // the toggle on again. The calls are then True from the assignment above, and True and
        // False from the two presses.
        t.SetIsOnWithoutNotify(false);   // silent
        Assert.False(check.ActiveSelf);
        f.Stroke((640, 200));            // a press turns it on
        f.Stroke((640, 200));            // and off
        Assert.Equal(new[] { "toggle ToggleMusic True", "toggle ToggleMusic True", "toggle ToggleMusic False" }, f.Probe.Calls);
    }

    [Fact]
    public void A_toggle_state_set_before_it_wakes_calls_nobody()
    {
        ScreenProbe? probe = null;
        var game = new TestGame(s =>
        {
            var root = s.CreateObject("Canvas");
            // The canvas is switched off before anything is added, so the toggle stays asleep
            // until SetActive(true). The probe is a parent with a matching OnToggle, so a call
            // made too early would be recorded.
            root.SetActive(false);
            root.AddComponent<Canvas>();
            probe = root.AddComponent<ScreenProbe>();
            var t = s.CreateObject("ToggleSfx", root).AddComponent<Toggle>();
            t.Handler = "OnToggle";
            t.IsOn = true;   // as a scene file binds it: before the object wakes
            root.SetActive(true);
        });
        game.Frames(1);
        Assert.Empty(probe!.Calls);
    }
}
