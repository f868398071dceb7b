using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// The picture of the rising dough (the loaf, a child of the bread). The bread's own scale grows by the
/// level's rule, a hundredth more each tap, which leaves the first taps all but invisible: the picture
/// draws every tap's rise the same, a twentieth of the first size, so that after the tenth it is just as
/// big as the rule makes the bread. Each tap puffs it up a moment before it settles at its new size, and
/// the tenth gives the loaf its contented face: full, ready to rest. Real time, like every flourish.
/// </summary>
internal sealed class RisingLoaf : Component
{
    /// <summary>How much of its first size the picture rises with every tap.</summary>
    public float growthPerTap { get; set; } = 0.05f;

    /// <summary>How far past its new size a tap puffs the picture up, as a share of it.</summary>
    public float puff { get; set; } = 0.12f;

    /// <summary>Real seconds of a puff.</summary>
    public float puffSeconds { get; set; } = 0.3f;

    /// <summary>The taps that make a full loaf.</summary>
    public int fullAt { get; set; } = Level15.FullLoafTaps;

    /// <summary>The taps the loaf has had.</summary>
    public int taps { get; private set; }

    /// <summary>The loaf is full and shows it.</summary>
    public bool IsReady => taps >= fullAt;

    /// <summary>A puff is under way.</summary>
    public bool IsPuffing { get; private set; }

    /// <summary>The bread's scale and the picture's own when the scene started.</summary>
    private Vector3 firstBreadScale = Vector3.One;

    private Vector3 firstScale = Vector3.One;

    /// <summary>Where the picture sits on the bread's point (the bottom of the loaf) when the scene started.</summary>
    private Vector3 firstPosition;

    protected override void Start()
    {
        firstBreadScale = GameObject.Parent?.Transform.LocalScale ?? Vector3.One;
        firstScale = Transform.LocalScale;
        firstPosition = Transform.LocalPosition;
    }

    /// <summary>The bread has risen: <paramref name="tapsSoFar"/> taps in all.</summary>
    public void rose(int tapsSoFar)
    {
        taps = tapsSoFar;
        IsPuffing = true;
        Draw(1f + puff);
        Flourishes.Progress(GameObject, GameObject, nameof(OnPuff), puffSeconds);
        if (IsReady)
            GameObject.GetComponent<Animator>()?.SetTrigger("ready");
    }

    /// <summary>The puff dies down to the loaf's new size.</summary>
    public void OnPuff(float v)
    {
        Draw(1f + puff * (1f - v) * (1f - v));
        if (v >= 1f)
            IsPuffing = false;
    }

    /// <summary>
    /// Draws the loaf at its size after <see cref="taps"/> taps (times <paramref name="swell"/>), whatever
    /// scale the rule has given the bread by now, with its bottom on the table.
    /// </summary>
    private void Draw(float swell)
    {
        var bread = GameObject.Parent?.Transform.LocalScale ?? Vector3.One;
        var size = (1f + growthPerTap * taps) * swell;
        var y = size * firstBreadScale.Y / bread.Y;
        Transform.LocalScale = new Vector3(firstScale.X * size * firstBreadScale.X / bread.X, firstScale.Y * y, firstScale.Z);
        Transform.LocalPosition = firstPosition with { Y = firstPosition.Y * y };
    }

    /// <summary>The loaf's drawn height now, as a share of its first (the bread's scale and the picture's together).</summary>
    public float DrawnShare => Transform.LocalScale.Y / firstScale.Y * ((GameObject.Parent?.Transform.LocalScale.Y ?? 1f) / firstBreadScale.Y);
}
