using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 7: a girl paces the floor under the hanging bread, turning at x = -4 and x = +4, and stops for
/// good after her fourth turn. Tapping the rope lets the bread drop; lying on the floor in her path, it is
/// picked up on her next pass and the level is lost. The bread can only be taken once she has stopped:
/// the trick is to wait. Tapped before then, it shakes its head.
/// </summary>
internal sealed class Level7 : Level
{
    /// <summary>She turns instead of stepping beyond these x.</summary>
    public const float TurnAt = 4f;

    /// <summary>How close (in x) she must come to a bread on the floor to pick it up.</summary>
    public const float PickUpReach = 0.2f;

    public SceneObject? girl { get; set; }

    public SceneObject? bread { get; set; }

    public SceneObject? touchArea { get; set; }

    /// <summary>The girl's own animation machine.</summary>
    public Animator? anim;

    /// <summary>The machine of her walking picture, the child "girlwalk".</summary>
    public Animator? anim2;

    /// <summary>She stands a moment, the bread in her hands.</summary>
    public bool stop;

    /// <summary>Turns left; she walks only while some are.</summary>
    public int walkround = 4;

    /// <summary>Units a physics step along x; negative walks left.</summary>
    public float xspeed = -0.03f;

    private SpriteRenderer? look;
    private SpriteRenderer? walkLook;

    protected override void Start()
    {
        if (girl is null)
            return;
        anim = girl.GetComponent<Animator>();
        look = girl.GetComponent<SpriteRenderer>();
        var walk = girl.FindChild("girlwalk");
        anim2 = walk?.GetComponent<Animator>();
        walkLook = walk?.GetComponent<SpriteRenderer>();
    }

    protected override void FixedUpdate()
    {
        if (stop || girl is null)
            return;
        var t = girl.Transform;
        var x = t.Position.X;
        if (x + xspeed > TurnAt || x + xspeed < -TurnAt)
        {
            xspeed = -xspeed;
            // The pictures face left; she is mirrored while she walks right.
            var right = xspeed > 0;
            if (look is not null)
                look.FlipX = right;
            if (walkLook is not null)
                walkLook.FlipX = right;
            walkround--;
            if (walkround == 0)
            {
                // Done pacing: from here on she only stands, and the bread can be taken.
                anim?.SetTrigger("stand");
                anim2?.SetTrigger("stand");
                noWinBefore(0);
            }
        }

        if (walkround > 0)
            t.Position += Vector3.Transform(new Vector3(xspeed, 0, 0), t.Rotation);

        if (bread is null || bread.IsDestroyed)
            return;
        var b = bread.Transform.Position;
        var g = t.Position;
        if (MathF.Abs(g.X - b.X) < PickUpReach && b.Y < g.Y)
        {
            anim?.SetTrigger("pickup");
            anim2?.SetTrigger("pickup");
            stop = true;
            StartSequence(nameof(wait1second));
            Engine.Scenes.Destroy(bread, 0.5f);
            fail();
        }
    }

    /// <summary>She holds the bread up for a second, then goes on pacing if she has turns left.</summary>
    public IEnumerator<Wait> wait1second()
    {
        yield return Wait.Seconds(1);
        stop = false;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (ended || gesture is null || locked)
            return;
        var selection = gesture.Selection;
        if (selection is null)
            return;
        if (selection == bread)
        {
            if (walkround <= 0)
            {
                Engine.Scenes.Destroy(bread);
                win();
            }
            else
            {
                // Not yet: the bread shakes its head while she is still pacing.
                bread.GetComponentInChildren<NotYet>()?.play();
            }

            return;
        }

        if (selection == touchArea && bread is not null && !bread.IsDestroyed
            && bread.GetComponent<Rigidbody>() is { IsKinematic: true } body)
        {
            body.IsKinematic = false;
            body.AddForce(new Vector3(0, -1, 0));
            Engine.Scenes.Destroy(touchArea);
        }
    }
}
