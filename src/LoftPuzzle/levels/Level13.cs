using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 13: the bread in plain view is a fake, and taking it leaves a stone in the player's hand. The real
/// one is walled up beside it: twelve knocks break the wall open, and then the bread can be taken.
/// </summary>
internal sealed class Level13 : Level
{
    /// <summary>Knocks it takes to break the wall.</summary>
    public const int KnocksToBreak = 12;

    /// <summary>The real bread behind the wall, hidden until the wall gives way.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>What the fake bread turns out to be.</summary>
    public SceneObject? stone { get; set; }

    /// <summary>The wall broken through, shown when it gives way.</summary>
    public SceneObject? wallhole { get; set; }

    public SceneObject? breadfake { get; set; }

    /// <summary>The wall the player knocks on.</summary>
    public SceneObject? destroywall { get; set; }

    /// <summary>Knocks on the wall so far.</summary>
    public int n;

    /// <summary>
    /// Cracks drawn on the wall, children of it, shown one by one as the knocks add up so that the wall
    /// visibly gives; the last shows shortly before it breaks.
    /// </summary>
    public SceneObject[] cracks { get; set; } = Array.Empty<SceneObject>();

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        var selection = gesture.Selection;
        if (selection is null)
            return;

        if (selection == destroywall)
        {
            n++;
            if (n == KnocksToBreak)
            {
                wallhole?.SetActive(true);
                bread?.SetActive(true);
                Engine.Scenes.Destroy(destroywall);
                GameManager.getInstance().playSfx("break");
            }
            else if (n < KnocksToBreak)
            {
                Knocked();
            }
        }

        if (selection == breadfake)
        {
            breadfake.SetActive(false);
            stone?.SetActive(true);
            fail();
        }

        if (selection == bread)
        {
            Engine.Scenes.Destroy(bread);
            win();
        }
    }

    /// <summary>A knock that did not break the wall: it shudders, and a new crack shows now and then.</summary>
    private void Knocked()
    {
        if (destroywall is null)
            return;
        for (var i = 0; i < cracks.Length; i++)
        {
            // The cracks share the knocks before the break evenly: with three, at knocks 3, 6 and 9.
            var showsAt = (i + 1) * KnocksToBreak / (cracks.Length + 1);
            if (cracks[i] is { IsDestroyed: false } crack && n >= showsAt)
                crack.SetActive(true);
        }

        Tween.ShakePosition(destroywall, new TweenArgs { X = 0.06f, Y = 0.03f, Duration = 0.15f, Ease = Ease.Linear });
    }
}
