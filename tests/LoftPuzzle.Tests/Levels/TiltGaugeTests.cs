using System.Numerics;
using LoftPuzzle.Levels;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// The spirit level on the wall of the two tilt levels shows the room's tilt while it lasts: it leans with
/// the room and its bubble runs to the high end, and with the device level again it hangs straight.
/// </summary>
public sealed class TiltGaugeTests
{
    [Theory]
    [InlineData("level15", 1f)]
    [InlineData("level15", -1f)]
    [InlineData("level18", 1f)]
    [InlineData("level18", -0.5f)]
    public void The_spirit_level_leans_with_the_tilt_its_bubble_runs_uphill_and_it_hangs_straight_when_level(string scene, float tilt)
    {
        var level = new PlayedScene(scene, firstFrames: 2);
        var gauge = level.Obj("tiltGauge");
        var bubble = gauge.FindChild("bubble")!;
        var reads = gauge.GetComponent<TiltGauge>()!;
        Assert.Equal(0f, gauge.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, bubble.Transform.LocalPosition.X, 3);

        level.Game.Engine.Input.SetAcceleration(new Vector3(tilt, 0, -1));
        level.Seconds(0.5f);
        // Tilted right, the right end is down (a clockwise, negative angle) and the bubble is up at the left.
        var angle = gauge.Transform.LocalEulerAngles.Z;
        var signed = angle > 180 ? angle - 360 : angle;
        Assert.Equal(-reads.lean * tilt, signed, 1);
        Assert.Equal(-reads.travel * tilt, bubble.Transform.LocalPosition.X, 2);
        Assert.True(MathF.Abs(signed) >= 3, $"a tilt of {tilt} g leans the spirit level only {signed:F1} degrees");

        // While a panel holds the game it still shows the device: it reads the tilt, not the game's time.
        level.Game.Engine.Time.TimeScale = 0;
        level.Game.Engine.Input.SetAcceleration(new Vector3(0, 0, -1));
        level.Seconds(0.5f);
        Assert.Equal(0f, bubble.Transform.LocalPosition.X, 2);
        var back = gauge.Transform.LocalEulerAngles.Z;
        Assert.Equal(0f, back > 180 ? back - 360 : back, 1);
    }
}
