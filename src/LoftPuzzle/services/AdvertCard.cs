using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Services;

/// <summary>
/// The house advert over the game: a card that stays until its close button, or a short clip whose bar
/// fills in real time (closing it before the end skips it). The game underneath goes on.
/// </summary>
internal sealed class AdvertCard : Component
{
    /// <summary>The clip's bar and its filling; hidden for a card.</summary>
    public SceneObject? progress { get; set; }

    public Image? progressFill { get; set; }

    /// <summary>Full width of the filling in canvas units.</summary>
    public float progressWidth { get; set; } = 400;

    public ShowingAdvert? advert { get; private set; }

    /// <summary>The clip's little film over the card's picture: the bread, and the mouse running at it.</summary>
    public SceneObject? clip { get; set; }

    public Image? clipBread { get; set; }

    public Image? clipMouse { get; set; }

    /// <summary>One run of the film, in real seconds; it plays over and over while the clip lasts.</summary>
    public float filmSeconds { get; set; } = 1.8f;

    private static readonly string[] MouseFrames = ["mouse_run1", "mouse_run2", "mouse_run3", "mouse_run2"];

    public void show(ShowingAdvert shown)
    {
        advert = shown;
        var isClip = shown.Kind == AdvertKind.RewardedVideo;
        progress?.SetActive(isClip);
        clip?.SetActive(isClip);
        Fill();
        Film();
    }

    protected override void Update()
    {
        Fill();
        Film();
    }

    /// <summary>
    /// The film: the mouse runs in from the right, the bread sees it coming, leaps clean over it and lands
    /// delighted while the mouse runs off to the left.
    /// </summary>
    private void Film()
    {
        if (advert is null || advert.Kind != AdvertKind.RewardedVideo || clipBread is null || clipMouse is null)
            return;
        var t = advert.Elapsed % filmSeconds / filmSeconds;
        // The mouse crosses the little screen once a run, right to left, fading in and out at its edges.
        var mouseX = -75f - 280f * t;
        clipMouse.Transform.LocalPosition = new Vector3(mouseX, -118, 0);
        clipMouse.Sprite = MouseFrames[(int)(advert.Elapsed * 10f) % MouseFrames.Length];
        clipMouse.Color = Color.White.WithAlpha(Math.Clamp(MathF.Min(t, 1f - t) * 10f, 0f, 1f));
        // The bread leaps while the mouse passes under it, frightened as it comes and delighted after.
        const float breadX = -215f;
        var d = mouseX - breadX;
        var leap = Math.Clamp((90f - d) / 180f, 0f, 1f);
        var height = MathF.Sin(MathF.PI * leap) * 110f;
        clipBread.Transform.LocalPosition = new Vector3(breadX, -96 + height, 0);
        clipBread.Sprite = leap >= 1f ? "bread_happy" : leap > 0f || d < 140f ? "bread_scared" : "bread";
    }

    private void Fill()
    {
        if (advert is null || progressFill is null || advert.Kind != AdvertKind.RewardedVideo)
            return;
        var w = progressWidth * advert.Progress;
        progressFill.Size = new Vector2(Math.Max(1, w), progressFill.Size.Y);
        progressFill.Transform.LocalPosition = new Vector3((w - progressWidth) / 2, 0, 0);
    }

    public void OnClick(SceneObject g)
    {
        if (g.Name == "btnAdClose")
            advert?.Close();
    }
}
