/*
 * Checks what a level and its music do when the application is paused and resumed through
 * SetApplicationPaused. Level starts a game and loads a level; a test then changes the pause
 * state, runs frames and reads the time scale, the level's clock, the pause panel or the music
 * volume. A running level halts until the player closes the panel, one that is over or already
 * waiting keeps its state, and the music follows the focus on its own.
 */
using LoftPuzzle.Audio;
using LoftPuzzle.Game;

namespace LoftPuzzle.Tests;

/// <summary>The window losing the focus (or minimised): a running level waits under its pause panel and the music fades down.</summary>
public sealed class FocusPauseTests
{
    private static TestGame Level(int level = 3)
    {
        var game = new TestGame(store: new Dictionary<string, object> { ["consent"] = 1 });
        game.Engine.Scenes.LoadSceneNow("level" + level);
        game.Frames(30);
        return game;
    }

    /// <summary>
    /// Relies on Find returning null for a panel that is put away, so being found counts as being
    /// shown.
    /// </summary>
    private static bool PauseShown(TestGame game) => game.Engine.Scenes.Find("panelPause") is not null;

    [Fact]
    public void A_running_level_waits_under_its_pause_panel_until_the_player_resumes_it()
    {
        var game = Level();
        var main = GameData.getInstance().main!;
        game.Engine.SetApplicationPaused(true);
        Assert.True(PauseShown(game));
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        var seconds = main.timeCount;
        game.Seconds(3);

        // The focus coming back is not the player saying go on.
        game.Engine.SetApplicationPaused(false);
        game.Seconds(2);
        Assert.True(PauseShown(game));
        Assert.Equal(seconds, main.timeCount);

        var resume = game.Engine.Scenes.Find("LevelUI/panelPause/panel/btnPauseClose")!;
        // Touches the button's place on the screen instead of calling its handler, so the panel
        // must be reachable by input. The frame between down and up lets the press be seen.
        var at = resume.GetComponent<Platform.Rendering.Image>()!.ScreenBounds.Center;
        game.Engine.Input.FingerDown(1, at);
        game.Frames(1);
        game.Engine.Input.FingerUp(1);
        game.Frames(2);
        Assert.False(PauseShown(game));
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        game.Seconds(2.1f);
        Assert.True(main.timeCount >= seconds + 2);
    }

    /// <summary>What is over the level when the focus goes; none of them gets the pause panel on top.</summary>
    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("hint offer")]
    [InlineData("paused")]
    public void A_level_that_ended_or_already_waits_under_something_is_left_as_it_is(string state)
    {
        var game = Level(state == "lost" ? 2 : 3);
        var main = GameData.getInstance().main!;
        switch (state)
        {
            case "won":
                main.gameWin(false);
                break;
            case "lost":
                main.gameFailed();
                break;
            case "hint offer":
                main.buttonHandler(game.Engine.Scenes.Find("LevelUI/hud/btnTip")!);
                break;
            case "paused":
                game.Engine.Scenes.Find("LevelUI")!.GetComponent<PanelSwitch>()!.open(game.Engine.Scenes.Find("LevelUI")!);
                game.Engine.Time.TimeScale = 0;
                break;
        }

        game.Frames(5);
        // Compared before and after, not with fixed values, because the pause panel is already up
        // in one state and absent in the others.
        var scale = game.Engine.Time.TimeScale;
        var shown = PauseShown(game);
        game.Engine.SetApplicationPaused(true);
        game.Frames(2);
        Assert.Equal((shown, scale), (PauseShown(game), game.Engine.Time.TimeScale));
    }

    [Fact]
    public void The_music_fades_down_without_the_focus_and_comes_back_with_it()
    {
        var game = Level();
        var sound = GameManager.getInstance();
        sound.playMusic("bgmusic", true);
        var music = sound.bgMusic!;
        Assert.Equal(0.6f, music.Volume, 3);
        game.Engine.SetApplicationPaused(true);
        // Six frames in, the volume must lie between the two ends, so a sudden cut would fail. The
        // level's time scale is 0 meanwhile, so the fade cannot depend on it.
        game.Frames(6);
        Assert.InRange(music.Volume, 0.05f, 0.55f);
        game.Frames(40);
        Assert.Equal(0f, music.Volume, 3);
        // Silent but still playing: the focus coming back has to raise the volume, not start the
        // tune again.
        Assert.True(music.IsPlaying);
        game.Engine.SetApplicationPaused(false);
        game.Frames(40);
        Assert.Equal(0.6f, music.Volume, 3);
    }
}
