/*
 * Feeds hand-built SDL event records to SdlInputEvents and checks the snapshots it hands back,
 * with one Read standing for one frame. The byte helpers at the bottom lay out the records; a test
 * passes them to Take in order of arrival and then calls Read. Each test makes its own
 * SdlInputEvents, and that object carries state from one Read to the next, so the number and place
 * of the Read calls matter as much as the events.
 */
using System.Buffers.Binary;
using System.Numerics;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// The window's mouse and keys built from SDL's events: motion while a button is held is followed, and a
/// click or key tap that starts and ends between two frames is still seen for one frame.
/// </summary>
public sealed class SdlInputEventsTests
{
    [Fact]
    public void The_cursor_follows_motion_while_the_left_button_is_held_and_the_release_shows_where_it_ended()
    {
        var events = new SdlInputEvents();
        events.Take(Button(SdlInputEvents.MouseButtonDown, SdlInputEvents.LeftButton, 100, 200));
        var s = Read(events);
        Assert.Equal((new Vector2(100, 200), true), (s.MousePosition, s.LeftButton));
        // These motion records carry no button state, so LeftButton stays true only because the
        // earlier press is remembered from frame to frame.
        foreach (var x in new[] { 150, 220, 300 })
        {
            events.Take(Motion(x, 210));
            s = Read(events);
            Assert.Equal((new Vector2(x, 210), true), (s.MousePosition, s.LeftButton));
        }

        events.Take(Button(SdlInputEvents.MouseButtonUp, SdlInputEvents.LeftButton, 320, 215));
        s = Read(events);
        Assert.Equal((new Vector2(320, 215), false), (s.MousePosition, s.LeftButton));
    }

    [Theory]
    [InlineData(SdlInputEvents.LeftButton)]
    [InlineData(SdlInputEvents.RightButton)]
    public void A_click_within_one_frame_is_down_for_that_frame_where_it_was_pressed_and_up_in_the_next(byte button)
    {
        var events = new SdlInputEvents();
        // The cursor sits at (10, 10), the press comes at (40, 50) and the release at (42, 50),
        // all before one Read. The first frame must report the press point, and the release point
        // waits for the second.
        events.Take(Motion(10, 10));
        events.Take(Button(SdlInputEvents.MouseButtonDown, button, 40, 50));
        events.Take(Button(SdlInputEvents.MouseButtonUp, button, 42, 50));
        var first = Read(events);
        Assert.Equal(new Vector2(40, 50), first.MousePosition);
        Assert.True(button == SdlInputEvents.LeftButton ? first.LeftButton : first.RightButton);
        var second = Read(events);
        Assert.False(second.LeftButton || second.RightButton);
        Assert.Equal(new Vector2(42, 50), second.MousePosition);
    }

