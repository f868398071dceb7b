/*
 * Drives a level's controller through its start, running and button handlers, and checks what the
 * engine, the shared game data and the logged sounds show afterwards. Most tests build a
 * LevelFixture, which loads the scene and runs one frame before the controller can be read, then
 * step time by frames or seconds. The button tests start from InState, which swaps probe objects
 * in for the panels and brings the level into the wanted state, and then call a handler with an
 * object of the button's name. Only the last test goes through real finger input, using Press.
 */
using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests;

/// <summary>The session controller of a level: its start, its seconds counter, the background and both button tables.</summary>
public sealed class LevelSessionTests
{
    [Fact]
    public void A_level_start_registers_the_controller_resets_the_level_and_shows_title_and_stored_balance()
    {
        var f = new LevelFixture(7, new Dictionary<string, object> { ["coin"] = 45 });
        Assert.Same(f.Main, f.Data.main);
        Assert.Equal((7, 7, 45), (f.Main.clevel, f.Data.cLevel, f.Data.coin));
        Assert.Equal("7. Sweet tooth", f.Main.txtLevel!.Value);
        Assert.Equal("45", f.Main.txtCoin!.Value);
        Assert.NotNull(f.Main.gameContainer);
        Assert.True(f.Find("btnSkip").ActiveSelf);

        // A fresh installation shows 0 coins: the in-memory 20 give way to the absent balance.
        var fresh = new LevelFixture(1);
        Assert.Equal("0", fresh.Main.txtCoin!.Value);
    }

    [Fact]
    public void In_Russian_the_title_comes_from_the_Russian_table()
    {
        // Built on TestGame directly because LevelFixture takes no language. The frame run after
        // loading lets the controller start, and only then is main read from the game data.
        var game = new TestGame("ru");
        game.Load("level3", s =>
        {
            s.CreateObject("gameContainer");
            game.Engine.Resources.InstantiateTemplate("LevelUI", s);
        });
        game.Frames(1);
        Assert.Equal("3. Щёлк!", GameData.getInstance().main!.txtLevel!.Value);
    }

    [Fact]
    public void The_seconds_counter_counts_scaled_time_only()
    {
        // The first stretch ends at 30.5 s and counts 30. The paused 20 s add nothing, 24 s more
        // make 54.5 and still count 54, and the last 0.6 s pass the 55th tick.
        var f = new LevelFixture(2);
        // 74.5 s of real time, 20 of them paused; every check half a second away from a tick.
        f.Game.Seconds(30.5f);
        f.Engine.Time.TimeScale = 0;
        f.Game.Seconds(20);
        Assert.Equal(30, f.Main.timeCount);
        f.Engine.Time.TimeScale = 1;
        f.Game.Seconds(24f);
        Assert.Equal(54, f.Main.timeCount);
        f.Game.Seconds(0.6f);
        Assert.Equal(55, f.Main.timeCount);
    }

    /// <summary>
    /// Each row gives the camera height and then the floor, wall and bar heights. A camera at 1
    /// lifts all three by exactly 1, while one at 1.5 leaves them where a camera at 0 has them, so
    /// the shift is not proportional to the camera's height.
    /// </summary>
    [Theory]
    [InlineData(0f, -2.5f, 0.5f, -2f)]
    [InlineData(1f, -1.5f, 1.5f, -1f)]
    [InlineData(1.5f, -2.5f, 0.5f, -2f)]
    public void The_background_is_built_at_its_heights_and_follows_a_camera_raised_by_one(float cameraY, float floorY, float wallY, float barY)
    {
        var f = new LevelFixture(4, cameraY: cameraY);
        var roots = f.Engine.Scenes.Active.Roots;
        // Single also proves that exactly one floor was built, as it throws on none or several;
        // the same goes for the wall and the bar.
        var floor = roots.Single(o => o.Name.StartsWith("floor", StringComparison.Ordinal));
        var wall = roots.Single(o => o.Name.StartsWith("wall", StringComparison.Ordinal));
        var bar = roots.Single(o => o.Name == "cornerbar");
        Assert.Equal(new Vector3(0, floorY, 0), floor.Transform.Position);
        Assert.Equal(new Vector3(0, wallY, 0), wall.Transform.Position);
        Assert.Equal(new Vector3(0, barY, 0), bar.Transform.Position);
        Assert.NotNull(floor.GetComponentInChildren<SpriteRenderer>());
    }

    [Fact]
    public void Different_starts_show_different_floors_and_walls()
    {
        var seen = new HashSet<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var f = new LevelFixture(4, seed: seed);
            var names = f.Engine.Scenes.Active.Roots.Select(o => o.Name).Where(n => n.StartsWith("floor", StringComparison.Ordinal) || n.StartsWith("wall", StringComparison.Ordinal));
            // Sorting puts the floor's name before the wall's whatever order the roots come in, so
            // a pair always reads like "floor2+wall1" and the same pair is counted once.
            seen.Add(string.Join("+", names.Order()));
        }

