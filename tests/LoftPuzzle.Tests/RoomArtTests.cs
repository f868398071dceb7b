using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Tests.Levels;
using StbImageSharp;

namespace LoftPuzzle.Tests;

/// <summary>
/// The room's back walls leave the heads-up display room. At the 4:3, 16:10, 16:9 and 21:9 window shapes nothing
/// hung on a wall (a window, a picture, the shelf, the lamp, the bunting, a patch of bare brick) lies under a
/// heads-up button, the coin counter or the title box, nor within a margin of them: there the wall shows its
/// plain plaster or paper, or the room's own build (the ceiling and its beam, the timbers, the copper pipe,
/// the attic slopes, the wainscot), which runs behind the buttons on purpose. The middle of every wall stays
/// plain for the puzzles. Read from the textures the game draws, placed where a level puts them.
/// </summary>
public sealed class RoomArtTests
{
    /// <summary>Room a heads-up box keeps around it, in world units (7 canvas units, 7 pixels at 720p).</summary>
    private const float Margin = 0.1f;

    /// <summary>The heads-up boxes: the back button, the coin counter with its coin and "+", the title, the button column.</summary>
    private static readonly string[] Hud =
    [
        "btnLevel", "coinBox", "coinBox/coin", "coinBox/btnBuyCoin", "titleBox", "btnPause", "btnRestart", "btnTip", "btnSkip",
    ];

    public static TheoryData<int, int> WallsAndShapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var wall in new[] { 1, 2, 3 })
        {
            // 4:3, 16:10 (a laptop's 1280x800 is 1152 canvas units wide), 16:9, 21:9.
            foreach (var width in new[] { 960, 1152, 1280, 1680 })
                data.Add(wall, width);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WallsAndShapes))]
    public void Nothing_hung_on_the_wall_lies_under_the_heads_up_display(int wall, int width)
    {
        var level = LevelWithWall(wall, width);
        var art = WallArt.Of(level, wall);
        var camera = level.Game.Engine.MainCamera!;
        var problems = new List<string>();
        foreach (var name in Hud)
        {
            var box = level.Obj("LevelUI/hud/" + name).GetComponent<UiElement>()!.ScreenBounds;
            // The box on the wall, in room units, grown by the margin.
            var low = art.ToRoom(camera.ScreenToWorld(new Vector2(box.X, box.Y))) - new Vector2(Margin);
            var high = art.ToRoom(camera.ScreenToWorld(new Vector2(box.Right, box.Top))) + new Vector2(Margin);
            var (count, first) = art.ThingsIn(low, high, WallArt.Build[wall]);
            if (count > 0)
                problems.Add($"{name} (room x {low.X:0.00}..{high.X:0.00}, y {low.Y:0.00}..{high.Y:0.00}): {count} pixels of things on the wall, the first at room ({first.X:0.00}, {first.Y:0.00}) {art.Hex(first)}");
        }

        Assert.True(problems.Count == 0, $"wall{wall} in a {width}x720 window:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_middle_of_every_wall_is_plain(int wall)
    {
        var art = WallArt.Of(LevelWithWall(wall, 1280), wall);
        var (count, first) = art.ThingsIn(new Vector2(-3f, -1f), new Vector2(3f, 3f), WallArt.Build[wall]);
        Assert.True(count == 0, $"wall{wall}: {count} pixels of things in the middle (x -3..3, y -1..3), the first at room ({first.X:0.00}, {first.Y:0.00}) {art.Hex(first)}");
    }

    /// <summary>
    /// The judge itself: a picture drawn into the wall's plaster is seen, the plaster's own shading (the
    /// paper's stripes and dots, their soft edges) is not.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_picture_on_the_plaster_is_seen_and_the_plaster_itself_is_not(int wall)
    {
        var art = WallArt.Of(LevelWithWall(wall, 1280), wall);
        Assert.Equal(0, art.ThingsIn(new Vector2(-2.5f, 0f), new Vector2(2.5f, 2.5f), []).Count);
        // A small frame of ink and glass, 0.3 units square, in the middle.
        art.Paint(new Vector2(-0.15f, 1f), new Vector2(0.15f, 1.3f), (0x4a, 0x2f, 0x24), (0xcf, 0xe7, 0xe6));
        var (count, first) = art.ThingsIn(new Vector2(-2.5f, 0f), new Vector2(2.5f, 2.5f), []);
        Assert.True(count > 1000, $"only {count} pixels of the frame seen");
        Assert.InRange(first.X, -0.2f, 0.2f);
        Assert.InRange(first.Y, 0.95f, 1.35f);
    }

    /// <summary>Seeds the room's random pick until the level shows wall <paramref name="wall"/>.</summary>
    private static StartedLevel LevelWithWall(int wall, int width)
    {
        for (var seed = 1; seed <= 60; seed++)
        {
            var level = new StartedLevel("level1", seed, width: width);
            if (level.Game.Engine.Scenes.Find("wall" + wall) is not null)
                return level;
        }

        throw new InvalidOperationException($"no seed up to 60 gives wall{wall}");
    }
}
