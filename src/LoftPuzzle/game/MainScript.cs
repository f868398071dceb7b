using System.Globalization;
using System.Numerics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Text;

namespace LoftPuzzle.Game;

/// <summary>
/// The session controller of a level scene ("level1" to "level21"). When the scene starts it registers
/// itself as the game data's <c>main</c>, resets the per-level state, reads the balance, picks the
/// language, shows the title and the balance, opens the screen from black, builds a random background and
/// starts the seconds counter. While the level runs it answers the heads-up and panel buttons, and it
/// holds the win and fail entries that the level script calls.
/// </summary>
internal sealed class MainScript : Component
{
    /// <summary>Accepted failures since the last failure interstitial, for the whole run.</summary>
    public static int nFail;

    static MainScript() => GameRuntime.OnAttach(static () => nFail = 0);

    /// <summary>Seconds of scaled game time since the scene started.</summary>
    public int timeCount;

    /// <summary>This level's number, taken from the scene name.</summary>
    public int clevel;

    /// <summary>The level root "gameContainer".</summary>
    public SceneObject? gameContainer;

    protected override void Start()
    {
        initData();
        initView();
        StartSequence(countSeconds(), nameof(countSeconds));
    }

    private void initData()
    {
        var data = GameData.getInstance();
        data.main = this;
        data.resetData();
        Time.TimeScale = 1;
        gameContainer = Engine.Scenes.Find("gameContainer");
        data.coin = Engine.Store.GetInt(Const.KEY_COIN, 0);
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
    }

    private void initView()
    {
        var data = GameData.getInstance();
        clevel = levelNumberOf(Engine.Scenes.ActiveName);
        data.cLevel = clevel;
        initGameView();
    }

    /// <summary>"level7" is level 7: the number after the first five characters.</summary>
    internal static int levelNumberOf(string sceneName) =>
        sceneName.Length > 5 && int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A random floor, wall and corner bar; a camera raised by 1 takes the background with it.</summary>
    private void initGameView()
    {
        var data = GameData.getInstance();
        var random = Engine.Random;
        var f = random.Range(1, 5);
        var w = random.Range(1, 4);
        var floor = Engine.Scenes.Instantiate("floor" + f, new Vector3(0, -2.5f, 0));
        var wall = Engine.Scenes.Instantiate("wall" + w, new Vector3(0, 0.5f, 0));
        var bar = Engine.Scenes.Instantiate("cornerbar", new Vector3(0, -2f, 0));
        var camera = Engine.MainCamera;
        if (camera is not null && camera.Transform.Position.Y == 1.0f)
        {
            if (floor is not null)
                floor.Transform.Position = new Vector3(0, -1.5f, 0);
            if (wall is not null)
                wall.Transform.Position = new Vector3(0, 1.5f, 0);
            if (bar is not null)
                bar.Transform.Position = new Vector3(0, -1f, 0);
        }

        if (data.cLevel >= GameData.totalLevel)
            Engine.Scenes.Find("btnSkip")?.SetActive(false);
    }

    /// <summary>The seconds counter: one more second of scaled time, for the life of the scene.</summary>
    private IEnumerator<Wait> countSeconds()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            timeCount++;
        }
    }

    /// <summary>
    /// Stars for a win: 3 within the par time, 2 within par + 3 s, 1 within par + 5 s, otherwise 0.
    /// </summary>
    internal static int starsFor(int seconds, int par) =>
        seconds <= par ? 3 : seconds <= par + 3 ? 2 : seconds <= par + 5 ? 1 : 0;

    /// <summary>The score of a win: 600 minus the seconds taken, never below 0.</summary>
    internal static int scoreFor(int seconds) => Math.Max(0, 600 - seconds);
}
