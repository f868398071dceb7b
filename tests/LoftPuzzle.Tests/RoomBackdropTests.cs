using System.Buffers.Binary;
using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Tests.Levels;

namespace LoftPuzzle.Tests;

/// <summary>
/// The back wall a level draws at random never puts a painted thing (a window, a picture, a shelf, the lamp,
/// the bunting, a patch of brick) under or beside what the level stands in the room itself: a painted
/// shelf under a real one looks like something to tap, and a window behind a wall of bricks muddles both.
/// Every level with every wall, each object of the level as it stands when the level starts, its picture's
/// box grown by a margin. The room's own build (beams, posts, the pipe, the slopes, the wainscot) may run
/// behind anything.
/// </summary>
public sealed class RoomBackdropTests
{
    /// <summary>Room kept around a level's object, in world units.</summary>
    private const float Margin = 0.1f;

    /// <summary>The widest window the game is played in (21:9) shows x -11.7 .. 11.7 of the room.</summary>
    private const int WidestWindow = 1680;

    public static TheoryData<int, int> LevelsAndWalls()
    {
        var data = new TheoryData<int, int>();
        for (var level = 1; level <= 21; level++)
        {
            foreach (var wall in new[] { 1, 2, 3 })
                data.Add(level, wall);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWalls))]
    public void No_painted_thing_on_the_wall_lies_under_a_levels_own_objects(int number, int wall)
    {
        var level = new StartedLevel("level" + number, width: WidestWindow);
        var drawn = level.Game.Engine.Scenes.FindIncludingInactive("wall" + wall);
        if (drawn is null)
        {
            // The seed drew another wall: put this one up in its place, as the seed that draws it would.
            var other = new[] { 1, 2, 3 }.Select(w => level.Game.Engine.Scenes.FindIncludingInactive("wall" + w)).First(o => o is not null)!;
            var put = level.Game.Engine.Scenes.Instantiate("wall" + wall, other.Position);
            other.SetActive(false);
            RoomProps.ClearAround(level.Game.Engine, put, level.Root);
        }

        var art = WallArt.Of(level, wall);
        var problems = new List<string>();
        Check(level, art, wall, Pictures(level), problems);

        // A shelf gives way under its bread and hangs from its bracket: nothing painted there either.
        var shelves = new List<BreadShelf>();
        level.Game.Engine.Scenes.FindComponents(shelves);
        if (shelves.Count > 0)
        {
            foreach (var shelf in shelves)
                shelf.bread!.GetComponent<Rigidbody>()!.IsKinematic = false;
            level.Game.Seconds(0.5f);
            Assert.All(shelves, s => Assert.True(s.givenWay));
            Check(level, art, wall, Pictures(level).Where(p => p.Obj.GetComponent<BreadShelf>() is not null), problems);
        }

        Assert.True(problems.Count == 0, $"level {number} with wall{wall}:\n" + string.Join("\n", problems));
    }

    private static void Check(StartedLevel level, WallArt art, int wall, IEnumerable<(SceneObject Obj, Vector2 Low, Vector2 High)> pictures, List<string> problems)
    {
        var camera = level.Game.Engine.MainCamera!;
        foreach (var (obj, low, high) in pictures)
        {
            // Only what the widest window shows.
            if (high.X < camera.Transform.Position.X - camera.HalfWidth || low.X > camera.Transform.Position.X + camera.HalfWidth
                || high.Y < camera.Transform.Position.Y - 5 || low.Y > camera.Transform.Position.Y + 5)
                continue;
            var roomLow = art.ToRoom(new Vector3(low, 0)) - new Vector2(Margin);
            var roomHigh = art.ToRoom(new Vector3(high, 0)) + new Vector2(Margin);
            var (count, first) = art.ThingsIn(roomLow, roomHigh, WallArt.Build[wall]);
            if (count > 0)
                problems.Add($"{Path(obj)} (room x {roomLow.X:0.00}..{roomHigh.X:0.00}, y {roomLow.Y:0.00}..{roomHigh.Y:0.00}): {count} pixels of painted things, the first at room ({first.X:0.00}, {first.Y:0.00}) {art.Hex(first)}");
        }
    }

    /// <summary>Every picture the level's own objects show when it starts, as a world box (turned pictures by the box around them).</summary>
    private static IEnumerable<(SceneObject Obj, Vector2 Low, Vector2 High)> Pictures(StartedLevel level)
    {
        var sprites = new List<SpriteRenderer>();
        level.Game.Engine.Scenes.FindComponents(sprites, includeInactive: false);
        foreach (var sprite in sprites)
        {
            var o = sprite.GameObject;
            if (!sprite.IsVisible || !Within(o, level.Root))
                continue;
            var (w, h) = TextureSize(sprite.Sprite);
            var size = sprite.WorldSize(w, h) / 2;
            var angle = 2 * MathF.Atan2(o.Transform.Rotation.Z, o.Transform.Rotation.W);
            var (c, s) = (MathF.Abs(MathF.Cos(angle)), MathF.Abs(MathF.Sin(angle)));
            var half = new Vector2(c * size.X + s * size.Y, s * size.X + c * size.Y);
            var centre = new Vector2(o.Position.X, o.Position.Y);
            yield return (o, centre - half, centre + half);
        }
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.Owner == root)
                return true;
        }

        return false;
    }

    private static string Path(SceneObject o) => o.Parent is { } p && p.Name != "gameContainer" ? Path(p) + "/" + o.Name : o.Name;

    private static readonly Dictionary<string, (int W, int H)> Sizes = new();

    /// <summary>A texture's pixel size, from its PNG header.</summary>
    private static (int W, int H) TextureSize(string name)
    {
        lock (Sizes)
        {
            if (Sizes.TryGetValue(name, out var known))
                return known;
            var header = new byte[24];
            using (var file = File.OpenRead(System.IO.Path.Combine(TestGame.AssetRoot, "textures", name + ".png")))
                file.ReadExactly(header);
            var size = (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
            Sizes[name] = size;
            return size;
        }
    }
}
