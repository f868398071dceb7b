using System.Globalization;
using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Game;

/// <summary>
/// The session controller of a level scene ("level1" to "level21"). When the scene starts it registers
/// itself as the game data's <c>main</c>, resets the per-level state, reads the balance, picks the
/// language, shows the title and the balance, opens the screen from black, builds a random background and
/// starts the seconds counter. While the level runs it answers the heads-up and panel buttons, and it
/// holds the win and fail entries that the level script calls.
/// </summary>
internal sealed partial class MainScript : Component
{
    /// <summary>Accepted failures since the last failure interstitial, for the whole run.</summary>
    public static int nFail;

    static MainScript() => GameRuntime.OnAttach(static () => nFail = 0);

    /// <summary>Seconds of scaled game time since the scene started.</summary>
    public int timeCount;

    public Text? txtCoin;

    public Text? txtLevel;

    /// <summary>The hint panel (its object answers showMe).</summary>
    public SceneObject? panelDisplayTip;

    public SceneObject? panelAskTip;

    public SceneObject? panelAskSkip;

    public SceneObject? panelNotEnough;

    public SceneObject? panelBuyCoin;

    /// <summary>The fade curtain over the whole screen.</summary>
    public Mask? mask;

    /// <summary>The win panel; its child "panel" slides in.</summary>
    public SceneObject? panelWin;

    public SceneObject? panelFail;

    /// <summary>This level's number, taken from the scene name.</summary>
    public int clevel;

    /// <summary>The level root "gameContainer".</summary>
    public SceneObject? gameContainer;

    /// <summary>
    /// A win has been accepted in this play. From then on the controller takes neither a second win nor a
    /// failure: during the second before the win panel comes, either would start a second sequence (both
    /// panels, or the win counted twice).
    /// </summary>
    private bool winAccepted;

    protected override void Start()
    {
        startedAt = Time.Now;
        initData();
        initView();
        StartSequence(countSeconds(), nameof(countSeconds));
    }

    /// <summary>
    /// Whatever road leaves the level (a panel's button, the back key, a skip), the next screen finds time
    /// running: a panel or window that stopped it ends with the level.
    /// </summary>
    protected override void OnDestroy() => Time.TimeScale = 1;

    private void initData()
    {
        var data = GameData.getInstance();
        data.main = this;
        data.resetData();
        Time.TimeScale = 1;
        gameContainer = Engine.Scenes.Find("gameContainer");
        data.coin = SavedGame.coin(Engine.Store);
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
    }

    private void initView()
    {
        var data = GameData.getInstance();
        clevel = levelNumberOf(Engine.Scenes.ActiveName);
        data.cLevel = clevel;
        if (txtLevel is not null)
            txtLevel.Value = Localization.Get("levelname" + clevel.ToString(CultureInfo.InvariantCulture));
        fadeOut();
        GameManager.getInstance().CacheInterestial();
        initGameView();
    }

    /// <summary>The settings window changed the language: the title follows.</summary>
    public void languageChanged()
    {
        if (txtLevel is not null)
            txtLevel.Value = Localization.Get("levelname" + clevel.ToString(CultureInfo.InvariantCulture));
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

        RoomProps.ClearAround(Engine, wall, Engine.Scenes.Find(Levels.Level.RootName));

        if (txtCoin is not null)
            txtCoin.Value = data.coin.ToString(CultureInfo.InvariantCulture);
        if (data.cLevel >= GameData.totalLevel)
            Engine.Scenes.Find("btnSkip")?.SetActive(false);
    }

    /// <summary>
    /// The seconds counter: one more for every second of scaled time, for the life of the scene, except the
    /// seconds when a panel or window is over the level (those whose time runs on: the win and fail panels,
    /// the advert). Each wait runs to the next whole second since the start, so the frames a wait
    /// overshoots by never add up.
    /// </summary>
    private IEnumerator<Wait> countSeconds()
    {
        var start = Time.Now;
        for (var seconds = 1; ; seconds++)
        {
            yield return Wait.Seconds((float)(start + seconds - Time.Now));
            if (Engine.Ui.Blocker is null)
                timeCount++;
        }
    }

