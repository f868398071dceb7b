using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LoftPuzzle.Platform.Input;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The window's mouse and keys as its own events tell them, watched as SDL queues them
/// (SDL_AddEventWatch) while MonoGame pumps the frame's events: the cursor in window pixels, the left and
/// right buttons, and the keys of <see cref="Key"/> (Shift and Alt included).
/// <para>Why not MonoGame's <c>Mouse.GetState</c>: it asks for the desktop-wide pointer
/// (SDL_GetGlobalMouseState), which SDL's X11 driver answers from a copy refreshed only when an XInput2 raw
/// motion or button event arrives. While a button is held, the window's implicit pointer grab keeps those
/// raw events from it, so the position froze at the press point until the release: no drag, swipe or
/// slide ever moved. The window's own motion events keep coming during the grab (and outside the window,
/// with SDL's mouse capture), so this reading follows the pointer through the whole press.</para>
/// <para>Why events rather than a state read once a frame: a click or a key tap shorter than a frame
/// (a press and a release pumped together) would be lost. A button or key pressed since the last
/// <see cref="Read"/> counts as down for that one frame, at the position where it was pressed; its release
/// shows in the next.</para>
/// </summary>
internal sealed class SdlWindowInput : IDisposable
{
    private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" };

    private readonly nint library;
    private readonly nint delEventWatch;
    private readonly SdlInputEvents events = new();
    private GCHandle self;

    private unsafe SdlWindowInput(nint library, nint addEventWatch, nint delEventWatch, nint getMouseState)
    {
        this.library = library;
        this.delEventWatch = delEventWatch;
        int mx, my;
        ((delegate* unmanaged[Cdecl]<int*, int*, uint>)getMouseState)(&mx, &my);
        events.SetCursor(mx, my);
        self = GCHandle.Alloc(this);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)addEventWatch)(&Watch, GCHandle.ToIntPtr(self));
    }

    /// <summary>Starts watching the events of the SDL library MonoGame runs on; null when it cannot be found.</summary>
    public static SdlWindowInput? Open()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)
                && NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var state))
                return new SdlWindowInput(lib, add, del, state);
            NativeLibrary.Free(lib);
        }

        return null;
    }

    /// <summary>Puts the cursor, the buttons and the keys seen since the last call into <paramref name="s"/>.</summary>
    public void Read(ref DesktopInputSnapshot s) => events.Read(ref s);

    public void Dispose()
    {
        if (!self.IsAllocated)
            return;
        unsafe
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)delEventWatch)(&Watch, GCHandle.ToIntPtr(self));
        }

        self.Free();
        NativeLibrary.Free(library);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int Watch(nint userData, nint e)
    {
        try
        {
            // An SDL_Event is 56 bytes; the fields read here lie in its first 28.
            if (GCHandle.FromIntPtr(userData).Target is SdlWindowInput input)
                input.events.Take(new ReadOnlySpan<byte>((void*)e, SdlInputEvents.EventSize));
        }
        catch (Exception)
        {
            // Nothing may escape into SDL; a lost event is better than a torn-down process.
        }

        return 1;
    }
}

/// <summary>
/// The mouse and key state built from SDL's events one by one (<see cref="Take"/>), read once a frame
/// (<see cref="Read"/>). A button or key pressed since the last read is down in that read even when it
/// was released again before it, at the position where it went down; the release shows in the next read.
/// A key let go and pressed again between two reads reads up once and then down, one read later.
/// </summary>
internal sealed class SdlInputEvents
{
    public const int EventSize = 56;

    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint KeyDown = 0x300;
    public const uint KeyUp = 0x301;
    public const byte LeftButton = 1;
    public const byte RightButton = 3;
    public const int LeftAltSym = 0x400000E2;
    public const int RightAltSym = 0x400000E6;
    public const int LeftShiftSym = 0x400000E1;
    public const int RightShiftSym = 0x400000E5;

