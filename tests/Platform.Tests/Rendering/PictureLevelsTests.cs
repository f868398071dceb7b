using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// The levels a texture keeps, chosen by the largest use recorded for it: the largest levels that use never
/// samples in the window are left out, a texture without a record keeps the rule of size, and a draw larger
/// than the kept top level is logged once and has the texture loaded again with the levels it needs.
/// </summary>
public sealed class PictureLevelsTests
{
    /// <summary>Window height, largest use at the art's height (0: none recorded), the file's size, and the levels left out.</summary>
    [Theory]
    // Drawn at most at its file's size at the art's height: a half-high window never samples the top level.
    [InlineData(720, 1.0f, 256, 256, 1)]
    [InlineData(720, 0.6f, 64, 64, 1)]
    [InlineData(720, 1.0009f, 256, 256, 1)]     // the rounding of a measured 1
    [InlineData(720, 0.2f, 256, 256, 1)]        // never more than the window's
    // Drawn larger: a half-high window samples the top level of it.
    [InlineData(720, 1.06f, 256, 256, 0)]
    [InlineData(720, 1.5f, 2048, 1024, 0)]
    [InlineData(720, 1.99f, 256, 256, 0)]
    // A quarter-high window leaves out two of what is drawn at its size, one of what is drawn up to twice it.
    [InlineData(360, 1.0f, 256, 256, 2)]
    [InlineData(360, 1.3f, 256, 256, 1)]
    [InlineData(360, 2.0f, 256, 256, 1)]
    [InlineData(360, 2.1f, 256, 256, 0)]
    [InlineData(360, 4.5f, 256, 256, 0)]
    // A window above half the art's height leaves out nothing of anything.
    [InlineData(721, 0.5f, 256, 256, 0)]
    [InlineData(1080, 1.0f, 2048, 2048, 0)]
    // No record: large textures leave the window's levels out, smaller ones keep all of theirs.
    [InlineData(720, 0f, 1024, 512, 1)]
    [InlineData(360, 0f, 512, 1024, 2)]
    [InlineData(720, 0f, 1023, 1023, 0)]
    [InlineData(360, 0f, 256, 256, 0)]
    public void A_texture_leaves_out_the_largest_levels_its_largest_use_never_samples_in_the_window(int windowHeight, float largestUse, int width, int height, int leftOut)
    {
        Assert.Equal(leftOut, PictureLevels.LeftOut(TextureCache.LevelsLeftOutFor(windowHeight), largestUse, width, height));
    }

    /// <summary>
    /// For every window of the art's half and quarter height and below, and every use: the levels left out are
    /// never sampled (the kept top level of a texture that left some out is drawn at most at its own size), and
    /// one more left out would be sampled unless the window's limit stopped it.
    /// </summary>
    [Fact]
    public void The_kept_top_level_is_never_drawn_larger_than_its_size_and_no_more_could_go()
    {
        foreach (var height in new[] { 720, 700, 600, 480, 360, 300, 240 })
        {
            var skip = TextureCache.LevelsLeftOutFor(height);
            for (var use = 0.05f; use < 6f; use *= 1.013f)
            {
                var k = PictureLevels.LeftOut(skip, use, 256, 256);
                var drawnOfTop = use * height / 1440f * (1 << k);
                // With every level kept, a use above the file's size in this window magnifies it whatever is kept.
                Assert.True(k == 0 || drawnOfTop <= PictureLevels.Exactness, $"{height}: use {use} leaves out {k}, its top drawn at {drawnOfTop}");
                if (k < skip)
                    Assert.True(use * (1 << (k + 1)) / (1 << skip) > PictureLevels.Exactness, $"{height}: use {use} could leave out {k + 1}");
            }
        }
    }

