/*
 * Drives the level menu in a headless game and checks what the player would see after touches,
 * keys and direct controller calls. A nested helper presets saved progress, registers empty target
 * scenes, loads the menu and turns presses and drags into finger events spread over frames. Tests
 * then advance time by frames or seconds, because fades and page tweens only progress while frames
 * run, and read the outcome from the active scene, the controller's page state and the objects on
 * screen. Tests that must start a level or turn a page first wait for the opening fade to end.
 */
using System.Numerics;
using LoftPuzzle.Menu;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Menu;

/// <summary>The level menu as the player meets it: which levels are open, stars, pages, presses and paging.</summary>
public sealed class LevelMenuTests
{
    private sealed class Menu
    {
        /// <summary>
        /// The order matters: saved progress goes into the store before the game is created, and
        /// the target scenes are registered before the menu loads, so that a level press has
        /// somewhere to go. Only one frame runs here, so the opening fade is still in progress when
        /// the constructor returns. Tests that need working presses call WaitForFade themselves.
        /// </summary>
        public Menu(int levelPassed = 0, Dictionary<int, int>? stars = null, int width = 1280, int height = 720)
        {
            var store = new Dictionary<string, object> { ["levelPassed"] = levelPassed };
            foreach (var (level, count) in stars ?? new())
                store["levelStar_" + level] = count;
            Game = new TestGame(store: store, width: width, height: height);
            // Stand-ins for the level scenes: the menu only has to reach them.
            for (var n = 1; n <= 21; n++)
                Game.Engine.Scenes.Register("level" + n, _ => { });
            Game.Engine.Scenes.Register("MainMenu", _ => { });
            Game.Engine.Scenes.LoadSceneNow("LevelMenu");
            Game.Frames(1);
            Controller = Game.Engine.Scenes.Find("Canvas")!.GetComponent<LevelMenu>()!;
        }

        public TestGame Game { get; }

        public Engine Engine => Game.Engine;

        public LevelMenu Controller { get; }

        public void WaitForFade() => Game.Seconds(0.3f);

        /// <summary>
        /// Numbers run from 1 across all pages in order, counting active buttons only. With pages
        /// of 8, 8 and 5, button 9 is the first on the second page and button 21 the last on the
        /// third. A number out of range gives null.
        /// </summary>
        public SceneObject? Button(int n) => Controller.gContainer.SelectMany(p => p.Transform.Children)
            .Select(t => t.Owner).Where(o => o.ActiveSelf).ElementAtOrDefault(n - 1);

        /// <summary>
        /// A frame runs after the touch and another after the release, so the game sees two
        /// separate states. Without the frame between them, the finger would be down and up again
        /// before the game had looked.
        /// </summary>
        public void Press(SceneObject target)
        {
            var at = target.GetComponent<UiElement>()!.ScreenBounds.Center;
            Engine.Input.FingerDown(0, at);
            Game.Frames(1);
            Engine.Input.FingerUp(0);
            Game.Frames(1);
        }

        /// <summary>
        /// Starts 200 pixels off the centre and moves the finger in equal steps, one per frame at
        /// 60 frames a second. For example, -60 over 0.1 seconds becomes 6 frames of -10 pixels
        /// each. At least one step is made, and the last lands exactly on dx, so distance and speed
        /// are both fixed by the arguments.
        /// </summary>
        public void Drag(float dx, float seconds)
        {
            var at = new Vector2(Engine.Input.ScreenWidth / 2f, Engine.Input.ScreenHeight / 2f + 200);
            Engine.Input.FingerDown(0, at);
            Game.Frames(1);
            var frames = Math.Max(1, (int)MathF.Round(seconds * 60));
            for (var i = 1; i <= frames; i++)
            {
                Engine.Input.FingerDown(0, at + new Vector2(dx * i / frames, 0));
                Game.Frames(1);
            }

            Engine.Input.FingerUp(0);
            Game.Frames(1);
        }
    }

