/*
 * Checks the pool that passes textures from one scene to the next, keyed by width, height and
 * number of levels. Add puts a texture in, Take hands it to one picture, and Clear gives what is
 * left to the action passed to the constructor. Fake stands for a texture, so no graphics device
 * is needed.
 */
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// Textures a scene let go of come back for the next scene's pictures of the same shape, each to one
/// picture only; the rest are disposed once, when the next scene's pictures are in.
/// </summary>
public sealed class ReleasedTexturesTests
{
    private sealed class Fake(string name)
    {
        public string Name { get; } = name;

        /// <summary>
        /// A count and not a flag, so that a second disposal would show.
        /// </summary>
        public int Disposed { get; set; }
    }

    [Theory]
    [InlineData(1728, 648, 11, "wall")]
    [InlineData(1728, 331, 11, "floor")]
    [InlineData(1728, 648, 1, null)]
    [InlineData(648, 1728, 11, null)]
    [InlineData(1680, 720, 11, null)]
    public void A_picture_takes_a_texture_of_its_own_shape_only(int width, int height, int levels, string? taken)
    {
        var pool = new ReleasedTextures<Fake>(f => f.Disposed++);
        pool.Add(1728, 648, 11, new Fake("wall"));
        pool.Add(1728, 331, 11, new Fake("floor"));

        Assert.Equal(taken, pool.Take(width, height, levels)?.Name);
        // A picture that finds no match leaves both textures in the pool.
        Assert.Equal(taken is null ? 2 : 1, pool.Count);
    }

    [Fact]
    public void Each_texture_comes_back_once_and_what_no_picture_took_is_disposed_once()
    {
        var disposed = new List<Fake>();
        var pool = new ReleasedTextures<Fake>(f =>
        {
            f.Disposed++;
            disposed.Add(f);
        });
        var first = new Fake("wall1");
        var second = new Fake("wall2");
        var other = new Fake("ad");
        pool.Add(1728, 648, 11, first);
        pool.Add(1728, 648, 11, second);
        pool.Add(1000, 600, 10, other);

        var a = pool.Take(1728, 648, 11);
        var b = pool.Take(1728, 648, 11);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Null(pool.Take(1728, 648, 11));

        // The second call must find the pool empty, or the count below would be 2.
        pool.Clear();
        pool.Clear();
        Assert.Equal([other], disposed);
        Assert.Equal(1, other.Disposed);
        // A texture that was taken belongs to its picture, and the pool no longer disposes it.
        Assert.Equal(0, first.Disposed + second.Disposed);
        Assert.Equal(0, pool.Count);
        Assert.Null(pool.Take(1000, 600, 10));
    }
}
