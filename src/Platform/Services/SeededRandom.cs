namespace LoftPuzzle.Platform.Services;

/// <summary>
/// The game's one source of randomness. Seeded from <c>--seed</c>, so a run can be repeated exactly;
/// every random choice of the game goes through it.
/// </summary>
public sealed class SeededRandom
{
    private Random random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An int in [min, max): the upper bound is excluded.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value => (float)random.NextDouble();
}
