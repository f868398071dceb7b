using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// What the player must reach in levels 4 to 6 is in sight and clear of the heads-up buttons at every window
/// shape, the narrowest (4:3) included: the level is playable however the window is shaped.
/// </summary>
public sealed class Levels4To6LayoutTests
{
    /// <summary>The heads-up boxes a finger on the level must not land on.</summary>
    private static readonly string[] Hud = ["btnLevel", "coinBox", "titleBox", "btnPause", "btnRestart", "btnTip", "btnSkip"];

    public static TheoryData<string, int> Shapes()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { "level4", "level5", "level6" })
        {
            foreach (var width in new[] { 960, 1280, 1680 })
                data.Add(scene, width);
        }

        return data;
    }

    private static ScreenRect OnScreen(StartedLevel level, SceneObject obj)
    {
        var camera = level.Game.Engine.MainCamera!;
        var bounds = obj.GetComponent<Collider>()!.WorldBounds;
        var min = camera.WorldToScreen(bounds.Min);
        var max = camera.WorldToScreen(bounds.Max);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void AssertInSightAndClear(StartedLevel level, SceneObject obj, int width, string what)
    {
        var box = OnScreen(level, obj);
        Assert.True(box.X >= 0 && box.Right <= width && box.Y >= 0 && box.Top <= 720, $"{what} at {box} is not wholly in a {width}x720 window");
        foreach (var name in Hud)
        {
            var hud = level.Obj(name).GetComponent<UiElement>()!.ScreenBounds;
            var overlaps = box.X < hud.Right && hud.X < box.Right && box.Y < hud.Top && hud.Y < box.Top;
            Assert.False(overlaps, $"{what} at {box} is under {name} at {hud} in a {width}x720 window");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void What_the_player_must_reach_is_in_sight_and_clear_of_the_buttons(string scene, int width)
    {
        var level = new StartedLevel(scene, width: width);
        level.Game.Frames(1);
        switch (scene)
        {
            case "level4":
                AssertInSightAndClear(level, level.Obj("basket"), width, "the basket");
                AssertInSightAndClear(level, level.Obj("bread"), width, "the bread on its shelf");
                // The basket parked under the shelf, where the bread will fall.
                level.Obj("basket").Position = level.Obj("basket").Position with { X = level.Obj("bread").Position.X };
                AssertInSightAndClear(level, level.Obj("basket"), width, "the basket under the shelf");
                break;

            case "level5":
                // Every moment of the flight, until the bread sinks into the floor at the bottom of the view.
                var bread = level.Obj("bread");
                while (bread.Position.Y > -3.5f)
                {
                    AssertInSightAndClear(level, bread, width, $"the bread {level.Elapsed:0.00} s in");
                    level.Game.Frames(1);
                    Assert.True(level.Elapsed < 8, "the bread never came down");
                }

                break;

            case "level6":
                AssertInSightAndClear(level, level.Obj("timeBomb"), width, "the bomb");
                AssertInSightAndClear(level, level.Obj("bread"), width, "the bread");
                break;
        }
    }
}
