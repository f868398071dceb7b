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
    public float duration { get; set; } = 0.28f;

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
        Flourishes.Progress(GameObject, GameObject, nameof(OnPopStep), duration, delay);
    }

    /// <summary>A quick squash and back, for a press that gives way (no delay, no sound).</summary>
    public void squash()
    {
        TakeRestScale();
        Flourishes.Progress(GameObject, GameObject, nameof(OnSquashStep), 0.18f);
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

/// <summary>
/// The heads-up coin counter that counts up to a new balance, with a "+150" that rises from it and the coin
/// sound. Real time, so it counts over a stopped game (the coin store, a question window).
/// </summary>
internal sealed class CoinCounter : Component
{
    /// <summary>How long the count takes, in real seconds.</summary>
    public float duration { get; set; } = 0.8f;

    private Text? text;

    private SceneObject? gain;

    private Text? gainText;

    private int target;

    protected override void Awake()
    {
        text = GameObject.GetComponent<Text>();
        gain = Engine.Scenes.CreateObject("coinGain", GameObject);
        gainText = gain.AddComponent<Text>();
        gainText.Size = new Vector2(150, 44);
        gainText.FontSize = 34;
        gainText.Bold = true;
        gainText.Wrap = false;
        gainText.Color = GainColour;
        gain.SetActive(false);
    }

    private static readonly Color GainColour = new(0.22f, 0.52f, 0.16f);

    /// <summary>
    /// The balance went from <paramref name="before"/> to <paramref name="after"/>: the counter on the screen (if
    /// there is one) counts up to it; without one nothing is shown.
    /// </summary>
    public static void Added(Platform.Engine engine, int before, int after)
    {
        var counter = engine.Scenes.Find("txtCoin");
        if (counter is null)
            return;
        var c = counter.GetComponent<CoinCounter>();
        if (c is not null)
            c.count(before, after);
        else if (counter.GetComponent<Text>() is { } plain)
            plain.Value = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void count(int before, int after)
    {
        target = after;
        if (text is not null)
            text.Value = before.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameManager.getInstance().playSfx("coin");
        Engine.Tweens.ValueTo(GameObject, new TweenArgs
        {
            From = before,
            To = after,
            Duration = duration,
            Ease = Ease.OutExpo,
            IgnoreTimeScale = true,
            OnUpdate = nameof(OnCount),
        });
        if (gain is null || gainText is null || after <= before)
            return;
        gainText.Value = "+" + (after - before).ToString(System.Globalization.CultureInfo.InvariantCulture);
        gainText.Color = GainColour;
        // It rises beside the counter, clear of the coin store's "+" button, and in front of whatever
        // panel is up (the coin store reaches over it in a narrow window): laid beside the counter, it
        // moves to the end of the interface, which is drawn last.
        gain.Transform.SetParent(GameObject.Transform, keepWorldPosition: false);
        gain.Transform.LocalPosition = new Vector3(190, -16, 0);
        var at = gainText.ScreenBounds.Center;
        var front = GameObject;
        for (var o = GameObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null)
                front = o;
        }

        gain.Transform.SetParent(front.Transform, keepWorldPosition: true);
        gain.Transform.Position = new Vector3(at.X, at.Y, 0);
        gain.SetActive(true);
        var risen = gain.Transform.LocalPosition.Y + 46;
        Engine.Tweens.MoveTo(gain, new TweenArgs { Y = risen, Local = true, Duration = 1.1f, Ease = Ease.OutExpo, IgnoreTimeScale = true });
        Flourishes.FadeOut(gain, GameObject, nameof(OnGainFade), 0.6f, 0.6f);
    }

    public void OnCount(float v)
    {
        if (text is null)
            return;
        // The last step lands exactly on the new balance.
        var shown = v >= target - 0.5f ? target : (int)MathF.Round(v);
        text.Value = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnGainFade(float a)
    {
        if (gainText is null || gain is null)
            return;
        gainText.Color = GainColour.WithAlpha(a);
        if (a <= 0)
            gain.SetActive(false);
    }
}

/// <summary>
/// The bread taken: a ring of little stars bursts from where it was, and a bread that was taken away
/// (removed or hidden by its level) leaves a happy bread that rises and fades, so the room is not simply
/// empty for the second before the win panel.
/// </summary>
internal sealed class BreadCheer : Component
{
    private const int Sparkles = 8;

    private readonly List<SpriteRenderer> pictures = new();

    /// <summary>Plays the cheer where the level's bread is or was; a level without a bread named so has none.</summary>
    public static void Play(Platform.Engine engine)
    {
        var bread = engine.Scenes.FindIncludingInactive("bread");
        if (bread is null || bread.IsDestroyed)
            return;
        var cheer = engine.Scenes.CreateObject("breadCheer", null, bread.Transform.Position with { Z = -1 });
        var c = cheer.AddComponent<BreadCheer>();
        c.bread = bread;
        c.scale = MathF.Abs(bread.Transform.LossyScale.X);
    }

    private SceneObject? bread;

    private float scale = 1;

    /// <summary>A frame after the win: by now a bread its level took away is gone or hidden.</summary>
    protected override void Start()
    {
        var gone = bread is null || bread.IsDestroyed || !bread.ActiveInHierarchy;
        if (gone)
        {
            var happy = Engine.Scenes.CreateObject("happyBread", GameObject);
            happy.Transform.LocalScale = new Vector3(scale, scale, 1);
            var sprite = happy.AddComponent<SpriteRenderer>();
            sprite.Sprite = "bread_happy";
            pictures.Add(sprite);
            Engine.Tweens.MoveTo(happy, new TweenArgs { Y = 1.1f, Local = true, Duration = 1.0f, Ease = Ease.OutExpo, IgnoreTimeScale = true });
        }

        for (var i = 0; i < Sparkles; i++)
        {
            var angle = MathF.Tau * i / Sparkles + 0.3f;
            var spark = Engine.Scenes.CreateObject("sparkle", GameObject, new Vector3(0, 0, -0.01f));
            var sprite = spark.AddComponent<SpriteRenderer>();
            sprite.Sprite = "star_full";
            sprite.Size = new Vector2(0.34f, 0.34f);
            pictures.Add(sprite);
            var reach = 1.1f * scale + 0.2f * (i % 2);
            Engine.Tweens.MoveTo(spark, new TweenArgs
            {
                X = MathF.Cos(angle) * reach,
                Y = MathF.Sin(angle) * reach * 0.8f + 0.2f,
                Local = true,
                Duration = 0.7f,
                Ease = Ease.OutExpo,
                IgnoreTimeScale = true,
            });
        }

        Flourishes.FadeOut(GameObject, GameObject, nameof(OnFade), 0.45f, 0.5f);
        Engine.Scenes.Destroy(GameObject, 1.2f, unscaled: true);
    }

    public void OnFade(float a)
    {
        foreach (var p in pictures)
        {
            if (!p.IsDestroyed)
                p.Color = Color.White.WithAlpha(a);
        }
    }
}

/// <summary>
/// The main menu alive at rest: the bread in the picture blinks every few seconds, and now and then the mouse
/// peeks out of its hole, looks at the bread and goes back in. Real time, on dice of its own.
/// </summary>
internal sealed class MenuLife : Component
{
    /// <summary>The bread with its eyes shut, laid exactly over the bread of the background.</summary>
    public SceneObject? breadBlink { get; set; }

    /// <summary>The mouse, hidden in its hole between peeks.</summary>
    public SceneObject? mouse { get; set; }

    /// <summary>Where the mouse hides (in the hole) and where it peeks to, canvas x.</summary>
    public float inHole { get; set; } = 470;

    public float peekedOut { get; set; } = 330;

    private readonly Random dice = new(11);

    protected override void Start()
    {
        breadBlink?.SetActive(false);
        mouse?.SetActive(false);
        StartSequence(blinking(), nameof(blinking));
        StartSequence(peeking(), nameof(peeking));
    }

    private IEnumerator<Platform.Timing.Wait> blinking()
    {
        while (true)
        {
            yield return Platform.Timing.Wait.UnscaledSeconds(2.2f + (float)dice.NextDouble() * 2.5f);
            breadBlink?.SetActive(true);
            yield return Platform.Timing.Wait.UnscaledSeconds(0.13f);
            breadBlink?.SetActive(false);
        }
    }

    private IEnumerator<Platform.Timing.Wait> peeking()
    {
        yield return Platform.Timing.Wait.UnscaledSeconds(3f);
        while (mouse is not null && !mouse.IsDestroyed)
        {
            var p = mouse.Transform.LocalPosition;
            mouse.Transform.LocalPosition = p with { X = inHole };
            mouse.SetActive(true);
            Engine.Tweens.MoveTo(mouse, new TweenArgs { X = peekedOut, Local = true, Duration = 0.7f, Ease = Ease.OutExpo, IgnoreTimeScale = true });
            yield return Platform.Timing.Wait.UnscaledSeconds(1.6f + (float)dice.NextDouble());
            Engine.Tweens.MoveTo(mouse, new TweenArgs { X = inHole, Local = true, Duration = 0.45f, Ease = Ease.InOutQuint, IgnoreTimeScale = true });
            yield return Platform.Timing.Wait.UnscaledSeconds(0.45f);
            mouse.SetActive(false);
            yield return Platform.Timing.Wait.UnscaledSeconds(4f + (float)dice.NextDouble() * 4f);
        }
    }
}

/// <summary>What the flourishes share.</summary>
internal static class Flourishes
{
    /// <summary>
    /// A fade on real time: <paramref name="receiver"/>'s <paramref name="step"/> hears the alpha from 1 down to 0
    /// over <paramref name="seconds"/>, after <paramref name="delay"/>; the tween runs on <paramref name="target"/>.
    /// </summary>
    public static void FadeOut(SceneObject target, SceneObject receiver, string step, float seconds, float delay) =>
        Linear(target, receiver, step, seconds, delay, 1, 0);

    /// <summary>
    /// A flourish's progress on real time (paused or not): <paramref name="receiver"/>'s <paramref name="step"/>
    /// hears 0 rising to 1 over <paramref name="seconds"/>, after <paramref name="delay"/>; the tween runs on
    /// <paramref name="target"/>.
    /// </summary>
    public static void Progress(SceneObject target, SceneObject receiver, string step, float seconds, float delay = 0) =>
        Linear(target, receiver, step, seconds, delay, 0, 1);

    /// <summary>
    /// A head shake's lean at <paramref name="v"/> (0 to 1) of its time, in degrees: three swings of up to
    /// <paramref name="most"/> each way, dying down, upright at the end.
    /// </summary>
    public static float HeadShake(float v, float most) =>
        v >= 1f ? 0f : most * MathF.Sin(v * 3f * MathF.Tau) * (1f - v);

    private static void Linear(SceneObject target, SceneObject receiver, string step, float seconds, float delay, float from, float to) =>
        target.Engine.Tweens.ValueTo(target, new TweenArgs
        {
            From = from,
            To = to,
            Duration = seconds,
            Delay = delay,
            Ease = Ease.Linear,
            IgnoreTimeScale = true,
            OnUpdate = step,
            OnUpdateTarget = receiver,
        });
}
