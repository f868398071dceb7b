/*
 * Sells a level skip from the coin balance. showMe either slides the offer in or hands over to
 * panelNotEnough and hides this object, and it locks the game in both cases. OnClick goes by the
 * pressed object's name, and either answer slides the box out, which ends in OnHideCompleted.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>The skip offer: 60 coins to go on to the next level; with too few coins the not-enough panel comes instead.</summary>
internal sealed class PanelAskSkip : Component
{
    public const int Price = 60;

    /// <summary>The offer's box.</summary>
    public SceneObject? panel { get; set; }

    public SceneObject? panelNotEnough { get; set; }

    public void showMe()
    {
        PanelSlides.setText(panel, "skiptitle", "askSkipTitle");
        PanelSlides.setText(panel, "skiptip", "askSkipHit");
        PanelSlides.setText(panel, "btnYes", "btnYes");
        PanelSlides.setText(panel, "btnCancel", "btnCancel");
        // A balance of exactly 60 passes and the skip leaves 0; 59 goes to the not-enough panel.
        if (GameData.getInstance().coin < Price)
        {
            panelNotEnough?.SetActive(true);
            if (panelNotEnough is not null)
                PanelCalls.showMe(panelNotEnough);
            GameObject.SetActive(false);
        }
        else
        {
            panelNotEnough?.SetActive(false);
            PanelSlides.slide(this, panel, 40, 1);
        }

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
                data.main?.nextLevel();
                break;
        }
    }

    /// <summary>
    /// PanelLeaving calls this by name once the box has left the view or its slide ends; the unlock
    /// pairs with the lock in showMe.
    /// </summary>
    public void OnHideCompleted()
    {
        GameObject.SetActive(false);
        PanelSlides.unlockGame();
    }
}
