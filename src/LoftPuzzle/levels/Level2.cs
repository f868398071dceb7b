using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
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

    /// <summary>The mouse's animation while it runs (the scene's first state).</summary>
    public const string RunState = "Idle";

    /// <summary>The mouse's animation once a run is over: it stands where it stopped.</summary>
    public const string StandState = "Stand";

    /// <summary>The mouse's animator, found once when the scene starts.</summary>
    private Animator? legs;

    protected override void Start()
    {
        legs = mouse?.GetComponent<Animator>();
        mouse?.SetActive(false);
    }

    /// <summary>A mouse whose run is over stops its legs; a new run starts them again.</summary>
    protected override void Update()
    {
        if (mouse is null || mouse.IsDestroyed || !mouse.ActiveInHierarchy || legs is null || legs.IsDestroyed)
            return;
        var running = Engine.Tweens.IsTweening(mouse, TweenKind.Move);
        if (running != (legs.CurrentState == RunState))
            legs.Play(running ? RunState : StandState);
    }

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
            // It turns to face the other way at the size it is drawn.
            var size = mouse.Transform.LocalScale;
            mouse.Transform.LocalScale = new System.Numerics.Vector3(-MathF.Abs(size.X), size.Y, size.Z);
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
