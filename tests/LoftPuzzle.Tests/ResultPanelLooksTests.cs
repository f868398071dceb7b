using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Tests.Levels;

namespace LoftPuzzle.Tests;

/// <summary>
/// What the win and fail panels look like once they have come to rest over the level: the ribbon across
/// their top leaves the coin counter's "+" uncovered on every window shape, and the win panel's confetti is
/// drawn under whatever window comes over the panel, so a window's dim dims it too.
/// </summary>
public sealed class ResultPanelLooksTests
{
    /// <summary>The ribbon's band begins 20 of the panel picture's 500 units below its top (the confetti drawn above it is
    /// over the middle only), and with its tails it reaches 104 down, all across.</summary>
    private const float RibbonTop = 20f / 500f;

    private const float RibbonBottom = 104f / 500f;

    /// <summary>Room kept between the ribbon and the "+", in canvas units.</summary>
    private const float Clearance = 4f;

    public static TheoryData<string, int> PanelsAndShapes()
    {
        var data = new TheoryData<string, int>();
        foreach (var width in new[] { 960, 1152, 1280, 1680 })
        {
            data.Add("panelWin", width);
            data.Add("panelFail", width);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PanelsAndShapes))]
    public void The_ribbon_leaves_the_coin_counters_plus_uncovered_and_the_panel_stays_on_the_screen(string panelName, int width)
    {
        var level = new StartedLevel("level1", width: width);
        if (panelName == "panelWin")
            level.Data.main!.gameWin(false);
        else
            level.Data.main!.gameFailed();
        level.Game.Seconds(2.5f);

        var panel = level.Obj($"LevelUI/{panelName}/panel");
        Assert.True(panel.ActiveInHierarchy);
        var box = panel.GetComponent<Image>()!.ScreenBounds;
        var perUnit = box.Width / 640f;
        var ribbonTop = box.Top - RibbonTop * box.Height;
        var ribbonBottom = box.Top - RibbonBottom * box.Height;
        var plus = level.Obj("LevelUI/hud/coinBox/btnBuyCoin").GetComponent<Image>()!.ScreenBounds;
        var clear = Clearance * perUnit;

        var apart = plus.Right + clear <= box.X || plus.X - clear >= box.Right || plus.Y - clear >= ribbonTop || plus.Top + clear <= ribbonBottom;
        Assert.True(apart, $"{panelName} at {width}x720: the ribbon (x {box.X:0}..{box.Right:0}, y {ribbonBottom:0}..{ribbonTop:0}) covers the \"+\" (x {plus.X:0}..{plus.Right:0}, y {plus.Y:0}..{plus.Top:0})");
        Assert.True(box.Y >= 0 && box.Top <= level.Game.Engine.Input.ScreenHeight, $"{panelName} at {width}x720 leaves the screen (y {box.Y:0}..{box.Top:0})");
    }

    [Fact]
    public void The_confetti_falls_under_the_rating_window_and_the_controls_help()
    {
        // Not yet asked for a rating: the question comes over the panel once its stars have been seen.
        var level = new StartedLevel("level1", beforeStart: l => l.Game.Engine.Store.SetInt("isRated", 0));
        level.Data.main!.gameWin(false);
        level.Game.Seconds(1.5f);
        var strips = level.Obj("LevelUI/panelWin/panel").Transform.Children.Select(c => c.Owner).Where(o => o.Name == "confetti").ToList();
        Assert.NotEmpty(strips);

        // Both windows that can come over the win panel: the rating question, and the controls help.
        level.RunUntil(() => level.Obj("LevelUI/panelWin/rateWindow").ActiveInHierarchy, 5);
        level.Game.Engine.Input.SetKey(Platform.Input.Key.F1, true);
        level.Game.Frames(1);
        level.Game.Engine.Input.SetKey(Platform.Input.Key.F1, false);
        level.Game.Frames(2);

        Assert.Contains(strips, s => s.ActiveInHierarchy);
        var ui = level.Game.Engine.Ui;
        ui.UpdateLayout();
        var order = ui.Elements.ToList();
        var dims = new[] { level.Obj("LevelUI/panelWin/rateWindow").GetComponent<Image>()!, Game.ControlsHelp.Current!.GameObject.FindChild("shown/dim")!.GetComponent<UiElement>()! };
        foreach (var dim in dims)
        {
            Assert.True(dim.GameObject.ActiveInHierarchy, $"{dim.GameObject.Name} is not up");
            var at = order.IndexOf(dim);
            Assert.True(at >= 0, $"{dim.GameObject.Name} is not drawn");
            foreach (var strip in strips.Where(s => s.ActiveInHierarchy))
                Assert.True(order.IndexOf(strip.GetComponent<Image>()!) < at, $"a confetti strip is drawn over {dim.GameObject.Name}");
        }
    }
}
