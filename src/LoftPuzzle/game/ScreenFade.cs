using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Game;

/// <summary>
/// The fade every screen controller shares: its full-screen mask goes from opaque black to clear when the
/// screen opens, and from clear to black when it leaves. A value tween of 0.2 s runs the mask's alpha through
/// the controller's own <c>OnUpdateTween(value)</c>, and calls <c>fadeOutOver()</c> or
/// <c>fadeInOver(sceneName)</c> on the controller when it ends. Each screen decides whether its fade follows
/// the time scale and when a fade counts as busy; the tween itself is the same everywhere.
/// </summary>
internal static class ScreenFade
{
    public const float Duration = 0.2f;

    /// <summary>Shows the mask opaque and fades it to clear (the screen opens from black).</summary>
    public static void Open(Component controller, Mask mask, bool ignoreTimeScale)
    {
        mask.GameObject.SetActive(true);
        mask.Color = Black(1);
        Run(controller, mask, 1, 0, ignoreTimeScale, "fadeOutOver", null);
    }

    /// <summary>Shows the mask clear and fades it to black, then the controller loads <paramref name="sceneName"/>.</summary>
    public static void Close(Component controller, Mask mask, string sceneName, bool ignoreTimeScale)
    {
        mask.GameObject.SetActive(true);
        mask.Color = Black(0);
        Run(controller, mask, 0, 1, ignoreTimeScale, "fadeInOver", sceneName);
    }

    /// <summary>
    /// Asks for the scene a fade led to. When it is refused (there is no such scene, or its file is damaged)
    /// the player stays: the curtain opens again from where it stands and the screen's buttons work again.
    /// </summary>
    public static void Leave(Component controller, Mask? mask, string sceneName, bool ignoreTimeScale)
    {
        controller.Engine.Scenes.LoadScene(sceneName, _ =>
        {
            if (controller.IsDestroyed || mask is null || mask.IsDestroyed)
                return;
            var alpha = mask.Color.A;
            if (alpha <= 0f)
            {
                mask.GameObject.SetActive(false);
                return;
            }

            Run(controller, mask, alpha, 0, ignoreTimeScale, "fadeOutOver", null);
        });
    }

    /// <summary>Black with the given alpha: every step of a fade.</summary>
    public static Color Black(float alpha) => new(0, 0, 0, alpha);

    private static void Run(Component controller, Mask mask, float from, float to, bool ignoreTimeScale, string onComplete, string? sceneName)
    {
        controller.Engine.Tweens.ValueTo(mask.GameObject, new TweenArgs
        {
            From = from,
            To = to,
            Duration = Duration,
            Ease = Ease.OutExpo,
            IgnoreTimeScale = ignoreTimeScale,
            OnUpdate = "OnUpdateTween",
            OnUpdateTarget = controller.GameObject,
            OnComplete = onComplete,
            OnCompleteTarget = controller.GameObject,
            OnCompleteArgument = sceneName,
        });
    }
}
