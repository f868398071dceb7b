using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 14: two seconds in, a mouse comes out of its hole and walks to the bread. While a finger rests on
/// the bread the mouse stands still and waits; held long enough without a break, the bread is won and the
/// mouse gives up and runs home. If it reaches the bread it carries it off, and the level is lost once the
/// bread has gone past x = -3.
/// </summary>
internal sealed class Level14 : Level
{
    /// <summary>Fixed steps the bread must be held without a break to win.</summary>
    public const int HoldSteps = 200;

    /// <summary>How far the mouse walks in one fixed step, along its own x axis.</summary>
    public const float Step = -0.01f;

    /// <summary>Past this world x the carried bread is lost.</summary>
    public const float LostAtX = -3f;

    /// <summary>The mouse, hidden until it comes out. It carries the trigger that catches the bread.</summary>
    public SceneObject? mouse { get; set; }

    /// <summary>The bread, to the left of the mouse.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>A finger rests on the bread.</summary>
    public bool onTouching;

    /// <summary>Consecutive fixed steps the bread has been held.</summary>
    public int holdtime;

    /// <summary>The mouse standing (its child "mouseidle").</summary>
    public SpriteRenderer? idlesp;

    /// <summary>The mouse running (its own picture).</summary>
    public SpriteRenderer? runsp;

    /// <summary>The mouse has caught the bread.</summary>
    public bool isCatch;

    /// <summary>From the moment the mouse shows until the level is won.</summary>
    public bool started;

    protected override void Start()
    {
        StartSequence(nameof(wait2));
        onTouching = false;
        if (mouse is null)
            return;
        runsp = mouse.GetComponent<SpriteRenderer>();
        idlesp = mouse.FindChild("mouseidle")?.GetComponent<SpriteRenderer>();
    }

    /// <summary>The mouse comes out two seconds after the start.</summary>
    private IEnumerator<Wait> wait2()
    {
        yield return Wait.Seconds(2);
        mouse?.SetActive(true);
        started = true;
        // Held from this step on, the bread is won at the end of the hold, not before.
        noWinBefore(HoldSteps * Time.FixedDeltaTime);
    }

    public void OnFingerHover(FingerHoverGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread)
            return;
        onTouching = gesture.Phase == FingerHoverPhase.Enter;
    }

    /// <summary>The mouse reached the bread: from now on it carries it.</summary>
    public void mouseHitBread()
    {
        if (mouse is null || bread is null || bread.IsDestroyed)
            return;
        isCatch = true;
        bread.Transform.SetParent(mouse.Transform, keepWorldPosition: true);
    }

    protected override void FixedUpdate()
    {
        if (ended || !started || mouse is null || bread is null || bread.IsDestroyed)
            return;

        if (mouse.Transform.Position.X > bread.Transform.Position.X)
        {
            if (!onTouching || isCatch)
            {
                // Along its own x axis: its turn applies, its scale does not.
                var t = mouse.Transform;
                t.Position += Vector3.Transform(new Vector3(Step, 0, 0), t.Rotation);
                holdtime = 0;
            }

            if (!isCatch)
            {
                if (idlesp is not null)
                    idlesp.Enabled = onTouching;
                if (runsp is not null)
                    runsp.Enabled = !onTouching;

                if (onTouching)
                {
                    holdtime++;
                    if (holdtime >= HoldSteps)
                        GaveUp();
                }
                else
                {
                    holdtime = 0;
                }
            }
        }

        if (bread.Transform.Position.X < LostAtX)
            CarriedOff();
    }

    /// <summary>Held long enough: the bread is won and the mouse turns round and runs home.</summary>
    private void GaveUp()
    {
        started = false;
        win();
        if (idlesp is not null)
            idlesp.Enabled = false;
        if (runsp is not null)
            runsp.Enabled = true;
        Tween.MoveTo(mouse!, new TweenArgs { X = GameObject.Transform.Position.X + 3, Duration = 3 });
        mouse!.Transform.LocalScale = new Vector3(-1, 1, 1);
    }

    /// <summary>The bread is gone: the mouse goes on running with it, out of the room.</summary>
    private void CarriedOff()
    {
        fail();
        Tween.MoveTo(mouse!, new TweenArgs { X = mouse!.Transform.Position.X - 10, Duration = 5, Ease = Ease.Linear });
    }
}
