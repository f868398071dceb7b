using System.Numerics;
using LoftPuzzle.Platform.Scenes;
using CanvasComponent = LoftPuzzle.Platform.Rendering.Canvas;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>Where an interface box is pinned inside its parent's box.</summary>
public enum Anchor
{
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// An element of the interface: a box under a <see cref="Canvas"/>. Its transform's local position is in
/// canvas units, measured from the centre of the parent's box; with an <see cref="Anchor"/> other than the
/// centre it is measured from that edge or corner of the parent's box to the same edge or corner of this box
/// (a top-left item at (20, -20) keeps 20 units from the top-left corner at any window shape).
/// <para>The box: the <see cref="Size"/> of the first element of the object whose size is not zero (so a button,
/// its image and its label share one box); when no element of the object has a size, the parent's box
/// size (a plain holder or a label fills its parent). The transform's scale scales the box.</para>
/// <para>Elements are drawn in the order of the hierarchy (a parent before its children, children in
/// order), canvases by their sort order; an element drawn later is on top and is the one a finger hits.</para>
/// </summary>
public abstract class UiElement : Component
{
    private ScreenRect bounds;
    private int boundsStamp = -1;
    private int boundsWorldVersion;
    private int boundsScreenWidth;
    private int boundsScreenHeight;

    /// <summary>Width and height in canvas units; zero takes the box of the object (see the class notes).</summary>
    public Vector2 Size { get; set => SetLayout(ref field, value); }

    public Anchor Anchor { get; set => SetLayout(ref field, value); } = Anchor.Center;

    /// <summary>Whether a finger can hit this element (a hit on it hides what is below).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A finger on this element, or on anything drawn over it there, reaches nothing beneath: it presses only
    /// the controls drawn over it, and the world makes no gesture of it, even of a finger that was already
    /// down when the element appeared. The dimmed backdrop of a panel or a window over a level.
    /// </summary>
    public bool BlocksTouches { get; set => SetLayout(ref field, value); }

    /// <summary>The box's width in canvas units (its own scale not applied).</summary>
    public float Width => BoxSize(GameObject).X;

    public float Height => BoxSize(GameObject).Y;

    /// <summary>The canvas this element belongs to: the nearest one above it (or itself), null outside any canvas.</summary>
    public Canvas? Canvas => CanvasOf(GameObject);

    /// <summary>
    /// The box on the screen in pixels (origin bottom left, y up), rotation ignored. It is kept until the
    /// window's size, this object's world pose (so its own or a parent's transform), or the interface's
    /// make-up (a size, an anchor, a parent, an active state, a component) changes.
    /// </summary>
    public ScreenRect ScreenBounds
    {
        get
        {
            var obj = GameObject;
            var ui = obj.Engine.Ui;
            var input = obj.Engine.Input;
            var t = obj.Transform;
            if (boundsStamp == ui.Stamp && !t.IsStale && t.WorldVersion == boundsWorldVersion
                && boundsScreenWidth == input.ScreenWidth && boundsScreenHeight == input.ScreenHeight)
                return bounds;
            Canvas?.Apply();
            bounds = BoundsOf(obj);
            t.Refresh();
            boundsStamp = ui.Stamp;
            boundsWorldVersion = t.WorldVersion;
            boundsScreenWidth = input.ScreenWidth;
            boundsScreenHeight = input.ScreenHeight;
            return bounds;
        }
    }

    /// <summary>Sets a value the layout or the boxes depend on; a new value has the interface laid out again.</summary>
    private protected void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Owner?.Engine.Ui.Invalidate();
    }

    internal static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<CanvasComponent>();
            if (c is not null)
                return c;
        }

        return null;
    }

    /// <summary>The element that gives an object its box, or null when it takes its parent's.</summary>
    internal static UiElement? BoxOwner(SceneObject obj)
    {
        var cs = obj.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is UiElement e && !e.IsDestroyed && (e.Size.X != 0 || e.Size.Y != 0))
                return e;
        }

        return null;
    }

    /// <summary>An object's box size in its own units (before its own scale).</summary>
    internal static Vector2 BoxSize(SceneObject obj)
    {
        var canvas = obj.GetComponent<CanvasComponent>();
        if (canvas is not null && !canvas.IsDestroyed)
            return canvas.CanvasSize;
        var owner = BoxOwner(obj);
        if (owner is not null)
            return owner.Size;
        if (obj.Parent is null)
            return new Vector2(obj.Engine.Input.ScreenWidth, obj.Engine.Input.ScreenHeight);
        return BoxSize(obj.Parent);
    }

    private static Anchor AnchorOf(SceneObject obj) => BoxOwner(obj)?.Anchor ?? AnchorOfFirst(obj);

    private static Anchor AnchorOfFirst(SceneObject obj)
    {
        var cs = obj.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is UiElement e && !e.IsDestroyed && e is not CanvasComponent)
                return e.Anchor;
        }

        return Anchor.Center;
    }

    internal static Vector2 AnchorFactor(Anchor a) => a switch
    {
        Anchor.Top => new Vector2(0, 1),
        Anchor.Bottom => new Vector2(0, -1),
        Anchor.Left => new Vector2(-1, 0),
        Anchor.Right => new Vector2(1, 0),
        Anchor.TopLeft => new Vector2(-1, 1),
        Anchor.TopRight => new Vector2(1, 1),
        Anchor.BottomLeft => new Vector2(-1, -1),
        Anchor.BottomRight => new Vector2(1, -1),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// The screen shift of an object's centre that its anchor and its ancestors' anchors add to the
    /// transform's world position (a canvas sits at the screen centre, so world x and y are pixels).
    /// </summary>
    private static Vector2 AnchorShift(SceneObject obj)
    {
        var parent = obj.Parent;
        if (parent is null || obj.GetComponent<CanvasComponent>() is not null)
            return Vector2.Zero;
        var shift = AnchorShift(parent);
        var factor = AnchorFactor(AnchorOf(obj));
        if (factor == Vector2.Zero)
            return shift;
        var parentSize = BoxSize(parent);
        var ownScale = obj.Transform.LocalScale;
        var own = BoxSize(obj) * new Vector2(MathF.Abs(ownScale.X), MathF.Abs(ownScale.Y));
        var local = factor * (parentSize - own) / 2f;
        var ps = parent.Transform.LossyScale;
        return shift + new Vector2(local.X * ps.X, local.Y * ps.Y);
    }

    internal static ScreenRect BoundsOf(SceneObject obj)
    {
        var p = obj.Transform.Position;
        var centre = new Vector2(p.X, p.Y) + AnchorShift(obj);
        var s = obj.Transform.LossyScale;
        var size = BoxSize(obj) * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return ScreenRect.FromCenter(centre, size);
    }
}
