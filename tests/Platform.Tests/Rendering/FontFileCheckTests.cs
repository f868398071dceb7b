using FontStashSharp;
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// A face is walked with bounds checks before the rasterizer reads it through raw pointers: the game's own
/// faces pass and load, and every kind of damage is refused with what is wrong, before any of it reaches
/// the rasterizer.
/// </summary>
public sealed class FontFileCheckTests
{
    public static TheoryData<string, string> Kinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var (kind, problem) in DamagedFonts.Kinds)
            data.Add(kind, problem);
        return data;
    }

    [Theory]
    [InlineData("Comfortaa-Regular.ttf")]
    [InlineData("Comfortaa-Bold.ttf")]
    public void The_games_own_faces_pass_and_load(string face)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "fonts", face));
        Assert.Null(FontFileCheck.Problem(bytes, TextDrawer.LargestPixelSize, TextDrawer.AtlasSize));
        using var system = TextDrawer.NewFontSystem();
        system.AddFont(bytes);
        Assert.True(system.GetFont(48).MeasureString("Хлеб bread").X > 100);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_damage_is_refused_with_what_is_wrong(string kind, string expected)
    {
        foreach (var face in new[] { DamagedFonts.RegularFace, DamagedFonts.BoldFace })
        {
            var damaged = DamagedFonts.Damage(kind, File.ReadAllBytes(face));
            var problem = FontFileCheck.Problem(damaged, TextDrawer.LargestPixelSize, TextDrawer.AtlasSize);
            Assert.False(problem is null, $"{Path.GetFileName(face)} with {kind} passed the check");
            Assert.Contains(expected, problem);
        }
    }

    [Theory]
    [InlineData(0, "too short")]
    [InlineData(11, "too short")]
    [InlineData(12, "no TrueType header")]
    public void A_file_too_short_or_without_a_header_is_named_as_such(int length, string expected)
    {
        var problem = FontFileCheck.Problem(new byte[length], TextDrawer.LargestPixelSize, TextDrawer.AtlasSize);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_glyph_too_large_for_the_atlas_at_the_largest_size_is_refused()
    {
        var sound = File.ReadAllBytes(DamagedFonts.RegularFace);
        // The same face drawn into an atlas a tenth the size: its large letters no longer fit.
        Assert.Contains("too large to draw", FontFileCheck.Problem(sound, TextDrawer.LargestPixelSize, 100));
    }
}
