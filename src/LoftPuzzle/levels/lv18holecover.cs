using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Slides its own object with the device's tilt, by the same rule and speed as the bread of the tilt level,
/// whatever the state of the game. In the tilt level it carries the board the bread rides on.
/// </summary>
internal sealed class lv18holecover : Component
{
    /// <summary>Units a second at a full tilt of one g.</summary>
    public float speed { get; } = 10f;

    protected override void Update() => Tilt.Slide(Transform, Tilt.Step(Engine) * speed);
}