    [Theory]
    [InlineData(0, 1, "level1")]
    [InlineData(5, 5, "level5")]
    [InlineData(21, 21, "level21")]
    public void Open_levels_follow_the_progress_and_continue_starts_the_highest(int levelPassed, int open, string continues)
    {
        // With nothing passed, level 1 is still open, while 5 opens levels 1 to 5 and no sixth. A
        // locked button keeps the name "levelButton", so the name alone tells whether it stands
        // for a playable scene.
        var menu = new Menu(levelPassed);
        for (var n = 1; n <= 21; n++)
        {
            var button = menu.Button(n)!;
            var isOpen = n <= open;
            Assert.Equal(isOpen ? "level" + n : "levelButton", button.Name);
            Assert.Equal(!isOpen, button.FindChild("lock")!.ActiveSelf);
            Assert.Equal(isOpen, button.FindChild("number")!.ActiveSelf);
            // The number's text is set on locked buttons too; only its object is hidden behind the
            // lock.
            Assert.Equal(n.ToString(), button.FindChild("number")!.GetComponent<Text>()!.Value);
        }

        // A press made during the fade would not start a level, so the fade has to be over before
        // the continue button is tried.
        menu.WaitForFade();
        menu.Press(menu.Engine.Scenes.Find("confirm")!);
        menu.Game.Seconds(0.4f);
        Assert.Equal(continues, menu.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Stars_show_what_each_level_earned_and_the_total_follows_the_caption_directly()
    {
        // Level 1 has a stored count of 0 and level 2 a count of 2, so exactly the first two stars
        // of level 2 must light up. The total still reads 0, which shows that star counts are not
        // added into it.
        var menu = new Menu(3, new Dictionary<int, int> { [1] = 0, [2] = 2 });
        bool Shown(int level, int star) => menu.Button(level)!.FindChild("star" + star)!.ActiveSelf;
        Assert.False(Shown(1, 1));
        Assert.True(Shown(2, 1));
        Assert.True(Shown(2, 2));
        Assert.False(Shown(2, 3));
        Assert.Equal("Total score: 0", menu.Engine.Scenes.Find("txtScores")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Twenty_one_levels_make_three_pages_of_eight_eight_and_five_and_three_dots()
    {
        var menu = new Menu(21);
        Assert.Equal(new[] { 8, 8, 5 }, menu.Controller.gContainer.Select(p => p.Transform.Children.Count(c => c.Owner.ActiveSelf)));
        // Three pages give 2 here: the value is the index of the last page, counted from 0, not
        // the number of pages.
        Assert.Equal(2, menu.Controller.pages);
        Assert.Equal(new[] { "dot_0", "dot_1", "dot_2" }, menu.Controller.pageDots.Select(d => d.Name));
        Assert.Equal(1f, menu.Controller.pageDots[0].GetComponent<Image>()!.Color.A);
        Assert.Equal(0.5f, menu.Controller.pageDots[1].GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_press_during_the_opening_fade_only_clicks()
    {
        // No WaitForFade here, so the press falls inside the fade. Level 2 is open at this
        // progress, which leaves the fade as the only thing that can hold it back. The half second
        // afterwards is longer than the 0.4 seconds in which other tests see a level start.
        var menu = new Menu(5);
        var sounds = new List<string>();
        menu.Engine.Log.AddListener(e =>
        {
            if (e.Name == "sound")
                sounds.Add((string)e.Fields[0].Value!);
        });
        menu.Press(menu.Button(2)!);
        menu.Game.Seconds(0.5f);
        Assert.Equal("LevelMenu", menu.Engine.Scenes.ActiveName);
        Assert.Contains("click", sounds);
    }

    [Fact]
    public void A_level_press_while_the_grid_is_dragged_starts_nothing_and_works_once_the_drag_is_over()
    {
        var menu = new Menu(5);
        menu.WaitForFade();
        // The flag is set by hand and the handler called directly, so the refusal is tested
        // without a real drag or any touch handling.
        menu.Controller.isMoving = true;
        menu.Controller.clickLevel(menu.Button(2)!);
        menu.Game.Seconds(0.4f);
        Assert.Equal("LevelMenu", menu.Engine.Scenes.ActiveName);

        // The frame after a release clears the flag: the same press now starts the level.
        menu.Controller.swipePage(0);
        menu.Game.Frames(1);
        Assert.False(menu.Controller.isMoving);
        menu.Game.Seconds(0.4f);
        menu.Controller.clickLevel(menu.Button(2)!);
        menu.Game.Seconds(0.4f);
        Assert.Equal("level2", menu.Engine.Scenes.ActiveName);
    }

    /// <summary>
    /// On the 1280 pixel screen, -1050 moves the page 350 to the left, past the quarter of 320,
    /// while -750 moves it only 250. To the right, 2000 gives about 667, past the half of 640, and
    /// 1500 gives 500. The fast cases move the page only 20 pixels, so there speed alone turns it.
    /// </summary>
    [Theory]
    // The grid follows the finger at a third of its movement (60 frames a second). A slow release needs
    // the page moved more than a quarter of the screen to the left, or more than half of it to the right.
    [InlineData(0, -1050, 10f, 1)]
    [InlineData(0, -750, 10f, 0)]
    [InlineData(1, 2000, 20f, 0)]
    [InlineData(1, 1500, 20f, 1)]
    // A fast release goes wherever the page was moved.
    [InlineData(0, -60, 0.1f, 1)]
    [InlineData(1, 60, 0.1f, 0)]
    // The last and the first pages spring back.
    [InlineData(2, -700, 0.1f, 2)]
    [InlineData(0, 700, 0.1f, 0)]
    public void A_release_decides_the_page_by_its_distance_and_speed(int startPage, float fingerDx, float seconds, int expectedPage)
    {
        var menu = new Menu(21);
        menu.WaitForFade();
        // Each step waits for its tween to finish, since GoRight is refused while a page is still
        // moving and the start page would be wrong.
        for (var p = 0; p < startPage; p++)
        {
            menu.Controller.GoRight();
            menu.Game.Seconds(0.4f);
        }

        menu.Drag(fingerDx, seconds);
        menu.Game.Seconds(0.5f);
        Assert.Equal(expectedPage, menu.Controller.page);
        // Whatever the drag, the page shown comes to rest at the screen's centre and its dot lights up.
        var shown = menu.Controller.groups[expectedPage].Transform.Position.X;
        Assert.Equal(menu.Engine.Input.ScreenWidth / 2f, shown, 1);
        Assert.Equal(1f, menu.Controller.pageDots[expectedPage].GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_cancelled_touch_counts_as_a_fast_release()
    {
        var menu = new Menu(21);
        menu.WaitForFade();
        // A move of -30 is far short of the quarter screen a slow release needs, so only the value
        // 15 passed to swipePage can have turned the page.
        menu.Controller.move(-30);
        menu.Controller.swipePage(15);
        menu.Game.Seconds(0.5f);
        Assert.Equal(1, menu.Controller.page);
    }

    [Fact]
    public void During_a_page_tween_next_is_refused_but_a_spring_back_restarts_the_tween()
    {
        var menu = new Menu(21);
        menu.WaitForFade();
        menu.Controller.GoRight();
        // Three frames are a twentieth of a second, which leaves the first tween unfinished. The
        // second call must therefore leave the page at 1 instead of 2.
        menu.Game.Frames(3);
        menu.Controller.GoRight();
        Assert.Equal(1, menu.Controller.page);
        // Springing back in the middle of the tween must settle on the page already chosen and
        // leave canmove true, or paging would stay locked.
        menu.Controller.returnPage();
        menu.Game.Seconds(0.5f);
        Assert.Equal(1, menu.Controller.page);
        Assert.True(menu.Controller.canmove);
    }

    [Fact]
    public void Pressing_a_dot_goes_to_its_page_and_the_arrow_keys_page_too()
    {
        var menu = new Menu(21);
        menu.WaitForFade();
        menu.Press(menu.Controller.pageDots[2].FindChild("press")!);
        menu.Game.Seconds(0.5f);
        Assert.Equal(2, menu.Controller.page);

        // The key is down for a single frame, so it turns one page, from 2 to 1.
        menu.Engine.Input.SetKey(LoftPuzzle.Platform.Input.Key.Left, true);
        menu.Game.Frames(1);
        menu.Engine.Input.SetKey(LoftPuzzle.Platform.Input.Key.Left, false);
        menu.Game.Seconds(0.5f);
        Assert.Equal(1, menu.Controller.page);
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void Every_button_of_the_shown_page_is_on_screen_at_every_window_shape(int width, int height)
    {
        var menu = new Menu(21, width: width, height: height);
        var boxes = menu.Controller.gContainer[0].Transform.Children.Where(c => c.Owner.ActiveSelf)
            .Select(c => c.Owner.GetComponent<UiElement>()!.ScreenBounds).ToList();
        Assert.All(boxes, b => Assert.True(b.X >= 0 && b.Right <= width && b.Y >= 0 && b.Top <= height, $"{b} is off a {width}x{height} screen"));
        // No two buttons overlap.
        for (var i = 0; i < boxes.Count; i++)
        {
            // Each pair is compared once. Two boxes overlap only if they cross on both axes, and
            // the strict comparisons let buttons share an edge.
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Right > boxes[j].X && boxes[j].Right > boxes[i].X && boxes[i].Top > boxes[j].Y && boxes[j].Top > boxes[i].Y);
        }
    }
}
