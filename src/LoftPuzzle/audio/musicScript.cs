using LoftPuzzle.Game;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Audio;

/// <summary>
/// The sound pool on the object "music", which survives every scene change once it has started. Every
/// effect gets a new audio source on the pool; music reuses the source that already has its clip. Old
/// effect sources are thrown away in batches. The pool also answers the device's back key.
/// <para>The game makes the one pool object itself, in the first scene it loads, and never again.</para>
/// </summary>
internal sealed partial class musicScript : Component
{
    public const string ObjectName = "music";

    /// <summary>More one-shot sources than this are too many: the oldest batch goes at the next check.</summary>
    private const int MaxSources = 30;

    private const int Batch = 15;

    /// <summary>The one-shot effect sources added so far, oldest first.</summary>
    public List<AudioSource>? asgroups;

    /// <summary>Makes the pool object in the loaded scene unless one already exists (call after every scene load).</summary>
    internal static void ensurePool(Scene scene)
    {
        var engine = scene.Engine;
        foreach (var survivor in engine.Scenes.Survivors)
        {
            if (survivor.Name == ObjectName && !survivor.IsDestroyed && survivor.GetComponent<musicScript>() is not null)
                return;
        }

        scene.CreateObject(ObjectName).AddComponent<musicScript>();
    }

    protected override void Awake()
    {
        // Ready before the first sound, which a screen may play in the same first frame.
        asgroups = new List<AudioSource>(64);
    }

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad();
        asgroups ??= new List<AudioSource>(64);
        StartSequence(recycle(), nameof(recycle));
    }

    /// <summary>Plays <paramref name="clip"/> on the pool: music on the source that has its clip already, an effect on a new source.</summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, bool isloop)
    {
        if (clip is null)
            return null;
        if (isloop)
        {
            var existing = FindSourceWithClip(clip.Name);
            if (existing is not null)
            {
                existing.Play();
                return existing;
            }
        }

        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.MinDistance = 1;
        source.MaxDistance = 50;
        source.Loop = isloop;
        source.Volume = isloop ? MusicVolume * focusShare : 0.6f;
        source.Play();
        if (!isloop)
            (asgroups ??= new List<AudioSource>(64)).Add(source);
        return source;
    }

    private readonly List<AudioSource> scratch = new(64);

    private AudioSource? FindSourceWithClip(string clipName)
    {
        scratch.Clear();
        GameObject.GetComponentsInChildren(scratch);
        foreach (var s in scratch)
        {
            if (!s.IsDestroyed && s.Clip?.Name == clipName)
                return s;
        }

        return null;
    }

    /// <summary>Every 0.1 s of scaled time: past 30 one-shot sources, the 15 oldest are destroyed (they stop at once).</summary>
    private IEnumerator<Wait> recycle()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            var list = asgroups!;
            if (list.Count > MaxSources)
            {
                for (var i = 0; i < Batch; i++)
                {
                    var oldest = list[0];
                    list.RemoveAt(0);
                    if (!oldest.IsDestroyed)
                        Engine.Scenes.DestroyImmediate(oldest);
                }
            }
        }
    }

    /// <summary>
    /// The back key (<see cref="BackKey.Press"/>). An Escape that the controls help or the settings window
    /// took (to hide itself) is not pressed again.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Input.BackPressed && !ControlsHelp.TakesBackKey(Engine) && !SettingsWindow.TakesBackKey(Engine))
            BackKey.Press(Engine);
    }
}
