/*
 * Tests the play script language from text to effect: parsing into commands, running them against
 * a small scripted game, and the device clock and finger rules. The parsing class calls
 * PlayScript.Parse alone and checks the commands or the PlayScriptException with its line. The
 * other classes create a ScriptedGame, hand a script to Play, and then read the exit code, the
 * JSON events, the touches in Log and the gestures in Gestures.Heard. Exit code 0 means all
 * expectations held, 1 that one failed while the script went on, and 2 that a step could not be
 * played and the script stopped. Frame counts are derived from sixty frames a second, with a small
 * range for rounding at the edges.
 */
using System.Numerics;
using System.Text.Json;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Tests.Hosting;

public sealed class PlayScriptParsingTests
{
    [Fact]
    public void Comments_quotes_and_every_command_form_are_read()
    {
        var script = PlayScript.Parse("""
            # a whole-line comment
            store coin=100 name=anna   # presets
            start level6
            wait 2.5
            until scene MainMenu max 4
            until win
            tap "Main Camera"
            tap 640,360.5
            drag bread to mouse 0.3
            swipe bread left
            hold bread 1
            slide a b 0.5
            press a
            move 10,20 0.2
            release
            press2 b
            release2
            pinch out 3
            tilt -0.5 2
            shake
            key escape
            expect text title "Level #1 \"quoted\""
            expect store coin=100
            expect event win
            dump
            screenshot out.png
            """);
        var c = script.Commands;
        Assert.Equal("level6", script.StartScene);
        Assert.Equal(25, c.Count);
        // One store line can carry several pairs, and they keep the order in which they were
        // written.
        Assert.Equal(new[] { "coin", "name" }, c[0].Pairs.Select(p => p.Key));
        Assert.Equal((ScriptVerb.Until, "scene", "MainMenu", 4f), (c[3].Verb, c[3].Word, c[3].Argument, c[3].Seconds));
        // "until win" gives no max, so the parser fills in the default and a script cannot wait
        // without a limit.
        Assert.Equal(PlayScript.DefaultUntilMax, c[4].Seconds);
        // A target is either a name or a pixel position. Quotes allow a space in the name, and
        // "640,360.5" is read as a position.
        Assert.Equal("Main Camera", c[5].Target.Name);
        Assert.Equal(new Vector2(640, 360.5f), c[6].Target.Pixel);
        Assert.Equal(("bread", "mouse", 0.3f), (c[7].Target.Name, c[7].To.Name, c[7].Seconds));
        Assert.Equal(("out", 3), (c[16].Word, c[16].Count));
        Assert.Equal((-0.5f, 2f), (c[17].Value, c[17].Seconds));
        // The script says "escape" in lower case, and the parser stores the key's proper spelling.
        Assert.Equal("Escape", c[19].Word);
        // The # stands inside quotes, so it must not start a comment, and \" must yield a quote
        // without ending the text.
        Assert.Equal(("title", "Level #1 \"quoted\""), (c[20].Argument, c[20].Expected));
        Assert.Equal(("coin", "100"), (c[21].Argument, c[21].Expected));
        // Lines are counted from 1 and include the comment line, so reported numbers match what an
        // editor shows.
        Assert.Equal(26, c[^1].Line);
    }

