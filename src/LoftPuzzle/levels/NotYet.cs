using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// A "not yet" answer: its object (a picture, never a body) shakes its head from side to side with a dull
/// knock and settles upright again, the way a closed level's tile does. It is an answer to a move that the
/// level's rules ignore, and changes nothing in them. Real time, so it shakes as long as it takes whatever
/// the level's clock does.
/// </summary>
internal sealed class NotYet : Component
{
    /// <summary>Real seconds of the shake.</summary>
    public const float Seconds = 0.4f;

    /// <summary>The sound of the answer.</summary>
    public const string Sound = "locked";

    /// <summary>The shake is under way.</summary>
    public bool IsShaking { get; private set; }

    /// <summary>Shakes its head now (a shake under way starts again) and knocks.</summary>
    public void play()
    {
        IsShaking = true;
        Flourishes.Progress(GameObject, GameObject, nameof(OnShake), Seconds);
        GameManager.getInstance().playSfx(Sound);
    }

    /// <summary>Three swings of up to 10 degrees each way, dying down, upright at the end.</summary>
    public void OnShake(float v)
    {
        Transform.LocalEulerAngles = new Vector3(0, 0, Flourishes.HeadShake(v, 10f));
        if (v >= 1f)
            IsShaking = false;
    }
}
