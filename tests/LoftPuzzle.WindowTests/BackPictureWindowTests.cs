using System.Numerics;
using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// A room's still back (its wall, floor, the things hung on them, the rope of level 7) is drawn once into a
/// picture and copied to the screen while the girl walks in front of it. Whatever goes out of it must go
/// from the screen too, at every window shape: the rope cut down leaves the bare wall where it hung, in the
/// frame after the cut and after the window is made 4:3 and 21:9. Kept in LOFTPUZZLE_SHOTS/back-picture
/// when that names a folder. Needs Xvfb and xdotool.
/// </summary>
public sealed class BackPictureWindowTests
{
    private static readonly (int W, int H)[] Shapes = [(1024, 768), (1680, 720)];

    /// <summary>A spot on the rope above the bread, and one on the bare wall beside it (world units).</summary>
    private static readonly Vector2 OnTheRope = new(1.0f, 3.2f), Beside = new(0.4f, 3.2f);

    private static bool Alike((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static (int R, int G, int B) At(ImageResult shot, Vector2 world) => Mean(shot, RealInput.WorldToWindow(world, shot.Width, shot.Height), 3);

    [Fact]
    [Long(Seconds = 20)]
    public void The_rope_cut_down_in_front_of_the_still_room_leaves_the_bare_wall_at_every_window_shape()
    {
        using var game = RealInput.Start(
            run => $"""
                store consent=1 isRated=1
                start level7
                wait 1.2
                screenshot {run.Shot("1280x720-rope")}
                tap touchArea
                wait 0.8
                screenshot {run.Shot("1280x720")}
                {string.Join('\n', Shapes.Select(s => $"until stdin max 60\nwait 0.6\nscreenshot {run.Shot($"{s.W}x{s.H}")}"))}
                wait 0.3
                """,
            name: "back-picture");
        game.ResizeThrough(Shapes);

        var run = game.Finish();
        Assert.DoesNotContain(run.Lines, l => l.GetProperty("event").GetString() == "expect" && !l.GetProperty("ok").GetBoolean());
        var hanging = game.Picture("1280x720-rope");
        Assert.False(Alike(At(hanging, OnTheRope), At(hanging, Beside), 30), $"before the cut the rope hangs there: {At(hanging, OnTheRope)} against the wall's {At(hanging, Beside)}");
        foreach (var (w, h) in Shapes.Prepend((1280, 720)))
        {
            var shot = game.Picture($"{w}x{h}");
            AssertRealPicture(shot, w, h, $"level 7 at {w}x{h}");
            Assert.True(Alike(At(shot, OnTheRope), At(shot, Beside), 12), $"at {w}x{h} the rope's place shows {At(shot, OnTheRope)}, the wall beside it {At(shot, Beside)}");
        }
    }
}