    [Theory]
    [InlineData("jump 3", 1, "unknown command 'jump'")]
    [InlineData("wait\n", 1, "'wait' takes seconds")]
    [InlineData("# ok\nwait soon", 2, "'soon' is not a number of seconds")]
    [InlineData("wait -1", 1, "'-1' is not a number of seconds")]
    [InlineData("until dawn", 1, "expected win, fail, stdin or scene NAME")]
    [InlineData("locate", 1, "'locate' takes one or more object names")]
    [InlineData("trace fingers", 1, "'trace' takes gestures or input")]
    [InlineData("until win max", 1, "ends with max SECONDS")]
    [InlineData("until scene", 1, "needs a scene name")]
    [InlineData("drag a b", 1, "'drag' takes NAME to NAME|X,Y [SECONDS]")]
    [InlineData("swipe a sideways", 1, "'sideways' is not left, right, up or down")]
    [InlineData("pinch out zero", 1, "not a number of pinch updates")]
    [InlineData("tilt far", 1, "'far' is not a tilt")]
    [InlineData("key hyperspace", 1, "'hyperspace' is not a key")]
    [InlineData("expect colour bread", 1, "'expect colour'")]
    [InlineData("expect text title unquoted words", 1, "'expect text' takes a name and the text in quotes")]
    [InlineData("expect store coin", 1, "'expect store' takes KEY=VALUE")]
    [InlineData("expect event draw", 1, "'expect event' takes win or fail")]
    [InlineData("tap \"Main Camera", 1, "a quote is not closed")]
    [InlineData("store =5", 1, "'=5' is not KEY=VALUE")]
    [InlineData("wait 1\nstart level1", 2, "'start' must come before")]
    [InlineData("start a\nstart b", 2, "a script has one 'start'")]
    [InlineData("release now", 1, "'release' takes nothing")]
    [InlineData("wait 1\nstore coin=5", 2, "'store' presets the saved game before it starts")]
    [InlineData("start level1\nstore coin=5", 2, "'store' presets the saved game before it starts")]
    [InlineData("clock noon", 1, "'noon' is not a local date and time")]
    [InlineData("clock", 1, "'clock' takes a local date and time")]
    [InlineData("opener", 1, "'opener' takes works or fails")]
    [InlineData("opener broken", 1, "'opener' takes works or fails")]
    [InlineData("opener fails\nwait 1\nstart level1", 3, "'start' must come before")]
    public void A_malformed_line_is_refused_with_its_number_and_why(string text, int line, string why)
    {
        // Reason holds the bare cause and Message puts "line N: " in front of it. For "# ok\nwait
        // soon" the line is 2, since comment lines count too.
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(why, e.Reason);
        Assert.StartsWith($"line {line}: ", e.Message);
    }
}

public sealed class PlayScriptRunnerTests
{
    [Fact]
    public void Output_is_one_json_object_a_line_with_frame_and_time_and_ends_with_the_scene_and_the_store()
    {
        // ScriptedGame runs with seed 7 when the script has no seed line, as the start event below
        // shows.
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play("""
            store coin=100 name=anna
            store levelPassed=3
            wait 1
            """));

