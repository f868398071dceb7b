using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 16: mind the gap. The bread teeters above a hole in the floor and falls after five seconds.
/// Tilting the device slides the cover: if the falling bread meets the cover it lands on it and can be
/// taken; if it meets the hole it is gone. The bread's trigger volume reports both (the shared trigger's
/// "dropOnCover" and "dropInHole").
/// </summary>
internal sealed class Level16 : Level
{
    /// <summary>Seconds the bread teeters before it falls.</summary>
    public const float TeeterSeconds = 5f;

    /// <summary>A tilt smaller than this is the device lying still.</summary>
    public const float TiltDeadZone = 0.1f;

    /// <summary>How far the landed bread is lifted above where it met the cover.</summary>
    public const float LandingLift = 0.2f;

    /// <summary>The cover, moved by tilting. Its collider's object is named "holecover".</summary>
    public SceneObject? holeCover { get; set; }

    /// <summary>The bread: kinematic and a trigger volume until it lands on the cover.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>The bread has landed on the cover and may be taken.</summary>
    public bool canpick;

    /// <summary>World units the cover slides in a second at full tilt.</summary>
    public float speed { get; } = 10;

    /// <summary>Half the cover's width, so that it stops at the edges of the view and never slides out of it.</summary>
    private float coverHalfWidth;

    protected override void Start()
    {
        if (holeCover?.GetComponent<Collider>() is { } cover)
            coverHalfWidth = cover.WorldBounds.Extents.X;
        StartSequence(nameof(wait3));
    }

    /// <summary>The bread falls after its teetering, whatever happened before.</summary>
    public IEnumerator<Wait> wait3()
    {
        yield return Wait.Seconds(TeeterSeconds);
        var body = bread?.GetComponent<Rigidbody>();
        if (body is null)
            yield break;
        body.IsKinematic = false;
        body.AddForce(new Vector3(0, -1, 0));
    }

    /// <summary>The cover follows the tilt in every state of the game, also after the level has ended.</summary>
    protected override void Update()
    {
        if (holeCover is null)
            return;
        var a = Engine.Input.Acceleration.X;
        if (MathF.Abs(a) <= TiltDeadZone)
            return;
        var d = Math.Clamp(a, -1f, 1f) * Time.DeltaTime;
        var along = Vector3.Transform(Vector3.UnitX, holeCover.Transform.Rotation);
        var p = holeCover.Transform.Position + along * (d * speed);

        // The floor has no walls: the cover stops where the view ends.
        if (Engine.MainCamera is { } camera)
        {
            var limit = MathF.Max(0, camera.HalfWidth - coverHalfWidth);
            p.X = Math.Clamp(p.X, camera.Transform.Position.X - limit, camera.Transform.Position.X + limit);
        }

        holeCover.Transform.Position = p;
    }

    /// <summary>The bread met the cover: it lands on it, solid and still, rides on it from then on, and can be taken.</summary>
    public void dropOnCover()
    {
        if (bread is null || holeCover is null)
            return;
        var sphere = bread.GetComponent<SphereCollider>();
        if (sphere is not null)
            sphere.IsTrigger = false;
        var body = bread.GetComponent<Rigidbody>();
        if (body is not null)
            body.IsKinematic = true;
        bread.Transform.Position = new Vector3(holeCover.Transform.Position.X, bread.Transform.Position.Y + LandingLift, 0);
        // It lies on the board now: slid on, the board carries it instead of leaving it in the air.
        bread.Transform.SetParent(holeCover.Transform, keepWorldPosition: true);
        canpick = true;
    }

    /// <summary>The bread met the hole. Only a falling bread is lost: one that rests or has landed is safe.</summary>
    public void dropInHole()
    {
        var body = bread?.GetComponent<Rigidbody>();
        if (bread is null || body is null || body.IsKinematic)
            return;
        bread.SetActive(false);
        fail();
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread || !canpick)
            return;
        Engine.Scenes.Destroy(bread);
        win();
    }
}
