/*
 * Checks how DrawList decides that a frame can be skipped. Frame records a fixed two-quad picture,
 * optionally altered; MarkShown makes the recorded picture the one on the screen, SameAsShown
 * compares the current recording with it, and ForgetShown drops it. The order matters: a list that
 * was never marked, or was told to forget, has nothing to match and has to report a difference.
 * Nothing is drawn, so no graphics device is needed.
 */
using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// A window leaves the screen as it is when a frame would draw exactly the picture already there; any
/// difference at all in what is drawn must count as a new picture, or the screen goes stale.
/// </summary>
public sealed class DrawListTests
{
    // Textures are compared by identity only: two stand-ins, never drawn.
    private static readonly Texture2D Wall = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
    private static readonly Texture2D Bread = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));

    /// <summary>
    /// Clears before recording, so each call stands for a whole new frame. The change runs last and
    /// can either add to the two quads or clear them and record its own.
    /// </summary>
    private static void Frame(DrawList list, Action<DrawList>? change = null)
    {
        list.Clear();
        list.Add(Wall, new Vector2(0, 0), null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None);
        list.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None);
        change?.Invoke(list);
    }

    /// <summary>
    /// The first two entries add a third quad to the standard frame. Those that clear and record
    /// again keep two quads and alter one value, such as rotation 0.5 to 0.51 or tint 255 to 254,
    /// so a comparison by quad count alone, or one that rounds, would miss them. When Frame gains
    /// or alters a quad, these copies must follow, or they differ in more than the named value.
    /// </summary>
    private static readonly Dictionary<string, Action<DrawList>> Changes = new()
    {
        { "moved by a fraction of a pixel", l => l.Add(Bread, new Vector2(300.25f, 200), null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None) },
        { "one more quad", l => l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None) },
        { "another texture", l => { l.Clear(); l.Add(Bread, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "a fading tint", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, new Color(254, 254, 254, 254), 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "turned", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.51f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "scaled", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2.01f), SpriteEffects.None); } },
        { "another part of the texture", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), new Rectangle(64, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "the whole texture instead of a part", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None); l.Add(Bread, new Vector2(300, 200), null, Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "mirrored", l => { l.Clear(); l.Add(Wall, Vector2.Zero, null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.FlipHorizontally); l.Add(Bread, new Vector2(300, 200), new Rectangle(0, 0, 64, 64), Color.White, 0.5f, new Vector2(32, 32), new Vector2(2, 2), SpriteEffects.None); } },
        { "nothing drawn at all", l => l.Clear() },
    };

    /// <summary>
    /// Only the names go to the test runner, since a delegate does not serialize as test data; the
    /// test looks the action up again by name.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void Any_difference_in_what_is_drawn_is_a_new_picture(string what)
    {
        var change = Changes[what];
        var list = new DrawList(null);
        Frame(list);
        list.MarkShown();
        // The unchanged frame comes first as a control: without it, a SameAsShown that returned
        // false every time would pass every case.
        Frame(list);
        Assert.True(list.SameAsShown(), "the same frame again");
        Frame(list, change);
        Assert.False(list.SameAsShown(), what);
    }

    [Fact]
    public void The_picture_compared_with_is_the_one_last_shown_not_the_one_last_recorded()
    {
        var list = new DrawList(null);
        Assert.False(list.SameAsShown());   // nothing is on the screen yet
        Frame(list);
        list.MarkShown();
        // A frame recorded but never shown (a window that was held) does not become the screen's picture.
        Frame(list, l => l.Add(Wall, new Vector2(5, 5), null, Color.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None));
        // Recorded a third time without the extra quad, the list equals the marked frame again but
        // differs from the recording just before it, which tells the two possible references
        // apart.
        Frame(list);
        Assert.True(list.SameAsShown());
        // The recording is left untouched here, so the answer can flip from true to false only
        // because the shown picture was dropped.
        list.ForgetShown();
        Assert.False(list.SameAsShown());
    }
}
