namespace Bloomguard.Engine;

/// <summary>Randomness for game logic; seedable so tests and benchmarks repeat.</summary>
public interface IRandomSource
{
    /// <summary>Integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
    /// <summary>Float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>Float in [0, 1].</summary>
    float Value { get; }
}

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int seed) { _random = new Random(seed); }
    public SeededRandom() { _random = new Random(); }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}

/// <summary>Static access to the current runtime's random source.</summary>
public static class Rng
{
    public static int Range(int min, int maxExclusive) => Runtime.Current.Random.Range(min, maxExclusive);
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
    public static float Value => Runtime.Current.Random.Value;
}
