using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>Too few coins for a hint or a skip: on to the coin store, or back to the level.</summary>
internal sealed class PanelNotEnough : Component
{
    /// <summary>The panel's box.</summary>
    public SceneObject? panel { get; set; }

    public SceneObject? panelBuyCoin { get; set; }

    public void showMe()
    {
        PanelSlides.setText(panel, "tiptitle", "notEnoughTitle");
        PanelSlides.setText(panel, "tipcosttip", "notEnoughHit");
        PanelSlides.setText(panel, "btnBuyCoin", "btnBuy");
        PanelSlides.setText(panel, "btnCancel", "btnCancel");
        PanelSlides.slide(this, panel, 40, 1);
        PanelSlides.lockGame();
    }

    public void OnClick(SceneObject g)
    {
        switch (g.Name)
        {
            case "btnBuyCoin":
                PanelSlides.slideOut(this, panel, 460, 1, nameof(OnHideCompleted2));
                panelBuyCoin?.SetActive(true);
                if (panelBuyCoin is not null)
                    PanelCalls.showMe(panelBuyCoin);
                break;
            case "btnCancel":
                PanelSlides.slideOut(this, panel, 460, 1, nameof(OnHideCompleted));
                break;
        }
    }

    /// <summary>Back to the level.</summary>
    public void OnHideCompleted()
    {
        GameObject.SetActive(false);
        PanelSlides.unlockGame();
    }

    /// <summary>On to the coin store, which keeps the game locked until it closes.</summary>
    public void OnHideCompleted2() => GameObject.SetActive(false);
}
