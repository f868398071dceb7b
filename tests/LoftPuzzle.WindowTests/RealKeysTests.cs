using System.Text.Json;
using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The desktop's stand-ins for the phone, pressed for real in a window (xdotool through XTest): the wheel
/// as pinch, Alt with the button as two fingers, held arrow keys as tilt, S and the right-button shake,
/// F1, Escape, and full screen by F11 and Alt+Enter. Needs Xvfb, xdotool and ImageMagick.
/// </summary>
public sealed class RealKeysTests
{
    [Fact]
    public void Wheel_alt_arrows_shakes_F1_and_Escape_reach_a_level_as_the_phone_would_give_them()
    {
        using var game = RealInput.Start("""
            store consent=1
            start level3
            wait 0.5
            trace gestures
            trace input
            until stdin max 60
            until stdin max 60
            until stdin max 60
            until stdin max 60
            until stdin max 60
            expect active helpTitle
            until stdin max 60
            expect inactive helpTitle
            until stdin max 60
            until scene LevelMenu max 5
            """, name: "real-keys");
        var (_, _, w, h) = game.WindowGeometry();
        var centre = (w / 2, h / 2);
        game.Ready();

        // The wheel: three notches up spread, two down close, each notch one pinch update.
        var mark = game.Mark();
        game.Wheel(3);
        RealInput.Pause(0.5);
        game.Wheel(-2);
        RealInput.Pause(0.5); // a wheel's pinch ends a moment after its last notch
        game.Go();
        var deltas = game.LinesSince(mark, "gesture").Where(g => Kind(g) == "pinch" && Phase(g) == "Updated")
            .Select(g => g.GetProperty("delta").GetSingle()).ToList();
        Assert.Equal(new[] { 1, 1, 1, -1, -1 }, deltas.Select(MathF.Sign));
        Assert.Contains("pinch Started", game.Gestures(mark));
        Assert.Contains("pinch Ended", game.Gestures(mark));

        // Alt with the left button: a second finger mirrored through the centre; moving out spreads both.
        mark = game.Mark();
        game.KeyDown("Alt_L");
        game.MoveTo((centre.Item1 - 100, centre.Item2));
        RealInput.Pause(0.1);
        game.Press();
        RealInput.Pause(0.1);
        game.MoveInSteps((centre.Item1 - 250, centre.Item2), steps: 10, seconds: 0.4);
        RealInput.Pause(0.1);
        game.Release();
        game.KeyUp("Alt_L");
        game.Go();
        Assert.Equal(2, game.LinesSince(mark, "input").Max(l => l.GetProperty("fingers").GetInt32()));
        var spread = game.LinesSince(mark, "gesture").Where(g => Kind(g) == "pinch").ToList();
        Assert.Equal("Started", Phase(spread[0]));
        Assert.Equal("Ended", Phase(spread[^1]));
        Assert.Contains(spread, g => Phase(g) == "Updated" && g.GetProperty("delta").GetSingle() > 0);
        Assert.DoesNotContain(spread, g => Phase(g) == "Updated" && g.GetProperty("delta").GetSingle() < 0);

        // A held arrow key tilts all the way while held (two thirds of a second to get there) and back to
        // level once let go; the other way too.
        mark = game.Mark();
        game.HoldKey("Right", 0.9);
        RealInput.Pause(0.5);
        game.HoldKey("Left", 0.9);
        RealInput.Pause(0.5);
        game.Go();
        var tilts = game.LinesSince(mark, "input").Select(l => l.GetProperty("tilt").GetSingle()).ToList();
        Assert.Equal(1f, tilts.Max());
        Assert.Equal(-1f, tilts.Min());
        Assert.Equal(0f, tilts[^1]);
        var rightHeld = game.LinesSince(mark, "input").Where(l => l.GetProperty("keys").GetString() == "right").ToList();
        Assert.NotEmpty(rightHeld);

        // S shakes once; so do four quick hard strokes of the mouse with the right button held.
        mark = game.Mark();
        game.Key("s");
        RealInput.Pause(0.4);
        var shakesByKey = Shakes(game.LinesSince(mark, "input"));
        game.MoveTo((centre.Item1 - 150, centre.Item2));
        RealInput.Pause(0.1);
        game.Press(3);
        for (var i = 0; i < 3; i++)
        {
            game.MoveInSteps((centre.Item1 + 150, centre.Item2), steps: 4, seconds: 0.08);
            game.MoveInSteps((centre.Item1 - 150, centre.Item2), steps: 4, seconds: 0.08);
        }

        game.Release(3);
        game.Go();
        Assert.Equal(1, shakesByKey);
        Assert.True(Shakes(game.LinesSince(mark, "input")) >= 2, "the right-button shake was not felt");

        // F1 shows the controls help and F1 hides it; Escape leaves the level for the level menu.
        game.Key("F1");
        game.Go();
        game.Key("F1");
        game.Go();
        game.Key("Escape");
        game.Go();
        var run = game.Finish();
        Assert.Equal(new[] { "level3", "LevelMenu" }, run.Scenes);
    }

