using System.Numerics;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// A container that places its active children in a grid: <see cref="Columns"/> a row (0: as many as fit the
/// container's width), cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, filled left to
/// right and top to bottom, the whole block centred in the container. Children keep their own size and z;
/// the layout sets their local x and y every frame (before the interface handles fingers and before drawing).
/// </summary>
public sealed class GridLayout : UiElement
{
    public Vector2 CellSize { get; set => SetLayout(ref field, value); } = new(100, 100);

    public Vector2 Spacing { get; set => SetLayout(ref field, value); }

    public int Columns { get; set => SetLayout(ref field, value); }

    public override bool RaycastTarget { get; set; }

    /// <summary>The columns used for a container <paramref name="width"/> units wide.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
            return Columns;
        var step = CellSize.X + Spacing.X;
        return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((width + Spacing.X) / step + 1e-4f));
    }

    /// <summary>The local position of the child at <paramref name="index"/> of <paramref name="count"/>.</summary>
    public Vector2 CellPosition(int index, int count, float width)
    {
        var cols = ColumnsFor(width);
        var usedCols = Math.Min(count, cols);
        var rows = (count + cols - 1) / cols;
        var blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var col = index % cols;
        var row = index / cols;
        return new Vector2(
            -blockW / 2f + CellSize.X / 2f + col * (CellSize.X + Spacing.X),
            blockH / 2f - CellSize.Y / 2f - row * (CellSize.Y + Spacing.Y));
    }

    internal void Arrange()
    {
        var children = Transform.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Owner.ActiveSelf && !children[i].Owner.IsDestroyed)
                count++;
        }

        var width = Width;
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (!t.Owner.ActiveSelf || t.Owner.IsDestroyed)
                continue;
            var p = CellPosition(k++, count, width);
            var lp = t.LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y)
                t.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }
    }
}

/// <summary>
/// A container that places its active children in one row, centred, <see cref="Spacing"/> units apart, each
/// as wide as its box (scale included). Children keep their own y and z; the layout sets their local x every frame.
/// </summary>
public sealed class HorizontalLayout : UiElement
{
    public float Spacing { get; set => SetLayout(ref field, value); }

    public override bool RaycastTarget { get; set; }

    internal void Arrange()
    {
        var children = Transform.Children;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (!o.ActiveSelf || o.IsDestroyed)
                continue;
            total += ChildWidth(o);
            count++;
        }

        total += Math.Max(0, count - 1) * Spacing;
        var x = -total / 2f;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (!t.Owner.ActiveSelf || t.Owner.IsDestroyed)
                continue;
            var w = ChildWidth(t.Owner);
            var cx = x + w / 2f;
            var lp = t.LocalPosition;
            if (lp.X != cx)
                t.LocalPosition = new Vector3(cx, lp.Y, lp.Z);
            x += w + Spacing;
        }
    }

    private static float ChildWidth(Scenes.SceneObject child)
        => BoxSize(child).X * MathF.Abs(child.Transform.LocalScale.X);
}
