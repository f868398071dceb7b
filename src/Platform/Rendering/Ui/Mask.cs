namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// A curtain over the whole window: its <see cref="Image.Color"/> is drawn above the world and every canvas,
/// whatever its place in the hierarchy and its box. Screens fade by changing its alpha. It never takes a
/// finger: presses go on reaching the buttons below it.
/// </summary>
public sealed class Mask : Image
{
    public Mask() => Color = Color.Black;

    public override bool RaycastTarget
    {
        get => false;
        set { }
    }

    internal long Sequence { get; private set; }

    internal override void OnAttached() => Sequence = Engine.Ui.AddMask(this);

    internal override void OnDetached() => Engine.Ui.RemoveMask(this);
}
