using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>The art is made for a 1440-pixel-high window: a lower window leaves the largest levels of large textures out.</summary>
public sealed class TextureLevelsTests
{
    [Theory]
    [InlineData(2160, 0)]
    [InlineData(1440, 0)]
    [InlineData(1080, 0)]
    [InlineData(721, 0)]
    [InlineData(720, 1)]
    [InlineData(719, 1)]
    [InlineData(361, 1)]
    [InlineData(360, 2)]
    [InlineData(240, 2)]
    [InlineData(1, 2)]
    public void A_window_half_the_arts_height_or_lower_leaves_out_one_level_and_a_quarter_or_lower_two(int windowHeight, int leftOut)
    {
        Assert.Equal(leftOut, TextureCache.LevelsLeftOutFor(windowHeight));
    }
}
