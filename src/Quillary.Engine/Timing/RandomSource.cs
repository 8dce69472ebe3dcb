namespace Quillary.Engine.Timing;

/// <summary>Uniform random numbers. Injectable so tests can make the game deterministic.</summary>
public interface IRandomSource
{
    /// <summary>A float in [0, 1).</summary>
    float Value { get; }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float in [min, max] (max included, as a designer expects of a range).</summary>
    float Range(float min, float max);

    /// <summary>A fresh 32-bit seed for a generator of the caller's own.</summary>
    int NextSeed();
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;
    public SystemRandomSource() => _random = new Random();
    public SystemRandomSource(int seed) => _random = new Random(seed);

    public float Value => _random.NextSingle();
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => max <= min ? min : min + (float)(_random.NextDouble() * (max - min));
    public int NextSeed() => _random.Next();
}

/// <summary>The random source in force for the process.</summary>
public static class RandomSource
{
    public static IRandomSource Current { get; set; } = new SystemRandomSource();
}
