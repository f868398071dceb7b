using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Tests.Levels;

namespace LoftPuzzle.Tests;

/// <summary>
/// A panel's title sits inside the panel's dashed inner area, clear of the dashes, never on them: its text
/// box (the text shrinks to fit it) lies wholly inside the inner area with room to spare, on every window
/// shape. The inner area is where each panel picture draws it: 20 canvas units inside the picture's top
/// and sides (at the size the picture is drawn).
/// </summary>
public sealed class PanelTitleLayoutTests
{
    /// <summary>Room kept between a title's box and the dashes, in canvas units.</summary>
    private const float Clearance = 4f;

    /// <summary>How far inside the picture's edge the dashed area begins, in the picture's own units, and the picture's own width.</summary>
    private static readonly Dictionary<string, (float Inset, float Width)> Pictures = new()
    {
        ["panel_offer"] = (20, 500),
        ["panel_tip"] = (20, 600),
        ["panel"] = (20, 640),
    };

    public static TheoryData<string, string, int> Titles()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var width in new[] { 960, 1280, 1680 })
        {
            data.Add("LevelUI/panelAskTip/box", "tiptitle", width);              // "Need a hint?"
            data.Add("LevelUI/panelDisplayTip/panel", "txtDisplayTipTitle", width); // "Hint"
            data.Add("LevelUI/panelNotEnough/box", "tiptitle", width);           // "Not enough coins"
            data.Add("LevelUI/PanelAskSkip/box", "skiptitle", width);            // "Skip this level?"
            data.Add("LevelUI/panelBuyCoin/panel", "title", width);              // the coin store
            data.Add("LevelUI/panelPause/panel", "pauseTitle", width);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_panel_title_lies_inside_the_dashed_inner_area(string panelPath, string title, int width)
    {
        var level = new StartedLevel("level3", width: width);
        var panel = level.Obj(panelPath);
        // Shown where it comes to rest, active with everything above it.
        for (var o = panel; o is not null; o = o.Parent)
            o.SetActive(true);
        panel.Transform.LocalPosition = panel.Transform.LocalPosition with { Y = 0 };
        var picture = panel.GetComponent<Image>()!;
        var text = panel.FindChild(title)!.GetComponent<Text>()!;

        var box = picture.ScreenBounds;
        var (inset, own) = Pictures[picture.Sprite];
        var perUnit = box.Width / picture.Size.X;         // pixels a canvas unit at this window's size
        var dashes = inset * picture.Size.X / own * perUnit; // the dashes' inset on the screen
        var clear = Clearance * perUnit;
        var t = text.ScreenBounds;

        Assert.True(t.Top <= box.Top - dashes - clear,
            $"{panelPath}/{title}: its top is {(box.Top - dashes - t.Top) / perUnit:0.#} canvas units below the dashes (at least {Clearance} wanted)");
        Assert.True(t.X >= box.X + dashes + clear && t.Right <= box.Right - dashes - clear,
            $"{panelPath}/{title}: its sides reach past the dashes");
    }
}