    [Fact]
    public void Full_screen_fills_a_small_screen_and_gives_back_the_window_that_fitted_it()
    {
        using var game = RealInput.Start($"""
            store consent=1
            start MainMenu
            wait 0.8
            until stdin max 60
            until stdin max 60
            until stdin max 60
            locate Canvas/btnStart
            until stdin max 60
            until scene LevelMenu max 5
            """, width: 1024, height: 768, name: "real-full-screen");

        // The first window fits the 4:3 screen: 16:9, nine tenths of its width, in the middle.
        game.Ready();
        var first = game.WindowGeometry();
        Assert.Equal((52, 125, 920, 518), first);
        AssertRealPicture(game.WindowShot("windowed"), 920, 518, "the first window");

        // F11: the whole screen, drawn at its size.
        game.Key("F11");
        game.Go();
        Assert.Equal((0, 0, 1024, 768), game.WaitForGeometry((0, 0, 1024, 768)));
        var full = game.ScreenShot("full-screen");
        AssertRealPicture(full, 1024, 768, "full screen");
        Assert.True(ShareOfCommonestColour(full) < 0.5, "a full screen mostly of one colour: the picture does not fill it");

        // Alt+Enter: the same window as before, in the same place.
        // Alt held a moment around the Return, as a hand does: the game reads them together in a frame.
        game.KeyDown("Alt_L");
        RealInput.Pause(0.15);
        game.Key("Return");
        RealInput.Pause(0.15);
        game.KeyUp("Alt_L");
        game.Go();
        Assert.Equal(first, game.WaitForGeometry(first));
        var back = game.WindowShot("windowed-again");
        Assert.True(ChangedShare(game.Picture("windowed"), back) < 0.01, "the window came back looking different");

        // Play is where it is drawn, in full screen too.
        game.Key("F11");
        game.WaitForGeometry((0, 0, 1024, 768));
        game.Go();
        var play = game.Locate("Canvas/btnStart");
        Assert.True(play.X > 920 / 2 + 20, $"Play located at {play} is laid out for the small window, not the whole screen");
        game.Click(play);
        game.Go();
        var run = game.Finish();
        Assert.Equal(new[] { "MainMenu", "LevelMenu" }, run.Scenes);
    }

    /// <summary>Shakes felt: a shake waiting where none waited on the line before (other changes repeat it).</summary>
    private static int Shakes(IEnumerable<JsonElement> input)
    {
        var count = 0;
        var before = false;
        foreach (var l in input)
        {
            var now = l.GetProperty("shake").GetBoolean();
            if (now && !before)
                count++;
            before = now;
        }

        return count;
    }

    private static string? Kind(JsonElement g) => g.GetProperty("kind").GetString();

    private static string? Phase(JsonElement g) => g.TryGetProperty("phase", out var p) ? p.GetString() : null;
}
