namespace Bulwark.Engine;

/// <summary>Seeded random numbers: the same seed draws the same numbers every run.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) => _rng = new Random(seed);

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="maxInclusive"/>].</summary>
    public float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min) return min;
        var t = _rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (maxInclusive - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
