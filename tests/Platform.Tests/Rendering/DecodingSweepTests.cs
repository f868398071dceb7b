using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The memory of decoded pictures is given back only between frames that are not drawn or after one is on
/// the screen: swept once a scene's pictures are all in (whether its first frame waited for them or found
/// them ready), and given back while a frame is held each time enough of it piled up.
/// </summary>
public sealed class DecodingSweepTests
{
    private const long MiB = 1L << 20;

    /// <summary>
    /// A scene's frames: H = held (nothing drawn), L = drawn while a picture is still on the way, D = drawn
    /// with all in; each with the MiB of pictures handed to the device since the frame before. The answer
    /// for each frame: '-' nothing, 'c' collect now (held), 's' sweep once it is on the screen.
    /// </summary>
    public static TheoryData<string, string, string> Scenes => new()
    {
        { "every picture in before the first frame", "D6 D0 D0", "s--" },
        { "the first frames wait, the rest come in the frame that is drawn", "H3 H3 D1 D0", "--s-" },
        { "a hidden panel's pictures still on the way after the first frame", "H3 L0 L2 D0 D0", "---s-" },
        { "nothing decoded: every picture kept from the scene before", "D0 D0", "--" },
        { "a long wait collects every 8 MiB piled up", "H5 H4 H3 H6 D0", "-c-cs" },
        { "pictures uploaded on drawn frames pile up but wait for a held one", "H2 L5 L5 H0 D0", "---cs" },
        { "a collection while held starts the pile again", "H9 H7 H1 D0", "c-cs" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Garbage_is_collected_only_while_held_or_swept_once_all_pictures_are_in(string scene, string frames, string expected)
    {
        var sweep = new DecodingSweep();
        sweep.SceneLoaded();
        var answers = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var bytes = long.Parse(frame[1..], System.Globalization.CultureInfo.InvariantCulture) * MiB;
            var answer = frame[0] switch
            {
                'H' => sweep.FrameHeld(bytes) ? 'c' : '-',
                'L' => sweep.FrameReady(stillLoading: true, bytes) ? 's' : '-',
                _ => sweep.FrameReady(stillLoading: false, bytes) ? 's' : '-',
            };
            answers.Append(answer);
        }

        Assert.True(expected == answers.ToString(), $"{scene}: {frames} gave {answers}, not {expected}");
    }

    [Fact]
    public void A_picture_decoded_later_in_play_brings_no_sweep_until_the_next_scene()
    {
        var sweep = new DecodingSweep();
        sweep.SceneLoaded();
        Assert.True(sweep.FrameReady(false, MiB));
        Assert.False(sweep.FrameReady(true, MiB), "a sweep in the middle of play");
        Assert.False(sweep.FrameReady(false, MiB), "a sweep in the middle of play");

        sweep.SceneLoaded();
        Assert.True(sweep.FrameReady(false, 0), "the next scene's sweep forgot what was decoded in play");
    }
}
