using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tweens;

/// <summary>
/// The short way for game code to start a tween on an object, through its engine's tween runner:
/// <c>Tween.MoveTo(box, new TweenArgs { Y = 0, Local = true, IgnoreTimeScale = true, OnComplete = "OnShowCompleted" })</c>.
/// </summary>
public static class Tween
{
    public static void MoveTo(SceneObject target, in TweenArgs args) => Runner(target).MoveTo(target, args);

    public static void RotateTo(SceneObject target, in TweenArgs args) => Runner(target).RotateTo(target, args);

    public static void ShakePosition(SceneObject target, in TweenArgs args) => Runner(target).ShakePosition(target, args);

    public static void ValueTo(SceneObject target, in TweenArgs args) => Runner(target).ValueTo(target, args);

    /// <summary>Ends every tween of the object where it stands, without callbacks.</summary>
    public static void Stop(SceneObject target) => Runner(target).Stop(target);

    private static TweenRunner Runner(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Engine.Tweens;
    }
}
