/*
 * Checks where canvas elements land in screen pixels, and how grids and rows place their children.
 * CanvasAt builds a game with a Canvas, lets the test hang elements under it, sets the window size
 * and runs one frame; only then are bounds and positions read. Sizes and offsets are given in
 * canvas units, while ScreenBounds is in pixels, with X and Y at the lower left corner and Y
 * growing upwards. ScaleFactor is the number of pixels in one unit.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The build callback gets the scene and the canvas object, and runs before the window has its
    /// size, so elements must take their place in the frame that follows.
    /// </summary>
    private static (TestGame Game, Canvas Canvas) CanvasAt(int width, int height, Action<Scene, SceneObject>? build = null, CanvasScaleMode mode = CanvasScaleMode.MatchHeight)
    {
        Canvas? canvas = null;
        var game = new TestGame(s =>
        {
            var root = s.CreateObject("Canvas");
            canvas = root.AddComponent<Canvas>();
            canvas.ScaleMode = mode;
            build?.Invoke(s, root);
        });
        game.Engine.Input.SetScreenSize(width, height);
        game.Frames(1);
        return (game, canvas!);
    }

    /// <summary>
    /// The local position is an offset from the anchor point, in canvas units with y upwards, so a
    /// negative y moves an element down.
    /// </summary>
    private static T Element<T>(Scene s, SceneObject parent, string name, Vector2 local, Vector2 size, Anchor anchor = Anchor.Center)
        where T : UiElement, new()
    {
        var o = s.CreateObject(name, parent, new Vector3(local, 0));
        var e = o.AddComponent<T>();
        e.Size = size;
        e.Anchor = anchor;
        return e;
    }

    /// <summary>
    /// Compares to two decimals, since scales such as 768 / 720 do not come out exact in floats.
    /// </summary>
    private static void Near(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The scale is height / 720 and the width in units is pixels / scale: 1024x768 gives 1.0667
    /// and 960 units.
    /// </summary>
    [Theory]
    [InlineData(960, 720, 960f, 1f)]      // 4:3
    [InlineData(1280, 720, 1280f, 1f)]    // 16:9
    [InlineData(1680, 720, 1680f, 1f)]    // 21:9
    [InlineData(1920, 1080, 1280f, 1.5f)] // 16:9, larger window
    [InlineData(1024, 768, 960f, 768f / 720f)] // 4:3, larger window
    public void Match_height_keeps_720_units_of_height_and_widens_with_the_window(int w, int h, float unitsWide, float scale)
    {
        var (_, canvas) = CanvasAt(w, h);
        Assert.Equal(720f, canvas.Height, 3);
        Assert.Equal(unitsWide, canvas.Width, 2);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new ScreenRect(0, 0, w, h), canvas.ScreenBounds);
    }

    [Fact]
    public void Fit_keeps_the_whole_reference_box_on_a_narrow_window()
    {
        // Fit takes the smaller of 960 / 1280 = 0.75 and 720 / 720 = 1. The full 1280 units then
        // fit across, and the height grows to 720 / 0.75 = 960 units.
        var (_, canvas) = CanvasAt(960, 720, mode: CanvasScaleMode.Fit);
        Assert.Equal(0.75f, canvas.ScaleFactor, 4);
        Assert.Equal(1280f, canvas.Width, 2);
        Assert.Equal(960f, canvas.Height, 2);
    }

    /// <summary>
    /// The offset points the same way at every anchor, so at the right edge +20 pushes the box out
    /// of the window: 1680 - 100 + 20 = 1600 puts its right side at 1700. At the centre of that
    /// window x is 840 - 50 + 20 = 810.
    /// </summary>
    public static TheoryData<int, int, Anchor, float, float> Anchors => new()
    {
        // A 100x50 box at local (20, -20): the anchor's edge or corner of the box keeps 20 units from the window's.
        { 960, 720, Anchor.TopLeft, 20, 720 - 20 - 50 },
        { 1280, 720, Anchor.TopLeft, 20, 720 - 20 - 50 },
        { 1680, 720, Anchor.TopLeft, 20, 720 - 20 - 50 },
        { 960, 720, Anchor.TopRight, 960 - 100 + 20, 720 - 20 - 50 },
        { 1680, 720, Anchor.TopRight, 1680 - 100 + 20, 720 - 20 - 50 },
        { 1680, 720, Anchor.BottomRight, 1680 - 100 + 20, -20 },
        { 960, 720, Anchor.BottomLeft, 20, -20 },
        { 1680, 720, Anchor.Top, 840 - 50 + 20, 720 - 20 - 50 },
        { 960, 720, Anchor.Right, 960 - 100 + 20, 360 - 25 - 20 },
        { 1680, 720, Anchor.Center, 840 - 50 + 20, 360 - 25 - 20 },
        // A larger 4:3 window scales everything by 768 / 720.
        { 1024, 768, Anchor.TopLeft, 20 * 768f / 720, 768 - (20 + 50) * 768f / 720 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchored_items_follow_the_window_edges_at_every_shape(int w, int h, Anchor anchor, float x, float y)
    {
        Image? item = null;
        CanvasAt(w, h, (s, root) => item = Element<Image>(s, root, "coin", new Vector2(20, -20), new Vector2(100, 50), anchor));
        var b = item!.ScreenBounds;
        Assert.Equal(x, b.X, 2);
        Assert.Equal(y, b.Y, 2);
    }

    /// <summary>
    /// The window's middle is at 360 and the panel is 190 high, so its lower side is at 265 + y. It
    /// clears the top at 720 once y reaches 455: 460 gives 725 and is off, 40 gives 305 and is on.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(0f, true)]
    [InlineData(460f, false)]
    [InlineData(500f, false)]
    [InlineData(600f, false)]
    public void A_panel_slid_to_local_y_is_on_screen_or_entirely_above_it(float y, bool onScreen)
    {
        Image? panel = null;
        var (game, _) = CanvasAt(1280, 720, (s, root) =>
        {
            // The holder is a plain object with no element of its own, so the panel must find its
            // place through it.
            var holder = s.CreateObject("panelAskTip", root);
            panel = Element<Image>(s, holder, "panel", new Vector2(0, y), new Vector2(560, 190));
        });
        var b = panel!.ScreenBounds;
        Assert.Equal(onScreen, b.Overlaps(1280, 720));
        // Not overlapping is not enough; the panel must have left over the top and not by another
        // side.
        if (!onScreen)
            Assert.True(b.Y >= game.Engine.Input.ScreenHeight);
    }

    [Fact]
    public void A_child_is_placed_from_its_parents_centre_and_scaled_with_it_and_the_world_position_is_the_pixel()
    {
        Image? child = null;
        Image? parent = null;
        CanvasAt(1920, 1080, (s, root) =>
        {
            parent = Element<Image>(s, root, "panel", new Vector2(100, 50), new Vector2(400, 300), Anchor.BottomLeft);
            // The child's offset grows with the canvas scale alone, (-50, 20) * 1.5 = (-75, 30).
            // Its size also takes its own scale of 2, so 80x40 becomes 240x120.
            child = Element<Image>(s, parent.GameObject, "btnYes", new Vector2(-50, 20), new Vector2(80, 40));
            child.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        // Canvas 1280x720 units at 1.5 px a unit; the panel's bottom-left corner is 100, 50 units from the window's.
        Near(new ScreenRect(150, 75, 600, 450), parent!.ScreenBounds);
        var pc = parent.ScreenBounds.Center;
        Near(ScreenRect.FromCenter(pc + new Vector2(-75, 30), new Vector2(240, 120)), child!.ScreenBounds);
        // A centred element's world position is its screen pixel.
        var centred = child.GameObject.Parent!.Parent!;
        // Two parents up from the button is the canvas object, at the middle of the 1920x1080
        // window.
        Assert.Equal(new Vector3(960, 540, 0), centred.Transform.Position);
    }

    [Fact]
    public void Elements_of_one_object_share_the_box_and_a_sizeless_label_fills_its_button()
    {
        Button? button = null;
        Text? label = null;
        CanvasAt(1280, 720, (s, root) =>
        {
            var b = s.CreateObject("btnNext", root, new Vector3(200, -100, 0));
            // Only the image is given a size. The button on the same object and the label on the
            // child have none and must take over this one.
            b.AddComponent<Image>().Size = new Vector2(180, 70);
            button = b.AddComponent<Button>();
            label = s.CreateObject("label", b).AddComponent<Text>();
        });
        // The window's middle (640, 360) plus the offset (200, -100) gives (840, 260).
        var expected = ScreenRect.FromCenter(new Vector2(840, 260), new Vector2(180, 70));
        Near(expected, button!.ScreenBounds);
        Near(expected, label!.ScreenBounds);
        Assert.Equal(180f, button.Width, 3);
    }

    /// <summary>
    /// With 0 columns the grid works the number out from its width: three cells and two gaps take
    /// 320 of the 330 units, and a fourth would need 430. When columns are set, a width of 0 does
    /// no harm.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 0f, 4)]
    [InlineData(5, 4, 0f, 4)]
    [InlineData(3, 4, 0f, 4)]
    [InlineData(7, 0, 330f, 3)]
    public void A_grid_fills_rows_left_to_right_top_to_bottom_as_a_centred_block(int count, int columns, float gridWidth, int expectedColumns)
    {
        var items = new List<SceneObject>();
        CanvasAt(1280, 720, (s, root) =>
        {
            var grid = Element<GridLayout>(s, root, "page0", Vector2.Zero, new Vector2(gridWidth, 400));
            grid.CellSize = new Vector2(100, 80);
            grid.Spacing = new Vector2(10, 20);
            grid.Columns = columns;
            // The inactive template is the first child, so if it took a cell every level would be
            // one place off.
            s.CreateObject("template", grid.GameObject).SetActive(false);
            for (var i = 0; i < count; i++)
                items.Add(s.CreateObject("level" + (i + 1), grid.GameObject));
        });
        // With fewer items than columns the block is only as wide as the items: 3 items in 4
        // columns are centred as three.
        var used = Math.Min(count, expectedColumns);
        // Rounds up, so 5 items in 4 columns make (5 + 3) / 4 = 2 rows.
        var rows = (count + expectedColumns - 1) / expectedColumns;
        // This is the middle of the first cell, not its edge. Four columns are 430 wide, giving
        // -215 + 50 = -165; two rows are 180 high, giving a top of 90 - 40 = 50.
        var left = -(used * 100 + (used - 1) * 10) / 2f + 50;
        var top = (rows * 80 + (rows - 1) * 20) / 2f - 40;
        for (var i = 0; i < count; i++)
        {
            var p = items[i].Transform.LocalPosition;
            // Cells repeat every 110 across and 100 down, size plus gap. A short last row starts
            // at the left of the block and is not centred by itself.
            Assert.Equal(left + (i % expectedColumns) * 110, p.X, 3);
            Assert.Equal(top - (i / expectedColumns) * 100, p.Y, 3);
        }
    }

    [Fact]
    public void A_horizontal_row_centres_its_active_children_by_their_widths()
    {
        var dots = new List<SceneObject>();
        CanvasAt(1280, 720, (s, root) =>
        {
            var row = Element<HorizontalLayout>(s, root, "dots", new Vector2(0, -300), new Vector2(400, 40));
            row.Spacing = 10;
            // The widths and two gaps add up to 100, so the row starts at -50 and the middles fall
            // at -40, 0 and 40.
            foreach (var w in new[] { 20f, 40f, 20f })
                dots.Add(Element<Image>(s, row.GameObject, "dot", new Vector2(0, 3), new Vector2(w, 20)).GameObject);
            // If this wide inactive child were counted, the dots would be pushed far to the left.
            Element<Image>(s, row.GameObject, "off", Vector2.Zero, new Vector2(500, 20)).GameObject.SetActive(false);
        });
        Assert.Equal(new[] { -40f, 0f, 40f }, dots.Select(d => d.Transform.LocalPosition.X).ToArray());
        // The row sets x and leaves each child's own y of 3 alone.
        Assert.All(dots, d => Assert.Equal(3f, d.Transform.LocalPosition.Y));
    }
}
