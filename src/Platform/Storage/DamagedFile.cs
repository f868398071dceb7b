using System.Globalization;

namespace LoftPuzzle.Platform.Storage;

/// <summary>Keeps a file that could not be read, or not all of it, under a new name beside it, so nothing is lost for good.</summary>
internal static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> aside; returns the one log line that tells what happened.</summary>
    /// <param name="utcNow">The moment in the new name; the system's clock when not given.</param>
    public static string SetAside(string path, string what, string problem, DateTime? utcNow = null)
    {
        var aside = AsideName(path, utcNow ?? DateTime.UtcNow);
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

    /// <summary>
    /// Keeps a copy of a file that was read only in part (its bytes as they were), leaving the file itself
    /// where it is; returns the copy's file name, or null with the reason in <paramref name="failure"/>.
    /// </summary>
    public static string? KeepCopy(string path, byte[] bytes, out string? failure, DateTime? utcNow = null)
    {
        var aside = AsideName(path, utcNow ?? DateTime.UtcNow);
        try
        {
            AtomicFile.Write(aside, bytes);
            failure = null;
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>"settings.json.damaged-20261223T162300Z", with "-2", "-3"... when that name is taken.</summary>
    internal static string AsideName(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        return aside;
    }
}
