namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// When the garbage a scene's decoding left is swept up: once per scene, after the first frame drawn with
/// none of its pictures still on the way, and only when some picture was decoded for it. Whether that
/// frame had to wait for its pictures does not matter: a scene whose pictures were all in before its first
/// frame leaves as much garbage as one that waited.
/// </summary>
internal sealed class DecodingSweep
{
    private bool settling;
    private bool decoded;

    /// <summary>A scene was loaded: its pictures are about to be decoded.</summary>
    public void SceneLoaded() => settling = true;

    /// <summary>
    /// A frame is ready to be drawn; <paramref name="stillLoading"/> when a picture asked for is still on its
    /// way, <paramref name="decodedSince"/> when pictures were handed to the device since the frame before.
    /// True when the sweep is due once this frame is on the screen.
    /// </summary>
    public bool FrameReady(bool stillLoading, bool decodedSince)
    {
        decoded |= decodedSince;
        if (!settling || stillLoading)
            return false;
        settling = false;
        var due = decoded;
        decoded = false;
        return due;
    }
}
