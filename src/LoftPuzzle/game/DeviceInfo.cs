using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Game;

/// <summary>What the game asks of the device: its language and its local clock.</summary>
internal static class DeviceInfo
{
    /// <summary>The language code the player chose on the command line, else the system's.</summary>
    public static string systemLanguage() => GameRuntime.Engine.Device.Language;

    /// <summary>True when the language came from the command line rather than the system.</summary>
    public static bool languageChosenByPlayer() => GameRuntime.Engine.Device.LanguageOverride is not null;

    public static DateTime localNow() => GameRuntime.Engine.Device.Now;

    /// <summary>The application identifier, which the build keeps in <see cref="Const"/>.</summary>
    public static string applicationId() => Const.LEADER_BOARD_ID;

    /// <summary>The game never runs on a Windows phone: every platform it has opens store pages.</summary>
    public static bool isWindowsPhone() => false;

    /// <summary>
    /// Opens one of the build's own pages: its web address on a desktop (which has no phone store), its store
    /// address on a phone. A page that does not open says so in a short notice; <paramref name="opened"/>
    /// hears how it went, on the frame loop.
    /// </summary>
    public static void openUrl(string storeAddress, string webAddress, Action<bool>? opened = null)
    {
        var engine = GameRuntime.Engine;
        var address = engine.Device.Platform == PlatformKind.Desktop ? webAddress : storeAddress;
        engine.Device.OpenUrl(address, ok =>
        {
            if (!ok)
                Services.LinkNotice.show(engine);
            opened?.Invoke(ok);
        });
    }
}