    [Theory]
    [InlineData(9, Key.Tab)]
    [InlineData(13, Key.Enter)]
    [InlineData(0x4000004F, Key.Right)]
    public void A_key_let_go_and_pressed_again_between_two_frames_is_pressed_twice(int sym, Key key)
    {
        var events = new SdlInputEvents();
        events.Take(KeyEvent(SdlInputEvents.KeyDown, sym));
        var reads = new List<bool> { Read(events).IsKeyDown(key) };
        // The hand's next tap of the same key comes between two frames of a slow machine: up, then down again.
        events.Take(KeyEvent(SdlInputEvents.KeyUp, sym));
        events.Take(KeyEvent(SdlInputEvents.KeyDown, sym));
        reads.Add(Read(events).IsKeyDown(key));
        // No event comes before this read. The release and the new press arrived together, so the
        // frame before showed the gap (false) and the press is held over to this one (true);
        // without the gap the key would look held throughout.
        reads.Add(Read(events).IsKeyDown(key));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, sym));
        reads.Add(Read(events).IsKeyDown(key));
        reads.Add(Read(events).IsKeyDown(key));

        Assert.Equal(new[] { true, false, true, false, false }, reads);
    }

    [Fact]
    public void A_second_tap_whole_between_two_frames_after_the_first_is_still_a_second_press()
    {
        var events = new SdlInputEvents();
        events.Take(KeyEvent(SdlInputEvents.KeyDown, 9));
        var reads = new List<bool> { Read(events).IsKeyDown(Key.Tab) };
        // Three events wait for one read here. The first release shows in the next frame, the
        // whole second tap in the frame after, and its release in the last: false, true, false.
        events.Take(KeyEvent(SdlInputEvents.KeyUp, 9));
        events.Take(KeyEvent(SdlInputEvents.KeyDown, 9));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, 9));
        reads.Add(Read(events).IsKeyDown(Key.Tab));
        reads.Add(Read(events).IsKeyDown(Key.Tab));
        reads.Add(Read(events).IsKeyDown(Key.Tab));

        Assert.Equal(new[] { true, false, true, false }, reads);
    }

    [Theory]
    [InlineData(SdlInputEvents.LeftShiftSym, SdlInputEvents.RightShiftSym, Key.Shift)]
    [InlineData(SdlInputEvents.LeftAltSym, SdlInputEvents.RightAltSym, Key.Alt)]
    public void A_two_sided_modifier_is_down_while_either_of_its_keys_is(int left, int right, Key key)
    {
        var events = new SdlInputEvents();
        events.Take(KeyEvent(SdlInputEvents.KeyDown, left));
        events.Take(KeyEvent(SdlInputEvents.KeyDown, right));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, left));
        // This read takes the frame in which the three events arrived; the next one shows the
        // settled state, left key up and right key still held.
        Read(events);
        Assert.True(Read(events).IsKeyDown(key));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, right));
        Assert.False(Read(events).IsKeyDown(key));
    }

    [Fact]
    public void A_key_tap_within_one_frame_is_seen_once_repeats_change_nothing_and_alt_is_down_while_either_alt_is()
    {
        var events = new SdlInputEvents();
        events.Take(KeyEvent(SdlInputEvents.KeyDown, 27));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, 27));
        Assert.True(Read(events).IsKeyDown(Key.Escape));
        Assert.False(Read(events).IsKeyDown(Key.Escape));

        events.Take(KeyEvent(SdlInputEvents.KeyDown, 0x40000050));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, 0x40000050));
        // A repeat record that arrives after the release must not press the key again. The first
        // read is thrown away because the tap itself is due there, as it was for Escape.
        events.Take(KeyEvent(SdlInputEvents.KeyDown, 0x40000050, repeat: true));
        Read(events);
        Assert.False(Read(events).IsKeyDown(Key.Left));

        events.Take(KeyEvent(SdlInputEvents.KeyDown, SdlInputEvents.LeftAltSym));
        events.Take(KeyEvent(SdlInputEvents.KeyDown, SdlInputEvents.RightAltSym));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, SdlInputEvents.LeftAltSym));
        Read(events);
        Assert.True(Read(events).IsKeyDown(Key.Alt));
        events.Take(KeyEvent(SdlInputEvents.KeyUp, SdlInputEvents.RightAltSym));
        Assert.False(Read(events).IsKeyDown(Key.Alt));
    }

    /// <summary>
    /// Starts from an empty snapshot each time, so a held button or key can only come from what the
    /// events object remembers.
    /// </summary>
    private static DesktopInputSnapshot Read(SdlInputEvents events)
    {
        var s = new DesktopInputSnapshot();
        events.Read(ref s);
        return s;
    }

    /// <summary>
    /// Writes the type at byte 0 and the position at bytes 20 and 24, little-endian; the other
    /// bytes stay zero.
    /// </summary>
    private static byte[] Motion(int x, int y)
    {
        var e = new byte[SdlInputEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, SdlInputEvents.MouseMotion);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    private static byte[] Button(uint type, byte button, int x, int y)
    {
        // Button records keep x and y at the same offsets as motion, so the position is reused and
        // only the type is overwritten.
        var e = Motion(x, y);
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        e[16] = button;
        e[17] = type == SdlInputEvents.MouseButtonDown ? (byte)1 : (byte)0;
        return e;
    }

    /// <summary>
    /// The pressed state goes in byte 12, the repeat flag in byte 13 and the key symbol at byte 20.
    /// </summary>
    private static byte[] KeyEvent(uint type, int sym, bool repeat = false)
    {
        var e = new byte[SdlInputEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        e[12] = type == SdlInputEvents.KeyDown ? (byte)1 : (byte)0;
        e[13] = repeat ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), sym);
        return e;
    }
}