    [Fact]
    public void The_table_reads_name_and_use_lines_keeps_the_larger_of_twice_and_skips_a_bad_line_with_a_warning()
    {
        var log = Log.Detached();
        var table = PictureLevels.Parse("# a comment\n\nbread 1.3\ncoin 0.75   # the hud's\nbread 1.1\nlock\nicon -1\nwall nan\nstar 1,5\n", log);

        Assert.Equal(new Dictionary<string, float> { ["bread"] = 1.3f, ["coin"] = 0.75f }, table);
        var warnings = log.Unheard.Select(e => (string)e.Fields[1].Value!).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("line 6", StringComparison.Ordinal) && w.Contains("'lock'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_table_reads_without_a_bad_line_and_names_only_textures_the_game_ships()
    {
        var folder = Path.Combine(SourceRoot(), "src/LoftPuzzle/assets/textures");
        var log = Log.Detached();
        var table = PictureLevels.Parse(File.ReadAllText(Path.Combine(folder, PictureLevels.FileName)), log);

        Assert.Empty(log.Unheard);
        var shipped = Directory.GetFiles(folder, "*.png").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.All(table.Keys, n => Assert.True(shipped.Contains(n), $"{n} is in the table but not a texture"));
    }

    /// <summary>
    /// The guard: a draw within the kept top level's size passes; one larger is logged once, raises the record
    /// to the use drawn, and the texture waits to be loaded again, which then keeps the levels that use samples.
    /// </summary>
    [Fact]
    public void A_texture_drawn_larger_than_its_kept_top_level_is_logged_once_and_loads_again_with_its_top_level()
    {
        var log = Log.Detached();
        var levels = new PictureLevels(new Dictionary<string, float>(StringComparer.Ordinal) { ["bread"] = 1f });
        var skip = TextureCache.LevelsLeftOutFor(720);
        var png = PngDecoderTests.Png.Random(64, 64, 6, false, seed: 5);
        using var before = TextureCache.DecodeFile(png, skip, default, levels.LargestUse("bread")).Pixels!;
        Assert.Equal((32, 32), (before.Width, before.Height));

        Assert.False(levels.Outgrown("bread", 1.005f, 1.005f, log));    // the layout's rounding
        Assert.Empty(levels.Outgrowing);
        Assert.Empty(log.Unheard);

        Assert.True(levels.Outgrown("bread", 1.3f, 1.3f, log));
        Assert.True(levels.Outgrown("bread", 1.25f, 1.25f, log));       // the next draw of the same frame
        Assert.Equal(new[] { "bread" }, levels.Outgrowing);
        Assert.Equal(1.3f, levels.LargestUse("bread"));
        var warning = Assert.Single(log.Unheard);
        Assert.Contains("texture 'bread' " + PictureLevels.OutgrownWarning, (string)warning.Fields[1].Value!, StringComparison.Ordinal);

        var again = TextureCache.DecodeFile(png, skip, default, levels.LargestUse("bread"));
        using var after = again.Pixels!;
        Assert.Equal((0, 64, 7), (again.Dropped, after.Width, after.Count));
        Assert.True(after.Level(1).SequenceEqual(before.Level(0)), "the level below the top is the one kept before");

        levels.Reloaded();
        Assert.Empty(levels.Outgrowing);
        // Drawn larger again later (a bigger pop): loaded again once more, but not warned about twice.
        Assert.True(levels.Outgrown("bread", 2.2f, 2.2f, log));
        Assert.Single(log.Unheard);
    }

    /// <summary>A draw at a share of the file's size, the file's width and the kept level's, and how large that is against the kept level.</summary>
    [Theory]
    [InlineData(0.5f, 64, 32, 1f)]
    [InlineData(0.5f, 31, 15, 1f)]       // an odd side: the kept level is 15 pixels, the draw 15.5, yet no level above is sampled
    [InlineData(0.25f, 1023, 255, 1f)]
    [InlineData(0.65f, 31, 15, 1.3f)]
    [InlineData(1.2f, 40, 40, 1.2f)]     // nothing left out
    [InlineData(0.5f, 1, 1, 0.5f)]
    public void A_draw_is_measured_against_the_file_halved_for_each_level_left_out(float ofFile, int fileWidth, int keptWidth, float ofTop)
    {
        Assert.Equal(ofTop, PictureLevels.OfKeptTop(ofFile, fileWidth, keptWidth), 5);
    }

    /// <summary>A turn in degrees and how much larger than its size a draw counts.</summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(-180f, 1f)]
    [InlineData(45f, 1.41421f)]
    [InlineData(-135f, 1.41421f)]
    [InlineData(30f, 1.1547f)]
    public void A_turned_draw_counts_as_larger_by_the_largest_of_its_cosine_and_sine(float degrees, float factor)
    {
        Assert.Equal(0.6f * factor, PictureLevels.Turned(0.6f, degrees * MathF.PI / 180f), 4);
    }

    [Fact]
    public void A_large_texture_without_a_record_that_is_drawn_larger_gets_one_from_the_guard()
    {
        var log = Log.Detached();
        var levels = PictureLevels.None();
        Assert.Equal(1, PictureLevels.LeftOut(1, levels.LargestUse("menu_bg"), 2048, 1152));

        Assert.True(levels.Outgrown("menu_bg", 1.2f, 1.2f, log));

        Assert.Equal(0, PictureLevels.LeftOut(1, levels.LargestUse("menu_bg"), 2048, 1152));
        Assert.Contains("(none)", (string)Assert.Single(log.Unheard).Fields[1].Value!, StringComparison.Ordinal);
    }

    private static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "LoftPuzzle.slnx")))
                return d.FullName;
        }

        throw new InvalidOperationException("the source folder is not above the tests");
    }
}
