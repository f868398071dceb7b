/*
 * Runs a drag-then-tap puzzle whose outcome depends on whether steelfixed is active when the bread
 * is tapped. Start records the stick's home, and OnDrag moves the stick and, on a release near
 * trapoff, replaces it with steelfixed. OnTap then reads that object's state to choose between
 * winning and setting off the trap. Both handlers share touched: once OnTap sets it, no later drop
 * can wedge the trap.
 */
using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 3: the bread lies in a cocked trap. Tap it and the trap goes off. Drag the loose steel stick onto
/// the trap first: dropped close enough, it wedges the trap open and the bread can be taken safely.
/// </summary>
internal sealed class Level3 : Level
{
    /// <summary>How close to the trap (x and y) the stick must be dropped to wedge it.</summary>
    public const float WedgeDistance = 0.4f;

    /// <summary>The bread has been tapped once.</summary>
    public bool touched;

    /// <summary>
    /// Hidden when the trap goes off, as trapon is shown; its position is also the centre of the
    /// drop zone.
    /// </summary>
    public SceneObject? trapoff { get; set; }

    public SceneObject? trapon { get; set; }

    public SceneObject? bread { get; set; }

    public SceneObject? steelstick { get; set; }

    /// <summary>
    /// Its active state is the only record that the trap is wedged.
    /// </summary>
    public SceneObject? steelfixed { get; set; }

    public SceneObject[] dragObjects { get; set; } = Array.Empty<SceneObject>();

    public Vector2 steelStartPos;

    protected override void Start()
    {
        if (steelstick is not null)
        {
            var p = steelstick.Transform.Position;
            steelStartPos = new Vector2(p.X, p.Y);
        }
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        var selection = gesture.Selection;
        switch (gesture.Phase)
        {
            case GesturePhase.Started:
                return;

            case GesturePhase.Updated:
                foreach (var o in dragObjects)
                {
                    if (o is not null && !o.IsDestroyed && o == selection)
                        o.Transform.Position = Util.GetWorldPos(gesture.Position, o, locky: false, lockx: false);
                }

                return;

            // Any phase but Started and Updated counts as the release.
            default:
                foreach (var o in dragObjects)
                {
                    // Only the stick is judged on release; other draggable objects stay where they
                    // were left.
                    if (o is null || o.IsDestroyed || o != selection || o != steelstick || trapoff is null)
                        continue;
                    var s = o.Transform.Position;
                    var t = trapoff.Transform.Position;
                    var distance = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(t.X, t.Y));
                    // With the trap at (1, 0), a drop at (1.3, 0.2) is about 0.36 away and wedges
                    // it; one at (1.3, 0.3) is about 0.42 away and goes home.
                    if (distance < WedgeDistance && !touched)
                    {
                        Engine.Scenes.DestroyImmediate(o);
                        steelfixed?.SetActive(true);
                    }
                    else
                    {
                        o.Transform.Position = new Vector3(steelStartPos.X, steelStartPos.Y, 0);
                    }
                }

                return;
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread || touched)
            return;
        // Set before the outcome is chosen, so a second tap cannot run either branch again.
        touched = true;
        // ActiveInHierarchy also needs the parents to be active, not just the object itself.
        if (steelfixed is not null && steelfixed.ActiveInHierarchy)
        {
            Engine.Scenes.Destroy(bread);
            win();
            return;
        }

        var explode = Engine.Scenes.Find("explode");
        if (explode is null)
            return;
        explode.Transform.Position = bread.Transform.Position + new Vector3(0, 0.3f, 0);
        explode.GetComponent<Animator>()?.SetTrigger("play");
        Engine.Scenes.Destroy(explode, 0.6f);

        bread.SetActive(false);
        var floor = Engine.Scenes.Find("floor");
        if (floor is null)
            return;
        floor.SetActive(false);
        fail();
        trapoff?.SetActive(false);
        trapon?.SetActive(true);
        GameManager.getInstance().playSfx("hitmetal");
    }
}
