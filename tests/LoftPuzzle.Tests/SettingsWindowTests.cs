/*
 * Drives the settings window through simulated touches, keys and typed text, then checks the scene
 * objects, the store, the clock and the leaderboard for the effect. Most tests take a running game
 * from MainMenu or PausedLevel, press elements by path with Click or Key, and read results with
 * Shown, Settings or Find. The engine moves only when frames are run, so each helper runs the
 * frames its input needs before returning. Expected wording is read from the text tables on disk
 * rather than from the running game. The last test plays a script instead, to cover keyboard and
 * pad focus.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>
/// The settings window over the main menu and over a level's pause panel: opening and closing, the
/// language, the switches and the leaderboard name, pressed through the interface as a finger presses.
/// </summary>
public sealed class SettingsWindowTests
{
    /// <summary>
    /// Serves both as a bare name to search for and as the last step of the paths W builds, so one
    /// rename here covers both uses.
    /// </summary>
    private const string Window = "panelSettings";

    /// <summary>The window's path in the screen that is up: under the main menu's canvas or a level's interface.</summary>
    private static string W(TestGame game) => (game.Engine.Scenes.ActiveName == "MainMenu" ? "Canvas/" : "LevelUI/") + Window;

    /// <summary>
    /// Consent is written into the dictionary the caller passed, replacing any value it had there;
    /// the other entries, such as a playerName, reach the game's store unchanged.
    /// </summary>
    private static TestGame MainMenu(string? language = "en", Dictionary<string, object>? store = null)
    {
        store ??= new Dictionary<string, object>();
        store["consent"] = 1;
        var game = new TestGame(language, store: store);
        game.Engine.Scenes.LoadSceneNow("MainMenu");
        // Thirty frames at 1/60 s give the menu half a second to settle before the first press.
        game.Frames(30);
        return game;
    }

    /// <summary>
    /// Leaves the game with the pause panel up, so a test that closes the settings from here must
    /// still find time stopped.
    /// </summary>
    private static TestGame PausedLevel(string? language = "en")
    {
        var game = new TestGame(language, store: new Dictionary<string, object> { ["consent"] = 1 });
        game.Engine.Scenes.LoadSceneNow("level1");
        game.Frames(30);
        Click(game, "LevelUI/hud/btnPause");
        // Stops here if the pause press did not land, instead of failing later on a path inside
        // the panel.
        Assert.True(game.Engine.Scenes.Find("panelPause") is not null);
        return game;
    }

    /// <summary>A finger down and up on the middle of the element, as the interface hears a press.</summary>
    private static void Click(TestGame game, string path)
    {
        var target = game.Engine.Scenes.Find(path) ?? throw new InvalidOperationException($"{path} is not shown");
        // The press lands at the centre of the element's own Image, so the path must name the
        // object that carries the Image, not a parent or its label.
        var at = target.GetComponent<Image>()!.ScreenBounds.Center;
        game.Engine.Input.FingerDown(1, at);
        // The frame between down and up lets the interface see the finger held; without it both
        // changes would fall before the same frame.
        game.Frames(1);
        game.Engine.Input.FingerUp(1);
        game.Frames(2);
    }

    /// <summary>
    /// Inside this class the name Key in an expression means this method, which is why callers
    /// write Platform.Input.Key.Escape for the enum value.
    /// </summary>
    private static void Key(TestGame game, Key key)
    {
        // The key is held for one frame and up for the next, so a second press of the same key
        // starts from a released state.
        game.Engine.Input.SetKey(key, true);
        game.Frames(1);
        game.Engine.Input.SetKey(key, false);
        game.Frames(1);
    }

    /// <summary>
    /// Takes the first Text on the element or below it, even on a hidden child; the element itself
    /// must be showing, or the lookup throws with its path.
    /// </summary>
    private static string Shown(TestGame game, string path) =>
        (game.Engine.Scenes.Find(path) ?? throw new InvalidOperationException($"{path} is not shown")).GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// Reads the table file afresh on each call, so a label is compared with the file's wording and
    /// not with whatever language the game has loaded. The table name is the language code, such as
    /// "ru".
    /// </summary>
    private static string TextOf(string table, string key) =>
        TextTable.Parse(File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", table + ".txt")))[key];

    /// <summary>
    /// The search includes hidden objects, so the component can be reached whether the window is
    /// open or closed.
    /// </summary>
    private static SettingsWindow Settings(TestGame game) => game.Engine.Scenes.FindIncludingInactive(Window)!.GetComponent<SettingsWindow>()!;

    [Fact]
    public void The_gear_opens_it_over_the_main_menu_with_time_standing_still_and_done_close_or_escape_give_time_back()
    {
        var game = MainMenu();
        // All three ways run on the same game, so each round also proves that the one before left
        // the menu able to open the window again. The first two entries are buttons in the
        // window's box, while "escape" selects the key press below.
        foreach (var close in new[] { "btnSettingsDone", "btnSettingsClose", "escape" })
        {
            Click(game, "Canvas/btnSettings");
            Assert.NotNull(game.Engine.Scenes.Find(Window));
            // Time scale 0 stops game time only; frames still run, so the presses that close the
            // window are heard.
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            if (close == "escape")
                Key(game, Platform.Input.Key.Escape);
            else
                Click(game, $"{W(game)}/box/{close}");
            Assert.Null(game.Engine.Scenes.Find(Window));
            Assert.Equal(1f, game.Engine.Time.TimeScale);
            Assert.Equal("MainMenu", game.Engine.Scenes.ActiveName);
        }
    }

    [Fact]
    public void Over_the_pause_panel_it_closes_back_to_the_paused_level_and_its_escape_is_not_the_back_key()
    {
        var game = PausedLevel();
        Click(game, "LevelUI/panelPause/panel/btnSettings");
        Assert.NotNull(game.Engine.Scenes.Find(Window));
        Key(game, Platform.Input.Key.Escape);
        // The extra frames give a scene change time to show itself, had Escape also been taken as
        // the back key.
        game.Frames(10);
        Assert.Equal("level1", game.Engine.Scenes.ActiveName);
        Assert.Null(game.Engine.Scenes.Find(Window));
        Assert.NotNull(game.Engine.Scenes.Find("panelPause"));
        // Closing over a paused level must leave time at 0, whereas closing over the main menu
        // returns it to 1.
        Assert.Equal(0f, game.Engine.Time.TimeScale);
    }

    /// <summary>The language button pressed, the table it brings, and the code kept.</summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "btnLangRu", "ru" },
        { "btnLangDe", "de" },
        { "btnLangEn", "en" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_language_pressed_is_spoken_at_once_by_the_menu_and_the_window_and_is_kept(string button, string language)
    {
        // The run began in another language than the one pressed, given on the command line.
        var game = MainMenu(language == "ru" ? "de" : "ru");
        Click(game, "Canvas/btnSettings");
        Click(game, $"{W(game)}/box/rowLanguage/{button}");
        // The fallback is an empty string, so a choice that was not stored fails here instead of
        // passing by default.
        Assert.Equal(language, game.Engine.Store.GetString("language", ""));
        Assert.Equal(TextOf(language, "btnStart"), Shown(game, "Canvas/btnStart"));
        Assert.Equal(TextOf(language, "settingsTitle"), Shown(game, $"{W(game)}/box/settingsTitle"));
        Assert.Equal("button_green", game.Engine.Scenes.Find($"{W(game)}/box/rowLanguage/{button}")!.GetComponent<Image>()!.Sprite);
        // Together with the check above, this proves the highlight moved: the pressed button is
        // green and it is the only green one of the three.
        Assert.Single(new[] { "btnLangEn", "btnLangRu", "btnLangDe" }, b => game.Engine.Scenes.Find($"{W(game)}/box/rowLanguage/{b}")!.GetComponent<Image>()!.Sprite == "button_green");

        // The next screen speaks it too, although the command line named another language.
        Click(game, $"{W(game)}/box/btnSettingsDone");
        game.Engine.Scenes.LoadSceneNow("level1");
        game.Frames(30);
        Assert.Equal(TextOf(language, "levelname1"), Shown(game, "LevelUI/hud/titleBox/txtLevel"));
    }

    [Fact]
    public void A_language_chosen_over_a_paused_level_renames_its_title_and_pause_panel()
    {
        // The level starts in English and no scene is loaded after the choice, so the title and
        // pause panel already on screen must change their text in place.
        var game = PausedLevel();
        Click(game, "LevelUI/panelPause/panel/btnSettings");
        Click(game, $"{W(game)}/box/rowLanguage/btnLangRu");
        Click(game, $"{W(game)}/box/btnSettingsDone");
        Assert.Equal(TextOf("ru", "levelname1"), Shown(game, "LevelUI/hud/titleBox/txtLevel"));
        Assert.Equal(TextOf("ru", "pauseTitle"), Shown(game, "LevelUI/panelPause/panel/pauseTitle"));
    }

    [Fact]
    public void Its_switches_mute_and_unmute_as_the_main_menus_do_and_the_menu_icons_follow()
    {
        var game = MainMenu();
        var sounds = new List<string>();
        // Listening starts after the menu has loaded and before the first press, so the list holds
        // only sounds caused by the presses below.
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "sound")
                sounds.Add((string)e.Fields[0].Value!);
        });
        Click(game, "Canvas/btnSettings");
        // The window's switch is on while music plays. The menu's ToggleMusic and ToggleSfx read
        // the other way round: they are on when muted.
        Assert.True(game.Engine.Scenes.Find($"{W(game)}/box/rowMusic/SettingsMusic")!.GetComponent<Toggle>()!.IsOn);
        Click(game, $"{W(game)}/box/rowMusic/SettingsMusic");
        Click(game, $"{W(game)}/box/rowSfx/SettingsSfx");
        // A stored 1 means muted and 0 means audible; the GameData fields use the same values,
        // despite names ending in On.
        Assert.Equal((1, 1), (game.Engine.Store.GetInt("sound"), game.Engine.Store.GetInt("sfx")));
        Assert.Equal((1, 1), (GameData.getInstance().isSoundOn, GameData.getInstance().isSfxOn));
        // The effects switch clicks before it mutes; once muted, nothing more clicks.
        Assert.Equal(new[] { "click", "click", "click" }, sounds);
        Click(game, $"{W(game)}/box/btnSettingsDone");
        Assert.True(game.Engine.Scenes.Find("Canvas/ToggleMusic")!.GetComponent<Toggle>()!.IsOn);
        Assert.True(game.Engine.Scenes.Find("Canvas/ToggleSfx")!.GetComponent<Toggle>()!.IsOn);

        Click(game, "Canvas/btnSettings");
        Click(game, $"{W(game)}/box/rowMusic/SettingsMusic");
        Assert.Equal(0, game.Engine.Store.GetInt("sound"));
        // Checked with the window still open, so the menu's icon must follow the switch at once
        // and not only on closing.
        Assert.False(game.Engine.Scenes.Find("Canvas/ToggleMusic")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void The_full_screen_switch_asks_the_window_and_shows_what_the_window_became()
    {
        var game = MainMenu();
        Click(game, "Canvas/btnSettings");
        var toggle = game.Engine.Scenes.Find($"{W(game)}/box/rowFullScreen/SettingsFullScreen")!.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Click(game, $"{W(game)}/box/rowFullScreen/SettingsFullScreen");
        Assert.True(game.Engine.Window.IsFullScreen);
        // Full screen left another way (F11) while the window is up: the switch follows.
        game.Engine.Window.SetFullScreen(false);
        // One frame is enough for the switch to pick up the window's state, with no press on it.
        game.Frames(1);
        Assert.False(toggle.IsOn);
    }

    /// <summary>What is typed into the name field (starting from the name there), and the name kept after Enter.</summary>
    public static TheoryData<string, string> Names => new()
    {
        { new string('\b', 40) + "Anna", "Anna" },
        { new string('\b', 40) + "   ", "Tester" },
        { new string('\b', 40) + "  Jo Li  ", "Jo Li" },
        { new string('\b', 40) + "A\tB\u0007C\u001b", "ABC" },
        { new string('\b', 40) + new string('x', 40), new string('x', SettingsWindow.MaxNameLength) },
        { "s\b\b", "Teste" },
        { "in", "Testerin" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_name_field_keeps_what_was_typed_within_its_rules(string typed, string kept)
    {
        // Each case starts from the six letters of "Tester". Forty backspaces empty the field and
        // the surplus does nothing; "s\b\b" goes Testers, Tester, Teste. Spaces at the ends are
        // trimmed, control characters dropped, long names cut to MaxNameLength, and a blank entry
        // keeps the old name.
        var game = MainMenu(store: new Dictionary<string, object> { ["playerName"] = "Tester" });
        Assert.Equal("Tester", game.Engine.Social.LocalPlayerName);
        Click(game, "Canvas/btnSettings");
        Click(game, $"{W(game)}/box/rowName/btnName");
        Assert.True(Settings(game).IsEditingName);
        game.Engine.Input.TypeText(typed);
        game.Frames(1);
        Key(game, Platform.Input.Key.Enter);
        Assert.False(Settings(game).IsEditingName);
        Assert.Equal(kept, game.Engine.Social.LocalPlayerName);
        Assert.Equal(kept, Shown(game, $"{W(game)}/box/rowName/btnName"));
        Assert.Equal(kept == "Tester" ? "Tester" : kept, game.Engine.Store.GetString("playerName", ""));
    }

    [Fact]
    public void Escape_while_writing_gives_back_the_name_before_and_leaves_the_window_open()
    {
        var game = MainMenu(store: new Dictionary<string, object> { ["playerName"] = "Tester" });
        Click(game, "Canvas/btnSettings");
        Click(game, $"{W(game)}/box/rowName/btnName");
        // Six backspaces remove exactly "Tester", leaving only the X; the bar in the text checked
        // next marks the field as being written.
        game.Engine.Input.TypeText("\b\b\b\b\b\bX");
        game.Frames(1);
        Assert.Equal("X|", Shown(game, $"{W(game)}/box/rowName/btnName"));
        // The first Escape ends the writing only. Closing the window takes an Escape when no name
        // is being edited.
        Key(game, Platform.Input.Key.Escape);
        Assert.NotNull(game.Engine.Scenes.Find(Window));
        Assert.Equal("Tester", Shown(game, $"{W(game)}/box/rowName/btnName"));
        Assert.Equal("Tester", game.Engine.Social.LocalPlayerName);
    }

    [Fact]
    public void A_name_being_written_is_kept_when_the_window_closes_and_the_scores_take_it()
    {
        var game = MainMenu(store: new Dictionary<string, object> { ["playerName"] = "Tester" });
        game.Engine.Social.Authenticate(_ => { });
        game.Frames(1);
        // The score is reported while the player is still Tester, so the later check shows that a
        // rename reaches an entry already on the board.
        game.Engine.Social.ReportScore(580, Const.LEADER_BOARD_ID);
        Click(game, "Canvas/btnSettings");
        Click(game, $"{W(game)}/box/rowName/btnName");
        game.Engine.Input.TypeText(new string('\b', 10) + "Mira");
        game.Frames(1);
        // No Enter is pressed: closing the window is what commits the name here.
        Click(game, $"{W(game)}/box/btnSettingsDone");
        Assert.Equal("Mira", game.Engine.Store.GetString("playerName", ""));
        var entries = new List<Platform.Services.LeaderboardEntry>();
        // The scores arrive through a callback, so a frame is run before the list is read.
        game.Engine.Social.LoadScores(Const.LEADER_BOARD_ID, e => entries.AddRange(e));
        game.Frames(1);
        // Exactly one entry means the renamed player has not been left with a second row under the
        // old name.
        var entry = Assert.Single(entries);
        Assert.Equal(("Mira", 580L), (entry.Player, entry.Score));
    }

    [Fact]
    public void Keys_and_the_pad_reach_every_part_of_the_window_through_the_focus()
    {
        // Opened with the mouse; then the focus: it starts on the language spoken, Right and Enter choose
        // Russian, two Tabs (German, full screen) and the pad's A switch full screen on; the d-pad's down from
        // there is the music (A mutes it), and B closes the window.
        var run = Scripted.Run("""
            store consent=1
            start MainMenu
            wait 0.5
            tap btnSettings
            wait 0.2
            key right
            key enter
            wait 0.2
            expect store language=ru
            key tab
            key tab
            pad tap a
            wait 0.2
            pad tap down
            pad tap a
            wait 0.2
            expect store sound=1
            expect active panelSettings
            pad tap b
            wait 0.3
            expect inactive panelSettings
            expect scene MainMenu
            expect text btnStart "Играть"
            """);
        // A failed expectation in the script gives a non-zero exit code, and the whole output then
        // becomes the assertion's message.
        Assert.True(run.ExitCode == 0, run.Output);
        // The script itself does not check full screen, so the logged window events do: exactly
        // one reports it on, matching the single press of A on that switch.
        Assert.Single(run.Events("window"), w => w.Contains("\"fullScreen\":true", StringComparison.Ordinal));
    }
}
