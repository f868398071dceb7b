/*
 * Checks the pixel memory behind a picture's chain of levels: how large each level is, when the
 * memory is given back, and who gives it back once a decode is no longer wanted. The first tests
 * work on PixelChain alone. The next ones hand TextureCache.CallOff a job whose task has ended or
 * is still running, and the last drives a real read-ahead over a temporary asset folder, looking
 * at Held afterwards.
 */
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>
/// A decoded picture's levels lie in one block outside the collected heap, given back exactly once: when its
/// texture is made, or when nobody will make it (a decode called off, before or after it ends, or decoded
/// for another window size).
/// </summary>
public sealed class PixelChainTests
{
    [Theory]
    [InlineData(37, 23, 6)]
    [InlineData(64, 3, 7)]
    [InlineData(1, 9, 4)]
    [InlineData(1, 1, 1)]
    public void Each_level_holds_its_own_size_and_the_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        // 37x23 goes on to 18x11, 9x5, 4x2, 2x1 and 1x1, six levels in all. A side that reaches 1
        // stays there while the other goes on halving, so 64x3 has seven.
        Assert.Equal(levels, PixelChain.LevelsOf(width, height));
        using var chain = new PixelChain(width, height, levels);
        long bytes = 0;
        for (var i = 0; i < chain.Count; i++)
        {
            Assert.Equal(4 * chain.LevelWidth(i) * chain.LevelHeight(i), chain.Level(i).Length);
            bytes += chain.Level(i).Length;
        }

        Assert.Equal(bytes, chain.Bytes);
        Assert.Equal((1, 1), (chain.LevelWidth(levels - 1), chain.LevelHeight(levels - 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelChain(width, height, levels + 1));
    }

    [Fact]
    public void Levels_kept_from_a_later_one_are_those_levels_and_a_freed_chain_is_never_read()
    {
        var top = new byte[16 * 8 * 4];
        new Random(7).NextBytes(top);
        using var whole = PixelChain.FromTop(top, 16, 8);
        // From counts levels from the top: 16x8, 8x4, then 4x2 becomes level 0 of the kept chain.
        using var kept = whole.From(2);
        Assert.Equal((4, 2, whole.Count - 2), (kept.Width, kept.Height, kept.Count));
        for (var i = 0; i < kept.Count; i++)
            Assert.True(whole.Level(i + 2).SequenceEqual(kept.Level(i)), $"level {i} of the kept chain");

        kept.Dispose();
        kept.Dispose();
        Assert.False(kept.Held);
        // A span cannot be the result of this lambda, so it asks for the length; the exception
        // comes from Level.
        Assert.Throws<ObjectDisposedException>(() => kept.Level(0).Length);
        Assert.True(whole.Held);
    }

    [Fact]
    public void A_decode_called_off_after_it_ended_gives_its_pixels_back_at_once()
    {
        var chain = new PixelChain(8, 8, 4);
        var job = new TextureCache.Job(Task.FromResult(new TextureCache.Decoded(8, 8, chain, null)), new CancellationTokenSource());

        TextureCache.CallOff(job);

        Assert.True(job.Cancel.IsCancellationRequested);
        Assert.False(chain.Held);
    }

    [Fact]
    public async Task A_decode_called_off_while_it_runs_gives_its_pixels_back_when_it_ends()
    {
        var running = new TaskCompletionSource<TextureCache.Decoded>();
        var job = new TextureCache.Job(running.Task, new CancellationTokenSource());

        // Called off before the chain exists, so the pixels can only be given back by something
        // that waits on the task. The check below follows without a delay, which means the giving
        // back must have run by the time SetResult returns.
        TextureCache.CallOff(job);
        var chain = new PixelChain(8, 8, 4);
        running.SetResult(new TextureCache.Decoded(8, 8, chain, null));
        await running.Task;

        Assert.True(job.Cancel.IsCancellationRequested);
        Assert.False(chain.Held);
    }

    [Fact]
    public async Task A_picture_read_ahead_for_another_window_size_or_never_asked_for_gives_its_pixels_back()
    {
        var assets = Directory.CreateTempSubdirectory("loftpuzzle-chain-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "textures"));
            var loaf = Path.Combine(AppContext.BaseDirectory, "WindowedAssets", "textures", "loaf.png");
            File.Copy(loaf, Path.Combine(assets, "textures", "loaf.png"));
            File.Copy(loaf, Path.Combine(assets, "textures", "crumb.png"));
            var resources = new Engine(new EngineOptions { AssetRoot = assets, Seed = 1 }).Resources;

            var ahead = TextureCache.ReadAhead(resources, ["loaf", "crumb"], 720);
            var decodes = new List<Task<TextureCache.Decoded>>();
            // At 720 one level is left out and at 1440 none, so the loaf read ahead does not fit
            // and Take answers false. It still hands out the job, whose task can then be awaited.
            Assert.False(ahead.Take("loaf", TextureCache.LevelsLeftOutFor(1440), out var other));
            decodes.Add(other.Task);
            ahead.CallOff();

            foreach (var decode in decodes)
            {
                var decoded = await decode.WaitAsync(TimeSpan.FromSeconds(20));
                // Ended as no longer wanted (no pixels), or decoded and given back once called off.
                await Task.Delay(50);
                Assert.True(decoded.Pixels is null || !decoded.Pixels.Held, "the pixels of a picture nobody takes are still held");
            }
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
