namespace Engine;

#pragma warning disable RS0030 // the one wrapper of the library generator

/// <summary>
/// A generator with a state of its own, apart from <see cref="Rand"/>'s shared one: for what must
/// draw the same numbers from its seed whatever the game drew before it (a backdrop laid out the
/// same on every visit, a script of outcomes), and must not move the game's own sequence either.
/// </summary>
public sealed class SeededRandom
{
    private readonly System.Random _random;

    public SeededRandom(int seed) => _random = new System.Random(seed);

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => _random.NextDouble();

    /// <summary>A whole number in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => _random.Next(maxExclusive);

    /// <summary>A whole number in [minInclusive, maxExclusive).</summary>
    public int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
}
