using System.Globalization;
using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Menu;

/// <summary>
/// The level menu on the interface root "Canvas": a paged grid of one button per level, 8 to a page, with
/// the stars each open level earned and a lock on every closed one, the page dots, the player's total and
/// the continue button. A press on an open level, on continue or on back fades to black and loads the
/// chosen scene. Paging (drag, release, dots, page tweens) lives in the second half of this class.
/// </summary>
internal sealed partial class LevelMenu : Component
{
    /// <summary>Pattern of one level button, inactive, parented to the first page container.</summary>
    public SceneObject? levelButton { get; set; }

    /// <summary>Pattern of one page dot, inactive, parented to the row of dots.</summary>
    public SceneObject? dot { get; set; }

    public int perpage = 8;

    /// <summary>The full-screen curtain of the fades.</summary>
    public Mask? mask { get; set; }

    /// <summary>Paging may start; cleared while a page tween runs.</summary>
    public bool canmove = true;

    /// <summary>The page containers, by page number.</summary>
    public List<SceneObject> gContainer = new();

    /// <summary>The children of "mainContainer", in order: the same page containers.</summary>
    public List<SceneObject> groups = new();

    /// <summary>The grid is being dragged: level presses are ignored.</summary>
    public bool isMoving;

    public SceneObject? mainContainer;

    /// <summary>The page shown.</summary>
    public int page;

    public List<SceneObject> pageDots = new();

    /// <summary>Index of the last page.</summary>
    public int pages = 1;

    protected override void Start()
    {
        // The menu pages and its sounds run on scaled time: it may be reached from a paused level.
        Time.TimeScale = 1;
        GameManager.startUp();
        var data = GameData.getInstance();
        data.resetData();
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
        initView();
        mainContainer = Engine.Scenes.Find("mainContainer");
        groups.Clear();
        if (mainContainer is not null)
        {
            foreach (var child in mainContainer.Transform.Children)
                groups.Add(child.Owner);
        }

        focusNewest();
    }

    public void initView()
    {
        var data = GameData.getInstance();
        var bg = GameObject.FindChild("bg");
        var pageWidth = bg?.GetComponent<UiElement>()?.Width ?? 0f;

        pageDots = new List<SceneObject>();
        pages = GameData.totalLevel / perpage;
        if (dot is not null)
        {
            for (var i = 0; i <= pages; i++)
            {
                var copy = Engine.Scenes.Instantiate(dot, dot.Parent);
                copy.SetActive(true);
                copy.Name = "dot_" + i.ToString(CultureInfo.InvariantCulture);
                pageDots.Add(copy);
            }
        }

        setpageDot();
        fadeOut();

        gContainer = new List<SceneObject>();
        var first = levelButton?.Parent;
        if (levelButton is null || first is null)
            return;
        gContainer.Add(first);
        levelButton.Transform.LocalScale = Vector3.One;
        for (var k = 1; k * perpage < GameData.totalLevel; k++)
        {
            var copy = Engine.Scenes.Instantiate(first, first.Parent);
            copy.Transform.LocalPosition = new Vector3(k * pageWidth, 0, 0);
            gContainer.Add(copy);
        }

        for (var i = 0; i < GameData.totalLevel; i++)
        {
            var n = i + 1;
            var button = Engine.Scenes.Instantiate(levelButton, null);
            button.Transform.Position = Vector3.Zero;
            button.Transform.SetParent(gContainer[Math.Min(i / perpage, gContainer.Count - 1)].Transform, keepWorldPosition: true);
            button.SetActive(true);
            button.Transform.LocalScale = Vector3.One;

            var number = button.GetComponentInChildren<Text>(includeInactive: true);
            if (number is not null)
                number.Value = n.ToString(CultureInfo.InvariantCulture);

            if (n < data.lvStar.Count)
            {
                var stars = data.lvStar[n];
                for (var s = 1; s <= stars && s <= 3; s++)
                    button.FindChild("star" + s.ToString(CultureInfo.InvariantCulture))?.SetActive(true);
            }

            if (i == 0 || i < data.levelPassed)
            {
                button.Name = "level" + n.ToString(CultureInfo.InvariantCulture);
                var press = button.GetComponent<Button>();
                if (press is not null)
                    press.Clicked += _ => clickLevel(button);
                button.FindChild("lock")?.SetActive(false);
            }
            else
            {
                number?.GameObject.SetActive(false);
                // A closed tile has no stars to show; pressed, it shakes its head with a dull knock.
                for (var s = 1; s <= 3; s++)
                    button.FindChild("slot" + s.ToString(CultureInfo.InvariantCulture))?.SetActive(false);
                var press = button.GetComponent<Button>();
                if (press is not null)
                    press.Clicked += _ => lockedLevel(button);
            }
        }

        var scores = Engine.Scenes.Find("txtScores")?.GetComponent<Text>();
        if (scores is not null)
            scores.Value = Localization.Get("levelScore") + data.bestScore.ToString(CultureInfo.InvariantCulture);
        var confirm = Engine.Scenes.Find("confirm")?.GetComponentInChildren<Text>();
        if (confirm is not null)
            confirm.Value = Localization.Get("btnContinue");
    }

