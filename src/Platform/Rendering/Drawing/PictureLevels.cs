using System.Globalization;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Which of a texture's largest levels a window can do without, from the largest each picture is ever drawn:
/// <see cref="FileName"/> beside the textures, one <c>name s</c> a line, where s is the largest size the game
/// draws that picture at, as a share of its file's size, in a window 1440 pixels high (the art's height).
/// Trilinear filtering samples a level only where the picture is drawn larger than half of the level below
/// it: a picture drawn at most at 2^-k of a level's size never samples the levels above it, so a window of
/// half the art's height (which leaves out <see cref="TextureCache.SkipLevels"/> = 1 of the largest
/// textures) can do without the top level of every picture drawn at most at its file's size there, and
/// keeps it of one drawn larger. A picture with no line keeps the rule of size (large textures leave the
/// window's levels out, smaller ones keep all of theirs).
/// <para>
/// The table is measured (tools/art/largest-use.sh), so a new scene or animation can outgrow it: a picture
/// drawn larger than its kept top level (<see cref="Outgrown"/>) is logged once and raised to what it was
/// drawn at, and the cache loads it again with the levels that use needs.
/// </para>
/// </summary>
internal sealed class PictureLevels
{
    /// <summary>The table of largest uses, under textures/.</summary>
    public const string FileName = "largest-use.txt";

    /// <summary>
    /// A use this close above a level's size counts as that size when the levels are chosen: the rounding of
    /// a measured scale (a level sampled at a weight under 1/512 changes no 8-bit pixel).
    /// </summary>
    public const float Exactness = 1.001f;

    /// <summary>
    /// How much larger than its kept top level a picture may be drawn before it counts as outgrowing it: the
    /// rounding of the layout's boxes in a window of another size than the table was measured in (the level
    /// left out would be blended in at under 1.5%).
    /// </summary>
    public const float Tolerance = 1.01f;

    /// <summary>The words of the warning a picture drawn larger than its record gives (the windowed tests look for them).</summary>
    public const string OutgrownWarning = "was drawn larger than its largest use";

    private readonly Dictionary<string, float> largest;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<string> outgrown = new();

    public PictureLevels(Dictionary<string, float> largest) => this.largest = largest;

    /// <summary>No record at all: every picture keeps the rule of size.</summary>
    public static PictureLevels None() => new(new Dictionary<string, float>(StringComparer.Ordinal));

    /// <summary>The table of <paramref name="resources"/> (none when the file is missing; a line that cannot be read is logged and skipped).</summary>
    public static PictureLevels Read(Resources resources, Log? log)
    {
        var text = resources.ReadText("textures/" + FileName);
        return text is null ? None() : new PictureLevels(Parse(text, log));
    }

    /// <summary>The lines of the table: <c>name s</c>, <c>#</c> starts a comment; a name given twice keeps its larger use.</summary>
    internal static Dictionary<string, float> Parse(string text, Log? log)
    {
        var table = new Dictionary<string, float>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0)
            {
                log?.Warning($"textures/{FileName} line {number} is not 'name size' with a size above 0: '{line}' (left out)");
                continue;
            }

            table[parts[0]] = table.TryGetValue(parts[0], out var had) ? MathF.Max(had, s) : s;
        }

        return table;
    }

    /// <summary>The largest use of <paramref name="name"/> at the art's height, 0 when it has none.</summary>
    public float LargestUse(string name) => largest.TryGetValue(name, out var s) ? s : 0f;

    /// <summary>
    /// How many of the largest levels a picture of <paramref name="width"/>x<paramref name="height"/> leaves out
    /// in a window that leaves out <paramref name="skipLevels"/> (see <see cref="TextureCache.LevelsLeftOutFor"/>):
    /// with a largest use s, the most levels whose absence that use never samples, floor(skipLevels - log2 s),
    /// never more than the window's and never below none (s of 1 or less, within <see cref="Exactness"/>,
    /// leaves out the window's); without one
    /// (<paramref name="largestUse"/> 0), the window's for a large texture and none for a smaller one.
    /// </summary>
    public static int LeftOut(int skipLevels, float largestUse, int width, int height)
    {
        if (skipLevels <= 0)
            return 0;
        if (largestUse <= 0)
            return Math.Max(width, height) >= TextureCache.LargeTexture ? skipLevels : 0;
        if (largestUse <= Exactness)
            return skipLevels;
        return Math.Clamp((int)MathF.Floor(skipLevels - MathF.Log2(largestUse / Exactness)), 0, skipLevels);
    }

    /// <summary>
    /// How large a draw at <paramref name="ofFile"/> times its file's size is against the kept top level of a
    /// texture <paramref name="keptWidth"/> wide from a file <paramref name="fileWidth"/> wide: against the file
    /// halved once for each level left out. A side of odd length halves to a little less than half (a 31-pixel
    /// side to 15), yet the full chain samples that level alone where the draw is half the file's size: so
    /// it counts, not the kept level's own pixels.
    /// </summary>
    public static float OfKeptTop(float ofFile, int fileWidth, int keptWidth)
    {
        var dropped = 0;
        while (dropped < 30 && Math.Max(1, fileWidth >> dropped) > keptWidth)
            dropped++;
        return ofFile * (1 << dropped);
    }

    /// <summary>
    /// The size a draw at <paramref name="ofFile"/> times its file's size, turned by <paramref name="angle"/>
    /// (radians), counts as when levels are chosen: the software renderer, as OpenGL allows, takes the level
    /// of detail from the largest step along u or v per screen pixel rather than from the step's length, so a
    /// turned picture samples as one up to 1.41 times larger (at 45 degrees) and its top level is blended in
    /// where an upright one of its size would not touch it.
    /// </summary>
    public static float Turned(float ofFile, float angle) =>
        ofFile / MathF.Max(MathF.Abs(MathF.Cos(angle)), MathF.Abs(MathF.Sin(angle)));

    /// <summary>
    /// A draw of <paramref name="name"/> at <paramref name="topScale"/> times its kept top level (<see cref="OfKeptTop"/>), which was
    /// drawn at <paramref name="use"/> times its file's size as a 1440-high window would draw it. True (with
    /// one warning for the picture, ever) when that is larger than the kept level holds: the picture's record
    /// is raised to <paramref name="use"/> and it waits in <see cref="Outgrowing"/> to be loaded again.
    /// </summary>
    public bool Outgrown(string name, float topScale, float use, Log log)
    {
        if (topScale <= Tolerance)
            return false;
        if (outgrown.Contains(name))
            return true;
        var had = LargestUse(name);
        largest[name] = MathF.Max(had, use);
        outgrown.Add(name);
        if (warned.Add(name))
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"texture '{name}' {OutgrownWarning} in textures/{FileName} ({(had > 0 ? had.ToString("0.###", CultureInfo.InvariantCulture) : "none")}): drawn at {use:0.###} of its file's size at the art's height, {topScale:0.###} times its kept top level; loaded again with the levels that needs"));
        }

        return true;
    }

    /// <summary>The pictures found outgrown since <see cref="Reloaded"/>, to be loaded again.</summary>
    public IReadOnlyList<string> Outgrowing => outgrown;

    /// <summary>The pictures outgrown have been asked for again with their new uses.</summary>
    public void Reloaded() => outgrown.Clear();
}
