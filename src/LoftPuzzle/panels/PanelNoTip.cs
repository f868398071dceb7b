using System.Globalization;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Panels;

/// <summary>
/// The free-hint timer of a level scene. Every 21st frame it looks at the free-hint counter: when it is 0
/// and three minutes have passed since the start time the game keeps (which begins 50 days in the past, so
/// the first free hint is due at once), the counter is set back to 1, in memory and in the store. Its
/// <see cref="showMe"/> locks the game while its box, if the scene gives it one, is shown.
/// </summary>
internal sealed class PanelNoTip : Component
{
    /// <summary>Frames between two looks at the counter.</summary>
    public const int CheckEvery = 21;

    /// <summary>Seconds after the start time at which a used free hint comes back.</summary>
    public const long RefillSeconds = 180;

    private int frames;

    protected override void Update()
    {
        if (++frames % CheckEvery != 0)
            return;
        var data = GameData.getInstance();
        if (data.tipRemain != 0 || !long.TryParse(data.tickStartTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var start))
            return;
        var now = DeviceInfo.localNow().AddDays(-50).Ticks / TimeSpan.TicksPerSecond;
        if (now - start < RefillSeconds)
            return;
        data.tipRemain = 1;
        Engine.Store.SetInt(Const.KEY_TIP_REMAIN, 1);
    }

    /// <summary>Shown (true): its box comes up and the game is locked; hidden (false): it goes and the game runs.</summary>
    public void showMe(bool isVis)
    {
        GameObject.FindChild("panel")?.SetActive(isVis);
        GameData.getInstance().lockGame(isVis, true);
    }
}
