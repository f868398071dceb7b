using LoftPuzzle.Game;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Audio;

/// <summary>
/// The game-wide services manager: one plain instance for the whole run, made (and started with
/// <see cref="init"/>) on first use. Its audio side plays music and effects by name through the sound
/// pool "music", honouring the two switches of the game data; its other side fronts the leaderboard and
/// the adverts. <see cref="init"/> is also the game's start-up: it loads the saved progress and the
/// switches, and runs again at every start of the main menu and of the level menu.
/// </summary>
internal sealed partial class GameManager
{
    private static GameManager? instance;

    static GameManager() => GameRuntime.OnAttach(static () => instance = null);

    /// <summary>The background music set now (a sound whose name begins with "bg").</summary>
    public AudioSource? bgMusic;

    /// <summary>The effects started since they were last all stopped.</summary>
    public readonly List<AudioSource> currentSFX = new();

    /// <summary>The sound pool's object, looked up by every <see cref="init"/>.</summary>
    public SceneObject? music;

    /// <summary>Name of the music in <see cref="bgMusic"/>; "" when none.</summary>
    public string musicName = "";

    /// <summary>1 for every effect name started since the last <see cref="stopAllSFX"/>.</summary>
    public readonly Dictionary<string, int> sfxdic = new(StringComparer.Ordinal);

    private GameManager()
    {
        social = GameRuntime.Engine.Social;
        ads = GameRuntime.Engine.Ads;
    }

    public static GameManager getInstance()
    {
        if (instance is null)
        {
            instance = new GameManager();
            instance.init();
        }

        return instance;
    }

    /// <summary>
    /// A menu's start-up, once: the run's first use makes the manager, which starts it; every later visit
    /// starts the one there is again.
    /// </summary>
    public static GameManager startUp()
    {
        if (instance is null)
            return getInstance();
        instance.init();
        return instance;
    }

    /// <summary>The start-up: per-level state, progress, stars, total and switches from the store, then sign-in.</summary>
    public void init()
    {
        var engine = GameRuntime.Engine;
        var store = engine.Store;
        var data = GameData.getInstance();
        data.resetData();
        CacheInterestial();
        showBanner();
        music = engine.Scenes.Find(musicScript.ObjectName);

        var total = SavedGame.totalScore(store);

        data.levelPassed = SavedGame.levelPassed(store);
        engine.Log.Info("current passed level = " + data.levelPassed);

        for (var n = 0; n <= GameData.totalLevel; n++)
        {
            var stars = SavedGame.levelStar(store, n);
            if (n < data.lvStar.Count)
                data.lvStar[n] = stars;
            else
                data.lvStar.Add(stars);
        }

        if (data.lvStar.Count > GameData.totalLevel + 1)
            data.lvStar.RemoveRange(GameData.totalLevel + 1, data.lvStar.Count - GameData.totalLevel - 1);

        data.bestScore = total;
        data.isSoundOn = store.GetInt(Const.KEY_SOUND, 0);
        data.isSfxOn = store.GetInt(Const.KEY_SFX, 0);
        engine.Log.Info("soundstate:" + data.isSoundOn + "sfxstate:" + data.isSfxOn);
        // The name the player gave in the settings signs the scores; without one the system's user name does.
        var name = store.GetString(Const.KEY_PLAYER_NAME, "").Trim();
        if (name.Length > 0)
            engine.Social.LocalPlayerName = name;
        initLeaderboard();
    }

    /// <summary>Starts the looping music <paramref name="str"/>; without <paramref name="isforce"/> a music already set is left alone.</summary>
    public void playMusic(string str, bool isforce)
    {
        var pool = Pool();
        if (pool is null)
            return;
        if (!isforce && Exists(bgMusic) && musicName == str)
            return;
        var clip = LoadClip(str);
        if (GameData.getInstance().isSoundOn != 0)
            return;
        if (Exists(bgMusic))
            bgMusic!.Stop();
        var source = pool.PlayAudioClip(clip, true);
        if (str.StartsWith("bg", StringComparison.Ordinal))
        {
            musicName = str;
            bgMusic = source;
        }
    }

    /// <summary>Plays the effect <paramref name="str"/> once; the source that plays it, or null (muted, no pool, no clip).</summary>
    public AudioSource? playSfx(string str)
    {
        var pool = Pool();
        if (pool is null)
            return null;
        var clip = LoadClip(str);
        if (GameData.getInstance().isSfxOn != 0)
            return null;
        var source = pool.PlayAudioClip(clip, false);
        if (source is not null && !(sfxdic.TryGetValue(str, out var known) && known == 1))
        {
            currentSFX.Add(source);
            sfxdic[str] = 1;
        }

        return source;
    }

    public void stopBGMusic()
    {
        if (!Exists(bgMusic))
            return;
        bgMusic!.Stop();
        musicName = "";
    }

    public void stopAllSFX()
    {
        foreach (var source in currentSFX)
        {
            if (Exists(source))
                source.Stop();
        }

        currentSFX.Clear();
        sfxdic.Clear();
    }

    private musicScript? Pool() =>
        music is null || music.IsDestroyed ? null : music.GetComponent<musicScript>();

    private static AudioClip? LoadClip(string name) => GameRuntime.Engine.Audio.LoadClip(ClipPath(name));

    /// <summary>The resource path of the sound <paramref name="name"/> ("bgmusic", "click").</summary>
    internal static string ClipPath(string name) => "sound\\" + name;

    private static bool Exists(AudioSource? source) => source is not null && !source.IsDestroyed;
}
