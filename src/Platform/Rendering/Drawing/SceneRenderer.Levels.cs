using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Each picture's draw measured against the levels its texture kept: one drawn larger than its kept top
/// level is loaded again with the levels it needs (<see cref="TextureCache.Outgrow"/>). With
/// LOFTPUZZLE_LARGEST_USE=FILE in the environment, the largest each picture was drawn at (as a share of its
/// file's size, in a window of the art's 1440-pixel height) is written to FILE, one <c>name s</c> a line, at
/// each new scene and when the window closes: what tools/art/largest-use.sh gathers into the table of
/// largest uses.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>The art's window height, which the largest uses are given at.</summary>
    private const float ArtHeight = 1440f;

    private readonly LargestUseRecord? largestUses = LargestUseRecord.FromEnvironment();

    /// <summary>
    /// A draw of the texture <paramref name="tex"/> of <paramref name="name"/> at <paramref name="scale"/> (screen
    /// pixels per texel of its kept top level), turned by <paramref name="angle"/>, in a window
    /// <paramref name="screenHeight"/> pixels high. A frame laid out for another window size (the one in which
    /// the window changed size) tells nothing of a picture's use and is passed over.
    /// </summary>
    private void Measure(string name, Texture2D tex, XnaVector2 scale, float angle, int screenHeight)
    {
        var leftOut = TextureCache.LeavesOutLevels(tex);
        if ((!leftOut && largestUses is null) || screenHeight != engine.Input.ScreenHeight)
            return;
        var (fileWidth, fileHeight) = TextureCache.SizeOf(tex);
        var ofFile = MathF.Max(MathF.Abs(scale.X) * tex.Width / fileWidth, MathF.Abs(scale.Y) * tex.Height / fileHeight);
        if (angle != 0)
            ofFile = PictureLevels.Turned(ofFile, angle);
        var use = ofFile * (ArtHeight / Math.Max(1, screenHeight));
        largestUses?.Note(name, use);
        if (!leftOut)
            return;
        textures.Outgrow(name, PictureLevels.OfKeptTop(ofFile, fileWidth, tex.Width), use);
    }

    /// <summary>The largest use of every picture drawn so far, written to a file (the environment names it).</summary>
    private sealed class LargestUseRecord
    {
        private readonly string path;
        private readonly Dictionary<string, float> largest = new(StringComparer.Ordinal);
        private bool changed;

        private LargestUseRecord(string path) => this.path = path;

        public static LargestUseRecord? FromEnvironment() =>
            Environment.GetEnvironmentVariable("LOFTPUZZLE_LARGEST_USE") is { Length: > 0 } path ? new LargestUseRecord(path) : null;

        public void Note(string name, float use)
        {
            if (!float.IsFinite(use) || (largest.TryGetValue(name, out var had) && had >= use))
                return;
            largest[name] = use;
            changed = true;
        }

        /// <summary>Writes the file anew (when something grew), sorted by name; a file that cannot be written is logged.</summary>
        public void Write(Log log)
        {
            if (!changed)
                return;
            changed = false;
            var text = new StringBuilder();
            foreach (var (name, use) in largest.OrderBy(p => p.Key, StringComparer.Ordinal))
                text.Append(name).Append(' ').Append(use.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            try
            {
                File.WriteAllText(path, text.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"the largest uses could not be written to '{path}': {e.Message}");
            }
        }
    }
}
