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

    /// <summary>How far (RGB distance) a pixel may be from the plaster's colours and still be plain wall.</summary>
    private const float Tolerance = 14f;

    /// <summary>The heads-up boxes: the back button, the coin counter with its coin and "+", the title, the button column.</summary>
    private static readonly string[] Hud =
    [
        "btnLevel", "coinBox", "coinBox/coin", "coinBox/btnBuyCoin", "titleBox", "btnPause", "btnRestart", "btnTip", "btnSkip",
    ];

    /// <summary>The room's own build, in room units (the wall at its normal place: x 0 the middle, the floor line at y -2.25).</summary>
    private static readonly Dictionary<int, (string What, Func<Vector2, bool> Holds)[]> Build = new()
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
            var (count, first) = art.ThingsIn(low, high, Build[wall]);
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
        var (count, first) = art.ThingsIn(new Vector2(-3f, -1f), new Vector2(3f, 3f), Build[wall]);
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

    /// <summary>A wall's texture as the level places it, with the plaster's colours taken from its plain middle.</summary>
    private sealed class WallArt
    {
        private readonly byte[] rgb;
        private readonly int w;
        private readonly int h;
        private readonly Vector2 offset;      // the room units of the wall's place in this level
        private readonly List<Vector3> plaster = new();

        private WallArt(ImageResult image, Vector2 offset)
        {
            rgb = image.Data;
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
            using var stream = File.OpenRead(Path.Combine(TestGame.AssetRoot, "textures", sprite.Sprite + ".png"));
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            // The wall's art is 24 x 9 units, drawn at 144 pixels a unit, centred 2 above the room's middle
            // when the wall is at its normal place; a raised camera raises it with the room.
            Assert.Equal(24f, image.Width / sprite.PixelsPerUnit, 0.01f);
            Assert.Equal(9f, image.Height / sprite.PixelsPerUnit, 0.01f);
            var centre = sprite.GameObject.Position;
            return new WallArt(image, new Vector2(centre.X, centre.Y - 2f));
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
}
