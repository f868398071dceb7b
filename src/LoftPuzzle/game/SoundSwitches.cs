using LoftPuzzle.Audio;

namespace LoftPuzzle.Game;

/// <summary>
/// The two sound switches, wherever they are flipped (the main menu's icons, the settings window): the
/// click comes first, then the switch changes, the music stops or starts and the switch is saved. A switch
/// that is on means muted, as the store keeps it.
/// </summary>
internal static class SoundSwitches
{
    /// <summary>The music the switch starts (the menus' own).</summary>
    public const string Music = "bgmusic";

    public static void setMusicMuted(bool muted)
    {
        var data = GameData.getInstance();
        var sound = GameManager.getInstance();
        sound.playSfx("click");
        data.isSoundOn = muted ? 1 : 0;
        if (muted)
            sound.stopBGMusic();
        else
            sound.playMusic(Music, false);
        GameRuntime.Engine.Store.SetInt(Const.KEY_SOUND, data.isSoundOn);
    }

    public static void setEffectsMuted(bool muted)
    {
        var data = GameData.getInstance();
        var sound = GameManager.getInstance();
        sound.playSfx("click");
        data.isSfxOn = muted ? 1 : 0;
        if (muted)
            sound.stopAllSFX();
        GameRuntime.Engine.Store.SetInt(Const.KEY_SFX, data.isSfxOn);
    }
}
