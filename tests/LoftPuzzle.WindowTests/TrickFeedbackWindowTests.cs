using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// What the levels show where their trick is, in a real window at 16:9 (1280x720) and 4:3 (960x720), in
/// English and Russian, with screenshots along the way: level 7's bread shaking its head at a tap while the
/// girl paces, level 9's bread held at the basket's rim and caught after an early poke, level 14's dough
/// puffing up at each tap and content when full, and the spirit level of levels 15 and 18 leaning while
/// the real arrow key is held, with the cover and the board moved a steerable nudge by a short press.
/// Needs Xvfb and xdotool; LOFTPUZZLE_SHOTS keeps the pictures.
/// </summary>
public sealed class TrickFeedbackWindowTests
{
    public static TheoryData<string, int, string> Cases()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var level in new[] { "level7", "level9", "level14", "level15", "level18" })
        {
            foreach (var language in new[] { "en", "ru" })
            {
                data.Add(level, 1280, language);
                data.Add(level, 960, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_trick_shows_where_it_is(string scene, int width, string language)
    {
        var name = $"feedback-{scene}-{language}-{width}x720";
        var tilt = scene is "level15" or "level18";
        var key = scene == "level15" ? "Left" : "Right";
        var moving = scene == "level15" ? "holecover" : "bread";
        using var game = RealInput.Start(run => $"""
            store consent=1 isRated=1 levelPassed=21
            start {scene}
            until stdin max 60
            # The level ran on while the window took its shape: start it again, so its clock starts now.
            tap LevelUI/hud/btnRestart
            wait 0.6
            screenshot {run.Shot("1-start")}
            {Road(scene, run)}
            """, language: language, name: name);
        if (width != 1280)
            game.ResizeWindow(width, 720);

        if (!tilt)
        {
            game.Ready();
            game.Go();
            var run = game.Finish();
            foreach (var shot in Shots(scene))
                AssertRealPicture(game.Picture(shot), width, 720, $"{name}/{shot}");
            Check(scene, game, run);
            return;
        }

        // The tilt levels: the real key held down for half a second (the picture is taken while it is), then
        // let go; a short press of a fifth of a second after that.
        game.Ready();
        game.Go();
        var before = game.Locate(moving);
        game.Ready();
        game.KeyDown(key);
        game.Go();
        RealInput.Pause(0.5);
        game.KeyUp(key);
        game.Ready();
        game.Go();
        var afterHold = game.Locate(moving);
        game.Ready();
        game.HoldKey(key, 0.2);
        RealInput.Pause(0.4);
        game.Go();
        var afterTap = game.Locate(moving);
        game.Finish();
        foreach (var shot in Shots(scene))
            AssertRealPicture(game.Picture(shot), width, 720, $"{name}/{shot}");

        // The spirit level leans and its bubble runs while the key is held, and hangs straight again after.
        var sign = key == "Left" ? -1 : 1;
        var gauge = GaugePixel(width);
        var start = game.Picture("1-start");
        Assert.True(ChangedShareAround(start, game.Picture("2-tilting"), gauge, 90, 28) > 0.1, $"{name}: the spirit level shows no tilt");
        Assert.True(ChangedShareAround(start, game.Picture("3-level-again"), gauge, 90, 28) < 0.05, $"{name}: the spirit level still leans after the key");
        // Half a second held slides a couple of units (72 pixels a unit); a fifth of a second only nudges,
        // about a third of a unit. The bounds are wide: on a busy machine the frames grow long, the key is
        // seen a frame late and the last frame's tilt covers all of it. The exact amounts are the input
        // mapper's to prove.
        var held = (afterHold.X - before.X) * sign;
        var nudged = (afterTap.X - afterHold.X) * sign;
        Assert.InRange(held, 60, 500);
        Assert.InRange(nudged, 3, 100);
    }

    /// <summary>Where the spirit level hangs (the same in both levels), in window pixels, for a window of this width and 720 high.</summary>
    private static (int X, int Y) GaugePixel(int width) => (width / 2, 360 - (int)(2.95 * 72));

    private static string Road(string scene, RealInput run) => scene switch
    {
        // Tapped while the girl paces: the bread shakes its head (photographed mid-shake) and stays.
        "level7" => $"""
            tap bread
            wait 0.08
            screenshot {run.Shot("2-not-yet")}
            wait 0.6
            screenshot {run.Shot("3-settled")}
            expect active bread
            """,
        // Poked 2.65 s in, inside the window (2.4 to 3.0 s): the hand is out over the basket when it lets go.
        "level9" => $"""
            wait 2.05
            tap touchArea
            wait 0.25
            screenshot {run.Shot("2-poked")}
            until win max 3
            wait 0.5
            screenshot {run.Shot("3-caught")}
            """,
        "level14" => $"""
            {string.Join('\n', Enumerable.Repeat("tap bread\nwait 0.35", 4))}
            tap bread
            wait 0.03
            screenshot {run.Shot("2-fifth-tap-puffing")}
            wait 0.4
            screenshot {run.Shot("3-five-taps")}
            {string.Join('\n', Enumerable.Repeat("tap bread\nwait 0.35", 5))}
            wait 0.2
            screenshot {run.Shot("4-full-and-ready")}
            """,
        _ => $"""
            locate {(scene == "level15" ? "holecover" : "bread")}
            until stdin max 60
            wait 0.4
            screenshot {run.Shot("2-tilting")}
            until stdin max 60
            wait 0.5
            screenshot {run.Shot("3-level-again")}
            locate {(scene == "level15" ? "holecover" : "bread")}
            until stdin max 60
            locate {(scene == "level15" ? "holecover" : "bread")}
            """,
    };

    private static string[] Shots(string scene) => scene switch
    {
        "level7" => ["1-start", "2-not-yet", "3-settled"],
        "level9" => ["1-start", "2-poked", "3-caught"],
        "level14" => ["1-start", "2-fifth-tap-puffing", "3-five-taps", "4-full-and-ready"],
        _ => ["1-start", "2-tilting", "3-level-again"],
    };

    private static void Check(string scene, RealInput game, ScriptRun run)
    {
        switch (scene)
        {
            case "level7":
                Assert.Empty(run.Events("win"));
                Assert.Contains(run.Lines, l => l.GetProperty("event").GetString() == "sound" && l.GetProperty("clip").GetString() == "locked");
                Assert.True(ChangedShare(game.Picture("1-start"), game.Picture("2-not-yet")) > 0.001, "the bread did not move at the tap");
                break;
            case "level9":
                Assert.Single(run.Events("win"));
                break;
            case "level14":
                // Five taps and five more each change the dough plainly (the puff between is a moment's
                // picture: how far it has died down depends on the frame the screenshot takes).
                string[] shots = ["1-start", "3-five-taps", "4-full-and-ready"];
                for (var i = 1; i < shots.Length; i++)
                    Assert.True(ChangedShare(game.Picture(shots[i - 1]), game.Picture(shots[i])) > 0.002, $"{shots[i]} looks like {shots[i - 1]}");
                Assert.Empty(run.Events("fail"));
                break;
        }
    }
}
