/*
 * Checks the controls help as a player meets it, through keys and touches fed into the engine's
 * input. Open starts a game on a given scene, Press and Tap send one input over two frames, and
 * Help fetches the single ControlsHelp through its static Current. The help pauses the game by
 * setting the time scale to 0, so many tests compare the scale before, during and after it is
 * shown. The others cover its drawing order, its life across scene changes and its texts in three
 * languages.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests;

/// <summary>The controls help over every screen: F1, the pause it holds, Escape, one copy, its languages.</summary>
public sealed class ControlsHelpTests
{
    private static TestGame Open(string scene, string language = "en")
    {
        // The consent question is answered, so the main menu is not under it.
        var game = new TestGame(language, store: new Dictionary<string, object> { ["consent"] = 1 });
        game.Engine.Scenes.LoadSceneNow(scene);
        game.Frames(3);
        return game;
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that each call counts as a separate press
    /// and a second F1 can switch the help off again.
    /// </summary>
    private static void Press(TestGame game, Key key)
    {
        game.Engine.Input.SetKey(key, true);
        game.Frames(1);
        game.Engine.Input.SetKey(key, false);
        game.Frames(1);
    }

    /// <summary>
    /// Touches the centre of the target's screen bounds instead of calling its handler, so anything
    /// lying over the target would take the press. The target needs a UiElement.
    /// </summary>
    private static void Tap(TestGame game, SceneObject target)
    {
        var at = target.GetComponent<UiElement>()!.ScreenBounds.Center;
        game.Engine.Input.FingerDown(0, at);
        game.Frames(1);
        game.Engine.Input.FingerUp(0);
        game.Frames(1);
    }

    /// <summary>
    /// Fetched anew on every call, and a missing help fails with a message of its own and not with
    /// a null reference later.
    /// </summary>
    private static ControlsHelp Help(TestGame game) => ControlsHelp.Current ?? throw new InvalidOperationException("no controls help");

    private static string TextOf(ControlsHelp help, string path) => help.GameObject.FindChild(path)!.GetComponent<Text>()!.Value;

    public static TheoryData<string> Screens => new() { "Splash", "MainMenu", "LevelMenu", "level1" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void F1_shows_the_help_over_any_screen_and_F1_again_hides_it(string scene)
    {
        // The consent question is left unanswered here, unlike in Open, so F1 has to work on a
        // first start as well.
        var game = new TestGame();
        game.Engine.Scenes.LoadSceneNow(scene);
        game.Frames(1);
        // The scene name is read back after the first frame, so the test asks only that F1 leaves
        // the current screen in place.
        var loaded = game.Engine.Scenes.ActiveName;
        var help = Help(game);
        Assert.False(help.IsShown);

        Press(game, Key.F1);
        Assert.True(help.IsShown);
        // ActiveInHierarchy needs every parent to be active too, so this fails if the help reports
        // itself shown while its panel is off.
        Assert.True(help.GameObject.FindChild("shown/panel/row1")!.ActiveInHierarchy);
        Assert.Equal(loaded, game.Engine.Scenes.ActiveName);

        Press(game, Key.F1);
        Assert.False(help.IsShown);
    }

    /// <summary>
    /// Assert.InRange includes both ends, so the + 1 and - 1 make the order strict: equal sort
    /// orders would fail. The advert card is created only to read its canvas.
    /// </summary>
    [Fact]
    public void The_help_is_drawn_over_the_game_and_under_the_screens_the_player_must_close()
    {
        var game = Open("level1");
        var own = Help(game).GameObject.GetComponent<Canvas>()!.SortOrder;
        var levelUi = game.Engine.Scenes.Find("LevelUI")!.GetComponent<Canvas>()!.SortOrder;
        var advert = game.Engine.Resources.InstantiateTemplate("AdvertCard", game.Scene)!.GetComponent<Canvas>()!.SortOrder;
        Assert.InRange(own, levelUi + 1, advert - 1);
    }

    /// <summary>
    /// The row with 0.5 shows that the earlier scale is remembered, as a help that simply set 1 on
    /// closing would pass the first row alone.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Time_stands_still_while_the_help_is_up_and_runs_as_before_once_it_is_hidden(float scale)
    {
        var game = Open("level1");
        game.Engine.Time.TimeScale = scale;
        Press(game, Key.F1);
        Assert.Equal(0, game.Engine.Time.TimeScale);
        // Frames go on for a second while the game's clock does not move at all.
        var now = game.Engine.Time.Now;
        game.Seconds(1);
        Assert.Equal(now, game.Engine.Time.Now);

        Press(game, Key.F1);
        Assert.Equal(scale, game.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The scale is already 0 when the help opens, so 0 is what it must put back. Setting 1 would
    /// let the level run on behind its pause panel.
    /// </summary>
    [Fact]
    public void A_level_paused_by_its_pause_panel_stays_paused_when_the_help_closes()
    {
        var game = Open("level1");
        Tap(game, game.Engine.Scenes.Find("LevelUI/hud/btnPause")!);
        game.Seconds(0.5f);
        var panel = game.Engine.Scenes.Find("LevelUI")!.FindChild("panelPause")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(0, game.Engine.Time.TimeScale);

        Press(game, Key.F1);
        Tap(game, Help(game).GameObject.FindChild("shown/panel/btnHelpClose")!);
        Assert.False(Help(game).IsShown);
        Assert.Equal(0, game.Engine.Time.TimeScale);
        Assert.True(panel.ActiveInHierarchy);
    }

    /// <summary>
    /// The first Escape must be used up by the help, which the scene check between the two proves.
    /// Only then may the second one reach the level.
    /// </summary>
    [Fact]
    public void Escape_hides_the_help_without_going_back_and_the_next_Escape_goes_back()
    {
        var run = Scripted.Run("""
            start level1
            wait 1
            key f1
            wait 0.5
            key escape
            wait 0.5
            expect scene level1
            key escape
            until scene LevelMenu max 3
            """);
        Assert.True(run.ExitCode == 0, run.Output);
        // One event for F1 and one for the first Escape; the second Escape finds the help hidden
        // and adds none.
        Assert.Equal(2, run.Count("controlsHelp"));
        Assert.Equal("LevelMenu", run.FinalScene);
    }

    [Fact]
    public void A_press_beside_the_box_or_on_its_close_button_hides_it_and_a_press_inside_the_box_does_not()
    {
        var game = Open("MainMenu");
        var help = Help(game);

        Tap(game, game.Engine.Scenes.Find("helpChip")!);
        Assert.True(help.IsShown);
        // A press inside the box must neither close the help nor fall through to the menu beneath,
        // hence the scene check that follows.
        Tap(game, help.GameObject.FindChild("shown/panel/row3")!);
        Assert.True(help.IsShown);
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveName);
        Tap(game, help.GameObject.FindChild("shown/panel/btnHelpClose")!);
        Assert.False(help.IsShown);

        Press(game, Key.F1);
        // The point (4, 4) lies in a corner of the screen, well outside the box.
        game.Engine.Input.FingerDown(0, new System.Numerics.Vector2(4, 4));
        game.Frames(1);
        game.Engine.Input.FingerUp(0);
        game.Frames(1);
        Assert.False(help.IsShown);
    }

    [Fact]
    public void There_is_one_help_for_the_whole_run_and_it_stays_up_across_a_scene_change()
    {
        var game = new TestGame();
        game.Engine.Scenes.LoadSceneNow("Splash");
        game.Frames(3);
        var first = Help(game);
        foreach (var scene in new[] { "LevelMenu", "level1", "MainMenu" })
        {
            game.Engine.Scenes.LoadSceneNow(scene);
            game.Frames(3);
            // Destroyed objects are left out of the count, and the Assert.Same below makes sure
            // that the one remaining is the first help and not a fresh replacement.
            var copies = game.Engine.Scenes.Survivors.Count(o => !o.IsDestroyed && o.GetComponent<ControlsHelp>() is not null);
            Assert.Equal(1, copies);
            Assert.Same(first, Help(game));
        }

        Press(game, Key.F1);
        game.Engine.Scenes.LoadSceneNow("LevelMenu");
        game.Frames(3);
        // The level menu starts with time running; under the help it still stands still, and runs once the help is hidden.
        Assert.True(first.IsShown);
        Assert.Equal(0, game.Engine.Time.TimeScale);
        Press(game, Key.F1);
        // Hiding the help gives back the running time of the new scene, not a value kept from the
        // scene where it was opened.
        Assert.Equal(1, game.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The chip's label belongs to the menu's canvas and the other two texts to the help, so each
    /// row checks both places.
    /// </summary>
    [Theory]
    [InlineData("en", "Controls", "Left mouse button", "F1: controls")]
    [InlineData("ru", "Управление", "Левая кнопка мыши", "F1: управление")]
    [InlineData("de", "Steuerung", "Linke Maustaste", "F1: Steuerung")]
    public void The_help_and_its_chip_speak_the_selected_language(string language, string title, string finger, string chip)
    {
        var game = Open("MainMenu", language);
        var help = Help(game);
        Press(game, Key.F1);
        Assert.Equal(title, TextOf(help, "shown/panel/helpTitle"));
        Assert.Equal(finger, TextOf(help, "shown/panel/row1/helpFingerHow"));
        Assert.Equal(chip, game.Engine.Scenes.Find("Canvas/helpChip/label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void On_a_screen_without_text_tables_the_help_reads_the_selected_language_itself()
    {
        // The room is an empty scene that brings no text tables, so the Russian title can only
        // come from the help's own lookup.
        var game = new TestGame("ru");
        game.Load("room", _ => { });
        game.Frames(2);
        Press(game, Key.F1);
        Assert.Equal("Управление", TextOf(Help(game), "shown/panel/helpTitle"));
    }

    [Fact]
    public void A_language_selected_while_the_help_is_up_reaches_it()
    {
        var game = Open("MainMenu", "ru");
        var help = Help(game);
        Press(game, Key.F1);
        Assert.Equal("Управление", TextOf(help, "shown/panel/helpTitle"));
        // Index 1 selects German here. No frame runs before the check, so the open help has to
        // change its text during this call.
        Texts.Localization.Instance!.SetLanguage(1);
        Assert.Equal("Steuerung", TextOf(help, "shown/panel/helpTitle"));
    }

    [Fact]
    public void Every_help_text_is_in_its_layout()
    {
        var game = Open("MainMenu");
        var shown = new List<Text>();
        // The help is hidden at this point, so its texts are found only because inactive objects
        // are included. Objects are matched to keys by name, whatever text they show.
        Help(game).GameObject.GetComponentsInChildren(shown, includeInactive: true);
        var named = shown.Select(t => t.GameObject.Name).ToHashSet();
        Assert.All(ControlsHelp.TextKeys, k => Assert.Contains(k, named));
    }
}
