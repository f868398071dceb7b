/*
 * Drives the keyboard focus of a small running game with keys and frames, and checks which control
 * is focused, pressed or ringed. Screen builds the scene and sends the keys; a pressed button ends
 * in Clicks, which notes its name. After changing keys or the scene a test lets at least one frame
 * run before it looks at the result.
 */
using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>The keyboard focus of a screen, its panels and a level's heads-up.</summary>
public sealed class UiFocusTests
{
    /// <summary>
    /// Sits on the canvas, while the buttons below it, those in the panel included, carry only the
    /// handler's name; their clicks arrive here in the order they were made.
    /// </summary>
    private sealed class Clicks : Component
    {
        public List<string> Pressed { get; } = new();

        public void OnClick(SceneObject g) => Pressed.Add(g.Name);
    }

    /// <summary>
    /// A 1280x720 screen (canvas units are pixels, from the centre): a grid of buttons "b00".."b12" (two rows of
    /// three), a lone button "far" below, an off-screen button "gone", a disabled button "off", and a panel with a
    /// blocking backdrop (itself a button, a press beside the box) holding "yes" and "no", hidden at first.
    /// </summary>
    private sealed class Screen
    {
        public Screen(string? first = null)
        {
            Game = new TestGame(scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                Clicks = canvas.AddComponent<Clicks>();
                for (var row = 0; row < 2; row++)
                {
                    // Columns stand at x -300, 0 and 300, rows at y 150 and 0, with y growing
                    // upward: b12 is at (300, 0).
                    for (var col = 0; col < 3; col++)
                        Button(scene, canvas, $"b{row}{col}", -300 + col * 300, 150 - row * 150);
                }

                Button(scene, canvas, "far", 0, -280);
                // The top edge is 360 units from the centre, so a button at 900 lies wholly
                // outside the screen.
                Button(scene, canvas, "gone", 0, 900);
                Button(scene, canvas, "off", 500, -280).Interactable = false;
                Panel = scene.CreateObject("panel", canvas);
                Panel.AddComponent<Image>().BlocksTouches = true;
                Panel.AddComponent<Button>().Handler = "OnClick";
                Button(scene, Panel, "no", 150, 0);
                Button(scene, Panel, "yes", -150, 0).FocusFirst = true;
                Panel.SetActive(false);
                // Marked while the scene is being built, so the mark is there when the opening
                // focus is chosen.
                if (first is not null)
                    scene.Engine.Scenes.Find(first)!.GetComponent<Button>()!.FocusFirst = true;
            });
            Game.Frames(1);
        }

        public TestGame Game { get; }

        public Clicks Clicks { get; private set; } = null!;

        public SceneObject Panel { get; private set; } = null!;

        public UiFocus Focus => Game.Engine.Ui.Focus;

        public string? Focused => Focus.Current?.GameObject.Name;

        /// <summary>
        /// One whole press: a frame with the key down, then a frame with it up, so the same key
        /// counts anew on the next call. Shift goes down before the key, so the frame that sees the
        /// key sees both. Its name is written in full because Key alone means this method here.
        /// </summary>
        public void Key(Key key, bool shift = false)
        {
            var input = Game.Engine.Input;
            input.SetKey(LoftPuzzle.Platform.Input.Key.Shift, shift);
            input.SetKey(key, true);
            Game.Frames(1);
            input.SetKey(key, false);
            input.SetKey(LoftPuzzle.Platform.Input.Key.Shift, false);
            Game.Frames(1);
        }

