namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// When the memory of decoding a scene's pictures is given back, never on a frame that is drawn. Once per
/// scene it is swept up with a compacting collection, after the first frame drawn with none of its pictures
/// still on the way, and only when some picture was decoded for it (whether that frame had to wait for them
/// or found them ready). While a frame is held for its pictures, the pages their decoded copies left free in
/// the C heap (each copy is freed as its picture goes onto the device) are given back each time
/// <see cref="PiledUpBytes"/> of pictures went onto the device, so the pictures still to come do not add to
/// the scene before's free pages.
/// </summary>
internal sealed class DecodingSweep
{
    /// <summary>How much of pictures goes onto the device while a frame is held before the freed pages are given back.</summary>
    internal const long PiledUpBytes = 8L << 20;

    private bool settling;
    private bool decoded;
    private long piled;

    /// <summary>A scene was loaded: its pictures are about to be decoded.</summary>
    public void SceneLoaded() => settling = true;

    /// <summary>
    /// A frame is held for its pictures (nothing is drawn); <paramref name="uploaded"/> bytes of pictures were
    /// handed to the device since the last call. True when the pages their copies left are to be given back now.
    /// </summary>
    public bool FrameHeld(long uploaded)
    {
        Add(uploaded);
        if (piled < PiledUpBytes)
            return false;
        piled = 0;
        return true;
    }

    /// <summary>
    /// A frame is ready to be drawn; <paramref name="stillLoading"/> when a picture asked for is still on its
    /// way, <paramref name="uploaded"/> bytes of pictures handed to the device since the last call. True when
    /// the scene's sweep is due once this frame is on the screen.
    /// </summary>
    public bool FrameReady(bool stillLoading, long uploaded)
    {
        Add(uploaded);
        if (!settling || stillLoading)
            return false;
        settling = false;
        var due = decoded;
        decoded = false;
        piled = 0;
        return due;
    }

    private void Add(long uploaded)
    {
        if (uploaded <= 0)
            return;
        decoded = true;
        piled += uploaded;
    }
}
