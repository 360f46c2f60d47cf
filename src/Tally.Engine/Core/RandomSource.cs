namespace Tally;

/// <summary>Seedable uniform random numbers; one per engine so runs with a seed repeat exactly.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (float)(_random.NextDouble() * (max - min));
    }

    /// <summary>An int in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public float value => (float)_random.NextDouble();
}
