/*
 * Checks the store that TextureCache.ReadAhead fills with started decodes and that Take empties by
 * name and levels left out. Each test case has its own temporary asset folder with one real
 * picture, deleted in Dispose. Files must be in place before ReadAhead is called; the decode's
 * result is then awaited through the job that Take hands out.
 */
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>Pictures decoded while the window's device is made: taken by the request of a window of their size, and only once.</summary>
public sealed class PicturesAheadTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("loftpuzzle-pictures-").FullName;

    public PicturesAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "textures"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "textures", "loaf.png"), Path.Combine(assets, "textures", "loaf.png"));
    }

    public void Dispose() => Directory.Delete(assets, true);

    /// <summary>The window the pictures were decoded for, the one that asks, and whether the decode is taken.</summary>
    [Theory]
    [InlineData(720, 720, true)]
    [InlineData(1080, 1440, true)]
    [InlineData(720, 1080, false)]
    [InlineData(1440, 360, false)]
    public async Task A_picture_read_ahead_is_taken_once_by_a_window_of_the_size_it_was_decoded_for(int decodedFor, int asking, bool taken)
    {
        // The missing name and the repeated one add nothing, so one decode is counted.
        var ahead = TextureCache.ReadAhead(new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 }).Resources, ["loaf", "nothere", "loaf"], decodedFor);
        Assert.Equal(1, ahead.Count);

        // Windows match by levels left out, not by height: 1080 and 1440 both leave out none, so
        // the decode is taken, while 720 leaves out one and does not fit 1080.
        Assert.Equal(taken, ahead.Take("loaf", TextureCache.LevelsLeftOutFor(asking), out var job));
        // Asks with the size it was decoded for, so this also shows that a mismatched request uses
        // up the entry.
        Assert.False(ahead.Take("loaf", TextureCache.LevelsLeftOutFor(decodedFor), out _));
        Assert.False(ahead.Take("nothere", TextureCache.LevelsLeftOutFor(decodedFor), out _));
        Assert.Equal(0, ahead.Count);
        if (taken)
        {
            // The time limit turns a decode that never ends into a failure instead of a hanging
            // run.
            var decoded = await job.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Null(decoded.Error);
            Assert.Equal(TextureCache.LevelsLeftOutFor(asking), decoded.Skip);
        }
    }

    [Fact]
    public void Pictures_no_request_took_are_called_off_and_cannot_be_taken_after()
    {
        var ahead = TextureCache.ReadAhead(new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 }).Resources, ["loaf"], 720);

        // Nothing was taken before this, so the picture would otherwise still be counted and fit
        // the request below.
        ahead.CallOff();

        Assert.Equal(0, ahead.Count);
        Assert.False(ahead.Take("loaf", TextureCache.LevelsLeftOutFor(720), out _));
    }

    [Fact]
    public async Task Every_picture_read_ahead_ends_its_decode_a_broken_one_with_what_is_wrong()
    {
        var names = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            names.Add("loaf" + i);
            File.Copy(Path.Combine(assets, "textures", "loaf.png"), Path.Combine(assets, "textures", $"loaf{i}.png"));
        }

        // Overwrites the last of the six copies, loaf0 to loaf5, before the decodes start.
        File.WriteAllBytes(Path.Combine(assets, "textures", "loaf5.png"), "not a picture"u8.ToArray());
        var ahead = TextureCache.ReadAhead(new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 }).Resources, names, 720);
        var skip = TextureCache.LevelsLeftOutFor(720);
        var taken = new List<Task<TextureCache.Decoded>>();
        // The broken picture goes last, which puts its result at index 5.
        foreach (var name in names.Take(5).Append("loaf5"))
        {
            Assert.True(ahead.Take(name, skip, out var job));
            taken.Add(job.Task);
        }

        // WhenAll returns results in the order of the tasks, not of their finishing. It would
        // throw if one had failed, so a broken picture must end normally and carry its problem in
        // Error.
        var decoded = await Task.WhenAll(taken).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.All(decoded[..5], d => Assert.Null(d.Error));
        Assert.NotNull(decoded[5].Error);
    }
}
