namespace LoftPuzzle.Platform.Rendering;

public enum TextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>
/// A text of the interface in the game's font (Latin and Cyrillic): <see cref="Value"/> drawn in its box,
/// centred vertically and aligned left, centre or right, "\n" breaking lines. Lines wider than the box
/// wrap at spaces when <see cref="Wrap"/> is set, and a text that still does not fit is drawn smaller
/// (<see cref="ShrinkToFit"/>), so a longer translation stays inside its button. A text takes no finger:
/// a press on a button's label is a press on the button. A disabled text is not drawn.
/// </summary>
public sealed class Text : UiElement
{
    public string Value { get; set => field = value ?? ""; } = "";

    /// <summary>The height of a line's letters in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = new(0.24f, 0.16f, 0.10f, 1f);

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>A text too long for its box is drawn smaller (down to half its size) rather than spilling out.</summary>
    public bool ShrinkToFit { get; set; } = true;

    public override bool RaycastTarget { get; set; }
}
