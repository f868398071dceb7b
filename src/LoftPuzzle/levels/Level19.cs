using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 19: two breads, far apart. A finger that comes onto one takes it, and the other vanishes a tenth
/// of a second later, which loses. Only a second finger that lands on the other bread within that tenth
/// takes both. The records do not tell fingers apart: one finger quick enough would do as well.
/// </summary>
internal sealed class Level19 : Level
{
    /// <summary>Seconds of scaled time the untouched bread lasts once the other has been taken.</summary>
    public const float VanishSeconds = 0.1f;

    public SceneObject? bread1 { get; set; }

    public SceneObject? bread2 { get; set; }

    /// <summary>Breads taken so far.</summary>
    public int npick;

    public void OnFingerHover(FingerHoverGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        if (gesture.Phase != FingerHoverPhase.Enter)
            return;
        var selection = gesture.Selection;
        if (selection is not null && selection == bread1)
            take(bread1, nameof(bread2disappear));
        if (selection is not null && selection == bread2)
            take(bread2, nameof(bread1disappear));
    }

    /// <summary>One bread is in hand: the other starts to vanish, unless it is the second and wins.</summary>
    private void take(SceneObject bread, string dooms)
    {
        StartSequence(dooms);
        npick++;
        bread.SetActive(false);
        if (npick == 2)
        {
            win();

            // The second bread came in time: the vanishing that was pending is called off.
            StopAllSequences();
        }
    }

    public IEnumerator<Wait> bread1disappear()
    {
        yield return Wait.Seconds(VanishSeconds);
        vanish(bread1);
    }

    public IEnumerator<Wait> bread2disappear()
    {
        yield return Wait.Seconds(VanishSeconds);
        vanish(bread2);
    }

    private static void vanish(SceneObject? bread)
    {
        bread?.SetActive(false);
        fail();
    }
}
