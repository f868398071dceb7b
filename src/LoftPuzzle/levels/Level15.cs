using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 15: rising dough. Every tap on the bread makes it rise a little more. Ten taps and it is a full
/// loaf that wants its rest: leave it alone for 200 physics steps (four seconds) and it is yours. An
/// eleventh tap is one too many and the bread bursts.
/// </summary>
internal sealed class Level15 : Level
{
    /// <summary>The taps that make a full loaf; one more bursts it.</summary>
    public const int FullLoafTaps = 10;

    /// <summary>Physics steps without a tap that a full loaf needs before it can be taken.</summary>
    public const int RestSteps = 200;

    public SceneObject? bread { get; set; }

    /// <summary>One more than the taps made so far.</summary>
    public int n = 1;

    /// <summary>Physics steps in a row without a tap since the loaf was full.</summary>
    public int timecount;

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread)
            return;

        // Each tap rises the loaf by one hundredth more than the last: 0.01, 0.02, ... 0.10.
        var rise = n / 100f;
        var scale = bread.Transform.LocalScale;
        bread.Transform.LocalScale = new Vector3(scale.X + rise, scale.Y + rise, scale.Z + 1);
        n++;
        timecount = 0;
        GameManager.getInstance().playSfx("select");

        if (n != FullLoafTaps + 2)
        {
            // The picture shows every tap's rise plainly, and a full loaf when it is one.
            bread.GetComponentInChildren<RisingLoaf>()?.rose(n - 1);
            return;
        }

        bread.SetActive(false);
        var explode = Engine.Scenes.Find("explode");
        if (explode is null)
            return;
        explode.Transform.Position = bread.Transform.Position + new Vector3(0, 0.3f, 0);
        explode.GetComponent<Animator>()?.SetTrigger("play");
        Engine.Scenes.Destroy(explode, 0.6f);
        fail();
    }

    /// <summary>The full loaf's rest is counted in physics steps; a panel or the end of the level holds it.</summary>
    protected override void FixedUpdate()
    {
        if (ended || locked)
            return;
        if (n == FullLoafTaps + 1)
        {
            timecount++;
            if (timecount == RestSteps)
                win();
        }
        else
        {
            timecount = 0;
        }
    }
}
