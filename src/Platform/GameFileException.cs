namespace LoftPuzzle.Platform;

/// <summary>
/// A file the game cannot do without is missing or damaged (its fonts, its first scene): the game stops
/// with this message, which names the file, instead of running broken.
/// </summary>
public sealed class GameFileException : Exception
{
    public GameFileException(string message)
        : base(message)
    {
    }

    public GameFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
