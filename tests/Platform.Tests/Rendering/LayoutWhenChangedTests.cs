/*
 * Checks that the cached interface layout cannot be told from one computed from scratch. Fixture
 * builds a small screen, Change applies one named alteration to it, and two theories run every
 * alteration: one looks after the next frame, the other right after the change with no frame
 * between. Single tests then follow real taps to moved buttons and confirm that a still screen
 * triggers no new layout. To cover another kind of change, add its name to Changes and a case with
 * the same text to Change.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The interface is laid out, and its boxes measured, only when something they depend on changed. Whatever
/// changes must show at once: the boxes read, the elements listed and the buttons a finger hits are those a
/// layout from scratch gives.
/// </summary>
public sealed class LayoutWhenChangedTests
{
    private sealed class ScreenProbe : Component
    {
        /// <summary>
        /// Entries keep the order of the clicks, so a test can check which button answered which
        /// tap.
        /// </summary>
        public List<string> Calls { get; } = new();

        public void OnClick(SceneObject g) => Calls.Add("click " + g.Name);
    }

    /// <summary>
    /// A 1280x720 canvas: a 600x400 panel at the centre holding a grid of three 80x80 buttons (cells of 100, as
    /// many columns as fit), a row of two 60x60 images below it, and a 100x50 button pinned to the top right.
    /// </summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Builds the scene inside the TestGame callback, which also fills the properties declared
        /// with null!; the frames afterwards need them set.
        /// </summary>
        public Fixture()
        {
            Game = new TestGame(s =>
            {
                Root = s.CreateObject("Canvas");
                Canvas = Root.AddComponent<Canvas>();
                Probe = Root.AddComponent<ScreenProbe>();
                Panel = s.CreateObject("panel", Root);
                Panel.AddComponent<Image>().Size = new Vector2(600, 400);
                // The panel is centred at (640, 360), so this offset puts the grid's centre at
                // (640, 410), and three cells of 100 fill its width of 300 exactly.
                var grid = s.CreateObject("grid", Panel, new Vector3(0, 50, 0));
                Grid = grid.AddComponent<GridLayout>();
                Grid.Size = new Vector2(300, 200);
                Grid.CellSize = new Vector2(100, 100);
                for (var i = 1; i <= 3; i++)
                    Button(s, grid, "b" + i, Vector2.Zero, new Vector2(80, 80));
                var row = s.CreateObject("row", Panel, new Vector3(0, -120, 0));
                Row = row.AddComponent<HorizontalLayout>();
                Row.Spacing = 10;
                for (var i = 1; i <= 2; i++)
                    s.CreateObject("r" + i, row).AddComponent<Image>().Size = new Vector2(60, 60);
                var corner = Button(s, Root, "corner", new Vector2(-20, -20), new Vector2(100, 50));
                // With a top-right anchor the offset (-20, -20) counts from that corner, so the
                // 100x50 button is centred at (1210, 675).
                corner.GetComponent<Image>()!.Anchor = Anchor.TopRight;
            });
            // Frames run before any test touches the fixture, so that each change meets a layout
            // already computed and possibly cached.
            Game.Frames(2);
        }

        public TestGame Game { get; }

        public Engine Engine => Game.Engine;

        public SceneObject Root { get; private set; } = null!;

        public Canvas Canvas { get; private set; } = null!;

        public ScreenProbe Probe { get; private set; } = null!;

        public SceneObject Panel { get; private set; } = null!;

        public GridLayout Grid { get; private set; } = null!;

        public HorizontalLayout Row { get; private set; } = null!;

        /// <summary>
        /// Searches below the canvas at any depth, so names must be unique in the fixture. The
        /// result is declared non-null, and a destroyed or misspelt name would only show up where
        /// it is used.
        /// </summary>
        public SceneObject Find(string name) => Root.FindChild(name)!;

        /// <summary>
        /// The handler is given by name and found on the canvas's ScreenProbe, so each button made
        /// here reports to the same list.
        /// </summary>
        public static SceneObject Button(Scene s, SceneObject parent, string name, Vector2 at, Vector2 size)
        {
            var o = s.CreateObject(name, parent, new Vector3(at, 0));
            o.AddComponent<Image>().Size = size;
            o.AddComponent<Button>().Handler = "OnClick";
            return o;
        }

        /// <summary>
        /// A frame runs while the finger is down and another after it is lifted, so the press and
        /// the release are seen separately.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Engine.Input.FingerDown(1, at);
            Game.Frames(1);
            Engine.Input.FingerUp(1);
            Game.Frames(1);
        }
    }

    /// <summary>
    /// These texts are the keys of the switch in Change; the two lists have to match word for word.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a grid button moved by code", "the panel moved", "the panel scaled", "the panel's box resized",
        "the grid's cells resized", "the grid given two columns", "the middle button switched off",
        "the panel switched off", "the middle button destroyed", "a new button in the grid",
        "the last button moved into the row", "the row's spacing widened", "a row image scaled",
        "a row image's box resized", "the corner button pinned elsewhere", "the window widened",
        "the canvas's reference changed", "the canvas moved by code", "a button's image disabled",
        "the panel blocks touches", "the grid's button order changed",
    };

    /// <summary>
    /// Alters the scene only through public members and runs neither a frame nor a layout, so
    /// noticing the change is left entirely to the code under test.
    /// </summary>
    private static void Change(Fixture f, string change)
    {
        var s = f.Game.Scene;
        switch (change)
        {
            case "a grid button moved by code": f.Find("b1").Transform.LocalPosition = new Vector3(400, 300, 0); break;
            case "the panel moved": f.Panel.Transform.LocalPosition = new Vector3(-200, 80, 0); break;
            case "the panel scaled": f.Panel.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1); break;
            case "the panel's box resized": f.Panel.GetComponent<Image>()!.Size = new Vector2(300, 300); f.Grid.Size = Vector2.Zero; break;
            case "the grid's cells resized": f.Grid.CellSize = new Vector2(150, 90); break;
            case "the grid given two columns": f.Grid.Columns = 2; break;
            case "the middle button switched off": f.Find("b2").SetActive(false); break;
            case "the panel switched off": f.Panel.SetActive(false); break;
            case "the middle button destroyed": f.Engine.Scenes.DestroyImmediate(f.Find("b2")); break;
            case "a new button in the grid": Fixture.Button(s, f.Grid.GameObject, "b4", Vector2.Zero, new Vector2(80, 80)); break;
            case "the last button moved into the row": f.Find("b3").Transform.SetParent(f.Row.Transform, keepWorldPosition: false); break;
            case "the row's spacing widened": f.Row.Spacing = 200; break;
            case "a row image scaled": f.Find("r1").Transform.LocalScale = new Vector3(3, 1, 1); break;
            case "a row image's box resized": f.Find("r2").GetComponent<Image>()!.Size = new Vector2(250, 20); break;
            case "the corner button pinned elsewhere": f.Find("corner").GetComponent<Image>()!.Anchor = Anchor.BottomLeft; break;
            case "the window widened": f.Engine.Input.SetScreenSize(1680, 720); break;
            case "the canvas's reference changed": f.Canvas.ReferenceResolution = new Vector2(960, 540); break;
            case "the canvas moved by code": f.Root.Transform.LocalPosition = new Vector3(100, 100, 0); break;
            case "a button's image disabled": f.Find("b1").GetComponent<Image>()!.Enabled = false; break;
            case "the panel blocks touches": f.Panel.GetComponent<Image>()!.BlocksTouches = true; break;
            case "the grid's button order changed":
                // The grid ends up with the same three buttons, so a check that only compared
                // which children it holds would see no difference.
                var b1 = f.Find("b1").Transform;
                b1.SetParent(null);
                b1.SetParent(f.Grid.Transform);
                break;
            // A name without a case fails the test, which would otherwise pass without having
            // changed anything.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>Every element's box as read, against the box measured from scratch.</summary>
    private static void BoxesAsMeasuredAfresh(Fixture f)
    {
        var all = new List<UiElement>();
        // Switched-off elements are included, since their boxes can be read too and must not be
        // left over from before the change.
        f.Root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var e in all)
        {
            // The box must be read before Apply is called. The other way round, the fresh layout
            // could bring a stale box up to date and hide the error.
            var read = e.ScreenBounds;
            f.Canvas.Apply();
            Assert.Equal(UiElement.BoundsOf(e.GameObject), read);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_next_frame_lays_out_lists_and_hits_as_a_layout_from_scratch(string change)
    {
        var f = new Fixture();
        Change(f, change);
        f.Game.Frames(1);
        var ui = f.Engine.Ui;

        BoxesAsMeasuredAfresh(f);
        // Elements, positions and hits are copied before the rebuild; comparing the live list with
        // itself afterwards would prove nothing.
        var listed = ui.Elements.ToList();
        var blocker = ui.Blocker;
        var placed = listed.Select(e => e.Transform.LocalPosition).ToList();
        var hits = Probes(f).Select(p => ui.HitTest(p)).ToList();

        // The same layout done from scratch changes nothing.
        ui.Invalidate();
        // Invalidate throws away what was kept, so this call has to do the full layout; any
        // difference from the copies means that the frame before had missed part of the change.
        ui.UpdateLayout();
        Assert.Equal(listed, ui.Elements);
        Assert.Same(blocker, ui.Blocker);
        Assert.Equal(placed, listed.Select(e => e.Transform.LocalPosition).ToList());
        Assert.Equal(hits, Probes(f).Select(p => ui.HitTest(p)).ToList());
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Boxes_read_right_after_a_change_in_the_middle_of_a_frame_are_in_date(string change)
    {
        var f = new Fixture();
        var all = new List<UiElement>();
        f.Root.GetComponentsInChildren(all, includeInactive: true);
        // Reading every box first gives the cache a value to go stale; without this loop the reads
        // after the change might be first-time measurements that are right in any case.
        foreach (var e in all)
            _ = e.ScreenBounds;
        Change(f, change);
        BoxesAsMeasuredAfresh(f);
    }

    /// <summary>Points over the whole screen, 40 pixels apart.</summary>
    private static IEnumerable<Vector2> Probes(Fixture f)
    {
        // On 1280x720 this gives x from 10 to 1250 and y from 10 to 690, 32 x 18 = 576 points. The
        // limits are read from the input, so the widened window is covered to its new edge.
        for (var x = 10; x < f.Engine.Input.ScreenWidth; x += 40)
        {
            for (var y = 10; y < f.Engine.Input.ScreenHeight; y += 40)
                yield return new Vector2(x, y);
        }
    }

    [Fact]
    public void A_button_moved_between_frames_is_pressed_where_it_is_now_and_not_where_it_was()
    {
        var f = new Fixture();
        var corner = f.Find("corner");
        // Taken before the move: the old centre is needed for the tap that must hit nothing.
        var was = corner.GetComponent<Image>()!.ScreenBounds.Center;
        corner.Transform.LocalPosition = new Vector3(-20, -300, 0);
        f.Tap(was);
        Assert.Empty(f.Probe.Calls);
        // The expected centre is worked out by hand and not read from the button, so a wrong box
        // cannot confirm itself: (1210, 395).
        f.Tap(new Vector2(1280 - 20 - 50, 720 - 300 - 25));
        Assert.Equal(new[] { "click corner" }, f.Probe.Calls);
    }

    [Fact]
    public void A_grid_button_is_pressed_in_its_new_cell_once_the_one_before_it_is_switched_off()
    {
        // Three cells centred at x 540, 640, 740 (y 410); with b1 off, b2 and b3 move to 590 and 690.
        var f = new Fixture();
        Assert.Equal(new Vector2(540, 410), f.Find("b1").GetComponent<Image>()!.ScreenBounds.Center);
        f.Find("b1").SetActive(false);
        f.Game.Frames(1);
        // Inside the old box of b1 (500 to 580) but left of the new box of b2 (550 to 630), so a
        // stale layout would show up as a hit or a wrong click.
        f.Tap(new Vector2(545, 410));
        Assert.Empty(f.Probe.Calls);
        // x 590 lay in the gap between the old boxes of b1 and b2, which ended at 580 and began at
        // 600; only the new layout has a button there.
        f.Tap(new Vector2(590, 410));
        f.Tap(new Vector2(725, 410));
        Assert.Equal(new[] { "click b2", "click b3" }, f.Probe.Calls);
    }

    [Fact]
    public void A_still_screen_with_a_finger_moving_over_it_changes_nothing_the_layout_looks_at()
    {
        var f = new Fixture();
        var ui = f.Engine.Ui;
        var b1 = f.Find("b1");
        // The stamp and the world version are noted before the finger moves, as any layout work or
        // transform write during the loop would show in them.
        var stamp = ui.Stamp;
        var bounds = b1.GetComponent<Image>()!.ScreenBounds;
        var world = b1.Transform.WorldVersion;
        for (var i = 0; i < 20; i++)
        {
            // The same finger id goes down again at a shifted point, from x 540 to 559. The box
            // reaches to 580, so the button stays pressed throughout.
            f.Engine.Input.FingerDown(1, bounds.Center + new Vector2(i, 0));
            f.Game.Frames(1);
        }

        // Confirms that the finger really reached the button; otherwise the unchanged stamp could
        // simply mean that no input arrived.
        Assert.True(b1.GetComponent<Button>()!.IsPressed);
        Assert.Equal(stamp, ui.Stamp);
        Assert.Equal(world, b1.Transform.WorldVersion);
    }
}
