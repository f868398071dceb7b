/*
 * Drives GameManager's sound calls and checks them against the musicScript pool, which sits on an
 * object named "music" that outlives its scene. Effects get a new AudioSource per call, listed
 * oldest first in asgroups, while currentSFX and sfxdic record only the first start of a name
 * until stopAllSFX. Music has one source of its own, kept in bgMusic and outside asgroups. The
 * pool trims old effects from its frame update in game time, so tests must run frames to see it
 * happen. The last tests cover the back key and the saved values read at start-up.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Tests;

/// <summary>Music and effects by name on the surviving pool "music", the recycling of old sources and the back key.</summary>
public sealed class SoundPoolTests
{
    /// <summary>A game in an empty scene with its pool started and the services manager made.</summary>
    private static (TestGame Game, GameManager Sound, musicScript Pool) Started(string scene = "room", Dictionary<string, object>? store = null)
    {
        // The order matters: the scene is loaded and has run a frame before the manager is
        // fetched, and the pool object is looked up only after that.
        var game = new TestGame(store: store);
        game.Load(scene, _ => { });
        game.Frames(1);
        var sound = GameManager.getInstance();
        var pool = game.Engine.Scenes.Find("music")!.GetComponent<musicScript>()!;
        return (game, sound, pool);
    }

    [Fact]
    public void The_pool_is_made_once_and_survives_every_scene_change()
    {
        var (game, sound, pool) = Started("first");
        Assert.True(pool.GameObject.SurvivesSceneChange);
        // Going back to "first" also covers loading a scene for the second time, where a pool made
        // per scene would show up as a duplicate.
        foreach (var next in new[] { "second", "first", "third" })
        {
            game.Load(next, _ => { });
            game.Frames(2);
        }

        var pools = game.Engine.Scenes.Survivors.Where(o => o.Name == "music").ToList();
        Assert.Single(pools);
        Assert.Same(pool, pools[0].GetComponent<musicScript>());
        // The manager must still point at the surviving object, otherwise later sounds would go to
        // a destroyed one.
        Assert.Same(pool.GameObject, sound.music);
    }

    [Fact]
    public void An_effect_plays_on_a_new_source_with_the_pool_settings_and_only_its_first_start_is_recorded()
    {
        var (_, sound, pool) = Started();
        var first = sound.playSfx("click");
        var second = sound.playSfx("click");
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsPlaying);
        Assert.Equal((1f, 50f, 0.6f, false), (first.MinDistance, first.MaxDistance, first.Volume, first.Loop));
        Assert.Same(pool.GameObject, first.GameObject);
        // Both sources play and both are in the pool, but the second start of "click" leaves
        // currentSFX at one entry and its count in sfxdic at 1.
        Assert.Equal(new[] { first }, sound.currentSFX);
        Assert.Equal(1, sound.sfxdic["click"]);
        Assert.Equal(new[] { first, second }, pool.asgroups);

        // Stopping clears the records as well as the sound, which is why the next "click" counts
        // as a first start again.
        sound.stopAllSFX();
        Assert.False(first.IsPlaying);
        Assert.Empty(sound.currentSFX);
        Assert.Empty(sound.sfxdic);
        var third = sound.playSfx("click");
        Assert.Equal(new[] { third! }, sound.currentSFX);
    }

    [Fact]
    public void Muted_effects_and_unknown_names_play_nothing_and_record_nothing()
    {
        var (_, sound, pool) = Started();
        // The flag reads the other way round from its name: 1 mutes effects and 0 lets them play.
        // isSoundOn works the same way for music.
        GameData.getInstance().isSfxOn = 1;
        Assert.Null(sound.playSfx("click"));
        GameData.getInstance().isSfxOn = 0;
        Assert.Null(sound.playSfx("no-such-sound"));
        Assert.Empty(sound.currentSFX);
        Assert.Empty(sound.sfxdic);
        Assert.Empty(pool.asgroups!);
    }

    [Fact]
    public void Past_thirty_effects_the_fifteen_oldest_go_at_the_next_check_and_stop()
    {
        var (game, sound, pool) = Started();
        var sources = new List<AudioSource>();
        // 31 is the smallest number over the limit of 30. One check then removes 15 and leaves 16,
        // the newest ones in their old order.
        for (var i = 0; i < 31; i++)
            sources.Add(sound.playSfx("select")!);
        Assert.Equal(31, pool.asgroups!.Count);
        // 0.12 s rounds to 7 frames, enough for one check to take place.
        game.Seconds(0.12f);
        Assert.Equal(16, pool.asgroups.Count);
        Assert.All(sources.Take(15), s => Assert.True(s.IsDestroyed));
        Assert.Equal(sources.Skip(15), pool.asgroups);
        Assert.True(sources[15].IsPlaying);

        // Thirty is not too many.
        for (var i = 0; i < 14; i++)
            sound.playSfx("select");
        // 16 + 14 = 30 sources, which is at the limit and not past it, so the checks within these
        // 12 frames remove nothing.
        game.Seconds(0.2f);
        Assert.Equal(30, pool.asgroups.Count);
    }

    [Fact]
    public void While_time_stands_still_the_sources_pile_up_until_it_runs_again()
    {
        var (game, sound, pool) = Started();
        game.Engine.Time.TimeScale = 0;
        for (var i = 0; i < 40; i++)
            sound.playSfx("select");
        // 60 frames run, but at time scale 0 the check never comes due, so all 40 sources stay.
        game.Seconds(1);
        Assert.Equal(40, pool.asgroups!.Count);
        game.Engine.Time.TimeScale = 1;
        game.Seconds(0.25f);
        // One check takes 15 of the 40. The remaining 25 are under the limit, so a further check
        // would not remove more.
        Assert.Equal(25, pool.asgroups.Count);
    }

    [Fact]
    public void Music_is_set_once_restarted_only_when_forced_and_reuses_its_source()
    {
        var (game, sound, pool) = Started();
        // The second argument forces a restart. Without it, a call for the music already playing
        // leaves the source and its position alone.
        sound.playMusic("bgmusic", false);
        var source = sound.bgMusic!;
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Equal("bgmusic", sound.musicName);
        // Music stays out of asgroups, so the trimming of old effects cannot remove it.
        Assert.Empty(pool.asgroups!);

        game.Seconds(1);
        var playedFor = source.Time;
        Assert.True(playedFor > 0.9f);
        sound.playMusic("bgmusic", false);
        Assert.True(source.Time >= playedFor);

        sound.playMusic("bgmusic", true);
        Assert.Same(source, sound.bgMusic);
        Assert.Equal(0f, source.Time);

        // Off and on again: the same source plays from the beginning.
        game.Seconds(0.5f);
        // Stopping empties musicName. The next unforced call therefore does not take "bgmusic" for
        // music already playing and starts it from 0.
        sound.stopBGMusic();
        Assert.Equal("", sound.musicName);
        Assert.False(source.IsPlaying);
        sound.playMusic("bgmusic", false);
        Assert.Same(source, sound.bgMusic);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // After four playMusic calls and one stop the pool object still carries a single
        // AudioSource.
        Assert.Single(pool.GameObject.Components.OfType<AudioSource>());
    }

    [Fact]
    public void Muted_music_is_not_remembered_so_a_later_call_plays_it()
    {
        var (_, sound, _) = Started();
        GameData.getInstance().isSoundOn = 1;
        // A muted call must leave musicName empty. If it stored the name, the same unforced call
        // after unmuting would be taken as already playing and stay silent.
        sound.playMusic("bgmusic", false);
        Assert.Null(sound.bgMusic);
        Assert.Equal("", sound.musicName);
        GameData.getInstance().isSoundOn = 0;
        sound.playMusic("bgmusic", false);
        Assert.True(sound.bgMusic!.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_whose_name_is_not_music_plays_but_is_not_the_music()
    {
        var (_, sound, _) = Started();
        // Neither bgMusic nor musicName may change here, so such a loop cannot later be mistaken
        // for the current music.
        sound.playMusic("saw", false);
        Assert.Null(sound.bgMusic);
        Assert.Equal("", sound.musicName);
    }

    /// <summary>
    /// A null second value means the scene stays. A level is recognised by the lower-case start
    /// "level" whatever follows, so "levelx" leaves for LevelMenu while "Level7" and "lev" do not.
    /// </summary>
    [Theory]
    [InlineData("level7", "LevelMenu")]
    [InlineData("level21", "LevelMenu")]
    [InlineData("levelx", "LevelMenu")]
    [InlineData("LevelMenu", "MainMenu")]
    [InlineData("MainMenu", null)]
    [InlineData("Splash", null)]
    [InlineData("Level7", null)]
    [InlineData("lev", null)]
    public void The_back_key_restarts_time_and_leaves_a_level_or_the_level_menu(string scene, string? next)
    {
        // The back key loads its target by name, so both menus are registered before the key goes
        // down.
        var (game, _, _) = Started(scene);
        foreach (var target in new[] { "LevelMenu", "MainMenu" })
            game.Engine.Scenes.Register(target, _ => { });
        game.Engine.Time.TimeScale = 0;
        game.Engine.Input.SetKey(Key.Escape, true);
        game.Frames(1);
        game.Engine.Input.SetKey(Key.Escape, false);
        // Time is expected to run again in every case, including the scenes that the key does not
        // leave.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.Equal(next ?? scene, game.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_start_up_on_a_fresh_installation_and_on_a_saved_game()
    {
        var (_, sound, _) = Started();
        var data = GameData.getInstance();
        Assert.Equal((0, 0, 0, 0), (data.levelPassed, data.bestScore, data.isSoundOn, data.isSfxOn));
        Assert.Equal(Enumerable.Repeat(0, 22), data.lvStar);
        Assert.Equal(1, data.tipRemain);

        // The best score is the sum of the level scores 1 to 21: 598 + 590 + 500 = 1688. The 9999
        // under levelScore_22 lies outside that range and must not count.
        var store = new Dictionary<string, object>
        {
            ["levelPassed"] = 6, ["levelScore_1"] = 598, ["levelScore_5"] = 590, ["levelScore_21"] = 500, ["levelScore_22"] = 9999,
            ["levelStar_0"] = 2, ["levelStar_5"] = 3, ["sound"] = 1, ["sfx"] = 1,
        };
        var (game, _, _) = Started(store: store);
        // Fetched again because attaching a new TestGame drops the previous game's single
        // instances; the old reference would still show the fresh installation.
        data = GameData.getInstance();
        Assert.Equal((6, 1688, 1, 1), (data.levelPassed, data.bestScore, data.isSoundOn, data.isSfxOn));
        Assert.Equal(22, data.lvStar.Count);
        Assert.Equal((2, 3, 0), (data.lvStar[0], data.lvStar[5], data.lvStar[21]));

        // Started again, the list keeps its 22 entries.
        GameManager.getInstance().init();
        Assert.Equal(22, data.lvStar.Count);
        _ = game;
        _ = sound;
    }
}
