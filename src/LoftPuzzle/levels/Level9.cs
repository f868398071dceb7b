using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 9: a hand holds the bread over a hole in the floor and lets it go three seconds after the start,
/// whatever the player does. The hand can be poked once: it jerks two units to the left and swings back.
/// Poked in the last six tenths of a second before it lets go, it drops the bread over the basket beside
/// the hole, which catches it (the basket's own catcher wins the level); dropped anywhere else the bread
/// falls through the floor.
/// </summary>
internal sealed class Level9 : Level
{
    /// <summary>Seconds from the start until the hand lets go.</summary>
    public const float HoldTime = 3f;

    /// <summary>How far a poke sends the hand to the left.</summary>
    public const float PokeDistance = 2f;

    public SceneObject? hand { get; set; }

    public SceneObject? bread { get; set; }

    public SceneObject? touchArea { get; set; }

    /// <summary>The hand has let go.</summary>
    public bool isdrop;

    /// <summary>The hand has been poked; it cannot be poked again.</summary>
    public bool locker;

    protected override void Start() => StartSequence(nameof(wait3));

    /// <summary>The hand lets go on time, poked or not.</summary>
    public IEnumerator<Wait> wait3()
    {
        yield return Wait.Seconds(HoldTime);
        if (bread is not null && !bread.IsDestroyed && bread.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.AddForce(new Vector3(0, -10, 0));
            isdrop = true;
        }
    }

    protected override void Update()
    {
        if (!ended && fellOff(bread))
            fail();
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || gesture.Selection is null || gesture.Selection != touchArea || locker || hand is null)
            return;
        locker = true;
        Tween.MoveTo(hand, new TweenArgs
        {
            X = hand.Transform.Position.X - PokeDistance,
            Duration = 0.2f,
            Ease = Ease.OutExpo,
            OnComplete = nameof(handout),
            OnCompleteTarget = GameObject,
        });
    }

    /// <summary>The poke is over: the hand swings back, from wherever it is now.</summary>
    public void handout()
    {
        if (hand is null || hand.IsDestroyed)
            return;
        Tween.MoveTo(hand, new TweenArgs
        {
            X = hand.Transform.Position.X + PokeDistance,
            Duration = 1,
            Ease = Ease.OutExpo,
            OnComplete = nameof(over),
            OnCompleteTarget = GameObject,
        });
    }

    /// <summary>The hand is back; the poke stays used up.</summary>
    public void over() => locker = true;
}
