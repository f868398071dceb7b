using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 17: lights out. Three seconds in, the room goes dark for three seconds, and only in the dark can
/// the breads be taken: a tap on one then removes it. When the light comes back the level is won if no
/// bread is left anywhere in the room, and lost otherwise. The dark overlay has no collider, so taps reach
/// the breads through it.
/// </summary>
internal sealed class Level17 : Level
{
    /// <summary>Seconds of light before the dark, and seconds of dark.</summary>
    public const float LightSeconds = 3f;

    public const float DarkSeconds = 3f;

    /// <summary>The breads to take, each an object named "bread" with a collider.</summary>
    public SceneObject[] breads { get; set; } = Array.Empty<SceneObject>();

    /// <summary>The dark overlay, inactive while the light is on.</summary>
    public SceneObject? black { get; set; }

    /// <summary>It is dark now.</summary>
    public bool isblack;

    protected override void Start()
    {
        StartSequence(nameof(wait3));
        isblack = false;
    }

    /// <summary>The light goes out.</summary>
    public IEnumerator<Wait> wait3()
    {
        yield return Wait.Seconds(LightSeconds);
        isblack = true;
        black?.SetActive(true);
        // However fast the breads are taken, the level is decided when the light comes back.
        noWinBefore(DarkSeconds);
        StartSequence(nameof(wait32));
    }

    /// <summary>The light comes back, and the room is looked over: any bread still there loses.</summary>
    public IEnumerator<Wait> wait32()
    {
        yield return Wait.Seconds(DarkSeconds);
        isblack = false;
        black?.SetActive(false);
        if (Engine.Scenes.Find("bread") is null)
            win();
        else
            fail();
    }

    public void OnTap(TapGesture? gesture)
    {
        if (locked)
            return;
        foreach (var b in breads)
        {
            // At once, not at the end of the frame: the look over the room must no longer find it.
            if (gesture is not null && b is not null && !b.IsDestroyed && gesture.Selection == b && isblack)
                Engine.Scenes.DestroyImmediate(b);
        }
    }
}