    // --- Buttons ---------------------------------------------------------------------------------

    /// <summary>Heads-up and panel buttons that play the click and open panels; names compare exactly.</summary>
    public void buttonHandler(SceneObject g)
    {
        var data = GameData.getInstance();
        var sound = GameManager.getInstance();
        var notEnded = !data.isWin && !data.isFail;
        switch (g.Name)
        {
            case "btnTip":
                if (notEnded && !data.isLock)
                {
                    show(panelAskTip, activate: true);
                    sound.playSfx("click");
                }

                break;
            case "btnSkip":
                if (notEnded)
                {
                    sound.playSfx("click");
                    if (!data.isLock)
                        show(panelAskSkip, activate: true);
                }

                break;
            case "btnSkipMenu":
                if (notEnded)
                {
                    sound.playSfx("click");
                    show(Engine.Scenes.Find("PanelAskSkip"), activate: false);
                }

                break;
            case "btnMoneyBuy":
                if (notEnded)
                {
                    data.lockGame(true, true);
                    sound.playSfx("click");
                    show(Engine.Scenes.Find("PanelAskSkip"), activate: false);
                    show(panelDisplayTip, activate: false);
                }

                break;
            case "btnNotEnoughCoin":
                if (notEnded)
                {
                    data.lockGame(true, true);
                    sound.playSfx("click");
                }

                break;
            case "btnPause":
                Time.TimeScale = 0;
                break;
            case "btnPauseClose":
                Time.TimeScale = 1;
                break;
            case "btnRestart":
            case "btnRetry":
            case "btnRewind":
                Engine.Scenes.LoadScene(Engine.Scenes.ActiveName);
                sound.playSfx("click");
                break;
            case "btnContinue":
                // The level's own number is in cLevel here, so this leads past the next level; no layout wires it.
                if (data.cLevel < GameData.totalLevel - 1)
                    data.cLevel++;
                Engine.Scenes.LoadScene("level" + (data.cLevel + 1).ToString(CultureInfo.InvariantCulture));
                sound.playSfx("click");
                break;
            case "btnLevel":
            case "btnTitle":
            case "btnMain":
                sound.playSfx("click");
                break;
            case "btnAction":
                if (data.maing is { IsDestroyed: false } receiver)
                    receiver.BroadcastMessage("action");
                break;
        }
    }

