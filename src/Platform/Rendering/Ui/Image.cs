namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// A picture or a plain box of the interface. With a <see cref="Sprite"/> (a texture name under
/// assets/textures) the texture is stretched over the box and tinted with <see cref="Color"/>; without one
/// the box is filled with the colour, its corners rounded by <see cref="CornerRadius"/> canvas units and
/// edged with an outline when <see cref="OutlineWidth"/> is above 0 (panels and buttons need no texture).
/// A disabled image is not drawn and is not hit by fingers.
/// </summary>
public class Image : UiElement
{
    public string Sprite { get; set => field = value ?? ""; } = "";

    /// <summary>The tint (with a sprite) or the fill (without), straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0.35f, 0.22f, 0.13f, 1f);

    /// <summary>Keeps the texture's shape inside the box (letterboxed) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
