using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Panels;

/// <summary>What the panels of a level share: their slides, their texts and the lock.</summary>
internal static class PanelSlides
{
    /// <summary>
    /// Moves a panel's box to local <paramref name="y"/> on real time (the game stands still meanwhile),
    /// then calls <paramref name="done"/> on the panel's object.
    /// </summary>
    public static void slide(Component owner, SceneObject? box, float y, float seconds, string? done = null, object? argument = null)
    {
        if (box is null || box.IsDestroyed)
            return;
        owner.Engine.Tweens.MoveTo(box, SlideTo(y, seconds) with
        {
            OnComplete = done,
            OnCompleteTarget = owner.GameObject,
            OnCompleteArgument = argument,
        });
    }

    /// <summary>
    /// Slides a panel's box away to local <paramref name="y"/>, off the view, like <see cref="slide"/>; but
    /// <paramref name="done"/> is called as soon as the box has left the view, not when the slide has run
    /// out, so that the level takes presses again the moment the panel is gone (the eased slide spends most of
    /// its second out of sight).
    /// </summary>
    public static void slideOut(Component owner, SceneObject? box, float y, float seconds, string done, object? argument = null)
    {
        if (box is null || box.IsDestroyed)
            return;
        var watch = owner.GameObject.GetComponent<PanelLeaving>() ?? owner.GameObject.AddComponent<PanelLeaving>();
        watch.watch(box, done, argument);
        owner.Engine.Tweens.MoveTo(box, SlideTo(y, seconds) with
        {
            OnUpdate = nameof(PanelLeaving.boxMoved),
            OnUpdateTarget = owner.GameObject,
            OnComplete = nameof(PanelLeaving.boxArrived),
            OnCompleteTarget = owner.GameObject,
        });
    }

    /// <summary>A panel box's slide to local <paramref name="y"/>: eased out, on real time, so it runs while the game stands still.</summary>
    private static TweenArgs SlideTo(float y, float seconds) => new()
    {
        Y = y,
        Local = true,
        Duration = seconds,
        Ease = Ease.OutExpo,
        IgnoreTimeScale = true,
    };

    /// <summary>Sets the text on <paramref name="path"/> below the box (or the first one inside it) to the text of <paramref name="key"/>.</summary>
    public static void setText(SceneObject? box, string path, string key)
    {
        var text = box?.FindChild(path)?.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
            text.Value = Localization.Get(key);
    }

    /// <summary>The heads-up balance of the level's controller.</summary>
    public static void showBalance()
    {
        var data = GameData.getInstance();
        var coinText = data.main?.txtCoin;
        if (coinText is not null && !coinText.IsDestroyed)
            coinText.Value = data.coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void lockGame() => GameData.getInstance().lockGame(true, true);

    public static void unlockGame() => GameData.getInstance().lockGame(false, true);
}
