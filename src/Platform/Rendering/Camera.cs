using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>A ray in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The orthographic camera: it looks along +z from its object's position (z = -10 in the scenes),
/// shows <see cref="OrthographicSize"/> world units above and below its centre, and as much to the sides as
/// the window's shape allows (the height is fixed). Moving or shaking its object moves the view.
/// Screen points are pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The colour behind everything.</summary>
    public Color Background { get; set; } = new(0.93f, 0.87f, 0.76f, 1f);

    private float ScreenWidth => Engine.Input.ScreenWidth;

    private float ScreenHeight => Engine.Input.ScreenHeight;

    public float Aspect => ScreenWidth / ScreenHeight;

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / ScreenHeight;

    public float HalfWidth => OrthographicSize * Aspect;

    internal override void OnAttached()
    {
        if (Engine.MainCamera is null || Engine.MainCamera.IsDestroyed)
            Engine.MainCamera = this;
    }

    internal override void OnDetached()
    {
        if (Engine.MainCamera == this)
            Engine.MainCamera = null;
    }

    /// <summary>The screen pixel a world point is drawn at.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var k = 1f / UnitsPerPixel;
        return new Vector2((world.X - c.X) * k + ScreenWidth / 2f, (world.Y - c.Y) * k + ScreenHeight / 2f);
    }

    /// <summary>The world point under a screen pixel, on the plane <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float z = 0f)
    {
        var c = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - ScreenWidth / 2f) * u, c.Y + (screen.Y - ScreenHeight / 2f) * u, z);
    }

    /// <summary>The ray from the camera's plane through a screen pixel, along +z.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorld(screen, Transform.Position.Z);
        return new Ray(p, Vector3.UnitZ);
    }
}