    public void clickLevel(SceneObject tbtn)
    {
        if (isMoving)
            return;
        var number = tbtn.GetComponentInChildren<Text>(includeInactive: true);
        if (number is not null && int.TryParse(number.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            GameData.getInstance().cLevel = n - 1;
        fadeIn(tbtn.Name);
        GameManager.getInstance().playSfx("click");
    }

    /// <summary>
    /// A closed level was pressed: the tile shakes its head with a dull knock, and nothing opens. The page's
    /// grid puts every tile back in its cell each frame, so the tile turns from side to side where it stands
    /// rather than moving.
    /// </summary>
    private void lockedLevel(SceneObject tile)
    {
        if (isMoving)
            return;
        if (shakingTile is not null && shakingTile != tile && !shakingTile.IsDestroyed)
            shakingTile.Transform.LocalEulerAngles = Vector3.Zero;
        shakingTile = tile;
        Flourishes.Progress(tile, GameObject, nameof(OnHeadShake), 0.4f);
        GameManager.getInstance().playSfx("locked");
    }

    /// <summary>The closed tile pressed last, while it shakes its head.</summary>
    private SceneObject? shakingTile;

    /// <summary>Three swings of up to 8 degrees each way, dying down, back to upright at the end.</summary>
    public void OnHeadShake(float v)
    {
        if (shakingTile is null || shakingTile.IsDestroyed)
            return;
        shakingTile.Transform.LocalEulerAngles = new Vector3(0, 0, Flourishes.HeadShake(v, 8f));
    }

    public void continueLevel()
    {
        var data = GameData.getInstance();
        var n = data.levelPassed < GameData.totalLevel ? data.levelPassed : GameData.totalLevel;
        if (n == 0)
            n = 1;
        data.cLevel = n;
        fadeIn("level" + n.ToString(CultureInfo.InvariantCulture));
        GameManager.getInstance().playSfx("click");
    }

    public void backMain()
    {
        GameManager.getInstance().playSfx("click");
        fadeIn("MainMenu");
    }

    /// <summary>The screen's button handler: the continue and back buttons name it with their own handlers.</summary>
    public void loadGameScene() => Engine.Scenes.LoadScene("Game");

    public void loadMainScene() => Engine.Scenes.LoadScene("MainMenu");

    public void setpageDot()
    {
        foreach (var d in pageDots)
        {
            var image = d.GetComponent<Image>();
            if (image is not null)
                image.Color = new Color(1, 1, 1, 0.5f);
        }

        if (page >= 0 && page < pageDots.Count && pageDots[page].GetComponent<Image>() is { } shown)
            shown.Color = new Color(1, 1, 1, 1);
    }

    // --- The fade of this screen: it ignores the time scale ---------------------------------------

    public void fadeOut()
    {
        if (mask is not null)
            ScreenFade.Open(this, mask, ignoreTimeScale: true);
    }

    /// <summary>Fades to black and loads <paramref name="sceneName"/>; a press during a running fade does nothing.</summary>
    public void fadeIn(string sceneName)
    {
        if (mask is null)
        {
            fadeInOver(sceneName);
            return;
        }

        if (mask.GameObject.ActiveSelf)
            return;
        ScreenFade.Close(this, mask, sceneName, ignoreTimeScale: true);
    }

    public void fadeInOver(string sceneName) => ScreenFade.Leave(this, mask, sceneName, ignoreTimeScale: true);

    public void fadeOutOver() => mask?.GameObject.SetActive(false);

    public void OnUpdateTween(float value)
    {
        if (mask is not null)
            mask.Color = ScreenFade.Black(value);
    }
}
