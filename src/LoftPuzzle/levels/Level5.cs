using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 5: a second or three after the start the bread is flung up across the room, and it must be
/// tapped before it falls out of the picture. A tap counts while it waits, flies or falls.
/// </summary>
internal sealed class Level5 : Level
{
    /// <summary>The one-step push that flings the bread up and to the right.</summary>
    public static readonly Vector3 Throw = new(150, 350, 0);

    /// <summary>The bread; held still (kinematic) until the throw.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>Whole seconds before the throw, 1 to 3, chosen when the scene starts.</summary>
    public int startn;

    protected override void Start()
    {
        startn = Engine.Random.Range(1, 4);
        StartSequence(startThrow(), nameof(startThrow));
    }

    private IEnumerator<Wait> startThrow()
    {
        yield return Wait.Seconds(startn);
        FoodRain.Release(bread, Throw);
    }

    protected override void Update()
    {
        if (!ended && fellOff(bread))
            fail();
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread)
            return;
        bread.SetActive(false);
        win();
    }
}
