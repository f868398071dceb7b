using System.Globalization;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>The hint of the level being played, shown until its close button.</summary>
internal sealed class PanelDisplayTip : Component
{
    /// <summary>The box, the child "panel", looked up at every opening.</summary>
    public SceneObject? panel { get; private set; }

    public void showMe()
    {
        panel = GameObject.FindChild("panel");
        var data = GameData.getInstance();
        PanelSlides.setText(panel, "txtDisplayTipTitle", "tipTitle");
        PanelSlides.setText(panel, "txtDisplayTipContent", "level" + data.cLevel.ToString(CultureInfo.InvariantCulture) + "tip");
        PanelSlides.setText(panel, "btnClose", "btnClose");
        data.cLvShowedTip = true;
        PanelSlides.slide(this, panel, 40, 1, nameof(OnShowCompleted));
        PanelSlides.lockGame();
    }

    /// <summary>The offer that led here unlocks as it leaves, in the same frame: lock again.</summary>
    public void OnShowCompleted() => PanelSlides.lockGame();

    public void close() => PanelSlides.slideOut(this, panel ?? GameObject.FindChild("panel"), 500, 1, nameof(OnHideCompleted));

    public void OnHideCompleted()
    {
        GameObject.SetActive(false);
        PanelSlides.unlockGame();
    }
}
