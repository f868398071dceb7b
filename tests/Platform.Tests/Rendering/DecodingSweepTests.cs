using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The garbage of a scene's decoding is swept up once, after the first frame drawn with all its pictures in,
/// whether its first frame had to wait for them or found them ready.
/// </summary>
public sealed class DecodingSweepTests
{
    /// <summary>
    /// Each frame of a scene as (still loading, pictures handed to the device since the frame before); the
    /// frame after which the sweep comes (-1: none).
    /// </summary>
    public static TheoryData<string, (bool Loading, bool Decoded)[], int> Scenes => new()
    {
        { "every picture in before the first frame", [(false, true), (false, false), (false, false)], 0 },
        { "the first frames wait, the pictures come in the third", [(true, true), (true, true), (false, true), (false, false)], 2 },
        { "the shown pictures are in, a hidden panel's still on the way", [(true, true), (true, false), (false, true), (false, false)], 2 },
        { "nothing decoded: every picture was kept from the scene before", [(false, false), (false, false)], -1 },
        { "pictures decoded while loading, none in the last wait", [(true, true), (false, false), (false, false)], 1 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_sweep_comes_once_after_the_first_frame_with_nothing_on_the_way(string scene, (bool Loading, bool Decoded)[] frames, int sweptAfter)
    {
        var sweep = new DecodingSweep();
        sweep.SceneLoaded();
        var swept = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            if (sweep.FrameReady(frames[i].Loading, frames[i].Decoded))
                swept.Add(i);
        }

        Assert.True(sweptAfter < 0 ? swept.Count == 0 : swept.SequenceEqual([sweptAfter]), $"{scene}: swept after frames [{string.Join(", ", swept)}]");
    }

    [Fact]
    public void A_picture_decoded_later_in_play_brings_no_sweep_until_the_next_scene()
    {
        var sweep = new DecodingSweep();
        sweep.SceneLoaded();
        Assert.True(sweep.FrameReady(false, true));
        Assert.False(sweep.FrameReady(true, true), "a sweep in the middle of play");
        Assert.False(sweep.FrameReady(false, true), "a sweep in the middle of play");

        sweep.SceneLoaded();
        Assert.True(sweep.FrameReady(false, false), "the next scene's sweep forgot what was decoded in play");
    }
}
