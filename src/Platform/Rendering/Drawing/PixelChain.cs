using System.Runtime.InteropServices;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// A decoded picture and its chain of smaller levels (premultiplied RGBA, level 0 first, each half the one
/// before down to 1x1), in one block of memory outside the collected heap. A worker decodes into it; the game
/// thread hands it to the device and frees it at once, so the memory of a scene's pictures in decoding is
/// given back picture by picture as each goes onto the device (a large block is mapped on its own, see
/// <see cref="Hosting.NativeHeap"/>), instead of lying in the collected heap until a collection.
/// Freed exactly once, by <see cref="Dispose"/>; one that every path forgot is freed by its finalizer.
/// </summary>
internal sealed unsafe class PixelChain : IDisposable
{
    private readonly long[] offsets;
    private nint block;

    /// <summary>A chain for a level 0 of <paramref name="width"/> x <paramref name="height"/> with <paramref name="count"/> levels; its bytes are not cleared.</summary>
    public PixelChain(int width, int height, int count)
    {
        if (width < 1 || height < 1 || count < 1 || count > LevelsOf(width, height))
            throw new ArgumentOutOfRangeException(nameof(count), $"a {width}x{height} picture has no chain of {count} levels");
        Width = width;
        Height = height;
        offsets = new long[count + 1];
        for (var i = 0; i < count; i++)
            offsets[i + 1] = offsets[i] + 4L * LevelWidth(i) * LevelHeight(i);
        block = (nint)NativeMemory.Alloc((nuint)Bytes);
    }

    ~PixelChain() => Free();

    /// <summary>Level 0's width.</summary>
    public int Width { get; }

    /// <summary>Level 0's height.</summary>
    public int Height { get; }

    /// <summary>The levels held.</summary>
    public int Count => offsets.Length - 1;

    /// <summary>The bytes of every level together.</summary>
    public long Bytes => offsets[^1];

    /// <summary>False once freed.</summary>
    public bool Held => block != 0;

    /// <summary>Level <paramref name="i"/>'s width.</summary>
    public int LevelWidth(int i) => Math.Max(1, Width >> i);

    /// <summary>Level <paramref name="i"/>'s height.</summary>
    public int LevelHeight(int i) => Math.Max(1, Height >> i);

    /// <summary>Level <paramref name="i"/>'s pixels, row after row.</summary>
    public Span<byte> Level(int i)
    {
        ObjectDisposedException.ThrowIf(block == 0, this);
        return new Span<byte>((byte*)block + offsets[i], checked((int)(offsets[i + 1] - offsets[i])));
    }

    /// <summary>The levels of a whole chain for a <paramref name="width"/> x <paramref name="height"/> picture (down to 1x1).</summary>
    public static int LevelsOf(int width, int height)
    {
        var count = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            count++;
        return count;
    }

    /// <summary>A whole chain made from a level 0 in memory: copied, and every smaller level worked out from it.</summary>
    public static PixelChain FromTop(ReadOnlySpan<byte> top, int width, int height)
    {
        var chain = new PixelChain(width, height, LevelsOf(width, height));
        top.CopyTo(chain.Level(0));
        chain.FillSmallerLevels();
        return chain;
    }

    /// <summary>
    /// Works out every level after the first, each the rounded 2x2 average of the one above (exact for
    /// premultiplied colours; an odd last row or column is averaged with itself where a side is 1 pixel).
    /// </summary>
    public void FillSmallerLevels()
    {
        for (var i = 1; i < Count; i++)
        {
            int lw = LevelWidth(i - 1), lh = LevelHeight(i - 1), nw = LevelWidth(i), nh = LevelHeight(i);
            ReadOnlySpan<byte> level = Level(i - 1);
            var next = Level(i);
            if (lw >= 2 && lh >= 2)
            {
                // No edge to repeat: every block of 2x2 is whole.
                for (var y = 0; y < nh; y++)
                    PngDecoder.HalveRow(level.Slice(2 * y * lw * 4, lw * 4), level.Slice((2 * y + 1) * lw * 4, lw * 4), next.Slice(y * nw * 4, nw * 4), nw);
                continue;
            }

            for (var y = 0; y < nh; y++)
            {
                var r0 = Math.Min(2 * y, lh - 1) * lw * 4;
                var r1 = Math.Min(2 * y + 1, lh - 1) * lw * 4;
                var o = y * nw * 4;
                for (var x = 0; x < nw; x++)
                {
                    var c0 = Math.Min(2 * x, lw - 1) * 4;
                    var c1 = Math.Min(2 * x + 1, lw - 1) * 4;
                    for (var k = 0; k < 4; k++)
                        next[o + x * 4 + k] = (byte)((level[r0 + c0 + k] + level[r0 + c1 + k] + level[r1 + c0 + k] + level[r1 + c1 + k] + 2) >> 2);
                }
            }
        }
    }

    /// <summary>A chain of the levels from <paramref name="first"/> on (copied); this one is left as it is.</summary>
    public PixelChain From(int first)
    {
        var kept = new PixelChain(LevelWidth(first), LevelHeight(first), Count - first);
        for (var i = 0; i < kept.Count; i++)
            Level(first + i).CopyTo(kept.Level(i));
        return kept;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var p = Interlocked.Exchange(ref block, 0);
        if (p != 0)
            NativeMemory.Free((void*)p);
    }
}
