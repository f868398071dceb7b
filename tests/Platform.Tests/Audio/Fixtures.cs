namespace LoftPuzzle.Platform.Tests.Audio;

/// <summary>Clips kept in Audio/Fixtures (made by tools/sounds/make_sounds.py), embedded in this assembly.</summary>
internal static class Fixtures
{
    public static byte[] Bytes(string name)
    {
        using var stream = typeof(Fixtures).Assembly.GetManifestResourceStream("Fixtures." + name)
            ?? throw new FileNotFoundException($"no embedded fixture '{name}'");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
