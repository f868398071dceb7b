using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Audio;

/// <summary>
/// The music fades down when the game's window loses the focus (or is minimised) and comes back up when
/// the focus returns, in half a second of real time either way; the music keeps its place meanwhile.
/// </summary>
internal sealed partial class musicScript
{
    /// <summary>The volume the music plays at (its sources are made at it).</summary>
    private const float MusicVolume = 0.6f;

    private const float FadeSeconds = 0.5f;

    /// <summary>The share of <see cref="MusicVolume"/> heard now: 1 with the focus, 0 without.</summary>
    private float focusShare = 1f;

    private readonly List<AudioSource> musicSources = new(4);

    protected override void OnApplicationPause(bool paused)
    {
        StopSequence(nameof(fadeMusic));
        StartSequence(fadeMusic(paused ? 0f : 1f), nameof(fadeMusic));
    }

    private IEnumerator<Wait> fadeMusic(float to)
    {
        var from = focusShare;
        for (var t = 0f; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            focusShare = from + (to - from) * (t / FadeSeconds);
            applyFocusShare();
            yield return Wait.NextFrame;
        }

        focusShare = to;
        applyFocusShare();
    }

    private void applyFocusShare()
    {
        musicSources.Clear();
        GameObject.GetComponentsInChildren(musicSources);
        foreach (var source in musicSources)
        {
            if (!source.IsDestroyed && source.Loop)
                source.Volume = MusicVolume * focusShare;
        }
    }
}
