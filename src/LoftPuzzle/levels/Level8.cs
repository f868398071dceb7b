using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 8: the bread sits high on a shelf, out of reach. Shake the device (on the desktop the S key, or
/// the mouse shaken hard with the right button held): the room shakes and the bread drops to the floor,
/// where it can be tapped. The level cannot be lost.
/// </summary>
internal sealed class Level8 : Level
{
    public SceneObject? bread { get; set; }

    /// <summary>The shake detector beside this script says so on every physics step of a shake.</summary>
    public void shake()
    {
        if (Engine.MainCamera is { IsDestroyed: false } camera)
        {
            // The room judders (the camera does) and settles back where it was.
            Tween.ShakePosition(camera.GameObject, new TweenArgs
            {
                X = 1,
                Duration = 1,
                Ease = Ease.InOutQuint,
            });
        }

        if (bread is null || bread.IsDestroyed || bread.GetComponent<Rigidbody>() is not { } body)
            return;
        body.IsKinematic = false;
        body.AddForce(new Vector3(0, -1, 0));
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || gesture.Selection is null || gesture.Selection != bread)
            return;
        Engine.Scenes.Destroy(bread);
        win();
    }
}
