using System.Diagnostics;
using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Every panel, window and effect of the game in a real window, in English and Russian, at 16:9 (1280x720)
/// and 4:3 (1024x768), one game launch each: the road a new player takes from the consent question on the
/// main menu through the leaderboard, the controls help, a held Play button giving way, a closed level tile
/// shaking, every panel over level 3 (pause, both offers, the hint, not enough coins, the coin store, the
/// rewarded film playing and the counter counting up with its "+150"), the lost bread with the studio's
/// question and the fail panel, and the won bread's cheer, the win panel's stars popping, the confetti and
/// the rating question. Each screenshot is a drawn picture at the window's size, and what it is meant to
/// show is checked where a colour or a change tells it. The mouse presses with the real pointer; the rest
/// is a play script. Needs Xvfb, xdotool and ImageMagick.
/// </summary>
public sealed class PanelLooksWindowTests
{
    public static TheoryData<string, int, int> Looks => new()
    {
        { "en", 1280, 720 },
        { "ru", 1280, 720 },
        { "en", 1024, 768 },
        { "ru", 1024, 768 },
    };

    [Theory]
    [Long(Seconds = 40)]
    [MemberData(nameof(Looks))]
    public void Every_panel_window_and_effect_shows_in_its_place(string language, int width, int height)
    {
        var name = $"panel-looks-{language}-{width}x{height}";
        using var shots = new ShotFolder(name);
        string S(string shot) => shots.Shot(shot);

        using var game = RealInput.Start($"""
            store levelPassed=3 coin=70
            start MainMenu
            until stdin max 60
            wait 0.3
            screenshot {S("01-consent")}
            expect active ConsentWindow/window
            tap btnConsentYes
            wait 0.5
            screenshot {S("02-menu")}
            tap btnGC
            wait 0.7
            screenshot {S("03-leaderboard")}
            tap btnBoardClose
            wait 0.4
            until stdin max 30
            screenshot {S("04-menu-mouse-out")}
            locate Canvas/menuMouse
            key f1
            wait 0.5
            screenshot {S("05-controls-help")}
            expect active ControlsHelp/shown
            key f1
            wait 0.4
            locate Canvas/btnStart
            until stdin max 30
            wait 0.15
            screenshot {S("06-play-held")}
            until stdin max 30
            until scene LevelMenu max 5
            wait 0.9
            screenshot {S("07-level-menu")}
            locate level2 level3
            until stdin max 30
            screenshot {S("08-closed-tile-shaking")}
            wait 0.035
            screenshot {S("08-closed-tile-shaking-later")}
            expect scene LevelMenu
            wait 0.4
            tap level3
            until scene level3 max 5
            wait 1
            screenshot {S("09-level")}
            tap LevelUI/hud/btnPause
            wait 0.7
            screenshot {S("10-pause")}
            expect active LevelUI/panelPause
            tap btnPauseClose
            wait 1.05
            tap LevelUI/hud/btnSkip
            wait 0.8
            screenshot {S("11-skip-offer")}
            expect active LevelUI/PanelAskSkip
            tap LevelUI/PanelAskSkip/box/btnCancel
            wait 1.05
            tap LevelUI/hud/btnTip
            wait 0.8
            screenshot {S("12-hint-offer")}
            expect active LevelUI/panelAskTip
            tap LevelUI/panelAskTip/box/btnYes
            wait 0.8
            screenshot {S("13-hint")}
            expect active LevelUI/panelDisplayTip
            expect store coin=50
            tap LevelUI/panelDisplayTip/panel/btnClose
            wait 1.05
            tap LevelUI/hud/btnSkip
            wait 0.8
            screenshot {S("14-not-enough")}
            expect active LevelUI/panelNotEnough
            tap LevelUI/panelNotEnough/box/btnBuyCoin
            wait 1.8
            screenshot {S("15-coin-store")}
            expect active LevelUI/panelBuyCoin
            locate LevelUI/hud/coinBox/txtCoin
            tap LevelUI/panelBuyCoin/panel/btnBuyCoin
            wait 1.2
            screenshot {S("16-film")}
            expect active AdvertCard
            wait 1.1
            screenshot {S("17-film-later")}
            wait 2.95
            screenshot {S("18-coins-counting")}
            wait 1.2
            expect store coin=200
            expect text LevelUI/hud/coinBox/txtCoin "200"
            tap LevelUI/panelBuyCoin/panel/btnClose
            wait 1.05
            tap bread
            until fail max 2
            wait 1.9
            screenshot {S("19-studio-question")}
            expect active LevelUI/panelFail/adsWindow
            tap LevelUI/panelFail/adsWindow/box/btnNo
            wait 0.3
            screenshot {S("20-fail")}
            tap btnRetry
            wait 1.2
            drag steelstick to trapoff 0.6
            wait 0.3
            locate bread
            screenshot {S("21-before-the-win")}
            tap bread
            until win max 2
            wait 0.2
            screenshot {S("22-bread-cheer")}
            wait 1.3
            screenshot {S("23-stars-popping")}
            wait 0.4
            screenshot {S("24-confetti")}
            wait 1.1
            screenshot {S("25-rating")}
            expect active LevelUI/panelWin/rateWindow
            tap LevelUI/panelWin/rateWindow/box/btnNo
            wait 0.5
            screenshot {S("26-win")}
            locate LevelUI/panelWin/panel/starSlot1 LevelUI/panelWin/panel/starSlot2 LevelUI/panelWin/panel/starSlot3
            """, language: language, name: name);
        var started = Stopwatch.StartNew();

        if ((width, height) != (1280, 720))
            game.ResizeWindow(width, height);
        game.Ready();
        game.Go();

        // The mouse comes out of its hole three seconds after the menu wakes and stays out over a second.
        game.Ready();
        WaitUntil(started, 3.95);
        game.Go();
        var mouse = game.Locate("Canvas/menuMouse");

        // Play held down with the real mouse, then let go: the level menu.
        var play = game.Locate("Canvas/btnStart");
        game.Ready();
        game.MoveTo(play);
        RealInput.Pause(0.1);
        game.Press();
        game.Go();
        game.Ready();
        game.Release();
        game.Go();

        // The first closed tile (level 4) stands a tile's step beyond level 3.
        var two = game.Locate("level2");
        var three = game.Locate("level3");
        var closed = (three.X + (three.X - two.X), three.Y + (three.Y - two.Y));
        game.Ready();
        game.HandClick(closed);
        game.Go();

        var counter = game.Locate("LevelUI/hud/coinBox/txtCoin", 60);
        var bread = game.Locate("bread", 60);
        var slots = new[] { 1, 2, 3 }.Select(i => game.Locate($"LevelUI/panelWin/panel/starSlot{i}", 60)).ToArray();
        var run = game.Finish(seconds: 90);
        var failed = run.Lines.Where(l => l.GetProperty("event").GetString() == "expect" && !l.GetProperty("ok").GetBoolean()).Select(l => l.GetRawText()).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        Assert.Equal(new[] { "MainMenu", "LevelMenu", "level3", "level3" }, run.Scenes);
        Assert.Equal(1, run.Count("win"));

        var names = Directory.GetFiles(shots.Folder, "*.png").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        Assert.Equal(27, names.Count);
        var p = names.ToDictionary(n => n!, n => shots.Picture(n!));
        foreach (var (shot, picture) in p)
            AssertRealPicture(picture, width, height, shot);

        // The consent question dims the menu; the mouse is out of its hole in one picture and not in the other.
        Assert.True(Brightness(p["01-consent"]) < Brightness(p["02-menu"]) - 8, "the consent window does not dim the menu");
        Assert.True(Distance(Mean(p["02-menu"], mouse, 12), Mean(p["04-menu-mouse-out"], mouse, 12)) > 40,
            "the mouse is not out of its hole (or was out at rest too)");

        // Whatever opens over the menu covers much of it; a held button gives way (it shrinks toward its lip).
        foreach (var shot in new[] { "03-leaderboard", "05-controls-help" })
            AssertChanged(p["02-menu"], p[shot], 0.2, shot);
        var heldChange = ChangedShareAround(p["02-menu"], p["06-play-held"], play, width / 8, height / 12);
        Assert.True(heldChange > 0.05, $"Play held down looks as it did at rest ({heldChange:P0} of it changed)");

        // The closed tile shakes its head: it is off its place for a moment.
        // It swings to and fro three times in 0.4 s, so one picture can catch it passing upright: of two
        // pictures a quarter swing apart, one finds it turned.
        var shook = new[] { "08-closed-tile-shaking", "08-closed-tile-shaking-later" }
            .Max(shot => ChangedShareAround(p["07-level-menu"], p[shot], closed, 70, 70));
        Assert.True(shook > 0.03, $"the closed tile stood still ({shook:P1} of it changed)");

        // Each panel over the level covers much of it.
        foreach (var shot in new[] { "10-pause", "11-skip-offer", "12-hint-offer", "13-hint", "14-not-enough", "15-coin-store", "16-film", "19-studio-question", "20-fail" })
            AssertChanged(p["09-level"], p[shot], 0.15, shot);

        // The film moves; the counter's "+150" rises in green beside the balance.
        var moved = ChangedShare(p["16-film"], p["17-film-later"]);
        Assert.True(moved > 0.008, $"the film stands still ({moved:P1} of the picture changed)");
        Assert.True(GreenText(p["18-coins-counting"], counter) > 40, "no green +150 beside the coin counter while it counts");
        Assert.True(GreenText(p["15-coin-store"], counter) < 10, "green beside the coin counter before any coins came");

        // The bread taken: stars burst where it was, then the win panel comes with its confetti.
        var cheer = ChangedShareAround(p["21-before-the-win"], p["22-bread-cheer"], bread, 90, 90);
        Assert.True(cheer > 0.1, $"nothing bursts where the bread was taken ({cheer:P0} changed)");
        Assert.True(Confetti(p["24-confetti"]) > Confetti(p["21-before-the-win"]) + 150, "no confetti falls over the win panel");

        // The stars: the last one has not popped yet mid-pop; settled, every star earned is gold in its slot.
        var stars = run.StoreInt("levelStar_3");
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, slots.Count(s => GoldStar(p["26-win"], s, spread: 8)));
        Assert.True(slots.Count(s => GoldStar(p["23-stars-popping"], s, spread: 8)) < stars, "every star was already in place mid-pop");
        AssertChanged(p["26-win"], p["25-rating"], 0.05, "25-rating");
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        var left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0)
            RealInput.Pause(left);
    }

    private static void AssertChanged(ImageResult before, ImageResult after, double share, string what)
    {
        var changed = ChangedShare(before, after);
        Assert.True(changed > share, $"{what} is hardly different from the screen beneath: {changed:P0} of the pixels changed");
    }

    private static double Brightness(ImageResult image) => image.Data.Average(b => (double)b);

    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b)
        => Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>Pixels of the counter's gain green (about 56, 133, 41) in a band to the right of the balance.</summary>
    private static int GreenText(ImageResult image, (int X, int Y) counter)
        => Count(image, counter.X, counter.X + 260, counter.Y - 90, counter.Y + 40, (r, g, b) => g > r + 50 && g > b + 60 && g < 190);

    /// <summary>Pixels of the confetti's rose, a colour no panel or heads-up button is painted in.</summary>
    private static int Confetti(ImageResult image)
        => Count(image, 0, image.Width, 0, image.Height, (r, g, b) => Near(r, 233) && Near(g, 138) && Near(b, 168));

    private static bool Near(int value, int to) => Math.Abs(value - to) < 14;

    private static int Count(ImageResult image, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The folder the script writes its screenshots to: LOFTPUZZLE_SHOTS/NAME to keep them for looking at, or
    /// a temporary one that goes with the test.
    /// </summary>
    private sealed class ShotFolder : IDisposable
    {
        private readonly string? temporary;

        public ShotFolder(string name)
        {
            var keep = Environment.GetEnvironmentVariable("LOFTPUZZLE_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Folder = Path.Combine(Path.GetFullPath(keep!), name);
                if (Directory.Exists(Folder))
                    Directory.Delete(Folder, true);
            }
            else
            {
                Folder = temporary = Directory.CreateTempSubdirectory("loftpuzzle-looks-").FullName;
            }

            Directory.CreateDirectory(Folder);
        }

        public string Folder { get; }

        public string Shot(string name) => $"\"{Path.Combine(Folder, name + ".png")}\"";

        public ImageResult Picture(string name) => Load(Path.Combine(Folder, name + ".png"));

        public void Dispose()
        {
            try
            {
                if (temporary is not null)
                    Directory.Delete(temporary, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