        var lines = g.Lines;
        Assert.All(lines, l =>
        {
            Assert.True(l.GetProperty("frame").ValueKind == JsonValueKind.Number);
            Assert.True(l.GetProperty("time").ValueKind == JsonValueKind.Number);
        });
        var names = lines.Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.Equal("start", names[0]);
        Assert.Equal(7, lines[0].GetProperty("seed").GetInt32());
        Assert.Contains("scene", names);
        Assert.Equal(1, names.Count(n => n == "end"));
        var end = g.End;
        Assert.Equal("end", end.GetProperty("event").GetString());
        Assert.Equal("room", end.GetProperty("scene").GetString());
        Assert.Equal(0, end.GetProperty("exit").GetInt32());
        // The presets come from two store lines, and both must be in the final store. Numbers come
        // back as JSON numbers and "anna" as a string.
        var store = end.GetProperty("store");
        Assert.Equal(100, store.GetProperty("coin").GetInt32());
        Assert.Equal("anna", store.GetProperty("name").GetString());
        Assert.Equal(3, store.GetProperty("levelPassed").GetInt32());
        // One second of real time is sixty headless frames.
        Assert.InRange(end.GetProperty("frame").GetInt64(), 60, 62);
    }

    /// <summary>
    /// The cases on absent things differ: "nobody" counts as inactive but not as active, and a
    /// missing store key is not equal to 0. A text expectation also looks below the named object,
    /// which is why Canvas matches the text of its child title.
    /// </summary>
    [Theory]
    [InlineData("expect scene room", true)]
    [InlineData("expect scene hall", false)]
    [InlineData("expect active bread", true)]
    [InlineData("expect active crumb", false)]
    [InlineData("expect active nobody", false)]
    [InlineData("expect inactive crumb", true)]
    [InlineData("expect inactive nobody", true)]
    [InlineData("expect inactive bread", false)]
    [InlineData("expect text title \"Level 1\"", true)]
    [InlineData("expect text Canvas \"Level 1\"", true)]
    [InlineData("expect text title \"Level 2\"", false)]
    [InlineData("expect text bread \"Level 1\"", false)]
    [InlineData("expect store coin=5", true)]
    [InlineData("expect store coin=6", false)]
    [InlineData("expect store gems=0", false)]
    [InlineData("expect event win", false)]
    public void Each_expectation_reports_its_line_and_a_failed_one_makes_the_exit_code_1(string expectation, bool holds)
    {
        var g = new ScriptedGame();
        var exit = g.Play("store coin=5\nwait 0.1\n" + expectation + "\nwait 0.1");
        var e = Assert.Single(g.Events("expect"));
        Assert.Equal(3, e.GetProperty("line").GetInt32());
        Assert.Equal(holds, e.GetProperty("ok").GetBoolean());
        Assert.Equal(holds ? 0 : 1, exit);
        Assert.Equal(holds ? 0 : 1, g.End.GetProperty("exit").GetInt32());
        // A failed expectation does not stop the script: the last wait still ran.
        Assert.InRange(g.End.GetProperty("frame").GetInt64(), 12, 14);
    }

    [Fact]
    public void Until_returns_as_soon_as_the_win_is_logged_and_a_timed_out_until_fails_with_its_line()
    {
        // The win is logged at 0.5 s, which is frame 30. The first until may last 3 s but must
        // return at about that frame.
        var g = new ScriptedGame(winAt: 0.5f);
        Assert.Equal(1, g.Play("""
            until win max 3
            expect event win
            until fail max 0.5
            """));
        // Two until lines ran but there is one until event: the one that timed out is reported as
        // a failed expect event instead, which is what turns the exit code into 1.
        var until = Assert.Single(g.Events("until"));
        Assert.InRange(until.GetProperty("frame").GetInt64(), 30, 33);
        var failed = g.Events("expect").Single(e => !e.GetProperty("ok").GetBoolean());
        Assert.Equal(3, failed.GetProperty("line").GetInt32());
        Assert.Contains("no fail after 0.5 s", failed.GetProperty("actual").GetString());
        Assert.Single(g.Events("win"));
    }

    [Fact]
    public void Until_scene_waits_for_the_load_and_a_new_scene_forgets_the_last_win()
    {
        // The game wins at 0.2 s in "room" and then loads "hall". By the time the script asks for
        // the win, the new scene has cleared it, so the second expectation fails and the exit code
        // is 1.
        var g = new ScriptedGame(winAt: 0.2f, nextScene: "hall");
        Assert.Equal(1, g.Play("""
            until scene hall max 2
            expect scene hall
            expect event win
            """));
        Assert.Equal(new[] { true, false }, g.Events("expect").Select(e => e.GetProperty("ok").GetBoolean()));
        Assert.Equal(new[] { "room", "hall" }, g.Events("scene").Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_tap_on_a_world_object_presses_its_collider_centre_where_the_camera_shows_it_and_selects_it()
    {
        var g = new ScriptedGame();
        g.Play("tap bread");
        // Bread stands at x = 2 but its collider's centre is at 2.5, so a tap aimed at the
        // object's position would miss this point.
        var at = g.Screen(new Vector3(2.5f, 1, 0));
        Assert.Equal(new[] { "tap bread" }, g.Gestures.Heard);
        // A tap is exactly two touches, pressed and lifted at one position, with no move between
        // them that could turn it into a drag.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, g.Log.Touches.Select(t => t.Touch.Phase));
        Assert.All(g.Log.Touches, t => Assert.Equal(at, t.Touch.Position));
        Assert.Equal(PlayScriptRunner.Finger1, g.Log.Touches[0].Touch.FingerId);
    }

    [Fact]
    public void A_tap_on_an_interface_element_presses_its_centre()
    {
        var g = new ScriptedGame();
        g.Play("tap title");
        // The canvas matches the 720-pixel height: a centred 200x50 box sits in the middle of the screen.
        Assert.Equal(new Vector2(640, 360), g.Log.Touches[0].Touch.Position);
    }

    [Fact]
    public void A_drag_moves_the_finger_steadily_over_its_time_and_releases_on_the_target()
    {
        var g = new ScriptedGame();
        g.Play("drag 100,100 to 400,100 0.5");
        // Touches are in the order they were delivered, so the first and last entries are the
        // press and the release.
        var t = g.Log.Touches;
        Assert.Equal(TouchPhase.Began, t[0].Touch.Phase);
        Assert.Equal(new Vector2(100, 100), t[0].Touch.Position);
        Assert.Equal(TouchPhase.Ended, t[^1].Touch.Phase);
        Assert.Equal(new Vector2(400, 100), t[^1].Touch.Position);
        var xs = t.Select(x => x.Touch.Position.X).ToList();
        // Sorting must change nothing: the finger may not step back on its way from 100 to 400.
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Half a second at sixty frames: about thirty steps of ten pixels.
        Assert.InRange(t.Count(x => x.Touch.Phase == TouchPhase.Moved), 28, 32);
    }

    [Theory]
    [InlineData("left", -1, 0)]
    [InlineData("right", 1, 0)]
    [InlineData("up", 0, 1)]
    [InlineData("down", 0, -1)]
    public void A_swipe_is_a_fast_long_stroke_in_its_direction(string direction, int dx, int dy)
    {
        // Screen y grows upwards here, so "up" is expected as +1. The start at 600,300 leaves room
        // for a stroke in all four directions.
        var g = new ScriptedGame();
        g.Play($"swipe 600,300 {direction}");
        var t = g.Log.Touches;
        var travel = t[^1].Touch.Position - t[0].Touch.Position;
        // This is an exact comparison, so the stroke must run along one axis with no drift on the
        // other.
        Assert.Equal(new Vector2(dx, dy), Vector2.Normalize(travel));
        var seconds = (t[^1].Frame - t[0].Frame) / 60f;
        // At 200 pixels the speed limit of 1000 pixels a second allows 0.2 s, or 12 frames; a
        // longer stroke may take longer in proportion.
        Assert.True(travel.Length() >= 200 && travel.Length() / seconds >= 1000, $"{travel.Length()} px in {seconds} s");
    }

    [Fact]
    public void Hold_keeps_the_finger_still_and_fingers_one_and_two_press_and_release_separately()
    {
        var g = new ScriptedGame();
        g.Play("""
            hold 300,300 1
            press 100,100
            press2 200,200
            move2 250,200
            release
            release2
            """);
        // Both fingers write to one log, so it is split by finger id before the order within each
        // is checked.
        var one = g.Log.Touches.Where(t => t.Touch.FingerId == PlayScriptRunner.Finger1).ToList();
        var two = g.Log.Touches.Where(t => t.Touch.FingerId == PlayScriptRunner.Finger2).ToList();
        // Finger 1 is used by hold and again by press at 100,100. Taking touches while the
        // position stays at 300,300 cuts off the first use.
        var held = one.TakeWhile(t => t.Touch.Position == new Vector2(300, 300)).ToList();
        Assert.InRange(held[^1].Frame - held[0].Frame, 59, 62);
        // The first and last entries are the press and the release, so they are left out; one
        // second between them is about sixty stationary frames.
        Assert.All(held.Skip(1).SkipLast(1), t => Assert.Equal(TouchPhase.Stationary, t.Touch.Phase));
        Assert.Equal(new Vector2(250, 200), two[^1].Touch.Position);
        Assert.Equal(TouchPhase.Ended, two[^1].Touch.Phase);
        // The script releases finger 1 first. Finger 2 must still be down then, and end later at
        // the place move2 took it.
        Assert.True(one[^1].Frame < two[^1].Frame);
    }

    [Fact]
    public void Key_tilt_and_their_release()
    {
        var g = new ScriptedGame();
        g.Play("""
            key escape
            tilt -0.8 0.5
            wait 0.2
            tilt 0.4
            wait 0.1
            """);
        // One key line must give one back press, not one for each frame the key might count as
        // held.
        Assert.Single(g.Log.BackFrames);
        var tilt = g.Log.TiltX;
        // Half a second of tilt is about thirty frames at -0.8. Exact equality is fine as the
        // value is passed through and not computed.
        Assert.InRange(tilt.Count(x => x == -0.8f), 29, 31);
        // The second tilt has no duration, so it stays in force to the end of the run.
        Assert.Equal(0.4f, tilt[^1]);
        // Looks past the frames before the tilt, where 0 is the normal reading, and finds a 0
        // after it: a timed tilt lets go by itself.
        Assert.Contains(0f, tilt.SkipWhile(x => x != -0.8f));
    }

    [Theory]
    [InlineData("tap nobody", "there is no object 'nobody' in scene 'room'")]
    [InlineData("drag bread to crumb", "object 'crumb' is inactive")]
    [InlineData("move 1,1", "finger 1 is not pressed")]
    public void A_step_that_cannot_be_played_stops_the_script_with_exit_code_2_and_its_line(string step, string why)
    {
        var g = new ScriptedGame();
        Assert.Equal(2, g.Play("wait 0.1\n" + step + "\nexpect scene room"));
        var error = Assert.Single(g.Events("error"));
        Assert.Equal(2, error.GetProperty("line").GetInt32());
        Assert.Contains(why, error.GetProperty("message").GetString());
        Assert.Empty(g.Events("expect"));
        Assert.Equal(2, g.End.GetProperty("exit").GetInt32());
    }

    [Fact]
    public void A_start_scene_that_does_not_exist_is_a_script_error_on_its_line()
    {
        var g = new ScriptedGame();
        // The parser cannot know which scenes exist, so "cellar" passes it and fails when the game
        // starts. The store line in front makes the expected line number 2.
        Assert.Equal(2, g.Play("store coin=1\nstart cellar\nwait 1"));
        Assert.Equal(2, g.Events("error").Single().GetProperty("line").GetInt32());
        Assert.Empty(g.Events("scene"));
    }

    [Theory]
    [InlineData("wait 0.5", 0)]
    [InlineData("wait 0.5\nexpect store coin=99", 1)]
    [InlineData("start cellar\nwait 0.5", 2)]
    public void What_is_told_as_a_run_ends_comes_before_its_closing_line(string script, int exit)
    {
        // The three scripts end in the three ways a run can: success, a failed expectation, and a
        // start that fails. The callback must be called once in each, even when no scene was ever
        // loaded.
        var g = new ScriptedGame();
        var endings = 0;
        Assert.Equal(exit, g.Play(script, ending: () =>
        {
            endings++;
            // What the callback logs must still reach the output, and as the last line but one,
            // because readers take the end event as the close of the run.
            g.Engine.Log.Event("lastFigures", ("scene", g.Engine.Scenes.ActiveName));
        }));

        Assert.Equal(1, endings);
        Assert.Equal("lastFigures", g.Lines[^2].GetProperty("event").GetString());
        Assert.Equal("end", g.End.GetProperty("event").GetString());
    }

    [Fact]
    public void A_screenshot_in_a_headless_run_is_refused_before_anything_runs()
    {
        var g = new ScriptedGame();
        // The script parses; it is the runner's constructor that refuses it, after looking at the
        // engine. So the mistake shows at once and not after the first line's wait has been
        // played.
        var e = Assert.Throws<PlayScriptException>(() => new PlayScriptRunner(g.Engine, PlayScript.Parse("wait 1\nscreenshot a.png"), g.Output));
        Assert.Equal(2, e.Line);
        Assert.Contains("windowed runs only", e.Reason);
    }

    [Fact]
    public void Dump_writes_the_scene_tree_with_inactive_objects_and_texts()
    {
        var g = new ScriptedGame();
        g.Play("dump");
        var dump = Assert.Single(g.Events("dump"));
        var objects = dump.GetProperty("objects").EnumerateArray().ToList();
        // These are the root objects, so title is missing here and appears below among the
        // children of Canvas. The inactive crumb is listed too.
        Assert.Equal(new[] { "Main Camera", "bread", "crumb", "Canvas", "gameContainer", "probe" }, objects.Select(o => o.GetProperty("name").GetString()));
        Assert.False(objects[2].GetProperty("active").GetBoolean());
        Assert.Equal(new[] { 2.0, 1.0, 0.0 }, objects[1].GetProperty("position").EnumerateArray().Select(x => x.GetDouble()));
        var title = objects[3].GetProperty("children")[0];
        Assert.Equal("Level 1", title.GetProperty("text").GetString());
        Assert.Contains("Camera", objects[0].GetProperty("components").EnumerateArray().Select(x => x.GetString()));
    }

    /// <summary>
    /// Speed decides about the extra swipe. From 100,100 to 400,300 is about 361 pixels: in 0.2 s
    /// that is some 1800 pixels a second and counts as a swipe, while the same drag without a given
    /// time does not.
    /// </summary>
    [Theory]
    [InlineData("tap 100,100", "tap -")]
    [InlineData("swipe 600,300 left", "drag Started,drag Updated*,drag Ended,swipe")]
    [InlineData("drag 100,100 to 400,300", "drag Started,drag Updated*,drag Ended")]
    [InlineData("drag 100,100 to 400,300 0.2", "drag Started,drag Updated*,drag Ended,swipe")]
    [InlineData("pinch out 3", "pinch Started,pinch +,pinch +,pinch +,pinch Ended")]
    [InlineData("pinch in 2", "pinch Started,pinch -,pinch -,pinch Ended")]
    [InlineData("press 100,100\nmove 300,100 0.6\nrelease", "drag Started,drag Updated*,drag Ended")]
    public void The_gesture_recognizer_hears_each_scripted_gesture_as_the_player_would_make_it(string script, string heard)
    {
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play(script + "\nwait 0.5"));
        // "Updated*" stands for one or more updates in a row. A stroke fast enough is a swipe as well, as a finger's is.
        var got = string.Join(",", g.Gestures.Heard);
        // Builds a regular expression from the expected list. "drag Updated*" becomes "(drag
        // Updated,)*drag Updated", which matches one update or many joined by commas. Other
        // entries are escaped, so the + in "pinch +" is a plain character, and ^ and $ refuse
        // extra gestures at either end.
        var pattern = "^" + string.Join(",", heard.Split(',').Select(h => h.EndsWith('*') ? $"({System.Text.RegularExpressions.Regex.Escape(h[..^1])},)*{System.Text.RegularExpressions.Regex.Escape(h[..^1])}" : System.Text.RegularExpressions.Regex.Escape(h))) + "$";
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(got, pattern), got);
    }

    [Fact]
    public void A_shake_reaches_a_fixed_step_as_a_jolt_hard_enough_to_count()
    {
        var g = new ScriptedGame();
        g.Play("wait 0.2\nshake\nwait 0.2");
        // The jolt is measured in g, and the game has to see it from a fixed step; a shake that
        // fell between two steps would leave this value low.
        Assert.True(g.Gestures.HardestJolt > 2.05f, $"hardest jolt {g.Gestures.HardestJolt} g");
    }
}

