using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 18: poisoned? A skull warns that the bread is not safe. Rubbing the skull with a finger fades it
/// a little with every moving frame; once it has gone, the bread can be taken. Tapped while the
/// skull can still be seen (it stays in sight until the very rub that makes the bread safe), the bread makes the player sick and the level is lost.
/// </summary>
internal sealed class Level18 : Level
{
    /// <summary>How much the skull fades with each frame of rubbing.</summary>
    public const float RubFade = 0.008f;

    /// <summary>A skull at or below this alpha no longer counts as a warning.</summary>
    public const float SafeAlpha = 0.01f;

    /// <summary>
    /// The faintest the skull is drawn while it still warns: fainter than this a skull on the wall cannot
    /// be told from the wall, and a warning nobody can see is no warning.
    /// </summary>
    public const float FaintestWarning = 0.2f;

    public SceneObject? skull { get; set; }

    public SceneObject? bread { get; set; }

    /// <summary>The skull's alpha after the last rub: what the rule reads. 1 is untouched, 0.01 or less is safe.</summary>
    public float myalpha = 1;

    /// <summary>The skull's sprite renderer.</summary>
    public SpriteRenderer? sp;

    protected override void Start()
    {
        sp = skull?.GetComponent<SpriteRenderer>();
        if (sp is not null)
            myalpha = sp.Color.A;
        show();
    }

    /// <summary>
    /// How strongly the skull is drawn for a fade of <paramref name="alpha"/>: all of it at 1, fading
    /// evenly to <see cref="FaintestWarning"/> just above the safe alpha, gone once the bread is safe. So the
    /// player sees the skull for exactly as long as it still counts.
    /// </summary>
    public static float Shown(float alpha) =>
        alpha <= SafeAlpha ? 0f : FaintestWarning + (1f - FaintestWarning) * Math.Clamp((alpha - SafeAlpha) / (1f - SafeAlpha), 0f, 1f);

    /// <summary>Rubbing works in every state of the game, also while a panel holds it; only the tap is guarded.</summary>
    public void OnFingerMove(FingerMoveGesture? gesture)
    {
        if (gesture is null || sp is null || skull is null || gesture.Selection != skull || gesture.Phase != GesturePhase.Updated)
            return;
        myalpha -= RubFade;
        show();
        if (myalpha <= 0)
            sp.Enabled = false;
    }

    private void show()
    {
        if (sp is not null)
            sp.Color = sp.Color with { A = Shown(myalpha) };
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread)
            return;
        Engine.Scenes.Destroy(bread);
        if (myalpha > SafeAlpha)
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
