namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Textures a scene let go of, kept by their shape (width, height, levels) until the next scene's pictures
/// are in: a picture of the same shape is written into one of them instead of into a new texture. The
/// device frees a disposed texture only after the next frames are put on the screen, and while a scene's
/// first frame waits for its pictures none is; without this the rooms of two levels (their walls and floors
/// share their shapes) would be held at once while the second one loads. What no picture took is disposed
/// by <see cref="Clear"/>.
/// </summary>
internal sealed class ReleasedTextures<T>(Action<T> dispose) where T : class
{
    private readonly Dictionary<(int Width, int Height, int Levels), Stack<T>> byShape = new();
    private int count;

    /// <summary>Textures kept now.</summary>
    public int Count => count;

    public void Add(int width, int height, int levels, T texture)
    {
        var shape = (width, height, levels);
        if (!byShape.TryGetValue(shape, out var stack))
            byShape[shape] = stack = new Stack<T>();
        stack.Push(texture);
        count++;
    }

    /// <summary>A kept texture of this shape, no longer kept; null when there is none.</summary>
    public T? Take(int width, int height, int levels)
    {
        if (count == 0 || !byShape.TryGetValue((width, height, levels), out var stack) || !stack.TryPop(out var texture))
            return null;
        count--;
        return texture;
    }

    /// <summary>Disposes every texture still kept.</summary>
    public void Clear()
    {
        if (count == 0)
            return;
        foreach (var stack in byShape.Values)
        {
            while (stack.TryPop(out var texture))
                dispose(texture);
        }

        count = 0;
    }
}
