/*
 * Loads real level scenes headless at several window widths and checks where things land in screen
 * pixels. AssertReachable projects an object's collider box through the main camera, compares it
 * with the window and the rectangles named in Hud, then asks the physics what a finger at its
 * centre selects. It measures only the current moment, so the first theory calls it after the tap
 * or shake that brings an object into place. The second theory samples a walking sprite and makes
 * the rectangle checks itself, without a selection.
 */
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// What the player must reach in levels 7 to 9 is in sight and clear of the heads-up boxes at every window
/// shape, the narrowest (4:3) included, and a finger there finds it.
/// </summary>
public sealed class Levels7To9LayoutTests
{
    /// <summary>The heads-up boxes a finger on the level must not land on.</summary>
    private static readonly string[] Hud = ["btnLevel", "coinBox", "titleBox", "btnPause", "btnRestart", "btnTip", "btnSkip"];

    /// <summary>
    /// Pairs each scene with each width, nine cases. With the height fixed at 720, 960 is 4:3, 1280
    /// is 16:9 and 1680 is 7:3.
    /// </summary>
    public static TheoryData<string, int> Shapes()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { "level7", "level8", "level9" })
        {
            foreach (var width in new[] { 960, 1280, 1680 })
                data.Add(scene, width);
        }

        return data;
    }

    private static void AssertReachable(PlayedScene level, SceneObject obj, int width, string what)
    {
        var camera = level.Game.Engine.MainCamera!;
        var bounds = obj.GetComponent<Collider>()!.WorldBounds;
        // Two opposite corners stand for the whole box, which relies on a camera that is not
        // turned. Screen y grows upward here, so min gives the lower left corner.
        var min = camera.WorldToScreen(bounds.Min);
        var max = camera.WorldToScreen(bounds.Max);
        var box = new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        Assert.True(box.X >= 0 && box.Right <= width && box.Y >= 0 && box.Top <= 720, $"{what} at {box} is not wholly in a {width}x720 window");
        foreach (var name in Hud)
        {
            var hud = level.Obj(name).GetComponent<UiElement>()!.ScreenBounds;
            // Strict comparisons let edges touch: a box ending at x 200 does not overlap a
            // heads-up box starting at 200.
            var overlaps = box.X < hud.Right && hud.X < box.Right && box.Y < hud.Top && hud.Y < box.Top;
            Assert.False(overlaps, $"{what} at {box} is under {name} at {hud} in a {width}x720 window");
        }

        // The selection must be obj itself, so another collider found first at its centre fails
        // the test even when the rectangles are clear.
        Assert.Equal(obj, level.Game.Engine.Physics.Select(camera.WorldToScreen(bounds.Center)));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void What_the_player_must_reach_is_in_sight_clear_of_the_buttons_and_found_by_a_finger(string scene, int width)
    {
        var level = new PlayedScene(scene, width);
        switch (scene)
        {
            case "level7":
                AssertReachable(level, level.Obj("bread"), width, "the hanging bread");
                AssertReachable(level, level.Obj("touchArea"), width, "the rope");
                level.Tap("touchArea");
                // Gives the bread time to come down, so the second check measures the same object
                // at its new place.
                level.Seconds(1.5f);
                AssertReachable(level, level.Obj("bread"), width, "the bread on the floor");
                break;

            case "level8":
                level.Root.SendMessage("shake");
                level.Seconds(2);
                AssertReachable(level, level.Obj("bread"), width, "the bread shaken down");
                break;

            // Shapes supplies only three scenes, so this case is level9.
            default:
                AssertReachable(level, level.Obj("touchArea"), width, "the hand");
                // Poked out to the left, the hand can still be seen where it goes.
                level.Tap("touchArea");
                level.Seconds(0.2f);
                AssertReachable(level, level.Obj("touchArea"), width, "the hand poked out");
                break;
        }
    }

    [Theory]
    [InlineData(960)]
    [InlineData(1680)]
    public void The_girl_walks_in_sight_from_end_to_end_and_clear_of_the_buttons_at_either_end(int width)
    {
        var level = new PlayedScene("level7", width);
        var girl = level.Obj("girlwalk").GetComponent<SpriteRenderer>()!;
        var camera = level.Game.Engine.MainCamera!;
        var script = level.Script<Level7>();
        // Read once before the walk, so the boxes are taken to stay still while the girl moves.
        var buttons = Hud.Select(n => (n, level.Obj(n).GetComponent<UiElement>()!.ScreenBounds)).ToArray();
        while (script.walkround > 0)
        {
            level.Game.Frames(5);
            // Her position is taken as the middle of the picture, so half the size to each side
            // gives the corners.
            var half = girl.WorldSize(280, 520) / 2;
            var p = girl.Transform.Position;
            var left = camera.WorldToScreen(p - new System.Numerics.Vector3(half.X, half.Y, 0));
            var right = camera.WorldToScreen(p + new System.Numerics.Vector3(half.X, half.Y, 0));
            // Only the left and right edges are held to the window; her height is compared with
            // the buttons alone.
            Assert.True(left.X >= 0 && right.X <= width, $"the girl at x {p.X:0.00} is cut off by a {width}x720 window");
            foreach (var (name, hud) in buttons)
            {
                var overlaps = left.X < hud.Right && hud.X < right.X && left.Y < hud.Top && hud.Y < right.Y;
                Assert.False(overlaps, $"the girl at x {p.X:0.00} is under {name} in a {width}x720 window");
            }
        }
    }
}
