using System.Buffers.Binary;
using System.Numerics;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// The things hung on a room's back wall (a window, a picture, a little shelf, the bunting) are pictures
/// of their own in front of the wall. Whichever of them would stand under or beside one of the level's own
/// objects is taken down when the level starts: a painted shelf under a real one looks like something to
/// tap, and a window behind a wall of bricks muddles both. What a level shows is judged by its pictures
/// as they stand when the level starts, each grown by a small margin.
/// </summary>
internal static class RoomProps
{
    /// <summary>Room kept between a hung thing and a level's object, in world units.</summary>
    public const float Margin = 0.1f;

    /// <summary>Picture sizes (pixels) by texture name, read from the files' headers once.</summary>
    private static readonly Dictionary<string, (int W, int H)> Sizes = new();

    /// <summary>Takes down every hung thing of <paramref name="wall"/> that a picture under <paramref name="levelRoot"/> stands on or beside.</summary>
    public static void ClearAround(Engine engine, SceneObject? wall, SceneObject? levelRoot)
    {
        if (wall is null || levelRoot is null)
            return;
        var own = new List<(Vector2 Low, Vector2 High)>();
        var sprites = new List<SpriteRenderer>();
        Collect(levelRoot, sprites);
        foreach (var sprite in sprites)
        {
            if (Box(engine, sprite) is { } box)
                own.Add(box);
            // A shelf that gives way under its bread hangs down from its bracket afterwards: that place too.
            if (sprite.GameObject.GetComponent<Levels.BreadShelf>() is { } shelf)
            {
                var (position, rotation) = shelf.Hanging();
                if (Box(engine, sprite, position, rotation) is { } hanging)
                    own.Add(hanging);
            }
        }

        foreach (var child in wall.Transform.Children)
        {
            var thing = child.Owner;
            if (thing.Name == "art" || !thing.ActiveSelf || thing.GetComponent<SpriteRenderer>() is not { } picture || Box(engine, picture) is not { } at)
                continue;
            foreach (var (low, high) in own)
            {
                if (at.High.X + Margin > low.X && at.Low.X - Margin < high.X && at.High.Y + Margin > low.Y && at.Low.Y - Margin < high.Y)
                {
                    thing.SetActive(false);
                    break;
                }
            }
        }
    }

    /// <summary>The visible pictures of an object and everything under it that is active.</summary>
    private static void Collect(SceneObject o, List<SpriteRenderer> into)
    {
        if (!o.ActiveSelf)
            return;
        if (o.GetComponent<SpriteRenderer>() is { IsVisible: true } sprite)
            into.Add(sprite);
        foreach (var child in o.Transform.Children)
            Collect(child.Owner, into);
    }

    /// <summary>A picture's box in the world (a turned picture by the box around it), or null when its texture is unknown.</summary>
    internal static (Vector2 Low, Vector2 High)? Box(Engine engine, SpriteRenderer sprite) =>
        Box(engine, sprite, sprite.Transform.Position, sprite.Transform.Rotation);

    /// <summary>The box of <paramref name="sprite"/>'s picture were it standing at <paramref name="p"/>, turned by <paramref name="q"/>.</summary>
    private static (Vector2 Low, Vector2 High)? Box(Engine engine, SpriteRenderer sprite, Vector3 p, Quaternion q)
    {
        if (PixelSize(engine, sprite.Sprite) is not var (w, h))
            return null;
        var size = sprite.WorldSize(w, h) / 2;
        var angle = 2 * MathF.Atan2(q.Z, q.W);
        var (c, s) = (MathF.Abs(MathF.Cos(angle)), MathF.Abs(MathF.Sin(angle)));
        var half = new Vector2(c * size.X + s * size.Y, s * size.X + c * size.Y);
        var centre = new Vector2(p.X, p.Y);
        return (centre - half, centre + half);
    }

    /// <summary>The pixel size of a texture, from its PNG header (width and height at bytes 16 and 20).</summary>
    private static (int W, int H)? PixelSize(Engine engine, string name)
    {
        if (name.Length == 0)
            return null;
        lock (Sizes)
        {
            if (Sizes.TryGetValue(name, out var known))
                return known;
        }

        if (engine.Resources.FindFile("textures/" + name, ".png") is not { } path)
            return null;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var file = File.OpenRead(path);
            file.ReadExactly(header);
        }
        catch (IOException)
        {
            return null;
        }

        var size = (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        if (size.Item1 <= 0 || size.Item2 <= 0)
            return null;
        lock (Sizes)
            Sizes[name] = size;
        return size;
    }
}
