using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Tests.Levels;
using StbImageSharp;

namespace LoftPuzzle.Tests;

/// <summary>A wall's texture as the level places it, with the plaster's colours taken from its plain middle.</summary>
internal sealed class WallArt
{
    /// <summary>Each wall's picture, decoded once for every test that reads it (each reader works on its own copy).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, ImageResult> Decoded = new();

    /// <summary>How far (RGB distance) a pixel may be from the plaster's colours and still be plain wall.</summary>
    private const float Tolerance = 14f;

    /// <summary>The room's own build, in room units (the wall at its normal place: x 0 the middle, the floor line at y -2.25).</summary>
    public static readonly Dictionary<int, (string What, Func<Vector2, bool> Holds)[]> Build = new()
    {
        [1] =
        [
            ("the ceiling and its beam", p => p.Y >= 3.99f),
            ("the left post", p => p.X is >= -9.32f and <= -8.68f),
            ("the right post", p => p.X is >= 8.68f and <= 9.32f),
            ("the left brace", p => NearSegment(p, new(-9.0f, 2.3f), new(-7.2f, 4.25f), 0.21f)),
            ("the right brace", p => NearSegment(p, new(9.0f, 2.3f), new(7.2f, 4.25f), 0.21f)),
        ],
        [2] =
        [
            ("the ceiling, its beam and the copper pipe with its clamps", p => p.Y >= 3.5f),
            ("the pipe's drop on the left", p => p.X is >= -9.65f and <= -8.95f),
        ],
        [3] =
        [
            ("the wainscot", p => p.Y <= -0.2f),
            ("the left attic slope", p => BeyondLine(p, new(-7.3f, 6.6f), new(-12.1f, 0.9f), new(-12f, 6.5f), 0.22f)),
            ("the right attic slope", p => BeyondLine(p, new(7.3f, 6.6f), new(12.1f, 0.9f), new(12f, 6.5f), 0.22f)),
        ],
    };

