using System.Text.Json;
using LoftPuzzle.Game;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Hosting;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// Every panel and window that comes over a level keeps the level to itself: with it up, a tap on the bread,
/// a drag of the stick into the trap and a press of a heads-up button beneath it change nothing, the level
/// hears no gesture at all, and its seconds counter stands still. Level 3 headless, by play scripts.
/// </summary>
public sealed class PanelsOverTheLevelTests
{
    // Where level 3's bread (its upper left, clear of every panel's buttons), stick and trap are on the
    // 1280x720 screen (the default camera: 72 pixels a unit), and a heads-up button beneath.
    private const string TouchesWhereTheLevelIs = """
        wait 0.4
        tap 708,272
        drag 316,130 to 676,222 0.6
        tap LevelUI/hud/btnRestart
        press 708,272
        wait 1.2
        release
        wait 2
        """;

    private const string Win = "drag steelstick to trapoff 0.6\nwait 0.3\ntap bread\nuntil win max 2\nwait 1.6";

    private const string Fail = "tap bread\nuntil fail max 2\nwait 1.6";

    private const string FromTheMenu = "start MainMenu\nwait 1\ntap Canvas/btnStart\nuntil scene LevelMenu max 3\nwait 0.8\ntap level3\nuntil scene level3 max 3\nwait 0.8\n";

    private readonly ITestOutputHelper output;

    public PanelsOverTheLevelTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string, string, string, string> Panels => new()
    {
        // name, store presets, how it comes up, the object that is up
        { "pause", "", "tap btnPause\nwait 0.6", "LevelUI/panelPause" },
        { "hint offer", "coin=200", "tap btnTip\nwait 0.8", "LevelUI/panelAskTip" },
        { "hint", "coin=200", "tap btnTip\nwait 0.8\ntap LevelUI/panelAskTip/box/btnYes\nwait 0.8", "LevelUI/panelDisplayTip" },
        { "skip offer", "coin=200", "tap btnSkip\nwait 0.8", "LevelUI/PanelAskSkip" },
        { "not enough", "coin=0", "tap btnSkip\nwait 0.8", "LevelUI/panelNotEnough" },
        { "coin store", "", "tap LevelUI/hud/coinBox/btnBuyCoin\nwait 0.8", "LevelUI/panelBuyCoin" },
        { "win", "isRated=1", Win, "LevelUI/panelWin" },
        { "rating", "", Win, "LevelUI/panelWin/rateWindow" },
        { "fail", "", Fail, "LevelUI/panelFail" },
        { "promotion", "", Fail, "LevelUI/panelFail/adsWindow" },
        // The adverts start in the main menu: this road goes from there into the level.
        { "house advert", "levelPassed=3", FromTheMenu + Fail + "\ntap LevelUI/panelFail/adsWindow/box/btnNo\nwait 0.3\ntap btnRetry\nwait 1.2\n" + Fail + "\nwait 1", "AdvertCard" },
        { "controls help", "", "key f1\nwait 0.3", "ControlsHelp/shown" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Nothing_reaches_the_level_beneath_and_its_seconds_stand_still(string name, string store, string open, string panel)
    {
        // A press anywhere on the controls help closes it (its own button): there the drag alone is the probe.
        var help = name == "controls help";
        var touches = help ? "wait 0.4\ndrag 316,130 to 676,222 0.6\nwait 1" : TouchesWhereTheLevelIs;
        var start = "start level3\nwait 0.5";
        if (open.StartsWith("start ", StringComparison.Ordinal))
            (start, open) = (open[..open.IndexOf('\n', StringComparison.Ordinal)], open[(open.IndexOf('\n', StringComparison.Ordinal) + 1)..]);
        var script = $"""
            store consent=1 {store}
            {start}
            trace gestures
            {open}
            {touches}
            """;
        var watch = Play(script, panel);
        Assert.True(watch.UpFrames.Count > (help ? 40 : 120), $"{name}: '{panel}' was up for only {watch.UpFrames.Count} frames");

        // Not one gesture while it was up, and the counter never moved.
        var heard = watch.Run.Lines.Where(l => Event(l) == "gesture" && watch.UpFrames.Contains(l.GetProperty("frame").GetInt64())).ToList();
        Assert.True(heard.Count == 0, $"{name}: the level heard {string.Join(", ", heard.Select(h => h.GetRawText()))}");
        Assert.Single(watch.CountsWhileUp.Distinct());

        // Nothing beneath changed: no restart, no wedged trap, no outcome beyond the one that opened it.
        var scenes = watch.Run.Scenes;
        Assert.Equal(name == "house advert" ? new[] { "MainMenu", "LevelMenu", "level3", "level3" } : new[] { "level3" }, scenes);
        var wins = watch.Run.Count("win");
        var fails = watch.Run.Count("fail");
        Assert.Equal(name is "win" or "rating" ? 1 : 0, wins);
        Assert.Equal(name switch { "fail" or "promotion" => 1, "house advert" => 2, _ => 0 }, fails);
        if (wins == 0 && fails == 0)
            Assert.False(watch.Wedged, $"{name}: the stick was dragged into the trap under it");
    }

    [Fact]
    public void Touches_on_the_empty_heads_up_display_still_reach_the_level()
    {
        // The level title's box is part of the heads-up display but no button: a tap on it is the level's.
        var watch = Play("""
            store consent=1
            start level3
            wait 0.5
            trace gestures
            tap LevelUI/hud/titleBox
            wait 0.3
            drag steelstick to trapoff 0.6
            wait 0.3
            tap bread
            until win max 2
            """, "LevelUI/panelWin");
        var taps = watch.Run.Lines.Where(l => Event(l) == "gesture" && l.GetProperty("kind").GetString() == "tap").ToList();
        Assert.Equal(2, taps.Count);
        Assert.Equal(JsonValueKind.Null, taps[0].GetProperty("selection").ValueKind);
        Assert.Equal(1, watch.Run.Count("win"));
    }

    /// <summary>Runs the script on the game headless, noting each frame whether the panel is up and the seconds counter.</summary>
    private Watch Play(string script, string panel)
    {
        var engine = Program.CreateEngine(HeadlessHost.ForHeadless(new EngineOptions { AssetRoot = TestGame.AssetRoot, Seed = 1, Language = "en" }));
        var host = new HeadlessHost(engine);
        var text = new StringWriter();
        var watch = new Watch();
        using var runner = new PlayScriptRunner(engine, PlayScript.Parse(script), text);
        host.BeforeFrame += () =>
        {
            runner.BeforeFrame();
            var up = engine.Scenes.Find(panel) is { ActiveInHierarchy: true };
            var main = GameData.getInstance().main;
            if (up && main is not null)
            {
                watch.UpFrames.Add(engine.Time.FrameCount);
                watch.CountsWhileUp.Add(main.timeCount);
            }

            watch.Wedged |= engine.Scenes.Find("steelfixed") is { ActiveInHierarchy: true };
        };
        runner.Begin(Program.FirstScene);
        while (!runner.Finished)
            host.Step();
        watch.Run = ScriptRun.Parse(runner.ExitCode, text.ToString());
        if (watch.Run.ExitCode != 0)
            output.WriteLine(text.ToString());
        Assert.Equal(0, watch.Run.ExitCode);
        return watch;
    }

    private static string Event(JsonElement line) => line.GetProperty("event").GetString()!;

    private sealed class Watch
    {
        public HashSet<long> UpFrames { get; } = new();

        public List<int> CountsWhileUp { get; } = new();

        public bool Wedged { get; set; }

        public ScriptRun Run { get; set; } = null!;
    }
}
