using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace LoftPuzzle.Platform.Services;

public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>
/// The device: its language, its kind, the application identifier, the local time and opening addresses.
/// Used on the game's thread.
/// </summary>
public sealed class DeviceServices
{
    private static readonly string[] OpenableSchemes = { "http", "https", "market" };

    private string applicationId = "";

    internal DeviceServices(Engine engine, string? language, PlatformKind platform)
    {
        Engine = engine;
        LanguageOverride = language;
        Platform = platform;
        Language = ResolveLanguage(language, CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);
    }

    public Engine Engine { get; }

    /// <summary>The language asked for on the command line, as given; null when the system decides.</summary>
    public string? LanguageOverride { get; }

    /// <summary>The ISO 639-1 code of the language to play in ("en", "ru"): the override, else the system's.</summary>
    public string Language { get; }

    public PlatformKind Platform { get; }

    /// <summary>A headless run: opening an address only logs it, nothing is really opened.</summary>
    public bool Headless => Engine.Options.Headless;

    /// <summary>The application identifier; the game sets it from its build settings.</summary>
    public string ApplicationId
    {
        get => applicationId;
        set => applicationId = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The local clock; tests and play scripts set it to a fixed moment.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>The local date and time.</summary>
    public DateTime Now => Clock();

    /// <summary>How long an opener may run before it counts as having opened the address (some stay with the browser they started).</summary>
    internal static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Starts the operating system's opener and, from any thread, tells whether it opened the address; it
    /// throws when the opener cannot be started at all. Tests replace it to see what would run.
    /// </summary>
    internal Action<ProcessStartInfo, Action<bool>> Launch { get; set; } = LaunchOpener;

    /// <summary>A play script's "opener fails": from then on every address is reported as not opened, and the system's opener is not started.</summary>
    public bool OpenerFails { get; set; }

    /// <summary>
    /// Opens a web or store address in the system's browser or store: only absolute http, https and
    /// market addresses are opened, as one argument to the system's opener and never through a shell.
    /// Returns false for an address that is refused or that could not be handed over. Whether the address
    /// really opened (the opener started and said it succeeded) comes later through <paramref name="opened"/>,
    /// on the frame loop, also for an address refused at once.
    /// </summary>
    public bool OpenUrl(string url, Action<bool>? opened = null)
    {
        if (!IsOpenable(url))
        {
            Engine.Log.Warning($"refused to open '{url}': only http, https and market addresses are opened");
            Tell(opened, false);
            return false;
        }

        Engine.Log.Event("url", ("url", url));
        if (OpenerFails)
        {
            Engine.Log.Warning($"could not open '{url}': the opener fails");
            Tell(opened, false);
            return false;
        }

        if (Headless)
        {
            Tell(opened, true);
            return true;
        }

        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            Launch(info, ok =>
            {
                Engine.ServiceLoop.Post(() =>
                {
                    if (!ok)
                        Engine.Log.Warning($"could not open '{url}': {opener} did not open it");
                    opened?.Invoke(ok);
                });
            });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Engine.Log.Warning($"could not open '{url}' with {opener}: {e.Message}");
            Tell(opened, false);
            return false;
        }
    }

    private void Tell(Action<bool>? opened, bool ok)
    {
        if (opened is not null)
            Engine.ServiceLoop.Post(() => opened(ok));
    }

    /// <summary>
    /// The real opener: it is started at once (a missing one throws), and its exit says whether it opened the
    /// address; one still running after <see cref="OpenerPatience"/> has. Explorer's exit code says nothing
    /// (it is 1 after a good start), so on Windows a start is a success.
    /// </summary>
    internal static void LaunchOpener(ProcessStartInfo info, Action<bool> done)
    {
        var process = Process.Start(info) ?? throw new InvalidOperationException("the opener did not start");
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            done(true);
            return;
        }

        _ = Task.Run(() =>
        {
            using (process)
                done(!process.WaitForExit(OpenerPatience) || process.ExitCode == 0);
        });
    }

    /// <summary>True for an absolute http or https address with a host, or a market address; nothing else.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048)
            return false;
        foreach (var ch in url)
        {
            // No spaces or control characters: what is shown is what is opened.
            if (char.IsWhiteSpace(ch) || char.IsControl(ch))
                return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (Array.IndexOf(OpenableSchemes, uri.Scheme) < 0)
            return false;
        if (uri.Scheme != "market" && string.IsNullOrEmpty(uri.Host))
            return false;
        return uri.Scheme != "market" || uri.OriginalString.StartsWith("market://", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The two-letter code of the language: the override when it names a language, else the user interface
    /// culture, else the locale variables (LC_ALL, LC_MESSAGES, LANG), else English.
    /// </summary>
    internal static string ResolveLanguage(string? languageOverride, CultureInfo culture, Func<string, string?> environment)
    {
        if (TwoLetters(languageOverride) is { } chosen)
            return chosen;
        if (!Equals(culture, CultureInfo.InvariantCulture) && culture.TwoLetterISOLanguageName is { Length: 2 } system && system != "iv")
            return system.ToLowerInvariant();
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (TwoLetters(environment(name)) is { } fromLocale)
                return fromLocale;
        }

        return "en";
    }

    /// <summary>"ru", "RU", "ru-RU", "ru_RU.UTF-8" give "ru"; "C", "POSIX", "" and the like give null.</summary>
    private static string? TwoLetters(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            return null;
        var end = tag.IndexOfAny(new[] { '-', '_', '.', '@' });
        var code = (end < 0 ? tag : tag[..end]).ToLowerInvariant();
        if (code.Length != 2 || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1]))
            return null;
        return code;
    }
}
