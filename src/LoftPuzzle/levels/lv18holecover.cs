using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Slides its own object with the device's tilt, by the same rule and speed as the bread of the tilt level,
/// whatever the state of the game, and stops at the view's edge. In the tilt level it carries the board the
/// bread rides on.
/// </summary>
internal sealed class lv18holecover : Component
{
    /// <summary>Units a second at a full tilt of one g.</summary>
    public float speed { get; } = 10f;

    /// <summary>Half the board's width (its picture is 2.4 units wide): where it stops at the view's edge.</summary>
    public float halfWidth { get; set; } = 1.2f;

    protected override void Update() => Tilt.SlideInView(Engine, Transform, Tilt.Step(Engine) * speed, halfWidth);
}
