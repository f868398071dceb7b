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

    public void show(ShowingAdvert shown)
    {
        advert = shown;
        progress?.SetActive(shown.Kind == AdvertKind.RewardedVideo);
        Fill();
    }

    protected override void Update() => Fill();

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
