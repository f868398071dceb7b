using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Game;

/// <summary>
/// Makes its object pop into view: from nothing it swells a little past its size and settles, after a delay,
/// with a sound as it appears. It runs on real time, so it plays over a stopped game as well (the win panel's
/// stars, a coin counter, a pressed tile).
/// </summary>
internal sealed class Pop : Component
{
    /// <summary>How long the swell and the settling take, in real seconds.</summary>
    public float duration { get; set; } = 0.32f;

    /// <summary>The size the object settles at; taken when it first pops.</summary>
    private Vector3 restScale = Vector3.One;

    private bool scaleTaken;

    private string? sound;

    /// <summary>Hides the object now and pops it in after <paramref name="delay"/> real seconds, playing <paramref name="clip"/> then.</summary>
    public void play(float delay, string? clip = null)
    {
        TakeRestScale();
        sound = clip;
        Transform.LocalScale = Vector3.Zero;
        Engine.Tweens.ValueTo(GameObject, new TweenArgs
        {
            From = 0,
            To = 1,
            Duration = duration,
            Delay = delay,
            Ease = Ease.Linear,
            IgnoreTimeScale = true,
            OnUpdate = nameof(OnPopStep),
        });
    }

    /// <summary>A quick squash and back, for a press that gives way (no delay, no sound).</summary>
    public void squash()
    {
        TakeRestScale();
        Engine.Tweens.ValueTo(GameObject, new TweenArgs
        {
            From = 0,
            To = 1,
            Duration = 0.18f,
            Ease = Ease.Linear,
            IgnoreTimeScale = true,
            OnUpdate = nameof(OnSquashStep),
        });
    }

    public void OnPopStep(float v)
    {
        if (sound is not null && v > 0)
        {
            GameManager.getInstance().playSfx(sound);
            sound = null;
        }

        Transform.LocalScale = restScale * Overshoot(v);
    }

    public void OnSquashStep(float v) => Transform.LocalScale = restScale * (1f - 0.12f * MathF.Sin(MathF.PI * v));

    /// <summary>0 to 1 with a swell of about a tenth past 1 on the way (an ease that backs out).</summary>
    internal static float Overshoot(float v)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var t = Math.Clamp(v, 0f, 1f) - 1f;
        return 1f + c3 * t * t * t + c1 * t * t;
    }

    private void TakeRestScale()
    {
        if (scaleTaken)
            return;
        restScale = Transform.LocalScale;
        scaleTaken = true;
    }
}

/// <summary>
/// A handful of paper confetti that flutters down over a win panel: small coloured strips made once when
/// the scene wakes, thrown from above the panel when it plays and gone below it. Real time, like the panel.
/// The confetti has its own dice, so it never changes what the game's seeded dice throw next.
/// </summary>
internal sealed class Confetti : Component
{
    public int pieces { get; set; } = 28;

    /// <summary>How far the pieces spread sideways, and from where to where they fall (canvas units, local).</summary>
    public float width { get; set; } = 620;

    public float top { get; set; } = 330;

    public float bottom { get; set; } = -420;

    /// <summary>The house palette: honey, tomato, teal, leaf, butter and rose.</summary>
    private static readonly Color[] Colours =
    [
        new(0.949f, 0.647f, 0.255f), new(0.894f, 0.341f, 0.180f), new(0.247f, 0.702f, 0.624f),
        new(0.498f, 0.702f, 0.278f), new(0.965f, 0.835f, 0.361f), new(0.914f, 0.541f, 0.659f),
    ];

    private readonly List<SceneObject> strips = new();

    protected override void Awake()
    {
        var dice = new Random(23);
        for (var i = 0; i < pieces; i++)
        {
            var strip = Engine.Scenes.CreateObject("confetti", GameObject);
            var image = strip.AddComponent<Image>();
            image.Size = new Vector2(dice.Next(9, 14), dice.Next(16, 24));
            image.CornerRadius = 3;
            image.Color = Colours[i % Colours.Length];
            image.RaycastTarget = false;
            strip.SetActive(false);
            strips.Add(strip);
        }
    }

    public void play(float delay)
    {
        var dice = new Random(29);
        foreach (var strip in strips)
        {
            if (strip.IsDestroyed)
                continue;
            var x = (float)(dice.NextDouble() - 0.5) * width;
            var wait = delay + (float)dice.NextDouble() * 0.9f;
            var fall = 1.6f + (float)dice.NextDouble() * 1.2f;
            strip.Transform.LocalPosition = new Vector3(x, top + (float)dice.NextDouble() * 60, 0);
            strip.Transform.LocalEulerAngles = new Vector3(0, 0, dice.Next(0, 360));
            strip.SetActive(true);
            Engine.Tweens.MoveTo(strip, new TweenArgs
            {
                X = x + (float)(dice.NextDouble() - 0.5) * 140,
                Y = bottom,
                Local = true,
                Duration = fall,
                Delay = wait,
                Ease = Ease.Linear,
                IgnoreTimeScale = true,
                OnComplete = nameof(OnLanded),
                OnCompleteTarget = GameObject,
                OnCompleteArgument = strip,
            });
            Engine.Tweens.RotateTo(strip, new TweenArgs
            {
                Z = strip.Transform.LocalEulerAngles.Z + (dice.Next(0, 2) == 0 ? -1 : 1) * dice.Next(200, 540),
                Local = true,
                Duration = fall,
                Delay = wait,
                Ease = Ease.Linear,
                IgnoreTimeScale = true,
            });
        }
    }

    public void OnLanded(SceneObject strip)
    {
        if (!strip.IsDestroyed)
            strip.SetActive(false);
    }
}
