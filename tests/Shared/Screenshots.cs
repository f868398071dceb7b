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

    /// <summary>
    /// The pixel (origin top left) of a world point in a 1280x720 picture through a level's default camera:
    /// 72 pixels a unit, the camera on the centre.
    /// </summary>
    public static (int X, int Y) WorldPixel(double x, double y) => (640 + (int)Math.Round(x * 72), 360 - (int)Math.Round(y * 72));

    /// <summary>The mean colour of a square of pixels around a world point of a 1280x720 picture (see <see cref="WorldPixel"/>).</summary>
    public static (int R, int G, int B) MeanAtWorld(ImageResult image, double x, double y, int half) => Mean(image, WorldPixel(x, y), half);

    /// <summary>The mean colour of a square of pixels around <paramref name="at"/> (origin top left).</summary>
    public static (int R, int G, int B) Mean(ImageResult image, (int X, int Y) at, int half) => Mean(image, at.X, at.Y, half);

    /// <summary>
    /// The share of pixels (0 to 1) in the box of half-size (<paramref name="halfWidth"/>, <paramref name="halfHeight"/>)
    /// around <paramref name="at"/> whose colour differs between two same-sized pictures by more than
    /// <paramref name="tolerance"/> in some channel; the part of the box outside the pictures is left out.
    /// </summary>
    public static double ChangedShareAround(ImageResult a, ImageResult b, (int X, int Y) at, int halfWidth, int halfHeight, int tolerance = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int changed = 0, all = 0;
        for (var y = Math.Max(0, at.Y - halfHeight); y < Math.Min(a.Height, at.Y + halfHeight); y++)
        {
            for (var x = Math.Max(0, at.X - halfWidth); x < Math.Min(a.Width, at.X + halfWidth); x++)
            {
                var i = (y * a.Width + x) * 3;
                all++;
                if (Math.Abs(a.Data[i] - b.Data[i]) > tolerance || Math.Abs(a.Data[i + 1] - b.Data[i + 1]) > tolerance || Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > tolerance)
                    changed++;
            }
        }

        return all == 0 ? 0 : changed / (double)all;
    }

    /// <summary>
    /// Whether a win panel's star slot at <paramref name="slot"/> holds a gold star: a full star is golden
    /// (little blue), an empty slot beige. Confetti falls over the panel, so the slot is read at its middle
    /// and four spots <paramref name="spread"/> pixels around it, and is gold when most of them are.
    /// </summary>
    public static bool GoldStar(ImageResult win, (int X, int Y) slot, int spread) =>
        new[] { (0, 0), (-spread, 0), (spread, 0), (0, -spread), (0, spread) }.Count(d => Mean(win, slot.X + d.Item1, slot.Y + d.Item2, 2).B < 125) >= 3;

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
