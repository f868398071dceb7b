using System.Numerics;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>The lines of a recorded game: each frame's desktop input and length, and the seed, read back and played.</summary>
public sealed class RecordedFramesTests
{
    public static TheoryData<float, float, float, bool, bool, Key[], int, int, int, bool> Frames => new()
    {
        // seconds, x, y, left, right, keys, wheel, width, height, unfocused
        { 0.0166667f, 640, 360, false, false, [], 0, 1280, 720, false },
        { 0.25f, 12.5f, 700.25f, true, false, [Key.Shift], -240, 1280, 720, false },
        { 0.033f, 0, 0, true, true, [Key.Left, Key.Escape, Key.Alt], 120, 1024, 768, false },
        { 0.02f, 1919, 1079, false, true, [Key.S], 0, 1920, 1080, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_line_reads_back_as_the_frame_it_was_written_from(float seconds, float x, float y, bool left, bool right, Key[] keys, int wheel, int width, int height, bool unfocused)
    {
        var s = new DesktopInputSnapshot { MousePosition = new Vector2(x, y), LeftButton = left, RightButton = right, WheelDelta = wheel, WindowWidth = width, WindowHeight = height, LostFocus = unfocused };
        foreach (var k in keys)
            s.SetKey(k, true);
        var line = PlayScript.FrameLine(s, seconds);
        var c = Assert.Single(PlayScript.Parse(line).Commands);
        Assert.Equal(ScriptVerb.Frame, c.Verb);
        Assert.Equal(seconds, c.Seconds, 5);
        var back = c.Desk;
        Assert.Equal((s.MousePosition, s.LeftButton, s.RightButton, s.WheelDelta, s.WindowWidth, s.WindowHeight, s.LostFocus),
            (back.MousePosition, back.LeftButton, back.RightButton, back.WheelDelta, back.WindowWidth, back.WindowHeight, back.LostFocus));
        Assert.All(Enum.GetValues<Key>(), k => Assert.Equal(s.IsKeyDown(k), back.IsKeyDown(k)));
    }

    [Theory]
    [InlineData("frame 0.016 10,10 l - 0")]                    // too short
    [InlineData("frame -1 10,10 l - 0 1280x720")]              // a length below zero
    [InlineData("frame 0.016 10;10 l - 0 1280x720")]           // not X,Y
    [InlineData("frame 0.016 10,10 m - 0 1280x720")]           // no such buttons
    [InlineData("frame 0.016 10,10 l ctrl 0 1280x720")]        // no such key
    [InlineData("frame 0.016 10,10 l - 1.5 1280x720")]         // the wheel moves in whole units
    [InlineData("frame 0.016 10,10 l - 0 1280x0")]             // no window
    [InlineData("frame 0.016 10,10 l - 0 1280x720 asleep")]    // unfocused or nothing
    [InlineData("start room\nwait 0.1\nseed 4")]               // a seed once the game runs
    [InlineData("seed four")]
    public void A_damaged_recording_is_refused_with_its_line(string text)
    {
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(text));
        Assert.True(e.Line >= 1);
    }

    [Fact]
    public void A_seed_line_seeds_the_run_before_it_starts()
    {
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play("seed 42\nstart room\nwait 0.1"));
        Assert.Equal(42, g.Lines[0].GetProperty("seed").GetInt32());
        Assert.Equal(42, g.Engine.Random.Seed);
    }

    [Fact]
    public void Recorded_frames_play_through_the_desktop_stand_ins_each_as_long_as_it_was()
    {
        // Window pixels, y down: the press at (100, 200) of a 1280x720 window is the finger at (100, 520);
        // Shift held with it adds the mirrored second finger; each frame lasts what its line says.
        var g = new ScriptedGame();
        Assert.Equal(0, g.Play("""
            start room
            frame 0.05 100,200 l shift 0 1280x720
            frame 0.1 140,200 l shift 0 1280x720
            frame 0.05 140,200 - - 0 1280x720
            frame 0.05 140,200 - - 0 1280x720
            """));
        var fingers = g.Log.Touches.Where(t => t.Touch.Phase == TouchPhase.Began).Select(t => (t.Touch.FingerId, t.Touch.Position)).ToList();
        Assert.Equal(new[] { (0, new Vector2(100, 520)), (1, new Vector2(1180, 200)) }, fingers);
        Assert.Contains(g.Log.Touches, t => t.Touch.FingerId == 0 && t.Touch.Phase == TouchPhase.Ended);
        Assert.Equal(0.25, g.End.GetProperty("time").GetDouble(), 3);
    }
}
