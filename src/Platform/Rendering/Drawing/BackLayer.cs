using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>What a frame does with the picture of the still part at its back.</summary>
internal enum BackLayerStep
{
    /// <summary>No such picture: the frame is drawn quad by quad.</summary>
    None,

    /// <summary>The picture kept is still right: it goes on the screen as one opaque copy, the rest of the frame over it.</summary>
    Show,

    /// <summary>The frame's first <see cref="BackLayer.Kept"/> entries are drawn on the screen and copied off it as the new picture; the rest goes over them.</summary>
    Build,
}

/// <summary>
/// Decides which part of a frame is drawn once, copied off the screen into a picture of the window's size,
/// and put back from that copy in the frames after instead of being drawn again: the entries at the start of the frame's list (the room's
/// walls and floor, the things hung on them, whatever stands still behind the rest) that the frame shown
/// last began with too. The copy is kept while every frame begins with exactly those entries in a window of
/// the same size and background; anything in it that moves, turns, fades or changes picture, a new window
/// size or another background makes it drawn afresh from what stands still then. A part that stays still for
/// <see cref="GrowAfter"/> frames beyond what is kept is taken in too. A lead that fills less than
/// <see cref="WorthCover"/> screens is not worth a copy of the whole window: such frames are drawn as they are.
/// </summary>
internal sealed class BackLayer
{
    /// <summary>The share of the screen (summed over the quads) the still part must fill to be kept as one picture.</summary>
    public const float WorthCover = 1f;

    /// <summary>Frames a longer still lead must last before the picture is drawn afresh to take it in.</summary>
    public const int GrowAfter = 30;

    private (int Width, int Height) size;
    private XnaColor background;
    private int longerFor;

    /// <summary>The entries at the start of the list that the picture holds (0 when there is none).</summary>
    public int Kept { get; private set; }

    /// <summary>
    /// The step for the frame recorded in <paramref name="list"/>, in a window of <paramref name="windowSize"/>
    /// cleared to <paramref name="clear"/>; <paramref name="shownAlike"/> tells whether the picture on the
    /// screen was drawn at that size on that background (else nothing of it counts as still).
    /// </summary>
    public BackLayerStep Next(DrawList list, (int Width, int Height) windowSize, XnaColor clear, bool shownAlike)
    {
        var still = shownAlike ? list.SameLeadAsShown() : 0;
        if (Kept > 0 && windowSize == size && clear == background && list.BeginsAsKept())
        {
            longerFor = still > Kept ? longerFor + 1 : 0;
            if (longerFor < GrowAfter)
                return BackLayerStep.Show;
        }

        longerFor = 0;
        if (still == 0 || list.Cover(still, windowSize.Width, windowSize.Height) < WorthCover)
        {
            Forget(list);
            return BackLayerStep.None;
        }

        Kept = still;
        size = windowSize;
        background = clear;
        list.KeepLead(still);
        return BackLayerStep.Build;
    }

    /// <summary>Lets the picture go: the next frame that is worth it draws a new one.</summary>
    public void Forget(DrawList list)
    {
        Kept = 0;
        longerFor = 0;
        list.ForgetKept();
    }
}