public sealed class PlayScriptClockAndFingerTests
{
    /// <summary>
    /// The last two cases press one finger and release the other. Each finger has its own state, so
    /// the wrong release fails at once and the correct one after it is not reached.
    /// </summary>
    [Theory]
    [InlineData("release", 1)]
    [InlineData("release2", 1)]
    [InlineData("press bread\nrelease2", 2)]
    [InlineData("press2 bread\nrelease\nrelease2", 2)]
    public void Releasing_a_finger_that_is_not_pressed_is_a_script_error_with_its_line(string script, int line)
    {
        var g = new ScriptedGame();
        Assert.Equal(2, g.Play("wait 0.1\n" + script));
        var error = Assert.Single(g.Events("error"));
        Assert.Equal(line + 1, error.GetProperty("line").GetInt32());
        Assert.Contains("is not pressed", error.GetProperty("message").GetString());
    }

    [Fact]
    public void The_device_clock_starts_at_a_fixed_moment_runs_with_the_script_and_a_clock_line_sets_it()
    {
        var g = new ScriptedGame();
        DateTime? before = null, after = null;
        // The hook is set before Play, since the clock has to be read in the middle of the run.
        // Frame 30 is half a second in, before the clock line sets a new time.
        g.Engine.FrameEnded += () =>
        {
            if (g.Engine.Time.FrameCount == 30)
                before = g.Engine.Device.Now;
        };
        Assert.Equal(0, g.Play("""
            wait 1
            clock 2030-01-02T03:04:05
            wait 2
            """));
        after = g.Engine.Device.Now;
        // The start event reports the default clock. It is a fixed moment and not the real time,
        // so runs can be repeated.
        Assert.Equal("2026-06-01T12:00:00", g.Lines[0].GetProperty("clock").GetString());
        // The tolerance of 40 ms covers a bit more than two frames of about 16.7 ms. If frame 30
        // were never reached, before would be null and this line would throw.
        Assert.Equal(PlayScript.DefaultClock.AddSeconds(0.5), before!.Value, TimeSpan.FromMilliseconds(40));
        // The clock is set to 03:04:05 and two seconds of waiting follow, which gives 03:04:07:
        // the clock runs on from the moment it was set to.
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 7, DateTimeKind.Local), after.Value, TimeSpan.FromMilliseconds(40));
    }

    [Fact]
    public void A_clock_line_before_start_sets_the_moment_the_game_starts_at()
    {
        var g = new ScriptedGame();
        // A date without a time means midnight. As the clock line stands before start, the very
        // first event already carries the new moment.
        Assert.Equal(0, g.Play("clock 2027-03-04\nstart room\nwait 0.1"));
        Assert.Equal("2027-03-04T00:00:00", g.Lines[0].GetProperty("clock").GetString());
    }
}
