using System.Numerics;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>A box on the screen in pixels: origin at the bottom left, y up; (X, Y) is the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Top => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public Vector2 Size => new(Width, Height);

    public static ScreenRect FromCenter(Vector2 center, Vector2 size)
        => new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>True for points inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Top;

    /// <summary>True when some part of the box is on a screen of the given size.</summary>
    public bool Overlaps(float screenWidth, float screenHeight) => Right > 0 && X < screenWidth && Top > 0 && Y < screenHeight;
}