    private static bool NearSegment(Vector2 p, Vector2 a, Vector2 b, float reach)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab) <= reach;
    }

    /// <summary>On the side of the line a..b where <paramref name="inside"/> is, or within <paramref name="reach"/> of it.</summary>
    private static bool BeyondLine(Vector2 p, Vector2 a, Vector2 b, Vector2 inside, float reach)
    {
        var normal = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X));
        var side = Vector2.Dot(p - a, normal);
        return side * MathF.Sign(Vector2.Dot(inside - a, normal)) >= -reach;
    }

    private readonly byte[] rgb;
    private readonly int w;
    private readonly int h;
    private readonly Vector2 offset;      // the room units of the wall's place in this level
    private readonly List<Vector3> plaster = new();

    private WallArt(ImageResult image, Vector2 offset)
    {
        rgb = (byte[])image.Data.Clone();
        w = image.Width;
        h = image.Height;
        this.offset = offset;
        // The plaster's colours: those that cover a tenth of the plain middle above the wainscot's height
        // or more (one for plaster, the two stripes of the paper). A picture there would be smaller than
        // that and be seen.
        var counts = new Dictionary<int, int>();
        var (c0, r0, c1, r1) = Pixels(new Vector2(-3f, 0f), new Vector2(3f, 3f));
        for (var r = r0; r < r1; r++)
        {
            for (var c = c0; c < c1; c++)
            {
                var i = (r * w + c) * 3;
                var key = rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        var total = (c1 - c0) * (r1 - r0);
        foreach (var (key, n) in counts)
        {
            if (n * 10 >= total)
                plaster.Add(new Vector3(key >> 16, (key >> 8) & 0xff, key & 0xff));
        }

        Assert.NotEmpty(plaster);
    }

    public static WallArt Of(StartedLevel level, int wall)
    {
        var sprite = level.Obj("wall" + wall).FindChild("art")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("wall" + wall, sprite.Sprite);
        var image = Decoded.GetOrAdd(sprite.Sprite, static name =>
        {
            using var stream = File.OpenRead(Path.Combine(TestGame.AssetRoot, "textures", name + ".png"));
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        });
        // The wall's art is 24 x 9 units, drawn at 144 pixels a unit, centred 2 above the room's middle
        // when the wall is at its normal place; a raised camera raises it with the room.
        Assert.Equal(24f, image.Width / sprite.PixelsPerUnit, 0.01f);
        Assert.Equal(9f, image.Height / sprite.PixelsPerUnit, 0.01f);
        var centre = sprite.GameObject.Position;
        var art = new WallArt(image, new Vector2(centre.X, centre.Y - 2f));
        // The things hung on the wall are pictures of their own: those the level left up are painted in, as
        // the game draws them over the wall.
        foreach (var child in level.Obj("wall" + wall).Transform.Children)
        {
            if (child.Owner.Name == "art" || !child.Owner.ActiveInHierarchy || child.Owner.GetComponent<SpriteRenderer>() is not { IsVisible: true } thing)
                continue;
            var picture = Decoded.GetOrAdd(thing.Sprite + "#rgba", static key =>
            {
                using var stream = File.OpenRead(Path.Combine(TestGame.AssetRoot, "textures", key[..^5] + ".png"));
                return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            });
            art.Hang(picture, art.ToRoom(thing.GameObject.Position));
        }

        return art;
    }

    /// <summary>Paints a picture with straight alpha into this copy of the wall, centred on a room point.</summary>
    private void Hang(ImageResult picture, Vector2 centre)
    {
        var c0 = (int)MathF.Round((centre.X + 12f) / 24f * w - picture.Width / 2f);
        var r0 = (int)MathF.Round((6.5f - centre.Y) / 9f * h - picture.Height / 2f);
        for (var y = 0; y < picture.Height; y++)
        {
            var r = r0 + y;
            if (r < 0 || r >= h)
                continue;
            for (var x = 0; x < picture.Width; x++)
            {
                var c = c0 + x;
                if (c < 0 || c >= w)
                    continue;
                var src = (y * picture.Width + x) * 4;
                var a = picture.Data[src + 3] / 255f;
                if (a <= 0f)
                    continue;
                var dst = (r * w + c) * 3;
                for (var k = 0; k < 3; k++)
                    rgb[dst + k] = (byte)MathF.Round(picture.Data[src + k] * a + rgb[dst + k] * (1 - a));
            }
        }
    }

    /// <summary>A world point in room units.</summary>
    public Vector2 ToRoom(Vector3 world) => new Vector2(world.X, world.Y) - offset;

    /// <summary>
    /// The pixels between two room points that are neither plaster nor part of <paramref name="build"/>,
    /// and the first of them (top left first).
    /// </summary>
    public (int Count, Vector2 First) ThingsIn(Vector2 low, Vector2 high, (string What, Func<Vector2, bool> Holds)[] build)
    {
        var (c0, r0, c1, r1) = Pixels(low, high);
        var count = 0;
        var first = Vector2.Zero;
        for (var r = r0; r < r1; r++)
        {
            for (var c = c0; c < c1; c++)
            {
                var at = RoomOf(c, r);
                if (IsPlaster(c, r) || build.Any(b => b.Holds(at)))
                    continue;
                if (count++ == 0)
                    first = at;
            }
        }

        return (count, first);
    }

    public string Hex(Vector2 room)
    {
        var (c, r) = PixelOf(room);
        var i = (r * w + c) * 3;
        return $"#{rgb[i]:x2}{rgb[i + 1]:x2}{rgb[i + 2]:x2}";
    }

    /// <summary>Paints a framed square into this copy of the texture (for the judge's own check).</summary>
    public void Paint(Vector2 low, Vector2 high, (byte R, byte G, byte B) frame, (byte R, byte G, byte B) glass)
    {
        var (c0, r0, c1, r1) = Pixels(low, high);
        for (var r = r0; r < r1; r++)
        {
            for (var c = c0; c < c1; c++)
            {
                var edge = r - r0 < 6 || r1 - r <= 6 || c - c0 < 6 || c1 - c <= 6;
                var (R, G, B) = edge ? frame : glass;
                var i = (r * w + c) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (R, G, B);
            }
        }
    }

    /// <summary>Near a plaster colour, or a blend of two of them (the soft edge between the paper's stripes).</summary>
    private bool IsPlaster(int c, int r)
    {
        var i = (r * w + c) * 3;
        var p = new Vector3(rgb[i], rgb[i + 1], rgb[i + 2]);
        foreach (var a in plaster)
        {
            foreach (var b in plaster)
            {
                var ab = b - a;
                var t = ab == Vector3.Zero ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector3.Distance(p, a + t * ab) <= Tolerance)
                    return true;
            }
        }

        return false;
    }

    private Vector2 RoomOf(int c, int r) => new((c + 0.5f) / w * 24f - 12f, 6.5f - (r + 0.5f) / h * 9f);

    private (int C, int R) PixelOf(Vector2 room) =>
        (Math.Clamp((int)((room.X + 12f) / 24f * w), 0, w - 1), Math.Clamp((int)((6.5f - room.Y) / 9f * h), 0, h - 1));

    /// <summary>The pixel columns and rows (end exclusive) between two room points, held to the texture.</summary>
    private (int C0, int R0, int C1, int R1) Pixels(Vector2 low, Vector2 high)
    {
        var c0 = Math.Clamp((int)MathF.Floor((low.X + 12f) / 24f * w), 0, w);
        var c1 = Math.Clamp((int)MathF.Ceiling((high.X + 12f) / 24f * w), 0, w);
        var r0 = Math.Clamp((int)MathF.Floor((6.5f - high.Y) / 9f * h), 0, h);
        var r1 = Math.Clamp((int)MathF.Ceiling((6.5f - low.Y) / 9f * h), 0, h);
        return (c0, r0, c1, r1);
    }
}
