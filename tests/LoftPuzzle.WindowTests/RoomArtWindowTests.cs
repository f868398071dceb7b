using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Level 1 in a real window with each of the three back walls (the seed picks the room), the window made
/// 4:3, 16:9 and 21:9 in turn, with a screenshot of each: the pictures to look at for the heads-up display
/// over the room. Kept in LOFTPUZZLE_SHOTS/room-art-wallN when that names a folder. Needs Xvfb and xdotool.
/// </summary>
public sealed class RoomArtWindowTests
{
    private static readonly (int W, int H)[] Shapes = [(1024, 768), (1280, 720), (1680, 720)];

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Level_one_shows_each_wall_with_the_heads_up_display_at_every_window_shape(int wall, int seed)
    {
        // The room is thrown from the seed: each of these seeds gives its wall (the script checks it).
        using var game = RealInput.Start(
            run => $"""
                store consent=1 isRated=1
                start level1
                wait 1.2
                expect active wall{wall}
                {string.Join('\n', Shapes.Select(s => $"until stdin max 60\nwait 0.6\nscreenshot {run.Shot($"{s.W}x{s.H}")}"))}
                wait 0.3
                """,
            name: "room-art-wall" + wall,
            seed: seed);
        game.ResizeThrough(Shapes);

        var run = game.Finish();
        Assert.DoesNotContain(run.Lines, l => l.GetProperty("event").GetString() == "expect" && !l.GetProperty("ok").GetBoolean());
        foreach (var (w, h) in Shapes)
            AssertRealPicture(game.Picture($"{w}x{h}"), w, h, $"wall{wall} at {w}x{h}");
    }
}
