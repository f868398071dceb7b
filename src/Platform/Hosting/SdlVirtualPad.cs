/*
 * Makes a controller that exists only in SDL and drives it from pad snapshots. Plug binds SDL's
 * functions once, attaches a virtual device and opens it; Set then turns each snapshot into axis
 * and button calls, and Unplug closes and detaches the device. The joystick handle doubles as the
 * plugged state: while it is zero, Set and Unplug return without doing anything. The axes and
 * buttons fields remember what was last sent, so only changes cross into native code. The pad can
 * be plugged again after Unplug, and Dispose also releases the native copy of its name.
 */
using System.Runtime.InteropServices;
using LoftPuzzle.Platform.Input;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// One of SDL's virtual game controllers, attached to the SDL that MonoGame runs on
/// (<c>SDL_JoystickAttachVirtualEx</c>: descriptor version 1, the game-controller type, 6 axes and 15 buttons
/// in SDL's controller order, which SDL maps by itself). What is set here reaches the game as a real pad's
/// state does: SDL's controller layer, MonoGame's <c>GamePad</c>, the host's <see cref="PadInputMapper"/>.
/// Used on the game thread only (SDL's joystick calls are not for other threads).
/// </summary>
public sealed class SdlVirtualPad : IPadDevice, IDisposable
{
    private const ushort DescriptorVersion = 1;
    private const ushort GameControllerType = 1;
    private const int AxisCount = 6;
    private const int ButtonCount = 15;

    // SDL's controller order.
    private const int LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, TriggerLeft = 4, TriggerRight = 5;

    /// <summary>
    /// The position in this array is the button number passed to SDL, so entries must not be moved
    /// or dropped. The None entry holds number 5, which keeps Start at 6 and DPadRight at 14; Set
    /// skips it, so that button is not sent.
    /// </summary>
    private static readonly PadButtons[] ButtonOrder =
    {
        PadButtons.A, PadButtons.B, PadButtons.X, PadButtons.Y, PadButtons.Back, PadButtons.None /* guide */, PadButtons.Start,
        PadButtons.LeftStick, PadButtons.RightStick, PadButtons.LeftShoulder, PadButtons.RightShoulder,
        PadButtons.DPadUp, PadButtons.DPadDown, PadButtons.DPadLeft, PadButtons.DPadRight,
    };

    /// <summary>
    /// Stays null until a load succeeds, so a Plug that failed to find SDL searches again next
    /// time; once bound it is kept across unplugging.
    /// </summary>
    private Sdl? sdl;
    private nint joystick;
    /// <summary>
    /// Unmanaged UTF-8 copy of PadName, made by the first Plug that gets this far and reused by
    /// later ones. This object owns it until Dispose.
    /// </summary>
    private nint name;
    private readonly short[] axes = new short[AxisCount];
    private PadButtons buttons;

    /// <summary>A virtual pad of MonoGame's SDL, not plugged in: the first <see cref="Plug"/> finds SDL's calls (on the game thread, once SDL is up).</summary>
    public SdlVirtualPad()
    {
    }

    /// <summary>The name SDL and MonoGame report for the pad.</summary>
    public const string PadName = "LoftPuzzle virtual pad";

    public bool IsPlugged => joystick != 0;

