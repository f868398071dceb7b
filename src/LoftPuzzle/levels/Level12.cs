using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// The door level: the door slides sideways, and a faint mark shows where it belongs; the mark fades a
/// little every physics step. Opening the door under the mark while the mark can still be seen puts the
/// bread in the doorway, and a tap on the bread wins. Opening it anywhere else, or too late, loses.
/// </summary>
internal sealed class Level12 : Level
{
    /// <summary>The door must stand closer than this (in x) to the mark when it is opened.</summary>
    public const float MarkTolerance = 0.1f;

    /// <summary>Alpha the mark loses every physics step (an opaque mark is gone after 330 steps, 6.6 s).</summary>
    public const float FadePerStep = 0.003f;

    /// <summary>Below this alpha the mark no longer counts.</summary>
    public const float VisibleAlpha = 0.01f;

    /// <summary>How far behind the open door the mark is drawn.</summary>
    public const float MarkBehindDoor = 0.1f;

    /// <summary>Where the bread stands from the door object when the door opens: in the doorway, in front of it.</summary>
    public static readonly Vector3 Doorway = new(0, -0.9f, -1);

    /// <summary>The things the player can slide sideways; entry 0 is the door, with the children "door1" (closed) and "door2" (open).</summary>
    public SceneObject[] dragObjects { get; set; } = Array.Empty<SceneObject>();

    public SceneObject? bread { get; set; }

    /// <summary>The mark that shows where the door must stand.</summary>
    public SceneObject? doorMark { get; set; }

    /// <summary>The door has been opened once; the first opening decides.</summary>
    public bool isopened;

    /// <summary>The mark's sprite, taken when the scene starts.</summary>
    public SpriteRenderer? sp;

    private SceneObject? door => dragObjects.Length > 0 ? dragObjects[0] : null;

    protected override void Start() => sp = doorMark?.GetComponent<SpriteRenderer>();

    /// <summary>The mark fades on, through the whole play; only a paused game holds it.</summary>
    protected override void FixedUpdate()
    {
        if (sp is null)
            return;
        sp.Color = new Color(1, 1, 1, sp.Color.A - FadePerStep);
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

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || ended || locked)
            return;
        var selection = gesture.Selection;
        if (selection is null)
            return;
        if (selection == bread)
        {
            Engine.Scenes.Destroy(bread);
            win();
            return;
        }

        var door = this.door;
        if (door is null || selection != door)
            return;
        door.FindChild("door1")?.SetActive(false);
        door.FindChild("door2")?.SetActive(true);
        // The mark is drawn over the closed door to line it up by; an open door stands in front of it, so
        // the doorway is never crossed out by its own outline.
        if (doorMark is not null)
            doorMark.Transform.Position = doorMark.Transform.Position with { Z = door.Transform.Position.Z + MarkBehindDoor };
        if (isopened)
            return;
        GameManager.getInstance().playSfx("kata");
        isopened = true;
        if (doorMark is not null && bread is not null && !bread.IsDestroyed
            && MathF.Abs(door.Transform.Position.X - doorMark.Transform.Position.X) < MarkTolerance
            && sp is not null && sp.Color.A >= VisibleAlpha)
        {
            bread.Transform.Position = door.Transform.Position + Doorway;
        }
        else
        {
            fail();
        }
    }
}
