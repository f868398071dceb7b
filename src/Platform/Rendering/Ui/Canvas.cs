using System.Numerics;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>How a canvas's reference resolution meets the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference height fills the window's height; the width in canvas units follows the window's shape.</summary>
    MatchHeight,

    /// <summary>The whole reference box fits in the window; the spare room (sides or top and bottom) is canvas too.</summary>
    Fit,
}

/// <summary>
/// The root of an interface: a box the size of the window, measured in canvas units. With the default
/// <see cref="CanvasScaleMode.MatchHeight"/> the canvas is always <see cref="ReferenceResolution"/>.Y units high
/// (720) and <see cref="Width"/> units wide: 960 at 4:3, 1280 at 16:9, 1680 at 21:9. Items pinned to edges
/// or corners (<see cref="UiElement.Anchor"/>) follow the window's edges; centred items stay centred.
/// <para>The canvas keeps its object at the screen centre with a scale of <see cref="ScaleFactor"/>, so the
/// world position of an interface object is its screen pixel (anchors aside) and a move of one world unit is
/// one pixel. Canvases are drawn after the world, in <see cref="SortOrder"/> (then in order of creation).</para>
/// </summary>
public sealed class Canvas : UiElement
{
    public Vector2 ReferenceResolution { get; set => SetLayout(ref field, value); } = new(1280, 720);

    public CanvasScaleMode ScaleMode { get; set => SetLayout(ref field, value); } = CanvasScaleMode.MatchHeight;

    /// <summary>A canvas with a larger sort order is drawn later, on top.</summary>
    public int SortOrder { get; set => SetLayout(ref field, value); }

    /// <summary>The canvas's transform as of its last layout (see <see cref="UiSystem.UpdateLayout"/>).</summary>
    internal (int Subtree, int World) LaidOut { get; set; } = (-1, -1);

    public override bool RaycastTarget { get; set; }

    internal long Sequence { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = (float)Engine.Input.ScreenWidth;
            var h = (float)Engine.Input.ScreenHeight;
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280f;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720f;
            return ScaleMode == CanvasScaleMode.Fit ? MathF.Min(w / rw, h / rh) : h / rh;
        }
    }

    /// <summary>The window's width in canvas units.</summary>
    public new float Width => Engine.Input.ScreenWidth / ScaleFactor;

    /// <summary>The window's height in canvas units.</summary>
    public new float Height => Engine.Input.ScreenHeight / ScaleFactor;

    internal Vector2 CanvasSize => new(Width, Height);

    /// <summary>A screen pixel (origin bottom left) in canvas units from the canvas centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2((screen.X - Engine.Input.ScreenWidth / 2f) / s, (screen.Y - Engine.Input.ScreenHeight / 2f) / s);
    }

    /// <summary>Puts the canvas's object at the screen centre with the canvas scale (done every frame and before drawing).</summary>
    internal void Apply()
    {
        var s = ScaleFactor;
        var centre = new Vector3(Engine.Input.ScreenWidth / 2f, Engine.Input.ScreenHeight / 2f, Transform.Position.Z);
        if (Transform.Position != centre)
            Transform.Position = centre;
        var parentScale = GameObject.Parent?.Transform.LossyScale ?? Vector3.One;
        var local = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f);
        if (Transform.LocalScale != local)
            Transform.LocalScale = local;
    }

    protected internal override void Awake() => Apply();

    internal override void OnAttached() => Sequence = Engine.Ui.AddCanvas(this);

    internal override void OnDetached() => Engine.Ui.RemoveCanvas(this);

    private static float NonZero(float v) => v == 0 ? 1 : v;
}
