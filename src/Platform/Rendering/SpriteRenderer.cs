using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// A picture in the world: the texture <see cref="Sprite"/> (a name under assets/textures, no extension)
/// drawn centred on its object, turned and scaled with its transform. World sprites are drawn far to near:
/// a larger world z first, so a smaller z is in front; equal z keep the order in which they were created.
/// A disabled renderer, an inactive object or an empty sprite name draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>
    /// How many texture pixels make one world unit when <see cref="Size"/> is zero. The world art is rendered at
    /// this density: the view is 10 units high, so 144 a unit is as sharp as a 1440-pixel-high window can show.
    /// </summary>
    public const float DefaultPixelsPerUnit = 144f;

    public string Sprite { get; set => field = value ?? ""; } = "";

    /// <summary>Width and height in world units before the transform's scale; zero means the texture's pixels / <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size { get; set; }

    public float PixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    /// <summary>The tint, straight alpha: white draws the texture as it is, alpha 0 hides it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right (the object's transform is untouched).</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The order of creation, which settles the drawing order between sprites at the same z.</summary>
    internal long Sequence { get; private set; }

    /// <summary>True when the renderer would put something on the screen this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite.Length > 0 && Color.A > 0f;

    /// <summary>The size drawn in world units (transform scale included) for a texture of the given pixel size.</summary>
    public Vector2 WorldSize(int textureWidth, int textureHeight)
    {
        var size = Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : DefaultPixelsPerUnit;
            size = new Vector2(textureWidth / ppu, textureHeight / ppu);
        }

        var s = Transform.LossyScale;
        return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
    }

    internal override void OnAttached() => Sequence = Engine.Ui.AddSprite(this);

    internal override void OnDetached() => Engine.Ui.RemoveSprite(this);
}
