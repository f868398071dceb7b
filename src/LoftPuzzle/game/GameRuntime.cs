using LoftPuzzle.Platform;

namespace LoftPuzzle.Game;

/// <summary>
/// The engine the game runs on, for the game-wide single instances that are not scene objects
/// (<see cref="GameData"/>, the services manager) and the class-wide accessors of scene components.
/// The host attaches its engine once at start-up; a test attaches a fresh engine for every game it
/// builds, which also forgets every single instance of the previous one.
/// </summary>
internal static class GameRuntime
{
    private static Engine? engine;
    private static readonly List<Action> resets = new();

    public static Engine Engine => engine ?? throw new InvalidOperationException("No engine is attached to the game.");

    public static bool IsAttached => engine is not null;

    public static void Attach(Engine e)
    {
        engine = e;
        lock (resets)
        {
            foreach (var reset in resets)
                reset();
        }
    }

    /// <summary>Registers a class-wide value to clear when another engine is attached.</summary>
    public static void OnAttach(Action reset)
    {
        lock (resets)
            resets.Add(reset);
    }
}
