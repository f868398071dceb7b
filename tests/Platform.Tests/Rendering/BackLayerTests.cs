using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The still back of a frame is drawn once into a picture and copied to the screen while it stays still. A
/// picture kept one frame too long shows a room as it was (a prop that moved still in its old place, a window
/// of another size), so whatever changes in it must make it drawn afresh; and a picture drawn afresh every
/// frame costs more than no picture at all, so what keeps changing must stay out of it.
/// </summary>
public sealed class BackLayerTests
{
    // Textures are compared by identity only: stand-ins, never drawn (their sizes come from the source boxes).
    private static readonly Texture2D Wall = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
    private static readonly Texture2D Prop = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
    private static readonly Texture2D Girl = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));

    private static readonly (int W, int H) Screen = (1280, 720);

    /// <summary>A room: the wall filling the screen, the floor over its lower third, a picture hung on the wall, then the girl walking in front.</summary>
    private sealed record Room(float PropX = 900, float GirlX = 100, Color? WallTint = null, bool PropHung = true);

    private static void Record(DrawList list, Room room)
    {
        list.Clear();
        list.Add(Wall, Vector2.Zero, new Rectangle(0, 0, 1280, 720), room.WallTint ?? Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
        list.Add(Wall, new Vector2(0, 480), new Rectangle(0, 0, 1280, 240), Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
        if (room.PropHung)
            list.Add(Prop, new Vector2(room.PropX, 100), new Rectangle(0, 0, 120, 90), Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
        list.Add(Girl, new Vector2(room.GirlX, 400), new Rectangle(0, 0, 100, 200), Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
    }

    /// <summary>Plays frames as the renderer does: each recorded, its step decided, then shown.</summary>
    private sealed class Window
    {
        public readonly DrawList List = new(null);
        public readonly BackLayer Layer = new();
        private (int W, int H) shownSize;
        private Color shownClear;

        public BackLayerStep Frame(Room room, (int W, int H)? size = null, Color? clear = null)
        {
            var s = size ?? Screen;
            var c = clear ?? Color.Beige;
            Record(List, room);
            var step = Layer.Next(List, s, c, shownSize == s && shownClear == c);
            List.MarkShown();
            shownSize = s;
            shownClear = c;
            return step;
        }
    }

    /// <summary>A window where the girl has walked for a few frames in front of the still room: its picture holds the wall, the floor and the hung picture.</summary>
    private static Window Walking()
    {
        var w = new Window();
        Assert.Equal(BackLayerStep.None, w.Frame(new Room(GirlX: 100)));   // nothing shown before it
        Assert.Equal(BackLayerStep.Build, w.Frame(new Room(GirlX: 101)));
        Assert.Equal(3, w.Layer.Kept);
        for (var i = 2; i < 10; i++)
        {
            Assert.Equal(BackLayerStep.Show, w.Frame(new Room(GirlX: 100 + i)));
            Assert.Equal(3, w.Layer.Kept);
        }

        return w;
    }

    [Fact]
    public void The_still_room_behind_a_walking_girl_is_drawn_once_and_then_only_shown()
    {
        var w = Walking();
        Assert.Equal(BackLayerStep.Show, w.Frame(new Room(GirlX: 200)));
        Assert.Equal(3, w.List.KeptCount);
    }

    /// <summary>What changes in the kept room, the step of that frame, and the entries the picture holds after it.</summary>
    public static TheoryData<string, string, int, string, int> Changes => new()
    {
        // The picture on the wall moves: the wall and the floor still stand, and are drawn afresh without it.
        { "the hung picture moves", nameof(BackLayerStep.Build), 2, nameof(BackLayerStep.Show), 2 },
        // Taken down: the same.
        { "the hung picture is taken down", nameof(BackLayerStep.Build), 2, nameof(BackLayerStep.Show), 2 },
        // The wall fades: nothing at the back is still; the next frame keeps it again.
        { "the wall fades", nameof(BackLayerStep.None), 0, nameof(BackLayerStep.Build), 3 },
        // A new window size: drawn afresh at the new size once a frame of that size was shown.
        { "the window is made 4:3", nameof(BackLayerStep.None), 0, nameof(BackLayerStep.Build), 3 },
        { "the window is made wider", nameof(BackLayerStep.None), 0, nameof(BackLayerStep.Build), 3 },
        { "the background turns darker", nameof(BackLayerStep.None), 0, nameof(BackLayerStep.Build), 3 },
    };

    private static (Room Room, (int W, int H) Size, Color Clear) Changed(string what, int girlX) => what switch
    {
        "the hung picture moves" => (new Room(PropX: 910, GirlX: girlX), Screen, Color.Beige),
        "the hung picture is taken down" => (new Room(GirlX: girlX, PropHung: false), Screen, Color.Beige),
        "the wall fades" => (new Room(GirlX: girlX, WallTint: new Color(250, 250, 250, 250)), Screen, Color.Beige),
        "the window is made 4:3" => (new Room(GirlX: girlX), (1024, 768), Color.Beige),
        "the window is made wider" => (new Room(GirlX: girlX), (1680, 720), Color.Beige),
        "the background turns darker" => (new Room(GirlX: girlX), Screen, Color.Brown),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Whatever_changes_in_the_kept_room_has_it_drawn_afresh_from_what_still_stands(string what, string step, int kept, string next, int keptNext)
    {
        var w = Walking();
        var (room, size, clear) = Changed(what, 300);
        Assert.Equal(Enum.Parse<BackLayerStep>(step), w.Frame(room, size, clear));
        Assert.Equal(kept, w.Layer.Kept);
        (room, size, clear) = Changed(what, 301);
        Assert.Equal(Enum.Parse<BackLayerStep>(next), w.Frame(room, size, clear));
        Assert.Equal(keptNext, w.Layer.Kept);
        // From then on it is shown again, not drawn.
        (room, size, clear) = Changed(what, 302);
        Assert.Equal(BackLayerStep.Show, w.Frame(room, size, clear));
    }

    [Fact]
    public void A_picture_that_moves_every_frame_stays_out_of_the_kept_room_and_costs_no_redrawing()
    {
        var w = Walking();
        Assert.Equal(BackLayerStep.Build, w.Frame(new Room(PropX: 901, GirlX: 300)));
        for (var i = 2; i < 100; i++)
            Assert.Equal(BackLayerStep.Show, w.Frame(new Room(PropX: 900 + i, GirlX: 300 + i)));
        Assert.Equal(2, w.Layer.Kept);
    }

    [Fact]
    public void A_picture_that_stands_still_again_is_taken_back_into_the_kept_room_after_a_while()
    {
        var w = Walking();
        Assert.Equal(BackLayerStep.Build, w.Frame(new Room(PropX: 950, GirlX: 300)));   // moved once, then still
        for (var i = 1; i < BackLayer.GrowAfter; i++)
            Assert.Equal(BackLayerStep.Show, w.Frame(new Room(PropX: 950, GirlX: 300 + i)));
        Assert.Equal(2, w.Layer.Kept);
        Assert.Equal(BackLayerStep.Build, w.Frame(new Room(PropX: 950, GirlX: 400)));
        Assert.Equal(3, w.Layer.Kept);
        Assert.Equal(BackLayerStep.Show, w.Frame(new Room(PropX: 950, GirlX: 401)));
    }

    [Fact]
    public void A_still_back_that_fills_less_than_the_screen_is_not_worth_a_picture_of_the_whole_window()
    {
        var w = new Window();
        var list = w.List;
        void Small(float x)
        {
            list.Clear();
            list.Add(Prop, Vector2.Zero, new Rectangle(0, 0, 1280, 300), Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
            list.Add(Girl, new Vector2(x, 400), new Rectangle(0, 0, 100, 200), Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
        }

        for (var i = 0; i < 5; i++)
        {
            Small(100 + i);
            Assert.Equal(BackLayerStep.None, w.Layer.Next(list, Screen, Color.Beige, i > 0));
            list.MarkShown();
        }

        Assert.Equal(0, w.Layer.Kept);
    }

    /// <summary>A quad (source box, place, origin, scale, turn) and the screens of 1280x720 it fills.</summary>
    public static TheoryData<string, Rectangle, Vector2, Vector2, Vector2, float, float> Quads => new()
    {
        { "the whole screen", new Rectangle(0, 0, 1280, 720), Vector2.Zero, Vector2.Zero, Vector2.One, 0f, 1f },
        { "a quarter", new Rectangle(0, 0, 640, 360), new Vector2(100, 100), Vector2.Zero, Vector2.One, 0f, 0.25f },
        { "half of it off the left edge", new Rectangle(0, 0, 640, 720), new Vector2(-320, 0), Vector2.Zero, Vector2.One, 0f, 0.25f },
        { "wider and higher than the screen", new Rectangle(0, 0, 1728, 648), new Vector2(640, 360), new Vector2(864, 324), new Vector2(1.2f, 1.2f), 0f, 1f },
        { "off the screen", new Rectangle(0, 0, 100, 100), new Vector2(2000, 100), Vector2.Zero, Vector2.One, 0f, 0f },
        { "turned a quarter about its middle", new Rectangle(0, 0, 400, 200), new Vector2(640, 360), new Vector2(200, 100), Vector2.One, MathF.PI / 2, 80000f / (1280 * 720) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_screen_a_still_back_fills_counts_each_quad_within_the_screen(string what, Rectangle source, Vector2 at, Vector2 origin, Vector2 scale, float turn, float screens)
    {
        var list = new DrawList(null);
        list.Add(Wall, at, source, Color.White, turn, origin, scale, SpriteEffects.None);
        list.Add(Wall, at, source, Color.White, turn, origin, scale, SpriteEffects.None);
        Assert.True(Math.Abs(list.Cover(1, Screen.W, Screen.H) - screens) < 1e-3, $"{what}: {list.Cover(1, Screen.W, Screen.H)}");
        Assert.True(Math.Abs(list.Cover(2, Screen.W, Screen.H) - 2 * screens) < 1e-3, $"{what}, twice: {list.Cover(2, Screen.W, Screen.H)}");
    }
}
