using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Input;

/// <summary>
/// A panel whose backdrop blocks touches, over a level: no finger reaches the world or the buttons beneath
/// it, its own buttons work, and plain interface images that do not block still let fingers through.
/// </summary>
public sealed class BlockingPanelTests
{
    /// <summary>Writes down the buttons pressed.</summary>
    private sealed class Clicks : Component
    {
        public List<string> Pressed { get; } = new();

        public void OnClick(SceneObject g) => Pressed.Add(g.Name);
    }

    /// <summary>
    /// The gesture fixture's level (objects A, B, C in bands of x) under a canvas: a plain heads-up image over
    /// A's band (pixels 100..300 x 310..410), a heads-up button "btnPause" over C's band (540..740 x 310..410),
    /// and a panel that blocks touches, hidden at first, with its own button "btnClose" (840..1040 x 310..410).
    /// </summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            var scene = Level.Engine.Scenes.Active;
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Clicks = canvas.AddComponent<Clicks>();
            scene.CreateObject("titleBox", canvas, new Vector3(-440, 0, 0)).AddComponent<Image>().Size = new Vector2(200, 100);
            Button(scene, canvas, "btnPause", 0);
            Panel = scene.CreateObject("panelPause", canvas);
            Panel.AddComponent<Image>().BlocksTouches = true;
            Button(scene, Panel, "btnClose", 300);
            Panel.SetActive(false);
        }

        public GestureFixture Level { get; } = new();

        public Clicks Clicks { get; }

        public SceneObject Panel { get; }

        public List<string> Gestures => Level.Lines;

        private static void Button(Scene scene, SceneObject parent, string name, float x)
        {
            var o = scene.CreateObject(name, parent, new Vector3(x, 0, 0));
            o.AddComponent<Image>().Size = new Vector2(200, 100);
            o.AddComponent<Button>().Handler = "OnClick";
        }

        public void Tap(float x)
        {
            Level.Down(x);
            Level.Frame();
            Level.Up();
            Level.Frame();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_and_drags_where_the_objects_are_reach_the_level_only_while_no_panel_is_up(bool panelUp)
    {
        var f = new Fixture();
        f.Panel.SetActive(panelUp);
        f.Tap(400);
        f.Level.Stroke(350, 600, 12);
        f.Tap(650);
        if (panelUp)
        {
            Assert.Empty(f.Gestures);
            Assert.Empty(f.Clicks.Pressed);
        }
        else
        {
            Assert.Contains("OnTap B", f.Gestures);
            Assert.Contains(f.Gestures, g => g.StartsWith("OnDrag Ended B", StringComparison.Ordinal));
            Assert.Equal(new[] { "btnPause" }, f.Clicks.Pressed);
        }
    }

    [Fact]
    public void The_panels_own_button_works_and_a_plain_heads_up_image_lets_a_tap_through_to_the_level()
    {
        var f = new Fixture();
        f.Tap(200);
        Assert.Equal(new[] { "OnFingerHover Enter A", "OnFingerHover Exit A", "OnTap A" }, f.Gestures.Order().ToArray());

        f.Panel.SetActive(true);
        f.Tap(940);
        Assert.Equal(new[] { "btnClose" }, f.Clicks.Pressed);
    }

    [Fact]
    public void A_drag_under_way_when_a_panel_comes_up_ends_there_and_the_finger_moves_nothing_until_it_lifts()
    {
        var f = new Fixture();
        f.Level.Down(350);
        f.Level.Frame();
        f.Level.Down(400);
        f.Level.Frame();
        Assert.Contains("OnDrag Started B 400,360", f.Gestures);

        f.Panel.SetActive(true);
        f.Level.Down(450);
        f.Level.Frame();
        var ended = f.Gestures.Count(g => g.StartsWith("OnDrag Ended", StringComparison.Ordinal));
        Assert.Equal(1, ended);
        var heard = f.Gestures.Count;

        // Still held after the panel went away: it stays out of the level until it lifts.
        f.Level.Down(500);
        f.Level.Frame();
        f.Panel.SetActive(false);
        f.Level.Down(600);
        f.Level.Frame();
        f.Level.Up();
        f.Level.Frame();
        Assert.Equal(heard, f.Gestures.Count);

        // A fresh press is the level's again.
        f.Tap(200);
        Assert.Contains("OnTap A", f.Gestures);
    }
}
