using System.Globalization;
using System.Text.Json;
using LoftPuzzle.Platform.Storage;
using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The window as the player left it, kept in <see cref="FileName"/> beside the saved game: its place and
/// inner size on the desktop (the window it was, when it was left in full screen) and whether it was in
/// full screen. Written atomically when the window closes and whenever full screen changes; a run without
/// a store folder keeps nothing. A file that cannot be read or makes no sense is logged and forgotten: the
/// first window then opens as on a first start.
/// </summary>
public sealed class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The window's place and inner size, desktop pixels.</summary>
    public required Rectangle Bounds { get; init; }

    public required bool FullScreen { get; init; }

    /// <summary>The kept window in <paramref name="directory"/>, or null (none yet, or unreadable: <paramref name="problem"/> says why).</summary>
    public static WindowMemory? Read(string? directory, out string? problem)
    {
        problem = null;
        if (directory is null)
            return null;
        var path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path))
                return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int Int(string name) => root.GetProperty(name).GetInt32();
            var bounds = new Rectangle(Int("x"), Int("y"), Int("width"), Int("height"));
            if (bounds.Width < WindowPlacement.MinimumSide || bounds.Height < WindowPlacement.MinimumSide || bounds.Width > 32768 || bounds.Height > 32768)
            {
                problem = $"{path}: a window of {bounds.Width}x{bounds.Height} is not kept; the window opens as at a first start";
                return null;
            }

            return new WindowMemory { Bounds = bounds, FullScreen = root.GetProperty("fullScreen").GetBoolean() };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = $"{path} could not be read ({e.Message}); the window opens as at a first start";
            return null;
        }
    }

    /// <summary>Keeps this window in <paramref name="directory"/>; null when it was kept, else why not.</summary>
    public string? Write(string? directory)
    {
        if (directory is null)
            return null;
        var path = Path.Combine(directory, FileName);
        try
        {
            using var buffer = new MemoryStream(128);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", Bounds.X);
                w.WriteNumber("y", Bounds.Y);
                w.WriteNumber("width", Bounds.Width);
                w.WriteNumber("height", Bounds.Height);
                w.WriteBoolean("fullScreen", FullScreen);
                w.WriteEndObject();
            }

            AtomicFile.Write(path, buffer.ToArray());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the window could not be kept in {path}: {e.Message}";
        }
    }

    /// <summary>
    /// Where the kept window opens on a desktop whose usable area is <paramref name="screen"/>: the same
    /// place and size where it still fits, else made smaller (same shape) and moved as little as needed to
    /// lie wholly on the screen; a screen whose size is not known takes it as kept.
    /// </summary>
    public Rectangle OnScreen(Rectangle screen) =>
        screen.Width <= 0 || screen.Height <= 0 ? Bounds : WindowPlacement.BackOntoScreen(Bounds, screen);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Bounds.X},{Bounds.Y} {Bounds.Width}x{Bounds.Height}{(FullScreen ? " full screen" : "")}");
}
