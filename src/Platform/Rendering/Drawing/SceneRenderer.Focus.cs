using LoftPuzzle.Platform.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>The focus ring of the keyboard and pad, and the pad's finger cursor.</summary>
public sealed partial class SceneRenderer
{
    // Ink and gold of the game's palette, premultiplied (both opaque).
    private static readonly XnaColor RingInk = new(0x4a, 0x2f, 0x24);
    private static readonly XnaColor RingGoldColor = new(0xff, 0xc6, 0x3d);
    private static readonly XnaColor CursorPaper = new(0xff, 0xf6, 0xe6);
    private static readonly XnaColor CursorPressed = new(0xf2, 0x8c, 0x38);

    /// <summary>Ring widths in canvas units: the gold band and the ink line around it.</summary>
    private const float RingGoldWidth = 5f;

    private const float RingInkWidth = 3f;

    /// <summary>The cursor's radius as a share of the screen's height (about 16 px at 720).</summary>
    private const float CursorRadius = 0.022f;

    /// <summary>
    /// The focused control is lifted on a gold band with the ink outline, drawn just before the control's
    /// own pictures so that they sit on it: it reads as a ring round any button shape.
    /// </summary>
    private void DrawFocusRing(UiControl control, int screenHeight)
    {
        var unit = MathF.Abs(control.Transform.LossyScale.Y);
        var box = GiveWay(control, RectangleF.FromScreen(control.ScreenBounds, screenHeight), screenHeight, out _);
        var gold = RingGoldWidth * unit;
        var ink = RingInkWidth * unit;
        var radius = MathF.Min(box.Width, box.Height) * 0.3f;
        var outer = box.Inset(-(gold + ink));
        shapes.RoundedBox(list, outer, radius + gold + ink, RingInk);
        shapes.RoundedBox(list, outer.Inset(ink), radius + gold, RingGoldColor);
    }

    /// <summary>The pad's finger: a cream disc with the ink outline, orange while its finger is down.</summary>
    private void DrawPadCursor(int screenHeight)
    {
        var cursor = engine.Input.PadCursor;
        if (!cursor.Visible)
            return;
        var r = CursorRadius * screenHeight * (cursor.Down ? 0.85f : 1f);
        var x = cursor.Position.X;
        var y = screenHeight - cursor.Position.Y;
        var ink = MathF.Max(2f, r * 0.22f);
        var disc = new RectangleF(x - r, y - r, 2 * r, 2 * r);
        shapes.RoundedBox(list, disc, r, RingInk);
        shapes.RoundedBox(list, disc.Inset(ink), r - ink, cursor.Down ? CursorPressed : CursorPaper);
        var dot = r * 0.28f;
        shapes.RoundedBox(list, new RectangleF(x - dot, y - dot, 2 * dot, 2 * dot), dot, RingInk);
    }
}
