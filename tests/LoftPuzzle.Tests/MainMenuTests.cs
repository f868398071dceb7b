/*
 * Drives the main menu headlessly, from the splash scene to the effects its buttons and switches
 * have. The nested Menu builds a game with a chosen store, language, time scale and platform, runs
 * it until the menu is up, and collects sounds and opened addresses from the log. Tests then call
 * the panel directly and compare scenes, saved numbers and those lists. A switch that is on means
 * silence: it is saved as 1, and 0 means the sound plays.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Tests;

/// <summary>The main menu scene as it ships: start-up, the sound switches, the buttons and its fades.</summary>
public sealed class MainMenuTests
{
    private sealed class Menu
    {
        public Menu(Dictionary<string, object>? store = null, string language = "en", float timeScale = 1, PlatformKind platform = PlatformKind.Desktop)
        {
            Game = new TestGame(language, store: store, platform: platform);
            // An empty scene stands under the name the Play button loads, so leaving the menu
            // needs none of the level menu's content.
            Game.Engine.Scenes.Register("LevelMenu", _ => { });
            // The listener is added before the load so that start-up sounds are recorded too;
            // tests that count clicks clear the list first.
            Game.Engine.Log.AddListener(e =>
            {
                if (e.Name == "sound")
                    Sounds.Add((string)e.Fields[0].Value!);
                else if (e.Name == "url")
                    Urls.Add((string)e.Fields[0].Value!);
            });
            // The time scale is set between the load and the first frames, so the menu starts
            // under it. Two frames bring the splash to the main menu, and only then can its panel
            // be found.
            Game.Engine.Scenes.LoadSceneNow("Splash");
            Game.Engine.Time.TimeScale = timeScale;
            Game.Frames(2);
            Panel = Game.Engine.Scenes.FindComponent<PanelMain>()!;
        }

        public TestGame Game { get; }

        public PanelMain Panel { get; }

        public List<string> Sounds { get; } = new();

        public List<string> Urls { get; } = new();

        public GameManager Sound => GameManager.getInstance();

        /// <summary>
        /// The default of -1 tells a key that was never written from one saved as 0.
        /// </summary>
        public int Stored(string key) => Game.Engine.Store.GetInt(key, -1);

        /// <summary>
        /// Hands the button straight to the panel without a pointer, so a covering mask does not
        /// stop the click; any refusal has to come from the panel itself.
        /// </summary>
        public void Click(string button) => Panel.OnClick(Game.Engine.Scenes.FindIncludingInactive("Canvas/" + button)!);
    }

    [Fact]
    public void The_splash_opens_the_main_menu_in_English_with_music_on_and_both_switches_off()
    {
        var m = new Menu();
        Assert.Equal("MainMenu", m.Game.Engine.Scenes.ActiveName);
        Assert.False(m.Panel.toggleMusic!.IsOn);
        Assert.False(m.Panel.toggleSFX!.IsOn);
        Assert.Equal("bgmusic", m.Sound.musicName);
        Assert.True(m.Sound.bgMusic!.IsPlaying);
        // Start-up writes the music setting even when it is unchanged, while the effects key stays
        // unwritten.
        Assert.Equal((0, -1), (m.Stored("sound"), m.Stored("sfx")));
        Assert.Equal(new[] { "Play", "More games", "Rate" },
            new[] { "btnStart", "btnMore", "btnReview" }.Select(b => m.Game.Engine.Scenes.Find("Canvas/" + b + "/label")!.GetComponent<Text>()!.Value));
        m.Game.Seconds(0.3f);
        Assert.False(m.Panel.mask!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_music_the_main_menu_opens_with_is_the_clip_the_launch_reads_while_the_window_opens()
    {
        var m = new Menu();

        var music = m.Sound.bgMusic!.Clip;
        // Assert.Single also requires that exactly one clip is listed for reading ahead.
        var readAhead = Assert.Single(Program.Launch.OpeningSounds);

        Assert.NotNull(music);
        // Being the same instance, not merely an equal clip, shows that loading the listed name
        // yields the very clip the menu plays.
        Assert.Same(music, m.Game.Engine.Audio.LoadClip(readAhead));
        Assert.Equal(AudioClipEncoding.Vorbis, music.Encoding);
    }

    [Fact]
    public async Task The_pictures_decoded_while_the_window_opens_are_pictures_of_the_main_menu_its_background_among_them()
    {
        var game = new TestGame();

        // The time limit makes a read that never finishes fail the test instead of hanging it.
        var pictures = await game.Engine.Scenes.ReadAhead(Program.Launch.OpeningScenes).WaitAsync(TimeSpan.FromSeconds(20));
        game.Engine.Scenes.LoadSceneNow("MainMenu");
        var images = new List<Image>();
        var sprites = new List<SpriteRenderer>();
        // What the window draws: the scene's objects and those kept across scenes (the consent window).
        foreach (var root in game.Engine.Scenes.Active.Roots.Concat(game.Engine.Scenes.Survivors))
        {
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(sprites, includeInactive: true);
        }

        // Renderers with an empty sprite name have no picture to compare and are left out.
        var shown = images.Select(i => i.Sprite).Concat(sprites.Select(r => r.Sprite)).Where(n => n.Length > 0).ToHashSet();
        Assert.Contains("menu_bg", pictures);
        Assert.Contains("logo", pictures);
        // The first argument is the larger set: each picture read ahead must be used by the menu,
        // though the menu may use others that were not read ahead. Inactive objects count as
        // users.
        Assert.Subset(shown, pictures.ToHashSet());
    }

    [Fact]
    public void In_Russian_the_labels_come_from_the_Russian_table()
    {
        var m = new Menu(language: "ru");
        Assert.Equal("Играть", m.Game.Engine.Scenes.Find("Canvas/btnStart/label")!.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(0, 0, false, false, true, 0, -1)]
    [InlineData(1, 0, true, false, false, 1, -1)]
    [InlineData(0, 1, false, true, true, 0, 1)]
    [InlineData(1, 1, true, true, false, 1, 1)]
    public void The_switches_start_from_the_saved_state_and_a_change_at_start_up_is_stored_again(
        int sound, int sfx, bool musicOn, bool sfxOn, bool musicPlays, int storedSound, int storedSfx)
    {
        var store = new Dictionary<string, object>();
        // A 0 is given by leaving the key out, so those rows start as a new player does; that is
        // why an unset effects key still reads -1 afterwards.
        if (sound == 1)
            store["sound"] = 1;
        if (sfx == 1)
            store["sfx"] = 1;
        var m = new Menu(store);
        Assert.Equal((musicOn, sfxOn), (m.Panel.toggleMusic!.IsOn, m.Panel.toggleSFX!.IsOn));
        // The music source may be null when the game starts muted, which counts as not playing.
        Assert.Equal(musicPlays, m.Sound.bgMusic?.IsPlaying ?? false);
        Assert.Equal((storedSound, storedSfx), (m.Stored("sound"), m.Stored("sfx")));
        // Despite their names, these fields hold 1 when the sound is switched off, the same number
        // as in the store.
        Assert.Equal((sound, sfx), (GameData.getInstance().isSoundOn, GameData.getInstance().isSfxOn));
    }

    [Fact]
    public void Switching_the_music_off_and_on_restarts_it_on_the_same_source_and_stores_each_change()
    {
        var m = new Menu();
        var source = m.Sound.bgMusic!;
        m.Game.Seconds(1);
        m.Panel.toggleMusic!.IsOn = true;
        Assert.False(source.IsPlaying);
        Assert.Equal(1, m.Stored("sound"));
        m.Panel.toggleMusic.IsOn = false;
        Assert.Same(source, m.Sound.bgMusic);
        Assert.True(source.IsPlaying);
        // After a second of play, a position of zero shows that the clip starts over rather than
        // resuming.
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, m.Stored("sound"));
    }

    [Fact]
    public void Switching_the_effects_off_still_clicks_and_then_every_button_is_silent()
    {
        var m = new Menu();
        m.Game.Seconds(0.3f);
        m.Sounds.Clear();
        m.Panel.toggleSFX!.IsOn = true;
        // The click belonging to this change is still heard; the two button presses after it must
        // add nothing to the list.
        Assert.Equal(new[] { "click" }, m.Sounds);
        Assert.Equal(1, m.Stored("sfx"));
        m.Click("btnShop");
        m.Click("btnMore");
        Assert.Equal(new[] { "click" }, m.Sounds);
        // Switching them on again makes no click: they were still muted.
        m.Panel.toggleSFX.IsOn = false;
        Assert.Equal(new[] { "click" }, m.Sounds);
        m.Click("btnMore");
        Assert.Equal(2, m.Sounds.Count);
    }

    [Fact]
    public void Play_during_the_opening_fade_changes_nothing_and_twice_in_a_row_loads_the_level_menu_once()
    {
        var m = new Menu();
        // Only two frames have run, so the opening fade still covers the menu. The half second
        // that follows outlasts it, which lets the later click count.
        m.Click("btnStart");
        m.Game.Seconds(0.5f);
        Assert.Equal("MainMenu", m.Game.Engine.Scenes.ActiveName);

        m.Sounds.Clear();
        var loads = 0;
        // Subscribed after the menu has loaded, so the counter sees only what the Play button
        // causes.
        m.Game.Engine.Scenes.SceneLoaded += _ => loads++;
        m.Click("btnStart");
        m.Game.Frames(3);
        m.Click("btnStart");
        // Both presses make their sound, yet only one scene load may follow.
        Assert.Equal(new[] { "click", "click" }, m.Sounds);
        m.Game.Seconds(0.5f);
        Assert.Equal(1, loads);
        Assert.Equal("LevelMenu", m.Game.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_menu_reached_with_time_stopped_starts_it_again_and_opens()
    {
        var m = new Menu(timeScale: 0);
        // The scale was zero when the menu's first frames ran, so the 1 read here was set during
        // start-up.
        Assert.Equal(1f, m.Game.Engine.Time.TimeScale);
        m.Game.Seconds(0.3f);
        Assert.False(m.Panel.mask!.GameObject.ActiveSelf);
    }

    /// <summary>A phone opens the store's pages, a desktop (which has no phone store) the same pages on the web.</summary>
    [Theory]
    [InlineData(PlatformKind.Android, Const.MORE_GAMES_URL, "market://details?id=com.velmora.loftpuzzle")]
    [InlineData(PlatformKind.Desktop, "https://velmora.example/games", "https://velmora.example/games/loftpuzzle")]
    public void The_store_buttons_open_the_makers_page_and_this_games_page(PlatformKind platform, string makersPage, string gamesPage)
    {
        var m = new Menu(platform: platform);
        m.Click("btnMore");
        m.Click("btnReview");
        Assert.Equal(new[] { makersPage, gamesPage }, m.Urls);
    }

    [Fact]
    public void The_shop_shows_the_saved_balance_and_closes()
    {
        var m = new Menu(new Dictionary<string, object> { ["coin"] = 155 });
        m.Click("btnShop");
        var shop = m.Game.Engine.Scenes.Find("Canvas/panelShop")!;
        Assert.Equal("155", shop.FindChild("panel/balance/txtBalance")!.GetComponent<Text>()!.Value);
        // The close button is handled by the shop's own panel, so the click goes there and not
        // through the menu's.
        shop.GetComponent<PanelShop>()!.OnClick(shop.FindChild("panel/btnShopClose")!);
        Assert.False(shop.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_button_shows_the_board_only_to_a_signed_in_player()
    {
        var m = new Menu();
        var social = new FakeSocial();
        m.Sound.social = social;
        // No sign-in has been answered yet, so the click must not reach the social service at all.
        m.Click("btnGC");
        Assert.Empty(social.Calls);
        m.Sound.initLeaderboard();
        social.Answer(true);
        // Drops the calls made while signing in, leaving only what the second click asks for.
        social.Calls.Clear();
        m.Click("btnGC");
        Assert.Equal(new[] { "show leaderboard com.velmora.loftpuzzle" }, social.Calls);
    }
}
