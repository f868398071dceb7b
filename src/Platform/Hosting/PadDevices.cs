using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>Where a play script's pad commands go: a pad that can be plugged in, set and unplugged.</summary>
public interface IPadDevice
{
    /// <summary>Plugs the pad in (nothing when it is in); false with the reason when it cannot be.</summary>
    bool Plug(out string? problem);

    void Unplug();

    /// <summary>Sets everything the pad reports (its Connected field is ignored: <see cref="Plug"/> does that).</summary>
    void Set(in PadSnapshot state);
}

/// <summary>
/// A pad for a headless run: the state set here is what the headless frame hook hands to the same
/// <see cref="PadInputMapper"/> the window uses.
/// </summary>
public sealed class HeadlessPad : IPadDevice
{
    private PadSnapshot state;

    /// <summary>The pad as the next frame reads it, through the same stick dead zones as MonoGame's.</summary>
    public PadSnapshot State
    {
        get
        {
            var s = state;
            s.LeftStick = PadDeadZone.After(s.LeftStick, PadDeadZone.LeftStick);
            s.RightStick = PadDeadZone.After(s.RightStick, PadDeadZone.RightStick);
            return s;
        }
    }

    public bool Plug(out string? problem)
    {
        problem = null;
        state.Connected = true;
        return true;
    }

    public void Unplug() => state = default;

    public void Set(in PadSnapshot s)
    {
        var connected = state.Connected;
        state = s;
        state.Connected = connected;
    }
}
