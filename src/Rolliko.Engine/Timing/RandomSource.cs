namespace Rolliko.Engine;

/// <summary>The engine's seedable generator.</summary>
public sealed class RandomSource(int seed)
{
    private Random _rng = new(seed);

    public int Seed { get; private set; } = seed;

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>Uniform integer in [min, max); max itself is never drawn.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();
}
