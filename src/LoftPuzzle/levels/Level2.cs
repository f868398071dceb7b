using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 2: a mouse waits in its hole beside the bread. Tap the bread first and the mouse runs out over it
/// and carries it off; tap the hole first and the mouse flees the other way, and the bread is yours.
/// </summary>
internal sealed class Level2 : Level
{
    public SceneObject? mouse { get; set; }

    public SceneObject? bread { get; set; }

    public SceneObject? hole { get; set; }

    /// <summary>The hole was tapped and the mouse ran away.</summary>
    public bool mouseScared;

    /// <summary>The bread has been tapped once; later taps on the bread or the hole are ignored.</summary>
    public bool touched;

    protected override void Start() => mouse?.SetActive(false);

    /// <summary>The scene's tap recognizer delivers its taps under this name.</summary>
    public void tap(TapGesture? gesture)
    {
        if (gesture is null || locked || mouse is null)
            return;
        var selection = gesture.Selection;
        if (selection is not null && selection == bread && !touched)
        {
            touched = true;
            if (mouseScared)
            {
                Engine.Scenes.Destroy(bread);
                win();
            }
            else
            {
                // Out it comes, five units to the left, straight over the bread.
                mouse.SetActive(true);
                Tween.MoveTo(mouse, new TweenArgs
                {
                    X = mouse.Transform.Position.X - 5,
                    Duration = 4,
                    Ease = Ease.Linear,
                    OnComplete = nameof(failed),
                    OnCompleteTarget = GameObject,
                });
            }
        }

        if (selection is not null && selection == hole && !touched)
        {
            mouseScared = true;
            mouse.SetActive(true);
            mouse.Transform.LocalScale = new System.Numerics.Vector3(-1, 1, 1);
            Tween.MoveTo(mouse, new TweenArgs
            {
                X = mouse.Transform.Position.X + 3,
                Duration = 3,
                Ease = Ease.Linear,
            });
        }
    }

    /// <summary>The running mouse reached the bread: from now on it carries it along.</summary>
    public void mouseHitBread()
    {
        if (bread is null || bread.IsDestroyed || mouse is null)
            return;
        bread.Transform.SetParent(mouse.Transform, keepWorldPosition: true);
    }

    /// <summary>The mouse's run to the left is over: the bread is gone.</summary>
    public void failed() => fail();
}
