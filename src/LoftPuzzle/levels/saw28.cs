using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Something that spins for as long as its scene runs, whatever the level does, at every physics step
/// (only a stopped clock holds it): the object named "doorl" clockwise, any other anticlockwise. It starts
/// the saw's sound when the scene starts.
/// </summary>
internal sealed class saw28 : Component
{
    /// <summary>Degrees turned at every physics step.</summary>
    public const float TurnPerStep = 5f;

    protected override void Start() => GameManager.getInstance().playSfx("saw");

    protected override void FixedUpdate() => Level21.turn(GameObject, Name == "doorl" ? -TurnPerStep : TurnPerStep);
}
