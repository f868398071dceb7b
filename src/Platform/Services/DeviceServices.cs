namespace LoftPuzzle.Platform.Services;

public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>The device: its language, its kind, the local time and opening addresses.</summary>
public sealed class DeviceServices
{
    internal DeviceServices(Engine engine, string? language, PlatformKind platform)
    {
        Engine = engine;
        LanguageOverride = language;
        Platform = platform;
    }

    public Engine Engine { get; }

    public string? LanguageOverride { get; }

    public PlatformKind Platform { get; }

    /// <summary>A headless run: opening an address only logs it, nothing is really opened.</summary>
    public bool Headless => Engine.Options.Headless;
}
