/*
 * Sells the level's hint and leads on to the panel that fits. showMe picks between panelNotEnough,
 * the offer's own box and panelDisplayTip, and locks the game on each path. Pressing btnYes takes
 * the price and opens panelDisplayTip while this box is still sliding out.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>
/// The hint offer: 20 coins for the hint of this level. With too few coins the not-enough panel comes
/// instead; a hint already bought in this level scene is shown again at once, free.
/// </summary>
internal sealed class PanelAskTip : Component
{
    public const int Price = 20;

    /// <summary>The offer's box.</summary>
    public SceneObject? panel { get; set; }

    public SceneObject? panelNotEnough { get; set; }

    public SceneObject? panelDisplayTip { get; set; }

    public void showMe()
    {
        PanelSlides.setText(panel, "tiptitle", "askTipTitle");
        PanelSlides.setText(panel, "tipcosttip", "askTipHit");
        PanelSlides.setText(panel, "btnYes", "btnYes");
        PanelSlides.setText(panel, "btnCancel", "btnCancel");
        var data = GameData.getInstance();
        // With 19 coins this branch is taken; with 20 the check passes, and buying leaves 0.
        if (data.coin < Price)
        {
            panelNotEnough?.SetActive(true);
            if (panelNotEnough is not null)
                PanelCalls.showMe(panelNotEnough);
            GameObject.SetActive(false);
            PanelSlides.lockGame();
            return;
        }

        panelNotEnough?.SetActive(false);
        // PanelDisplayTip.showMe sets this flag, so once the hint has been displayed the price is
        // not asked again.
        if (!data.cLvShowedTip)
        {
            PanelSlides.slide(this, panel, 40, 0.7f);
            PanelSlides.lockGame();
            return;
        }

        panelDisplayTip?.SetActive(true);
        if (panelDisplayTip is not null)
            PanelCalls.showMe(panelDisplayTip);
        GameObject.SetActive(false);
        PanelSlides.lockGame();
    }

    public void OnClick(SceneObject g)
    {
        switch (g.Name)
        {
            case "btnCancel":
                PanelSlides.slideOut(this, panel, 460, 1, nameof(OnHideCompleted));
                break;
            case "btnYes":
                var data = GameData.getInstance();
                data.coin -= Price;
                Engine.Store.SetInt(Const.KEY_COIN, data.coin);
                PanelSlides.slideOut(this, panel, 460, 1, nameof(OnHideCompleted));
                PanelSlides.showBalance();
                panelDisplayTip?.SetActive(true);
                if (panelDisplayTip is not null)
                    PanelCalls.showMe(panelDisplayTip);
                break;
        }
    }

    /// <summary>
    /// Reached by name through PanelLeaving. After btnYes it unlocks the game although the hint is
    /// coming up, and PanelDisplayTip locks it again when its own slide completes.
    /// </summary>
    public void OnHideCompleted()
    {
        GameObject.SetActive(false);
        PanelSlides.unlockGame();
    }
}
