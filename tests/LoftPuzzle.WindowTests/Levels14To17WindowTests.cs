using LoftPuzzle.Tests.Levels;
using StbImageSharp;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The rising dough, the hole and its cover, the dark room and the skull (scenes "level14" to "level17")
/// won in a row in a real window, through each win panel's "Next", with screenshots on the way: every one a
/// drawn picture, and each showing what the trick did where the screen before showed it otherwise. Then the
/// two tricks a player does with the desktop's stand-ins, with the real X pointer and keys: the skull
/// scrubbed away with the held mouse button, and the cover slid with the arrow keys.
/// Needs xvfb-run, Xvfb and xdotool (the test command and CI install them).
/// </summary>
public sealed class Levels14To17WindowTests
{
    /// <summary>The mean colour of a small square around a world point.</summary>
    private static (int R, int G, int B) At(ImageResult picture, double x, double y, int half = 3) => MeanAtWorld(picture, x, y, half);

    /// <summary>The bread's crust: a warm orange, far more red than blue.</summary>
    private static bool Crust((int R, int G, int B) c) => c.R - c.B > 110 && c.R > 150;

    private static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    [Fact]
    [Long(Seconds = 34)]
    public void Dough_cover_darkness_and_skull_are_played_in_a_row_in_a_window()
    {
        using var window = new GameWindow("levels-14-to-17");
        var taps = string.Join('\n', Enumerable.Repeat("tap bread", 10));
        var run = window.Play($"""
            store consent=1 isRated=1 levelPassed=14
            start level14
            wait 0.6
            screenshot {window.Shot("1-dough")}
            {taps}
            wait 0.3
            screenshot {window.Shot("2-dough-risen")}
            wait 4
            until win max 2
            wait 2.2
            screenshot {window.Shot("3-dough-won")}
            tap btnNext
            until scene level15 max 3
            wait 0.6
            screenshot {window.Shot("4-gap")}
            tilt -0.5 0.8
            wait 4.5
            screenshot {window.Shot("5-gap-caught")}
            tap bread
            until win max 2
            wait 2.2
            tap btnNext
            until scene level16 max 3
            wait 0.6
            screenshot {window.Shot("6-room")}
            {WinningRoads.Road(16)}
            wait 0.1
            screenshot {window.Shot("7-room-dark")}
            until win max 4
            wait 0.2
            screenshot {window.Shot("8-room-light-again")}
            wait 2
            tap btnNext
            until scene level17 max 3
            wait 0.6
            screenshot {window.Shot("9-skull")}
            {WinningRoads.Road(17).Replace("tap bread", $"screenshot {window.Shot("10-skull-rubbed")}\ntap bread")}
            until win max 2
            wait 2.2
            screenshot {window.Shot("11-skull-won")}
            """);

        Assert.Equal(new[] { "level14", "level15", "level16", "level17" }, run.Scenes);
        Assert.Equal(4, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        Assert.Equal(18, run.StoreInt("levelPassed"));
        string[] shots = ["1-dough", "2-dough-risen", "3-dough-won", "4-gap", "5-gap-caught", "6-room", "7-room-dark", "8-room-light-again", "9-skull", "10-skull-rubbed", "11-skull-won"];
        foreach (var shot in shots)
            AssertRealPicture(window.Picture(shot), 1280, 720, shot);

        // The risen loaf reaches up where the wall showed above the small one (its bottom stays on the table at y -1.64).
        Assert.False(Crust(At(window.Picture("1-dough"), 0, -0.55)), "the small loaf stays below y -0.6");
        Assert.True(Crust(At(window.Picture("2-dough-risen"), 0, -0.55)), "the risen loaf reaches y -0.5");

        // The hole's dark mouth at (0, -2.95) is covered by the board with the bread on it.
        var hole = At(window.Picture("4-gap"), 0, -2.95, 4);
        var covered = At(window.Picture("5-gap-caught"), 0, -2.95, 4);
        Assert.True(Brightness(hole) < 50 && Brightness(covered) > 90, $"the hole is {hole} open and {covered} covered");

        // The dark room is dark all over below the heads-up display; with the light back, the shelf's bread is gone.
        var room = Mean(window.Picture("6-room"), 640, 520, 200);
        var dark = Mean(window.Picture("7-room-dark"), 640, 520, 200);
        Assert.True(Brightness(room) > 120 && Brightness(dark) < 45, $"the room is {room} lit and {dark} dark");
        Assert.True(Crust(At(window.Picture("6-room"), -3.1, 1.6)), "a bread on the shelf at first");
        Assert.False(Crust(At(window.Picture("8-room-light-again"), -3.1, 1.6)), "no bread on the shelf after the dark");

        // The skull's left eye, dark at first, shows the wall once the skull is rubbed away.
        var eye = At(window.Picture("9-skull"), -0.23, -0.72);
        var rubbed = At(window.Picture("10-skull-rubbed"), -0.23, -0.72);
        Assert.True(Brightness(eye) < 100 && Brightness(rubbed) > 140, $"the skull's eye is {eye} before the rub and {rubbed} after it");

        foreach (var (before, after) in new[] { ("2-dough-risen", "3-dough-won"), ("10-skull-rubbed", "11-skull-won") })
        {
            var changed = ChangedShare(window.Picture(before), window.Picture(after));
            Assert.True(changed > 0.25, $"{after} is hardly different from {before}: {changed:P1} of the pixels changed");
        }
    }

    [Fact]
    public void The_skull_is_rubbed_away_with_the_real_mouse_and_the_bread_is_then_safe()
    {
        using var game = RealInput.Start(run => $"""
            store consent=1 isRated=1 levelPassed=17
            start level17
            wait 0.6
            trace gestures
            locate skull bread
            screenshot {run.Shot("skull")}
            until stdin max 60
            screenshot {run.Shot("rubbed")}
            until stdin max 60
            until win max 5
            """, name: "real-mouse-skull");
        var skull = game.Locate("skull");
        var bread = game.Locate("bread");

        // Scrubbing: the button held on the skull and the pointer swept to and fro over it, a step every few
        // milliseconds so that every frame sees it move, for about four seconds.
        game.MoveTo(skull);
        RealInput.Pause(0.1);
        game.Press();
        RealInput.Pause(0.05);
        for (var stroke = 0; stroke < 40; stroke++)
            game.MoveInSteps((skull.X + (stroke % 2 == 0 ? 30 : -30), skull.Y), steps: 10, seconds: 0.1);
        game.Release();
        game.Go();
        game.WaitFor("screenshot");
        var rubs = game.Gestures().Count(g => g == "move Updated gameContainer/skull");
        Assert.True(rubs >= 125, $"the rub made only {rubs} moving frames on the skull");
        var eye = At(game.Picture("skull"), -0.23, -0.72);
        var rubbed = At(game.Picture("rubbed"), -0.23, -0.72);
        Assert.True(Brightness(eye) < 100 && Brightness(rubbed) > 140, $"the skull's eye is {eye} before the rub and {rubbed} after it");

        game.Click(bread);
        game.Go();
        var run = game.Finish();
        Assert.Single(run.Events("win"));
        Assert.Empty(run.Events("fail"));
    }

    // Under openbox as well (the hand's every-level test leaves this level to the looks it needs).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cover_is_slid_under_the_bread_with_the_real_arrow_key_and_the_caught_bread_is_clicked(bool underOpenbox)
    {
        // Each look at the cover is a locate line the test reads before it lets the script go on.
        const int Looks = 12;
        var looks = string.Join('\n', Enumerable.Repeat("locate holecover\nuntil stdin max 60", Looks));
        using var game = RealInput.Start($"""
            store consent=1 isRated=1 levelPassed=15
            start level15
            wait 0.6
            locate bread
            {looks}
            # The bread teeters till 5 s and falls for most of a second: look for it once it lies on the cover.
            wait 4.5
            locate bread
            until stdin max 60
            until win max 5
            """, name: underOpenbox ? "real-keys-cover-openbox" : "real-keys-cover", desk: underOpenbox ? Desk.Openbox : Desk.Bare);
        var bread = game.Locate("bread");

        // Presses of the arrow keys until the cover is under the bread, well before it falls at five seconds:
        // Left while it is to the right of the bread, Right if it went past; held longer while it is far,
        // a short press to steer it the last bit.
        var pressed = 0;
        var track = new List<int>();
        for (var look = 0; look < Looks; look++)
        {
            var cover = game.Locate("holecover");
            track.Add(cover.X);
            var off = cover.X - bread.X;
            if (Math.Abs(off) > 36 && pressed < Looks - 2)
            {
                game.HoldKey(off > 0 ? "Left" : "Right", Math.Abs(off) > 200 ? 0.45 : Math.Abs(off) > 90 ? 0.3 : 0.2);
                RealInput.Pause(0.3);
                pressed++;
            }

            game.Go();
        }

        var caught = game.Locate("bread");
        Assert.True(pressed >= 2 && Math.Abs(caught.X - bread.X) < 90,
            $"the cover went {string.Join(", ", track)} against the bread at {bread.X}, and the bread is at {caught.X}");
        game.HandClick(caught);
        game.Go();
        var run = game.Finish();
        Assert.Single(run.Events("win"));
        Assert.Empty(run.Events("fail"));
    }
}
