using System.Numerics;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// A bread standing on a shelf is held by it until the level lets it go, and then drops past the board,
/// never through it: the picture of the falling loaf never covers more of the board than the resting loaf
/// did. Measured on the pictures as drawn (the loaf's own outline inside the bread picture, the board's
/// inside the shelf picture), frame by frame from the release until the bread is well below the shelf.
/// </summary>
public sealed class BreadShelfTests
{
    /// <summary>The loaf inside the bread picture, in the picture's units: 1.5 wide, its flat bottom 0.12 above the picture's bottom edge.</summary>
    private static readonly (Vector2 Low, Vector2 High) Loaf = (new(-0.75f, -0.48f), new(0.75f, 0.45f));

    /// <summary>The board inside the shelf picture.</summary>
    private static readonly (Vector2 Low, Vector2 High) Board =
        (new(-BreadShelf.BoardHalfLength, BreadShelf.BoardBottom), new(BreadShelf.BoardHalfLength, BreadShelf.BoardTop));

    public static TheoryData<string, string> Shelves() => new()
    {
        { "level4", "breadShelf" },   // let go after the last piece of food
        { "level8", "shelf" },        // shaken down
        { "level15", "shelf" },       // falls when its teetering is over
    };

    [Theory]
    [MemberData(nameof(Shelves))]
    public void The_bread_stands_on_its_shelf_until_it_is_let_go_and_then_drops_past_the_board(string scene, string shelfName)
    {
        var level = new PlayedScene(scene);
        var bread = level.Obj("bread");
        var shelf = level.Obj(shelfName);
        var resting = Overlap(bread, shelf);
        var restY = bread.Position.Y;

        // Standing there, the loaf's bottom is on the board: it touches it and sinks no deeper than the board's lip.
        Assert.InRange(resting, 0f, 0.1f);
        var shelfTop = shelf.Transform.TransformPoint(new Vector3(0, BreadShelf.BoardTop, 0)).Y;
        var loafBottom = bread.Transform.TransformPoint(new Vector3(0, Loaf.Low.Y, 0)).Y;
        Assert.InRange(loafBottom - shelfTop, -0.05f, 0.02f);

        // Held: a second before the release nothing has moved.
        level.Seconds(1);
        Assert.Equal(restY, bread.Position.Y);
        Assert.False(shelf.GetComponent<BreadShelf>()!.givenWay);

        LetGo(level, scene);
        var worst = 0f;
        var frames = 0;
        while (bread.Position.Y > restY - 2.5f && bread.ActiveInHierarchy)
        {
            level.Game.Frames(1);
            Assert.True(++frames < 300, $"{scene}: the bread never fell (y {bread.Position.Y:0.00})");
            worst = MathF.Max(worst, Overlap(bread, shelf));
        }

        Assert.True(worst <= resting + 1e-3f,
            $"{scene}: the falling loaf covered {worst:0.000} square units of the board, more than the {resting:0.000} it stood on");
        Assert.True(shelf.GetComponent<BreadShelf>()!.givenWay);
        // The board hangs from its bracket, down along the wall, clear of where the bread fell.
        Assert.Equal(0f, Overlap(bread, shelf));
        var turned = (shelf.Transform.EulerAngles.Z % 360f + 540f) % 360f - 180f;
        Assert.InRange(MathF.Abs(turned), 60f, 90f);
    }

    /// <summary>The level's own way of letting the bread go.</summary>
    private static void LetGo(PlayedScene level, string scene)
    {
        switch (scene)
        {
            case "level4":
                // The rain ends early: the bread goes at the next drop.
                level.Script<Level4>().endn = 0;
                level.RunUntil(() => !level.Body("bread").IsKinematic, 3);
                break;
            case "level8":
                level.Game.Engine.Input.Shake();
                level.RunUntil(() => !level.Body("bread").IsKinematic, 1);
                break;
            default:
                level.RunUntil(() => !level.Body("bread").IsKinematic, Level16.TeeterSeconds + 1);
                break;
        }

        Assert.False(level.Body("bread").IsKinematic);
    }

    /// <summary>Area (square world units) the loaf's picture and the board's picture share, as they stand now.</summary>
    private static float Overlap(SceneObject bread, SceneObject shelf) =>
        Area(Clip(Quad(bread, Loaf), Quad(shelf, Board)));

    private static List<Vector2> Quad(SceneObject o, (Vector2 Low, Vector2 High) box)
    {
        var points = new[] { box.Low, new(box.High.X, box.Low.Y), box.High, new(box.Low.X, box.High.Y) };
        return points.Select(p => o.Transform.TransformPoint(new Vector3(p, 0))).Select(w => new Vector2(w.X, w.Y)).ToList();
    }

    /// <summary>The part of convex polygon <paramref name="subject"/> inside convex, anticlockwise <paramref name="clip"/>.</summary>
    private static List<Vector2> Clip(List<Vector2> subject, List<Vector2> clip)
    {
        var output = subject;
        for (var i = 0; i < clip.Count && output.Count > 0; i++)
        {
            var (a, b) = (clip[i], clip[(i + 1) % clip.Count]);
            var input = output;
            output = new List<Vector2>();
            for (var j = 0; j < input.Count; j++)
            {
                var (p, q) = (input[j], input[(j + 1) % input.Count]);
                var (sp, sq) = (Side(a, b, p), Side(a, b, q));
                if (sp >= 0)
                    output.Add(p);
                if (sp >= 0 != sq >= 0)
                    output.Add(p + (q - p) * (sp / (sp - sq)));
            }
        }

        return output;
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float Area(List<Vector2> polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var (p, q) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            twice += p.X * q.Y - q.X * p.Y;
        }

        return MathF.Abs(twice) / 2f;
    }
}
