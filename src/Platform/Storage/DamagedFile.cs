using System.Globalization;

namespace LoftPuzzle.Platform.Storage;

/// <summary>Keeps a file that could not be read under a new name beside it, so nothing is lost for good.</summary>
internal static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> aside; returns the one log line that tells what happened.</summary>
    public static string SetAside(string path, string what, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return $"{what} {path} is damaged ({problem}); kept it as {Path.GetFileName(aside)} and started from defaults";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{what} {path} is damaged ({problem}) and could not be moved aside ({e.Message}); started from defaults";
        }
    }
}
