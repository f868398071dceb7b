/*
 * Tests what the engine's device offers a game: its language, its clock and identifier, and the
 * opening of addresses. Language cases call ResolveLanguage directly with a made-up environment.
 * Most address tests replace Device.Launch with a delegate that records or fails, so no opener
 * starts, and read the outcome from the engine's log events. A launch answers through a callback,
 * and the game hears that answer during a later RunFrame. The last test runs the real LaunchOpener
 * on small system programs.
 */
using System.Diagnostics;
using System.Globalization;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Platform.Tests.Services;

public sealed class DeviceLanguageTests
{
    /// <summary>
    /// The sources are tried in order: a usable override, the UI culture, LANG, then "en". With no
    /// override and an invariant culture, "ru_RU.UTF-8" gives "ru", while "C" names no language and
    /// ends at "en".
    /// </summary>
    public static TheoryData<string?, string, string?, string> Cases => new()
    {
        // override, UI culture, LANG, expected
        { "ru", "en-US", null, "ru" },
        { "RU", "en-US", null, "ru" },
        { "ru-RU", "de-DE", null, "ru" },
        { "", "ru-RU", null, "ru" },
        { "russian", "ru-RU", null, "ru" },  // not a language code: the system decides
        { null, "ru-RU", "en_US.UTF-8", "ru" },
        { null, "", "ru_RU.UTF-8", "ru" },   // an invariant culture (LANG=C and the like) falls back to the locale
        { null, "", "C", "en" },
        { null, "", null, "en" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_language_is_a_two_letter_code_and_the_override_wins(string? languageOverride, string culture, string? lang, string expected)
    {
        // Passed in as a lookup, so the variables of the machine running the tests cannot change
        // the result.
        var env = new Dictionary<string, string?> { ["LANG"] = lang };
        var c = culture == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, DeviceServices.ResolveLanguage(languageOverride, c, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_engine_device_reports_the_override_and_the_platform()
    {
        var engine = new Engine(new EngineOptions { Language = "ru", Platform = PlatformKind.Android });
        Assert.Equal("ru", engine.Device.Language);
        Assert.Equal("ru", engine.Device.LanguageOverride);
        Assert.Equal(PlatformKind.Android, engine.Device.Platform);
    }

    [Fact]
    public void The_clock_and_the_application_identifier_can_be_set()
    {
        var engine = new Engine();
        var moment = new DateTime(2026, 12, 23, 4, 5, 6, DateTimeKind.Local);
        // The clock is a function that Now asks, so a fixed moment makes the comparison exact.
        engine.Device.Clock = () => moment;
        engine.Device.ApplicationId = "com.example.game";
        Assert.Equal(moment, engine.Device.Now);
        Assert.Equal("com.example.game", engine.Device.ApplicationId);
        Assert.Throws<ArgumentNullException>(() => engine.Device.ApplicationId = null!);
    }
}

public sealed class OpenUrlTests
{
    /// <summary>
    /// Builds an engine whose opener only records the request and reports success at once. The
    /// returned lists are the ones the delegates go on filling, so read them after the call under
    /// test.
    /// </summary>
    private static (Engine Engine, List<ProcessStartInfo> Launched, List<LogEvent> Events) Device(bool headless)
    {
        var engine = new Engine(new EngineOptions { Headless = headless });
        var launched = new List<ProcessStartInfo>();
        var events = new List<LogEvent>();
        engine.Device.Launch = (info, done) =>
        {
            launched.Add(info);
            done(true);
        };
        engine.Log.AddListener(events.Add);
        return (engine, launched, events);
    }

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://example.com/a?b=c&d=e")]
    [InlineData("market://details?id=com.velmora.loftpuzzle")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    public void An_allowed_address_goes_as_one_argument_to_the_system_opener_without_a_shell(string url)
    {
        var (engine, launched, events) = Device(headless: false);
        Assert.True(engine.Device.OpenUrl(url));
        var info = Assert.Single(launched);
        Assert.False(info.UseShellExecute);
        // The address must arrive as one untouched argument: characters such as & and ? keep their
        // place, and the upper-case one is not rewritten.
        Assert.Equal(new[] { url }, info.ArgumentList);
        if (OperatingSystem.IsLinux())
            Assert.Equal("xdg-open", info.FileName);
        var e = Assert.Single(events, e => e.Name == "url");
        // Relies on the address being the event's first field.
        Assert.Equal(("url", (object?)url), e.Fields[0]);
    }

    /// <summary>
    /// The rows fail in different ways: a scheme that is not allowed, no scheme at all, a leading
    /// dash that an opener could take for an option, a space or line break, market without its
    /// slashes, and a missing host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--x")]
    [InlineData("market:details?id=x")]
    [InlineData("ftp://example.com/")]
    [InlineData("https:///no-host")]
    [InlineData("")]
    public void Any_other_address_is_refused_logged_and_never_opened(string url)
    {
        var (engine, launched, events) = Device(headless: false);
        Assert.False(engine.Device.OpenUrl(url));
        Assert.Empty(launched);
        Assert.DoesNotContain(events, e => e.Name == "url");
        // The text of a "log" event is its second field, hence index 1.
        Assert.Contains(events, e => e.Name == "log" && ((string)e.Fields[1].Value!).Contains("refused"));
    }

    [Fact]
    public void A_headless_run_only_logs_the_address()
    {
        var (engine, launched, events) = Device(headless: true);
        // Headless counts as success although nothing is launched, and the event is still written,
        // so a run without a window can check which address was asked for.
        Assert.True(engine.Device.OpenUrl("https://example.com/"));
        Assert.Empty(launched);
        Assert.Single(events, e => e.Name == "url");
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        var (engine, _, events) = Device(headless: false);
        // This is the exception Process.Start throws when the program is not found. OpenUrl has to
        // turn it into false and a log line, not let it reach the game.
        engine.Device.Launch = (_, _) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.False(engine.Device.OpenUrl("https://example.com/"));
        Assert.Contains(events, e => e.Name == "log" && ((string)e.Fields[1].Value!).Contains("could not open"));
    }

    /// <summary>What the game hears after asking for an address: whether it really opened, on the frame loop.</summary>
    public static TheoryData<string, bool, string, bool> Outcomes => new()
    {
        // url, headless, how the opener ends ("ok", "fails", "missing"), opened
        { "https://example.com/", false, "ok", true },
        { "https://example.com/", false, "fails", false },
        { "https://example.com/", false, "missing", false },
        { "file:///etc/passwd", false, "ok", false },
        { "https://example.com/", true, "ok", true },
        { "https://example.com/", true, "fails", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_game_hears_on_the_frame_loop_whether_the_address_opened(string url, bool headless, string opener, bool opened)
    {
        var (engine, _, events) = Device(headless);
        // A headless run does not use Launch, so its failure is set by this flag; with a window,
        // the failure comes from the delegate chosen below.
        engine.Device.OpenerFails = headless && opener == "fails";
        if (!headless)
        {
            // Wait makes the answer arrive before OpenUrl returns, which is the hardest case for
            // the check that nothing is heard before the frame.
            engine.Device.Launch = opener switch
            {
                "missing" => (_, _) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"),
                // The opener's answer comes from another thread, as a real one's exit does.
                "fails" => (_, done) => Task.Run(() => done(false)).Wait(),
                _ => (_, done) => Task.Run(() => done(true)).Wait(),
            };
        }

        var heard = new List<bool>();
        engine.Device.OpenUrl(url, heard.Add);
        // The answer is already known here, but the callback must wait for the frame loop and not
        // run inside OpenUrl or on the opener's thread.
        Assert.Empty(heard);
        engine.RunFrame(1 / 60f);
        Assert.Equal(new[] { opened }, heard);
        if (!opened)
            Assert.Contains(events, e => e.Name == "log" && ((string)e.Fields[1].Value!) is var m && (m.Contains("could not open") || m.Contains("refused")));
    }

    [Fact]
    public void A_script_whose_opener_fails_starts_no_opener_in_a_window_either()
    {
        var (engine, launched, events) = Device(headless: false);
        // The flag wins over Launch even with a window: the recorder would have reported success,
        // yet it is not called and the game hears false. The address is logged all the same.
        engine.Device.OpenerFails = true;
        var heard = new List<bool>();
        Assert.False(engine.Device.OpenUrl("https://example.com/", heard.Add));
        engine.RunFrame(1 / 60f);
        Assert.Empty(launched);
        Assert.Equal(new[] { false }, heard);
        Assert.Contains(events, e => e.Name == "url");
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void The_real_opener_counts_its_exit_code(string standIn, bool opened)
    {
        // The programs named true and false belong to Unix-like systems, so on Windows the test
        // passes without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        // "false" stands in for an opener that finds nothing to open the address with, "true" for one that did.
        var heard = new List<bool>();
        // The callback may run on another thread while the loop below reads the list, so both take
        // the same lock.
        DeviceServices.LaunchOpener(new ProcessStartInfo(standIn) { UseShellExecute = false }, ok =>
        {
            lock (heard)
                heard.Add(ok);
        });
        // Polls until the first answer, for ten seconds at most. If none comes, the list stays
        // empty and the final comparison fails instead of the test hanging.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            lock (heard)
            {
                if (heard.Count > 0)
                    break;
            }

            Thread.Sleep(10);
        }

        // Exit code 0, from true, counts as opened, and the non-zero code from false does not.
        Assert.Equal(new[] { opened }, heard);
    }
}
