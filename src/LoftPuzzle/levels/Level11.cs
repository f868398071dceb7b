using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// The tilt level: the bread slides along its own x axis as the device is tilted, turning a little as it
/// goes, and stops with its board at the view's edge; the crates in the room can be slid sideways with a
/// finger. The script has no win or fail of its own: the goal volume's shared trigger wins the level when
/// the bread's collider reaches it.
/// </summary>
internal sealed class Level11 : Level
{
    /// <summary>Units a second at a full tilt of one g.</summary>
    public float speed { get; } = 10f;

    /// <summary>The things the player can slide sideways.</summary>
    public SceneObject[] dragObjects { get; set; } = Array.Empty<SceneObject>();

    /// <summary>The bread; its child "breadcollider" is what the goal volume sees.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>Half the loaf's width, for a bread without a board.</summary>
    public const float BreadHalfWidth = 0.75f;

    /// <summary>
    /// Where the bread stops at the view's edge: where its board stops (the board is the wider of the two),
    /// so the two stop together and the bread stays on its board.
    /// </summary>
    private float reach = BreadHalfWidth;

    protected override void Start()
    {
        if (Engine.Scenes.FindComponent<lv18holecover>() is { } board)
            reach = MathF.Max(board.halfWidth, BreadHalfWidth);
    }

    protected override void Update()
    {
        if (bread is null || bread.IsDestroyed)
            return;
        var d = Tilt.Step(Engine);
        var t = bread.Transform;
        var share = Tilt.SlideInView(Engine, t, d * speed, reach);
        if (d == 0f)
            return;
        // The loaf turns a degree for every full-tilt second it slides, so a long slide drifts off the level;
        // held against the view's edge it neither slides nor turns.
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * share * MathF.PI / 180f);
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || locked || gesture.Phase != GesturePhase.Updated)
            return;
        foreach (var o in dragObjects)
        {
            if (o is not null && !o.IsDestroyed && o == gesture.Selection)
                o.Transform.Position = Util.GetWorldPos(gesture.Position, o, locky: true, lockx: false);
        }
    }
}
