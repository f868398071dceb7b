using LoftPuzzle.Platform.Rendering.Drawing;
using Microsoft.Xna.Framework.Graphics;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The still back's copy reaches MonoGame's OpenGL name of a texture through a field MonoGame keeps to itself.
/// On the build the game ships with it is there; on a build that keeps it otherwise the copy is refused with
/// a reason (which the renderer logs once before drawing every frame quad by quad) instead of failing later.
/// </summary>
public sealed class ScreenCopyTests
{
#pragma warning disable CS0169, CS0414 // the fields are only looked at, never used
    private sealed class NamedByHandle
    {
        private readonly long glTexture = 1;
    }

    private sealed class Unnamed
    {
        private readonly int name;
    }
#pragma warning restore CS0169, CS0414

    [Fact]
    public void MonoGames_texture_keeps_its_OpenGL_name_where_the_copy_reads_it()
    {
        var field = ScreenCopy.NameField(typeof(Texture), out var problem);
        Assert.True(field is not null, problem);
        Assert.Equal(typeof(int), field.FieldType);
    }

    [Theory]
    [InlineData(typeof(Unnamed), "has no field glTexture")]
    [InlineData(typeof(NamedByHandle), "glTexture is a Int64, not an int")]
    public void A_texture_that_keeps_its_name_otherwise_is_refused_with_the_reason(Type textureType, string reason)
    {
        Assert.Null(ScreenCopy.NameField(textureType, out var problem));
        Assert.Contains(reason, problem);
    }
}