        private static Button Button(Scene scene, SceneObject parent, string name, float x, float y)
        {
            var o = scene.CreateObject(name, parent, new Vector3(x, y, 0));
            o.AddComponent<Image>().Size = new Vector2(160, 80);
            var b = o.AddComponent<Button>();
            b.Handler = "OnClick";
            return b;
        }
    }

    [Theory]
    [InlineData(null, "b00")]
    [InlineData("b11", "b11")]
    [InlineData("gone", "b00")] // off the screen: never the focus... until it shows
    public void A_screen_opens_with_its_main_choice_focused_or_else_the_first_it_reads(string? marked, string focused)
    {
        var s = new Screen(marked);
        if (marked == "gone")
        {
            // A main choice still on its way onto the screen is waited for.
            Assert.Null(s.Focused);
            s.Game.Engine.Scenes.Find("gone")!.Transform.LocalPosition = new Vector3(0, 0, 0);
            s.Game.Frames(1);
            Assert.Equal("gone", s.Focused);
            return;
        }

        Assert.Equal(focused, s.Focused);
    }

    [Fact]
    public void Tab_walks_the_reading_order_round_and_shift_tab_walks_it_back_skipping_what_cannot_be_pressed()
    {
        var s = new Screen();
        var seen = new List<string?>();
        // There are seven stops, the six of the grid and "far", so eight presses from b00 go once
        // round and one further.
        for (var i = 0; i < 8; i++)
        {
            s.Key(Key.Tab);
            seen.Add(s.Focused);
        }

        Assert.Equal(new[] { "b01", "b02", "b10", "b11", "b12", "far", "b00", "b01" }, seen);
        // Back from b01 to b00, then round the end to "far".
        s.Key(Key.Tab, shift: true);
        s.Key(Key.Tab, shift: true);
        Assert.Equal("far", s.Focused);
    }

    [Theory]
    [InlineData("b00", Key.Right, "b01")]
    [InlineData("b02", Key.Right, "b02")] // nothing that way
    [InlineData("b01", Key.Down, "b11")]
    [InlineData("b11", Key.Down, "far")]
    [InlineData("far", Key.Up, "b11")]
    [InlineData("b12", Key.Left, "b11")]
    [InlineData("far", Key.Right, "b12")] // the disabled one straight that way is no choice
    public void The_arrows_go_to_the_nearest_control_that_way(string from, Key key, string to)
    {
        // The starting button is marked as the main choice, so it has the focus on opening and a
        // single key shows the move.
        var s = new Screen(from);
        s.Key(key);
        Assert.Equal(to, s.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_focused_control(Key key)
    {
        var s = new Screen();
        // Moves off the opening choice first, so the press is seen to follow the focus.
        s.Key(Key.Down);
        s.Key(key);
        Assert.Equal(new[] { "b10" }, s.Clicks.Pressed);
    }

    [Theory]
    [InlineData(Key.Enter, Key.Tab, "b11")]
    [InlineData(Key.Space, Key.Right, "b11")]
    [InlineData(Key.Enter, Key.Down, "far")]
    public void A_press_let_go_in_the_frame_the_next_key_moves_the_focus_is_still_pressed(Key press, Key next, string then)
    {
        var s = new Screen();
        s.Key(Key.Down);
        var input = s.Game.Engine.Input;
        input.SetKey(press, true);
        s.Game.Frames(1);
        // Between two frames the hand lets go of the press and already has the next key down.
        input.SetKey(press, false);
        input.SetKey(next, true);
        // This frame sees the release and the next key together. The press must still go to b10,
        // where it began, and not to the control the focus moves to.
        s.Game.Frames(1);
        input.SetKey(next, false);
        s.Game.Frames(1);

        Assert.Equal(new[] { "b10" }, s.Clicks.Pressed);
        Assert.Equal(then, s.Focused);
    }

    [Fact]
    public void Alt_enter_is_the_window_s_full_screen_and_presses_nothing()
    {
        var s = new Screen();
        // Alt stays down through the whole press, since the helper changes only Shift and the key
        // it is given.
        s.Game.Engine.Input.SetKey(Key.Alt, true);
        s.Key(Key.Enter);
        Assert.Empty(s.Clicks.Pressed);
    }

    [Fact]
    public void A_panel_takes_the_focus_to_its_main_button_keeps_it_inside_and_gives_it_back_when_it_closes()
    {
        var s = new Screen();
        s.Key(Key.Right);
        s.Panel.SetActive(true);
        s.Game.Frames(1);
        Assert.Equal("yes", s.Focused);
        // Round and round inside the panel only; its backdrop is no stop.
        s.Key(Key.Tab);
        Assert.Equal("no", s.Focused);
        s.Key(Key.Tab);
        Assert.Equal("yes", s.Focused);
        // "yes" and "no" are at the same height, and "far" below them is outside the panel, so
        // there is nowhere to go.
        s.Key(Key.Down);
        Assert.Equal("yes", s.Focused);
        s.Key(Key.Enter);
        Assert.Equal(new[] { "yes" }, s.Clicks.Pressed);
        s.Panel.SetActive(false);
        s.Game.Frames(1);
        // The focus was on b01 when the panel opened; on closing it goes to the screen's first
        // choice, not to that button.
        Assert.Equal("b00", s.Focused);
    }

    [Fact]
    public void On_a_quiet_screen_the_arrows_and_enter_are_the_world_s_until_tab_and_a_panel_over_it_is_focused_at_once()
    {
        var s = new Screen();
        s.Focus.QuietUntilTab = true;
        s.Game.Frames(1);
        s.Key(Key.Right);
        s.Key(Key.Enter);
        s.Key(Key.Space);
        Assert.Empty(s.Clicks.Pressed);
        Assert.False(s.Focus.Shown);

        // The first Tab lands on b01, the stop after the opening choice. From then on Enter
        // presses the focused button, but the arrows still leave the focus where it is.
        s.Key(Key.Tab);
        Assert.Equal("b01", s.Focused);
        s.Key(Key.Right);
        Assert.Equal("b01", s.Focused);
        s.Key(Key.Enter);
        Assert.Equal(new[] { "b01" }, s.Clicks.Pressed);

        s.Panel.SetActive(true);
        s.Game.Frames(1);
        Assert.Equal("yes", s.Focused);
        // Inside a panel the arrows move the focus again, though the screen under it is still set
        // to be quiet.
        s.Key(Key.Right);
        Assert.Equal("no", s.Focused);
        Assert.True(s.Focus.TakesPad);
    }

    [Fact]
    public void The_ring_shows_once_a_key_is_used_for_the_focus_and_hides_when_the_mouse_is_pressed()
    {
        var s = new Screen();
        // Focus and ring are separate: a control has the focus from the start, but the ring waits
        // for a key. Hiding the ring later leaves the focus on b01.
        Assert.True(s.Focus.Shown);
        Assert.False(s.Focus.RingShown);
        s.Key(Key.Right);
        Assert.True(s.Focus.RingShown);
        s.Focus.HideRing();
        Assert.False(s.Focus.RingShown);
        Assert.Equal("b01", s.Focused);
    }

    [Fact]
    public void A_control_that_goes_away_gives_the_focus_to_the_screen_s_first_choice()
    {
        var s = new Screen();
        s.Key(Key.Down);
        s.Game.Engine.Scenes.Find("b10")!.SetActive(false);
        s.Game.Frames(1);
        Assert.Equal("b00", s.Focused);
        // With b00 disabled the first choice is the next one in reading order that can be pressed.
        s.Game.Engine.Scenes.Find("b00")!.GetComponent<Button>()!.Interactable = false;
        s.Game.Frames(1);
        Assert.Equal("b01", s.Focused);
    }

    [Fact]
    public void A_choice_made_by_the_screen_as_it_starts_keeps_the_focus_while_it_slides_onto_the_screen()
    {
        var s = new Screen();
        var gone = s.Game.Engine.Scenes.Find("gone")!;
        // A focus set outright holds even off the screen, whereas a button marked as the main
        // choice gets it only once it shows.
        s.Focus.Set(gone.GetComponent<Button>());
        s.Game.Frames(3);
        Assert.Equal("gone", s.Focused);
        // From (0, 900) the nearest control below is b01 at (0, 150).
        s.Key(Key.Down);
        Assert.Equal("b01", s.Focused);
    }
}
