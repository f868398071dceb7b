using StbImageSharp;

namespace LoftPuzzle.Testing;

/// <summary>
/// Screenshots of windowed runs looked at as a person would: is it a real picture, what colour is a
/// patch of it, how much of it changed from another one.
/// </summary>
internal static class Screenshots
{
    public static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// The picture has the window's size and looks drawn: text edges, outlines and gradients make hundreds
    /// of shades, where a blank, black or single-colour frame has a handful.
    /// </summary>
    public static void AssertRealPicture(ImageResult image, int width, int height, string what)
    {
        Assert.True((width, height) == (image.Width, image.Height), $"{what}: {image.Width}x{image.Height}, not {width}x{height}");
        var colours = DistinctColours(image);
        Assert.True(colours > 200, $"{what}: only {colours} colours");
        var flat = ShareOfCommonestColour(image);
        Assert.True(flat < 0.9, $"{what}: {flat:P0} of the picture is one colour");
    }

    public static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 3)
            seen.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        return seen.Count;
    }

    public static double ShareOfCommonestColour(ImageResult image)
    {
        var counts = new Dictionary<int, int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 3)
        {
            var c = d[i] << 16 | d[i + 1] << 8 | d[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }

        return counts.Values.Max() / (double)(image.Width * image.Height);
    }

    /// <summary>
    /// The share of pixels (0 to 1) of two same-sized pictures whose colour differs by more than
    /// <paramref name="tolerance"/> in some channel; the tolerance keeps filtering noise out.
    /// </summary>
    public static double ChangedShare(ImageResult a, ImageResult b, int tolerance = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var changed = 0;
        var da = a.Data;
        var db = b.Data;
        for (var i = 0; i < da.Length; i += 3)
        {
            if (Math.Abs(da[i] - db[i]) > tolerance || Math.Abs(da[i + 1] - db[i + 1]) > tolerance || Math.Abs(da[i + 2] - db[i + 2]) > tolerance)
                changed++;
        }

        return changed / (double)(a.Width * a.Height);
    }

    /// <summary>The mean difference of two same-sized pictures per channel, 0 to 255.</summary>
    public static double MeanDifference(ImageResult a, ImageResult b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        for (var i = 0; i < a.Data.Length; i++)
            sum += Math.Abs(a.Data[i] - b.Data[i]);
        return sum / (double)a.Data.Length;
    }

    /// <summary>The mean colour of a square of pixels around (x, y), y counted from the top as the PNG stores rows.</summary>
    public static (int R, int G, int B) Mean(ImageResult image, int x, int y, int half)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var yy = y - half; yy < y + half; yy++)
        {
            for (var xx = x - half; xx < x + half; xx++)
            {
                var i = (yy * image.Width + xx) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
                n++;
            }
        }

        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