    /// <summary>Buttons that change the screen (and the coin store); no sound, no state test.</summary>
    public void OnClick(SceneObject g)
    {
        switch (g.Name)
        {
            case "btnBuyCoin":
                show(panelBuyCoin, activate: true);
                break;
            case "btnLevel":
                fadeIn("LevelMenu");
                break;
            case "btnTitle":
                fadeIn("MainMenu");
                break;
            case "btnRetry":
                fadeIn(Engine.Scenes.ActiveName);
                break;
            case "btnNext":
                fadeIn("level" + (clevel + 1).ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>Activates a panel when asked and calls its showMe, hidden or not.</summary>
    private static void show(SceneObject? panel, bool activate)
    {
        if (panel is null || panel.IsDestroyed)
            return;
        if (activate)
            panel.SetActive(true);
        PanelCalls.showMe(panel);
    }

    /// <summary>After a paid skip: the next level.</summary>
    public void nextLevel() => fadeIn("level" + (clevel + 1).ToString(CultureInfo.InvariantCulture));

    public void loadMainScene() => Engine.Scenes.LoadScene("MainMenu");

    public void loadLevelScene() => Engine.Scenes.LoadScene("LevelMenu");

    // --- Win and fail ----------------------------------------------------------------------------

    /// <summary>The level script reached the bread. <paramref name="directWin"/> changes nothing.</summary>
    public void gameWin(bool directWin)
    {
        _ = directWin;
        var data = GameData.getInstance();
        if (data.isFail || winAccepted)
            return;
        winAccepted = true;
        data.lockGame(true, false);
        Engine.Log.Event("win", ("level", clevel));
        GameManager.getInstance().playSfx("applaud");
        BreadCheer.Play(Engine);
        StartSequence(winSequence(), nameof(winSequence));
    }

    /// <summary>The level script lost the bread.</summary>
    public void gameFailed()
    {
        var data = GameData.getInstance();
        if (data.isWin || data.isFail || winAccepted)
            return;
        data.lockGame(true, false);
        Engine.Log.Event("fail", ("level", clevel));
        GameManager.getInstance().playSfx("gamelose");
        data.isFail = true;
        nFail++;
        StartSequence(failSequence(), nameof(failSequence));
    }

    private IEnumerator<Wait> winSequence()
    {
        yield return Wait.Seconds(1);
        var data = GameData.getInstance();
        var store = Engine.Store;
        var box = panelWin?.FindChild("panel");
        if (box is not null)
        {
            if (data.cLevel < GameData.totalLevel)
                box.FindChild("btnTitle")?.SetActive(false);
            else
                box.FindChild("btnNext")?.SetActive(false);
        }

        data.isWin = true;

        var wins = store.GetInt(Const.KEY_WINS, 0) + 1;
        store.SetInt(Const.KEY_WINS, wins);
        if (wins % 2 == 0)
            GameManager.getInstance().ShowInterestitial();

        slideIn(panelWin);
        var score = scoreFor(timeCount);
        if (box is not null)
        {
            setText(box.FindChild("wintitle")?.GetComponent<Text>(), "wintitle");
            setText(box.FindChild("btnTitle")?.GetComponentInChildren<Text>(includeInactive: true), "btnTitle");
            var line = box.FindChild("levelscore")?.GetComponent<Text>();
            if (line is not null)
                line.Value = Localization.Get("levelscore") + " " + score.ToString(CultureInfo.InvariantCulture);
        }

        var stars = starsFor(timeCount, parOfThisPlay(data.getLevelBestScore()));
        for (var i = 1; i <= 3; i++)
        {
            var star = Engine.Scenes.Find("star" + i.ToString(CultureInfo.InvariantCulture));
            var image = star?.GetComponent<Image>();
            if (i <= stars && image is not null)
            {
                image.Enabled = true;
                // One by one as the panel settles, each with its ping, a little higher each time.
                star!.GetComponent<Pop>()?.play(PanelSettles + StarInterval * (i - 1), "star" + i.ToString(CultureInfo.InvariantCulture));
            }
        }

        box?.GetComponent<Confetti>()?.play(PanelSettles * 0.6f);

        // Progress: the next level opens, and the level won stays open (the last one, reached by a skip,
        // was not open before its win).
        var e = levelOpenedBy(data.cLevel);
        if (data.levelPassed < e)
        {
            Engine.Log.Info("saving..");
            store.SetInt(Const.KEY_LEVEL_PASSED, e);
            data.levelPassed = e;
            store.SetInt(Const.KEY_TIP_REMAIN, data.tipRemain);
            store.Flush();
        }

        // A new best score of this level, with its stars and the new total.
        var best = SavedGame.levelScore(store, data.cLevel);
        if (best < score)
        {
            store.SetInt(Const.levelScoreKey(data.cLevel), score);
            Engine.Log.Info(score.ToString(CultureInfo.InvariantCulture) + "tallscore " + data.cLevel.ToString(CultureInfo.InvariantCulture));
            if (data.lvStar.Count > 0)
            {
                if (data.cLevel < data.lvStar.Count)
                    data.lvStar[data.cLevel] = stars;
                data.bestScore = SavedGame.totalScore(store);
                GameManager.getInstance().submitLeaderboard();
            }

            if (SavedGame.levelStar(store, data.cLevel) < stars)
                store.SetInt(Const.levelStarKey(data.cLevel), stars);
        }

        // The rating question comes once the stars and the score have been seen.
        yield return Wait.UnscaledSeconds(PanelSettles + StarInterval * Math.Max(stars, 1) + 0.45f);
        askOver(panelWin, "rateWindow");
    }

    private IEnumerator<Wait> failSequence()
    {
        yield return Wait.Seconds(1);
        slideIn(panelFail);
        var box = panelFail?.FindChild("panel");
        if (box is not null)
        {
            setText(box.FindChild("failTitle")?.GetComponent<Text>(), "failtitle");
            setText(box.FindChild("btnTitle")?.GetComponentInChildren<Text>(includeInactive: true), "btnTitle");
            setText(box.FindChild("btnRetry")?.GetComponentInChildren<Text>(includeInactive: true), "btnRetry");
        }

        // The panel has all but settled: now the advert and the studio's question, which come over it (not
        // over the level's own failure, the explosion or the mouse running off). Every second failure brings
        // the advert, and the count starts again only once it has been shown: a "Try again" before this
        // moment leaves it due, and the next failure shows it. So does one in this very frame (the scene is
        // being left): shown now, the card would come over the fresh level, whose seconds and buttons would
        // stand still under it while its own timers ran on.
        yield return Wait.UnscaledSeconds(PanelSettles);
        if (nFail >= FailuresPerAdvert && Engine.Scenes.PendingLoad is null)
        {
            nFail = 0;
            GameManager.getInstance().ShowInterestitial();
        }
        askOver(panelFail, "adsWindow");
    }

    /// <summary>Real seconds from the start of a panel's slide until it has all but settled in the middle.</summary>
    internal const float PanelSettles = 0.4f;

    /// <summary>Real seconds between one star of the win panel popping in and the next.</summary>
    internal const float StarInterval = 0.2f;

    /// <summary>
    /// Opens a question window that belongs over a panel (rating, promotion) once the panel's result has been
    /// seen; a window already answered closes itself as it wakes.
    /// </summary>
    private static void askOver(SceneObject? panel, string window)
    {
        if (panel is null || panel.IsDestroyed || !panel.ActiveInHierarchy)
            return;
        panel.FindChild(window)?.SetActive(true);
    }

    /// <summary>Shows a panel and slides its box "panel" down to the middle in 1 s, whatever the time scale.</summary>
    /// <summary>
    /// Where the win and fail panels come to rest (canvas units from the middle): a little low, so that the
    /// ribbon across the top never covers the coin counter's "+" beside it, even on a 4:3 screen.
    /// </summary>
    internal const float ResultPanelRest = -52f;

    private void slideIn(SceneObject? panel)
    {
        if (panel is null || panel.IsDestroyed)
            return;
        panel.SetActive(true);
        var box = panel.FindChild("panel");
        if (box is null)
            return;
        Engine.Tweens.MoveTo(box, new TweenArgs
        {
            Y = ResultPanelRest,
            Local = true,
            Duration = 1,
            Ease = Ease.OutExpo,
            IgnoreTimeScale = true,
            OnComplete = "OnShowCompleted",
            OnCompleteTarget = GameObject,
        });
    }

    private static void setText(Text? text, string key)
    {
        if (text is not null)
            text.Value = Localization.Get(key);
    }

    /// <summary>
    /// Stars for a win: 3 within the par time, 2 within par + 3 s, 1 within par + 5 s, otherwise 0.
    /// </summary>
    internal static int starsFor(int seconds, int par) =>
        seconds <= par ? 3 : seconds <= par + 3 ? 2 : seconds <= par + 5 ? 1 : 0;

    /// <summary>The score of a win: 600 minus the seconds taken, never below 0.</summary>
    internal static int scoreFor(int seconds) => Math.Max(0, 600 - seconds);

    // --- Fades -----------------------------------------------------------------------------------

    /// <summary>Opens the screen from black in 0.2 s of real time.</summary>
    public void fadeOut()
    {
        if (mask is not null)
            ScreenFade.Open(this, mask, ignoreTimeScale: true);
    }

    /// <summary>Leaves for <paramref name="sceneName"/> at once, behind a transparent curtain that takes the screen until then.</summary>
    public void fadeIn(string sceneName)
    {
        if (mask is not null)
        {
            mask.GameObject.SetActive(true);
            mask.Color = ScreenFade.Black(0);
        }

        fadeInOver(sceneName);
    }

    public void OnUpdateTween(float value)
    {
        if (mask is not null)
            mask.Color = ScreenFade.Black(value);
    }

    public void fadeOutOver() => mask?.GameObject.SetActive(false);

    public void fadeInOver(string sceneName) => ScreenFade.Leave(this, mask, sceneName, ignoreTimeScale: true);
}