        // Four floors and three walls allow 12 pairs. Twelve seeds may repeat some, so the test
        // asks only for at least four different ones.
        Assert.True(seen.Count > 3, string.Join(", ", seen));
        Assert.All(seen, s => Assert.Matches("^floor[1-4]\\+wall[1-3]$", s));
    }

    /// <summary>The state a button is pressed in.</summary>
    public enum State
    {
        Playing,
        Locked,
        Winning,
        Failed,
    }

    /// <summary>
    /// Puts level 5 into the given state with probes as panels. The probes go in before the state
    /// is entered, and the sounds are cleared last, so that a later count of clicks holds only what
    /// the tested button caused.
    /// </summary>
    private static LevelFixture InState(State state)
    {
        var f = new LevelFixture(5);
        f.Main.panelAskTip = Probe(f, "PanelAskTipProbe");
        f.Main.panelAskSkip = Probe(f, "PanelAskSkip");
        f.Main.panelDisplayTip = Probe(f, "PanelDisplayTipProbe");
        f.Main.panelBuyCoin = Probe(f, "PanelBuyCoinProbe");
        // Playing has no case: the level is left just as the fixture started it.
        switch (state)
        {
            case State.Locked:
                f.Data.lockGame(true, true);
                break;
            case State.Winning:
                f.Main.gameWin(false);
                break;
            case State.Failed:
                f.Main.gameFailed();
                break;
        }

        f.Sounds.Clear();
        return f;
    }

    private static SceneObject Probe(LevelFixture f, string name)
    {
        var o = f.Engine.Scenes.Active.CreateObject(name);
        o.AddComponent<PanelProbe>();
        // Only the skip panel starts active. The hint panel starts inactive, so finding it active
        // after a press shows that the handler switched it on.
        o.SetActive(name == "PanelAskSkip");
        return o;
    }

    private static int Shown(SceneObject? panel) => panel!.GetComponent<PanelProbe>()!.Shown;

    /// <summary>
    /// Columns are the button's name, the state, the clicks expected and the panels opened, joined
    /// by "+". A click does not imply a panel: btnSkip under the lock clicks and opens nothing,
    /// while btnSkipMenu opens the offer there. Names are matched by case, so "btntip" does nothing
    /// where "btnTip" opens the hint.
    /// </summary>
    [Theory]
    [InlineData("btnTip", State.Playing, 1, "tip")]
    [InlineData("btnTip", State.Locked, 0, "")]
    [InlineData("btnTip", State.Winning, 0, "")]
    [InlineData("btnTip", State.Failed, 0, "")]
    [InlineData("btnSkip", State.Playing, 1, "skip")]
    [InlineData("btnSkip", State.Locked, 1, "")]
    [InlineData("btnSkip", State.Winning, 1, "")]
    [InlineData("btnSkip", State.Failed, 0, "")]
    [InlineData("btnSkipMenu", State.Playing, 1, "skip")]
    [InlineData("btnSkipMenu", State.Locked, 1, "skip")]
    [InlineData("btnSkipMenu", State.Winning, 1, "skip")]
    [InlineData("btnSkipMenu", State.Failed, 0, "")]
    [InlineData("btnMoneyBuy", State.Playing, 1, "skip+display")]
    [InlineData("btnMoneyBuy", State.Failed, 0, "")]
    [InlineData("btnNotEnoughCoin", State.Playing, 1, "")]
    [InlineData("btnNotEnoughCoin", State.Failed, 0, "")]
    [InlineData("btnHelp", State.Playing, 0, "")]
    [InlineData("btntip", State.Playing, 0, "")]
    public void Heads_up_buttons_answer_by_name_under_the_lock_and_the_end_of_the_level(string button, State state, int clicks, string opened)
    {
        var f = InState(state);
        // A bare new object is enough, since the handler goes by its name.
        f.Main.buttonHandler(f.Engine.Scenes.Active.CreateObject(button));
        Assert.Equal(clicks, f.Sounds.Count(s => s == "click"));
        var shown = new List<string>();
        // Panels are collected in the fixed order tip, skip, display, which the expected strings
        // must follow; no panel gives an empty string.
        if (Shown(f.Main.panelAskTip) > 0)
            shown.Add("tip");
        if (Shown(f.Main.panelAskSkip) > 0)
            shown.Add("skip");
        if (Shown(f.Main.panelDisplayTip) > 0)
            shown.Add("display");
        Assert.Equal(opened, string.Join("+", shown));
        if (opened.Contains("tip"))
            Assert.True(f.Main.panelAskTip!.ActiveSelf);
    }

    [Theory]
    [InlineData("btnMoneyBuy")]
    [InlineData("btnNotEnoughCoin")]
    public void The_buying_buttons_lock_the_game_and_stop_time(string button)
    {
        var f = InState(State.Playing);
        f.Main.buttonHandler(f.Engine.Scenes.Active.CreateObject(button));
        Assert.True(f.Data.isLock);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Pause_stops_time_without_the_lock_so_the_hint_button_still_opens()
    {
        // Pausing and locking are separate states: the pause sets the time scale to 0 but leaves
        // isLock false, and the hint button heeds only the lock.
        var f = InState(State.Playing);
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnPause"));
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.False(f.Data.isLock);
        f.Main.buttonHandler(f.Find("LevelUI/hud/btnTip"));
        Assert.Equal(1, Shown(f.Main.panelAskTip));
        f.Main.buttonHandler(f.Find("LevelUI/panelPause/panel/btnPauseClose"));
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    /// <summary>
    /// A null target means that the button asks for no scene. The same name can differ by handler:
    /// btnLevel loads LevelMenu through OnClick but nothing through buttonHandler.
    /// </summary>
    [Theory]
    [InlineData("OnClick", "btnNext", "level6", 0)]
    [InlineData("OnClick", "btnLevel", "LevelMenu", 0)]
    [InlineData("OnClick", "btnTitle", "MainMenu", 0)]
    [InlineData("OnClick", "btnRetry", "level5", 0)]
    [InlineData("buttonHandler", "btnRestart", "level5", 1)]
    [InlineData("buttonHandler", "btnRetry", "level5", 1)]
    [InlineData("buttonHandler", "btnRewind", "level5", 1)]
    [InlineData("buttonHandler", "btnLevel", null, 1)]
    [InlineData("buttonHandler", "btnMain", null, 1)]
    [InlineData("OnClick", "btnMain", null, 0)]
    public void Scene_changing_buttons_load_at_the_end_of_the_frame_without_a_fade(string handler, string button, string? next, int clicks)
    {
        var f = InState(State.Failed);
        // Lets time run on after the failure, then drops any sounds logged meanwhile, so that only
        // the button's own click is counted.
        f.Game.Seconds(1.5f);
        f.Sounds.Clear();
        var g = f.Engine.Scenes.Active.CreateObject(button);
        if (handler == "OnClick")
            f.Main.OnClick(g);
        else
            f.Main.buttonHandler(g);
        Assert.Equal(clicks, f.Sounds.Count(s => s == "click"));
        // Read before another frame runs: the load is only pending here, and the active scene
        // changes in the frame played below.
        Assert.Equal(next, f.Engine.Scenes.PendingLoad);
        if (handler == "OnClick" && next is not null)
        {
            var mask = f.Main.mask!;
            Assert.True(mask.GameObject.ActiveSelf);
            // The mask is switched on but fully transparent, which is how the missing fade shows.
            Assert.Equal(0f, mask.Color.A);
        }

        f.Game.Frames(1);
        Assert.Equal(next ?? "level5", f.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_skip_offer_leads_to_the_next_level_and_the_coin_store_opens_from_the_heads_up_display()
    {
        var f = InState(State.Playing);
        f.Main.OnClick(f.Find("LevelUI/hud/coinBox/btnBuyCoin"));
        Assert.Equal(1, Shown(f.Main.panelBuyCoin));
        f.Main.nextLevel();
        f.Game.Frames(1);
        Assert.Equal("level6", f.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_screen_opens_from_black_in_a_fifth_of_a_second_even_while_time_stands_still()
    {
        var f = new LevelFixture(8);
        var mask = f.Main.mask!;
        Assert.True(mask.GameObject.ActiveSelf);
        // With the time scale at 0 the fade can only advance on real time. It is partly done after
        // 0.1 s, and after 0.25 s, past its 0.2 s, the mask is inactive.
        f.Engine.Time.TimeScale = 0;
        f.Game.Seconds(0.1f);
        Assert.InRange(mask.Color.A, 0.01f, 0.99f);
        f.Game.Seconds(0.15f);
        Assert.False(mask.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_heads_up_buttons_reach_their_handlers_through_the_interface()
    {
        var f = new LevelFixture(5, new Dictionary<string, object> { ["coin"] = 10 });
        // Longer than the opening fade, so the mask is gone before the first press.
        f.Game.Seconds(0.3f);
        Press(f, "LevelUI/hud/btnPause");
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(f.Find("LevelUI/panelPause").ActiveSelf);
        Press(f, "LevelUI/panelPause/panel/btnPauseClose");
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(f.Find("LevelUI/panelPause").ActiveSelf);
        f.Sounds.Clear();
        Press(f, "LevelUI/hud/btnLevel");
        Assert.Equal(new[] { "click" }, f.Sounds);
        Assert.Equal("LevelMenu", f.Engine.Scenes.ActiveName);
    }

    /// <summary>
    /// Presses the centre of the image at the path, which must carry an Image. The finger goes down
    /// and up in separate frames so that the interface sees both, and the frames after the release
    /// let the handler and any scene load it asks for take effect.
    /// </summary>
    private static void Press(LevelFixture f, string path)
    {
        var at = f.Find(path).GetComponent<Image>()!.ScreenBounds.Center;
        f.Engine.Input.FingerDown(1, at);
        f.Game.Frames(1);
        f.Engine.Input.FingerUp(1);
        f.Game.Frames(2);
    }
}
