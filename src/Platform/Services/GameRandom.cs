namespace ArrowMerge.Platform;

/// <summary>The game's random numbers; a seed makes a game repeatable.</summary>
public sealed class GameRandom
{
    private readonly Random random_;

    public GameRandom(int? seed) => random_ = seed is { } s ? new Random(s) : new Random();

    /// <summary>
    /// Uniform in [0, 1]. The double it comes from is always below 1; 1 itself is reached only where that double
    /// rounds up to the nearest float, about once in 30 million draws.
    /// </summary>
    public float Value() => (float)random_.NextDouble();

    /// <summary>Uniform in [min, max); an empty range gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random_.Next(minInclusive, maxExclusive);
}
