using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 18: poisoned? A skull warns that the bread is not safe. Rubbing the skull with a finger fades it
/// a little with every moving frame; once it has all but gone, the bread can be taken. Tapped while the
/// skull can still be seen, the bread makes the player sick and the level is lost.
/// </summary>
internal sealed class Level18 : Level
{
    /// <summary>How much the skull fades with each frame of rubbing.</summary>
    public const float RubFade = 0.008f;

    /// <summary>A skull at or below this alpha no longer counts as a warning.</summary>
    public const float SafeAlpha = 0.01f;

    public SceneObject? skull { get; set; }

    public SceneObject? bread { get; set; }

    /// <summary>The skull's alpha after the last rub.</summary>
    public float myalpha = 1;

    /// <summary>The skull's sprite renderer.</summary>
    public SpriteRenderer? sp;

    protected override void Start() => sp = skull?.GetComponent<SpriteRenderer>();

    /// <summary>Rubbing works in every state of the game, also while a panel holds it; only the tap is guarded.</summary>
    public void OnFingerMove(FingerMoveGesture? gesture)
    {
        if (gesture is null || sp is null || skull is null || gesture.Selection != skull || gesture.Phase != GesturePhase.Updated)
            return;
        var c = sp.Color;
        myalpha = c.A - RubFade;
        sp.Color = c with { A = myalpha };
        if (myalpha <= 0)
            sp.Enabled = false;
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread)
            return;
        Engine.Scenes.Destroy(bread);
        if (sp is not null && sp.Color.A > SafeAlpha)
        {
            fail();
            GameManager.getInstance().playSfx("puke");
        }
        else
        {
            win();
        }
    }
}
