using System.Globalization;
using System.Text.RegularExpressions;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Tests;

/// <summary>
/// Every texture is drawn no larger than the biggest window shows it: interface art at 2 pixels a canvas unit
/// (2560x1440 for a full 16:9 screen; the 21:9 backgrounds 3360x1440), world art at the renderer's pixels per
/// world unit (the 10-unit view fills 1440 pixels at 144 a unit). A texture rendered at another density would
/// waste memory, and a world sprite without a size of its own would be drawn at the wrong size.
/// </summary>
public sealed partial class TextureSizeTests
{
    private const float InterfaceZoom = 2f;                                                // pixels per canvas unit
    private const float WorldZoom = SpriteRenderer.DefaultPixelsPerUnit / 100f;            // sources draw 100 units a world unit
    private static readonly (int W, int H) Largest = (3360, 1440);

    [Fact]
    public void Every_texture_has_the_size_its_source_makes_at_its_density_and_none_is_larger_than_a_window_shows()
    {
        var root = SourceRoot();
        var textures = Path.Combine(root, "src/LoftPuzzle/assets/textures");
        var problems = new List<string>();
        var checkedCount = 0;
        foreach (var (folder, zoom) in new[] { ("ui", InterfaceZoom), ("world", WorldZoom) })
        {
            foreach (var svg in Directory.GetFiles(Path.Combine(root, "src/LoftPuzzle/art", folder), "*.svg"))
            {
                var name = Path.GetFileNameWithoutExtension(svg);
                var png = Path.Combine(textures, name + ".png");
                if (!File.Exists(png))
                    continue;   // a source not yet rendered is the art check's concern
                var (sw, sh) = SvgSize(svg);
                var want = ((int)MathF.Max(1, MathF.Round(sw * zoom, MidpointRounding.AwayFromZero)), (int)MathF.Max(1, MathF.Round(sh * zoom, MidpointRounding.AwayFromZero)));
                var got = PngSize(png);
                if (got != want)
                    problems.Add($"{folder}/{name}: {got.W}x{got.H}, its source at {zoom} px a unit makes {want.Item1}x{want.Item2} (tools/art/render.sh {name})");
                if (folder == "ui" && (got.W > Largest.W || got.H > Largest.H))
                    problems.Add($"{folder}/{name}: {got.W}x{got.H} is larger than any window shows it");
                checkedCount++;
            }
        }

        // The room's pictures reach past the widest view; world art is held to its density above instead.
        var world = Directory.GetFiles(Path.Combine(root, "src/LoftPuzzle/art/world"), "*.svg").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var png in Directory.GetFiles(textures, "*.png"))
        {
            var (w, h) = PngSize(png);
            if (!world.Contains(Path.GetFileNameWithoutExtension(png)) && (w > Largest.W || h > Largest.H))
                problems.Add($"{Path.GetFileName(png)}: {w}x{h} is larger than any window shows it");
        }

        Assert.True(checkedCount > 0, "no art sources found under src/LoftPuzzle/art");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("bread", 245, 173)]      // 1.7 x 1.2 units
    [InlineData("wall1", 3456, 1296)]    // 24 x 9 units
    public void A_world_texture_drawn_without_a_size_of_its_own_keeps_its_world_size(string name, int width, int height)
    {
        var (sw, sh) = SvgSize(Path.Combine(SourceRoot(), "src/LoftPuzzle/art/world", name + ".svg"));
        Assert.Equal((width, height), PngSize(Path.Combine(SourceRoot(), "src/LoftPuzzle/assets/textures", name + ".png")));
        // At the renderer's density the texture is its drawing's world size to within half a texture pixel.
        Assert.Equal(sw / 100f, width / SpriteRenderer.DefaultPixelsPerUnit, 0.5f / SpriteRenderer.DefaultPixelsPerUnit);
        Assert.Equal(sh / 100f, height / SpriteRenderer.DefaultPixelsPerUnit, 0.5f / SpriteRenderer.DefaultPixelsPerUnit);
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LoftPuzzle.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the source tree (LoftPuzzle.slnx) is not above the test folder");
    }

    private static (float W, float H) SvgSize(string path)
    {
        using var reader = new StreamReader(path);
        var head = new char[4000];
        var n = reader.Read(head, 0, head.Length);
        var root = SvgRoot().Match(new string(head, 0, n)).Value;
        float Attr(string a) => float.Parse(Regex.Match(root, $@"\b{a}=""([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Attr("width"), Attr("height"));
    }

    private static (int W, int H) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            f.ReadExactly(head);
        static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
        return (BigEndian(head[16..20]), BigEndian(head[20..24]));
    }

    [GeneratedRegex(@"<svg\b[^>]*>")]
    private static partial Regex SvgRoot();
}