    // SDL key codes of the keys the game hears.
    internal static readonly (int Sym, Key Key)[] KeyCodes =
    {
        (27, Key.Escape), (0x40000050, Key.Left), (0x4000004F, Key.Right), (0x40000052, Key.Up), (0x40000051, Key.Down),
        ('a', Key.A), ('d', Key.D), ('s', Key.S), (' ', Key.Space), (13, Key.Enter), (0x40000058, Key.Enter),
        (0x4000003A, Key.F1), (0x40000044, Key.F11), (LeftAltSym, Key.Alt), (RightAltSym, Key.Alt),
        (9, Key.Tab), (LeftShiftSym, Key.Shift), (RightShiftSym, Key.Shift), (0x40000048, Key.Pause),
    };

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    // SDL may queue events from another thread (a device arriving): the watch and the frame's read take turns.
    private readonly object gate = new();
    private int x;
    private int y;
    private bool left;
    private bool right;
    private bool leftPressed;
    private bool rightPressed;
    private int pressX;
    private int pressY;
    private uint keys;
    private uint keysPressed;
    private uint keysRead;
    private uint keysCarried;

    // Alt and Shift are two keys each: each is down while either of its two is.
    private bool leftAlt;
    private bool rightAlt;
    private bool leftShift;
    private bool rightShift;

    public void SetCursor(int cursorX, int cursorY)
    {
        lock (gate)
            (x, y) = (cursorX, cursorY);
    }

    public void Read(ref DesktopInputSnapshot s)
    {
        lock (gate)
        {
            // A press released again within the frame is still a press, where it happened.
            var clicked = (leftPressed && !left) || (rightPressed && !right);
            s.MousePosition = clicked ? new System.Numerics.Vector2(pressX, pressY) : new System.Numerics.Vector2(x, y);
            s.LeftButton = left || leftPressed;
            s.RightButton = right || rightPressed;
            leftPressed = rightPressed = false;
            // A key down at the last read that was let go and pressed again since (Tab, Tab in a slow frame)
            // reads up now and down in the next read, so its second press is not lost.
            var again = keysRead & keysPressed;
            var down = ((keys | keysPressed) & ~again) | keysCarried;
            keysCarried = again;
            keysPressed = 0;
            keysRead = down;
            foreach (var key in AllKeys)
                s.SetKey(key, (down & (1u << (int)key)) != 0);
        }
    }

    /// <summary>
    /// One SDL_Event. Every event starts with its type (u32) and timestamp (u32). Mouse events go on with the
    /// window id (u32) and the mouse id (u32); motion then has its button state (u32) and x, y (s32); a
    /// button event has the button (u8), its state, clicks and padding, then x, y. A key event has the window
    /// id, state and repeat (u8 each) and two padding bytes, then the key's scancode and symbol (s32 each).
    /// </summary>
    public void Take(ReadOnlySpan<byte> e)
    {
        var type = BitConverter.ToUInt32(e);
        lock (gate)
        {
            switch (type)
            {
                case MouseMotion:
                    x = BitConverter.ToInt32(e[20..]);
                    y = BitConverter.ToInt32(e[24..]);
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                {
                    var button = e[16];
                    var pressed = type == MouseButtonDown;
                    x = BitConverter.ToInt32(e[20..]);
                    y = BitConverter.ToInt32(e[24..]);
                    if (button == LeftButton)
                    {
                        left = pressed;
                        leftPressed |= pressed;
                    }
                    else if (button == RightButton)
                    {
                        right = pressed;
                        rightPressed |= pressed;
                    }

                    if (pressed)
                        (pressX, pressY) = (x, y);
                    break;
                }

                case KeyDown:
                case KeyUp:
                    if (e[13] == 0)
                        TakeKey(BitConverter.ToInt32(e[20..]), type == KeyDown); // not a held key's repeat
                    break;
            }
        }
    }

    private void TakeKey(int sym, bool pressed)
    {
        foreach (var (code, key) in KeyCodes)
        {
            if (code != sym)
                continue;
            if (key == Key.Alt)
            {
                if (sym == LeftAltSym)
                    leftAlt = pressed;
                else
                    rightAlt = pressed;
                pressed = leftAlt || rightAlt;
            }
            else if (key == Key.Shift)
            {
                if (sym == LeftShiftSym)
                    leftShift = pressed;
                else
                    rightShift = pressed;
                pressed = leftShift || rightShift;
            }

            var bit = 1u << (int)key;
            keys = pressed ? keys | bit : keys & ~bit;
            if (pressed)
                keysPressed |= bit;
            return;
        }
    }
}