    /// <summary>
    /// Returns true when the pad is ready, also when it was plugged already. On false, problem says
    /// why and joystick is still zero, so the call can be repeated.
    /// </summary>
    public unsafe bool Plug(out string? problem)
    {
        problem = null;
        if (joystick != 0)
            return true;
        sdl ??= Sdl.Load(out problem);
        if (sdl is null)
            return false;
        if (name == 0)
            name = Marshal.StringToCoTaskMemUTF8(PadName);
        // Fields left out are zero: no hats and no callbacks. The masks set one bit for each
        // control, so 15 buttons give 0x7FFF and 6 axes give 0x3F.
        var desc = new VirtualJoystickDesc
        {
            Version = DescriptorVersion,
            Type = GameControllerType,
            Axes = AxisCount,
            Buttons = ButtonCount,
            ButtonMask = (1u << ButtonCount) - 1,
            AxisMask = (1u << AxisCount) - 1,
            Name = name,
        };
        var index = sdl.AttachVirtualEx(&desc);
        if (index < 0)
        {
            problem = "SDL could not attach a virtual pad: " + sdl.Error();
            return false;
        }

        joystick = sdl.Open(index);
        if (joystick == 0)
        {
            // The error text is read before detaching, since a later SDL call may replace it.
            // Detaching keeps a device that nobody holds open from staying in SDL's list.
            problem = "SDL could not open its virtual pad: " + sdl.Error();
            sdl.DetachVirtual(index);
            return false;
        }

        // A trigger at rest reads its lowest value; everything else rests at the middle.
        Array.Clear(axes);
        buttons = PadButtons.None;
        // These calls go straight to SDL, because the private SetAxis would skip the sticks: their
        // rest value 0 equals the cleared cache. The second loop then makes the cache match what
        // was sent.
        for (var a = 0; a < AxisCount; a++)
            sdl.SetAxis(joystick, a, RestOf(a));
        for (var a = 0; a < AxisCount; a++)
            axes[a] = RestOf(a);
        return true;
    }

    public void Unplug()
    {
        if (joystick == 0 || sdl is null)
            return;
        // The instance id has to be read while the handle is open. Detaching needs a device index,
        // which can shift as other pads come and go, so the loop below finds the current index by
        // this id.
        var id = sdl.InstanceId(joystick);
        sdl.Close(joystick);
        joystick = 0;
        var n = sdl.NumJoysticks();
        for (var i = 0; i < n; i++)
        {
            if (sdl.DeviceInstanceId(i) == id)
            {
                sdl.DetachVirtual(i);
                return;
            }
        }
    }

    public void Set(in PadSnapshot s)
    {
        if (joystick == 0 || sdl is null)
            return;
        SetAxis(LeftX, Stick(s.LeftStick.X));
        // SDL's y grows downward; a pad's stick pushed up is negative there.
        SetAxis(LeftY, Stick(-s.LeftStick.Y));
        SetAxis(RightX, Stick(s.RightStick.X));
        SetAxis(RightY, Stick(-s.RightStick.Y));
        SetAxis(TriggerLeft, Trigger(s.LeftTrigger));
        SetAxis(TriggerRight, Trigger(s.RightTrigger));
        // Tested after the axes, so a snapshot that moves only a stick is still sent.
        if (s.Buttons == buttons)
            return;
        for (var b = 0; b < ButtonOrder.Length; b++)
        {
            var which = ButtonOrder[b];
            // The exclusive or leaves only buttons that changed. With A held before and A and B
            // held now, only B remains, so just button 1 is sent, as pressed.
            if (which == PadButtons.None || ((s.Buttons ^ buttons) & which) == 0)
                continue;
            sdl.SetButton(joystick, b, (s.Buttons & which) != 0 ? (byte)1 : (byte)0);
        }

        buttons = s.Buttons;
    }

    public void Dispose()
    {
        // Unplugging comes first so that the name's memory outlives the device attached with it.
        // Zeroing the pointer afterwards lets Dispose run twice without a double free.
        Unplug();
        if (name != 0)
            Marshal.FreeCoTaskMem(name);
        name = 0;
    }

    /// <summary>
    /// Sends an axis only when its value differs from the last one sent. Callers must have checked
    /// that the pad is plugged.
    /// </summary>
    private void SetAxis(int axis, short value)
    {
        if (axes[axis] == value)
            return;
        axes[axis] = value;
        sdl!.SetAxis(joystick, axis, value);
    }

    private static short RestOf(int axis) => axis is TriggerLeft or TriggerRight ? Trigger(0f) : (short)0;

