using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Menu;

/// <summary>
/// The level menu's swipe input: the first finger drags the grid by one third of the finger's movement,
/// and letting go decides the page by the release's force. Both were tuned at 60 frames a second and are
/// reckoned with that frame's length whatever the real frame rate, so the grid feels the same on a
/// machine that draws 40 frames a second and one that draws 140. The left mouse
/// button is the finger on the desktop; the Left and Right arrow keys page as well.
/// </summary>
internal sealed class SwipeHandler : Component
{
    public bool handleSwipes = true;

    /// <summary>Bound, both ways, of the release force.</summary>
    public float maxForce = 15;

    public Vector2 finalPosition;

    public Vector2 startpos;

    public Vector2 endpos;

    public Vector2 oldpos;

    public float length;

    public double startTime;

    public LevelMenu? levelMenu;

    protected override void Start() => levelMenu = Engine.Scenes.Find("Canvas")?.GetComponent<LevelMenu>();

    protected override void Update()
    {
        HandleMobileSwipe();
        if (levelMenu is null)
            return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Right))
            levelMenu.keyRight();
        else if (input.GetKeyDown(Key.Left))
            levelMenu.keyLeft();
    }

    /// <summary>The frame length the grid's pull and the release force were tuned with.</summary>
    private const float TunedFrame = 1f / 60f;

    public void HandleMobileSwipe()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0 || levelMenu is null)
            return;
        var touch = input.GetTouch(0);
        const float dt = TunedFrame;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startTime = Time.Now;
                finalPosition = Vector2.Zero;
                length = 0;
                startpos = touch.Position;
                oldpos = touch.Position;
                break;

            case TouchPhase.Moved:
                if (handleSwipes && touch.Position.X != oldpos.X)
                {
                    var d = Vector2.Distance(touch.Position, oldpos);
                    var dis = 20f * d * dt;
                    levelMenu.move(touch.Position.X < oldpos.X ? -dis : dis);
                }

                oldpos = touch.Position;
                break;

            case TouchPhase.Ended:
                endpos = touch.Position;
                finalPosition = endpos - startpos;
                length = 0.35f * finalPosition.Length() * dt;
                if (finalPosition.X < 0)
                    length = -length;
                var held = (float)(Time.Now - startTime);
                var force = held > 0 ? length / held : 0f;
                levelMenu.swipePage(Math.Clamp(force, -maxForce, maxForce));
                break;

            case TouchPhase.Canceled:
                levelMenu.swipePage(15);
                break;
        }
    }
}
