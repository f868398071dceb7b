using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 10: the shell game. Three cups hang raised over the table, the bread under the middle one. After
/// two seconds they come down, the bread is hidden, and the cups are shuffled by twelve swaps. Then the
/// player picks one: every cup lifts, and the level is won if the picked cup is the one with the bread.
/// <para>The cup that stands at place p is always named "cup" + p; the shuffle finds the cups to swap by
/// those names and renames them as they move. The bread's cup is always <c>cups[1]</c>, wherever it went.</para>
/// </summary>
internal sealed class Level10 : Level
{
    /// <summary>How far the cups stand raised over their places (and lift again at the reveal).</summary>
    public const float Lift = 0.6f;

    /// <summary>Rounds drawn for a shuffle. Round 0 is played twice and the last round never.</summary>
    public const int Rounds = 12;

    /// <summary>Seconds one swap takes.</summary>
    public const float SwapSeconds = 0.4f;

    // Built once: the shuffle renames a cup at every swap and must not make a new string each time.
    private static readonly string[] CupNames = { "cup0", "cup1", "cup2" };

    /// <summary>The cups in place order; entry 1 covers the bread.</summary>
    public SceneObject[] cups { get; set; } = Array.Empty<SceneObject>();

    public SceneObject? bread { get; set; }

    /// <summary>The shuffle is over and a cup may be picked.</summary>
    public bool cantouch;

    /// <summary>The shuffle has been started (only the first of the three lowered cups starts it).</summary>
    public bool ismove;

    /// <summary>For each round, the place whose cup moves out.</summary>
    public int[] moveround = new int[Rounds];

    /// <summary>For each round, the place that cup moves to (never its own).</summary>
    public int[] desround = new int[Rounds];

    /// <summary>The round to play next.</summary>
    public int moveroundNo;

    /// <summary>The lowered position of each place.</summary>
    public Vector3[] pos3 = new Vector3[3];

    /// <summary>The name a cup carries while it stands at <paramref name="place"/>.</summary>
    public static string CupName(int place) => CupNames[place];

    protected override void Start() => StartSequence(nameof(wait2));

    /// <summary>The bread is shown for two seconds, then the cups come down over their places.</summary>
    public IEnumerator<Wait> wait2()
    {
        yield return Wait.Seconds(2);
        for (var i = 0; i < cups.Length && i < pos3.Length; i++)
        {
            var cup = cups[i];
            var p = cup.Transform.Position;
            Tween.MoveTo(cup, new TweenArgs
            {
                Y = p.Y - Lift,
                Duration = 1,
                Ease = Ease.OutExpo,
                IgnoreTimeScale = true,
                OnComplete = nameof(playmove),
                OnCompleteTarget = GameObject,
                OnCompleteArgument = cup,
            });
            pos3[i] = new Vector3(p.X, p.Y - Lift, p.Z);
        }
    }

    /// <summary>A cup has come down. The first to arrive hides the bread under its cup and starts the shuffle.</summary>
    public void playmove(SceneObject? parameter)
    {
        if (ismove || cups.Length < 3)
            return;
        if (bread is not null)
        {
            bread.Transform.SetParent(cups[1].Transform, keepWorldPosition: true);
            SetBreadVisible(false);
        }

        ismove = true;
        var random = Engine.Random;
        for (var i = 0; i < Rounds; i++)
        {
            moveround[i] = random.Range(0, 3);
            var to = random.Range(0, 3);
            while (to == moveround[i])
                to = random.Range(0, 3);
            desround[i] = to;
        }

        moveroundNo = 0;
        Swap(0);
    }

    /// <summary>The moving cup of a swap has arrived: play the next round, or open the picking.</summary>
    public void cupmove1()
    {
        if (moveroundNo >= moveround.Length - 1)
        {
            cantouch = true;
            return;
        }

        Swap(moveroundNo);
        moveroundNo++;
    }

    /// <summary>
    /// The cups at the round's two places change places, and their names with them. The cup that comes
    /// in goes to the place the other one leaves. That is where the other cup stands unless the previous
    /// swap's partner is still on its very last frame of travel (a cup whose tween is replaced mid-frame
    /// stops a frame short); going to the place itself keeps every cup exactly on its place.
    /// </summary>
    private void Swap(int round)
    {
        var m = moveround[round];
        var d = desround[round];
        var a = CupAt(m);
        var b = CupAt(d);
        if (a is null || b is null)
            return;
        a.Name = CupNames[d];
        b.Name = CupNames[m];
        Tween.MoveTo(a, new TweenArgs
        {
            X = pos3[d].X,
            Y = pos3[d].Y,
            Duration = SwapSeconds,
            Ease = Ease.Linear,
            OnComplete = nameof(cupmove1),
            OnCompleteTarget = GameObject,
        });
        Tween.MoveTo(b, new TweenArgs
        {
            X = pos3[m].X,
            Y = pos3[m].Y,
            Duration = SwapSeconds,
            Ease = Ease.Linear,
        });
    }

    /// <summary>
    /// The cup named after <paramref name="place"/>. Only the three cups carry cup names in this room, so
    /// the look-up walks them instead of the whole scene, which would cost a little garbage every swap.
    /// </summary>
    private SceneObject? CupAt(int place)
    {
        var name = CupNames[place];
        foreach (var cup in cups)
        {
            if (cup is not null && !cup.IsDestroyed && cup.ActiveInHierarchy && cup.Name == name)
                return cup;
        }

        return null;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        foreach (var cup in cups)
        {
            if (cup is not null && cup == gesture.Selection && cantouch)
            {
                gameover(cup);
                cantouch = false;
            }
        }
    }

    /// <summary>The pick: the bread shows again, the outcome is called, and every cup lifts.</summary>
    public void gameover(SceneObject showcup)
    {
        SetBreadVisible(true);
        if (HasDirectChild(showcup, "bread"))
            win();
        else
            fail();
        bread?.Transform.SetParent(null, keepWorldPosition: true);
        foreach (var cup in cups)
        {
            Tween.MoveTo(cup, new TweenArgs
            {
                Y = cup.Transform.Position.Y + Lift,
                Duration = 1,
                Ease = Ease.OutExpo,
            });
        }
    }

    private void SetBreadVisible(bool visible)
    {
        var sprite = bread?.GetComponent<SpriteRenderer>();
        if (sprite is not null)
            sprite.Enabled = visible;
    }

    private static bool HasDirectChild(SceneObject parent, string name)
    {
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).Owner.Name == name)
                return true;
        }

        return false;
    }
}