    /// <summary>
    /// Out-of-range input is clamped, and both ends are symmetric: -1 gives -32767 and 1 gives
    /// 32767.
    /// </summary>
    private static short Stick(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>SDL reads a trigger's whole axis, lowest to highest, as released to pressed in.</summary>
    private static short Trigger(float v) => (short)MathF.Round(-32768f + Math.Clamp(v, 0f, 1f) * 65535f);

    /// <summary>
    /// Handed to SDL by pointer, so field order and widths must match its C struct exactly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct VirtualJoystickDesc
    {
        public ushort Version;
        public ushort Type;
        public ushort Axes;
        public ushort Buttons;
        public ushort Hats;
        public ushort VendorId;
        public ushort ProductId;
        public ushort Padding;
        public uint ButtonMask;
        public uint AxisMask;
        public nint Name;
        public nint UserData;
        public nint Update;
        public nint SetPlayerIndex;
        public nint Rumble;
        public nint RumbleTriggers;
        public nint SetLed;
        public nint SendEffect;
    }

    /// <summary>The joystick calls of MonoGame's SDL.</summary>
    private sealed unsafe class Sdl
    {
        private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" };

        private delegate* unmanaged[Cdecl]<VirtualJoystickDesc*, int> attach;
        private delegate* unmanaged[Cdecl]<int, int> detach;
        private delegate* unmanaged[Cdecl]<int, nint> open;
        private delegate* unmanaged[Cdecl]<nint, void> close;
        private delegate* unmanaged[Cdecl]<nint, int, short, int> setAxis;
        private delegate* unmanaged[Cdecl]<nint, int, byte, int> setButton;
        private delegate* unmanaged[Cdecl]<nint, int> instanceId;
        private delegate* unmanaged[Cdecl]<int> numJoysticks;
        private delegate* unmanaged[Cdecl]<int, int> deviceInstanceId;
        private delegate* unmanaged[Cdecl]<nint> getError;

        public static Sdl? Load(out string? problem)
        {
            foreach (var libName in LibraryNames)
            {
                // Resolving on behalf of MonoGame's assembly searches where its own SDL lies; a
                // second copy of SDL would not share its joystick list.
                if (!NativeLibrary.TryLoad(libName, typeof(Game).Assembly, null, out var lib))
                    continue;
                var s = new Sdl();
                if (NativeLibrary.TryGetExport(lib, "SDL_JoystickAttachVirtualEx", out var a)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickDetachVirtual", out var d)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickOpen", out var o)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickClose", out var c)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickSetVirtualAxis", out var sa)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickSetVirtualButton", out var sb)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickInstanceID", out var id)
                    && NativeLibrary.TryGetExport(lib, "SDL_NumJoysticks", out var n)
                    && NativeLibrary.TryGetExport(lib, "SDL_JoystickGetDeviceInstanceID", out var di)
                    && NativeLibrary.TryGetExport(lib, "SDL_GetError", out var e))
                {
                    s.attach = (delegate* unmanaged[Cdecl]<VirtualJoystickDesc*, int>)a;
                    s.detach = (delegate* unmanaged[Cdecl]<int, int>)d;
                    s.open = (delegate* unmanaged[Cdecl]<int, nint>)o;
                    s.close = (delegate* unmanaged[Cdecl]<nint, void>)c;
                    s.setAxis = (delegate* unmanaged[Cdecl]<nint, int, short, int>)sa;
                    s.setButton = (delegate* unmanaged[Cdecl]<nint, int, byte, int>)sb;
                    s.instanceId = (delegate* unmanaged[Cdecl]<nint, int>)id;
                    s.numJoysticks = (delegate* unmanaged[Cdecl]<int>)n;
                    s.deviceInstanceId = (delegate* unmanaged[Cdecl]<int, int>)di;
                    s.getError = (delegate* unmanaged[Cdecl]<nint>)e;
                    problem = null;
                    return s;
                }

                // A library lacking any of these exports is released and the next name tried. One
                // that matches stays loaded, because the function pointers point into it.
                NativeLibrary.Free(lib);
            }

            problem = "the SDL that MonoGame runs on has no virtual pads (SDL 2.0.24 or later is needed)";
            return null;
        }

        public int AttachVirtualEx(VirtualJoystickDesc* desc) => attach(desc);

        public void DetachVirtual(int index) => detach(index);

        public nint Open(int index) => open(index);

        public void Close(nint joy) => close(joy);

        public void SetAxis(nint joy, int axis, short value) => setAxis(joy, axis, value);

        public void SetButton(nint joy, int button, byte value) => setButton(joy, button, value);

        public int InstanceId(nint joy) => instanceId(joy);

        public int NumJoysticks() => numJoysticks();

        public int DeviceInstanceId(int index) => deviceInstanceId(index);

        public string Error() => Marshal.PtrToStringUTF8(getError()) ?? "";
    }
}
