using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// A wall shelf the bread stands on. It holds the bread for as long as the bread is held still; the moment
/// the level lets the bread go (its body stops being kinematic), the shelf gives way: its board swings down
/// on the bracket at one end and hangs there against the wall, so the bread drops past it instead of
/// through it. It swings faster than anything falls, so the board is always out of the bread's way.
/// <para>Runs on the fixed step, before the physics step, so the board starts to move in the very step in
/// which the bread starts to fall.</para>
/// </summary>
internal sealed class BreadShelf : Component
{
    /// <summary>Half the length of the board in the shelf picture, at the shelf's own scale 1.</summary>
    public const float BoardHalfLength = 1.46f;

    /// <summary>The top of the board above the picture's centre: where things stand.</summary>
    public const float BoardTop = 0.30f;

    /// <summary>The bottom of the board above the picture's centre (the brackets hang below it).</summary>
    public const float BoardBottom = 0.06f;

    /// <summary>How far the board turns down about its bracket, in degrees.</summary>
    public const float SwingDegrees = 84f;

    /// <summary>Seconds the swing takes; it speeds up as a falling thing does.</summary>
    public const float SwingSeconds = 0.3f;

    /// <summary>The bread standing on this shelf.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>The board keeps its bracket at the right end (true) or the left end (false).</summary>
    public bool hingeRight { get; set; }

    /// <summary>The bread has been let go and the shelf has given way (or is giving way).</summary>
    public bool givenWay { get; private set; }

    private float swung;
    private Vector3 restPosition;
    private Quaternion restRotation;
    private Vector3 hinge;

    protected override void Start()
    {
        restPosition = Transform.Position;
        restRotation = Transform.Rotation;
        hinge = Hinge();
    }

    /// <summary>The hinge: the board's top corner at the bracket's end, where it stands now.</summary>
    private Vector3 Hinge() => Transform.TransformPoint(new Vector3(hingeRight ? BoardHalfLength : -BoardHalfLength, BoardTop, 0));

    /// <summary>Where the shelf will hang once it has given way, from where it stands now (the room keeps that place clear too).</summary>
    public (Vector3 Position, Quaternion Rotation) Hanging()
    {
        var pivot = Hinge();
        var turn = Turn(1f);
        return (pivot + Vector3.Transform(Transform.Position - pivot, turn), Quaternion.Normalize(turn * Transform.Rotation));
    }

    /// <summary>The board's turn at <paramref name="f"/> (0 to 1) of the swing's time: it speeds up as a falling thing does.</summary>
    private Quaternion Turn(float f)
    {
        // The free end goes down: anticlockwise about a right-hand bracket, clockwise about a left-hand one.
        var degrees = SwingDegrees * f * f * (hingeRight ? 1f : -1f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    protected override void FixedUpdate()
    {
        if (!givenWay)
        {
            if (bread is null || bread.IsDestroyed || bread.GetComponent<Rigidbody>() is not { IsKinematic: false })
                return;
            givenWay = true;
        }

        if (swung >= SwingSeconds)
            return;
        swung = MathF.Min(SwingSeconds, swung + Time.FixedDeltaTime);
        var turn = Turn(swung / SwingSeconds);
        Transform.Rotation = Quaternion.Normalize(turn * restRotation);
        Transform.Position = hinge + Vector3.Transform(restPosition - hinge, turn);
    }
}
