namespace Octoblock.Platform;

/// <summary>
/// The one shared random source. A whole number drawn from a..b is a uniform float from a to
/// just below b + 1, truncated toward zero. Seeded from the command line, else from the clock.
/// </summary>
public sealed class GameRandom
{
    readonly Random shared;
    readonly Random seeds;
    public readonly int Seed;

    public GameRandom(int? seed)
    {
        this.Seed = seed ?? Environment.TickCount;
        shared = new Random(this.Seed);
        seeds = new Random(unchecked(this.Seed * 31 + 17));
    }

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max)
    {
        float v = min + (float)shared.NextDouble() * (max - min);
        // Guard against the float rounding up to max itself.
        return v >= max ? MathF.BitDecrement(max) : v;
    }

    /// <summary>A whole number from a..b, both included.</summary>
    public int Whole(int a, int b) => (int)Range(a, b + 1);

    /// <summary>Takes a seed as <see cref="NewGenerator"/> does, for a generator that is kept instead of made anew.</summary>
    public void PassSeed() => seeds.Next();

    /// <summary>
    /// A new general-purpose generator. Its seed comes from a stream of its own, so that a
    /// seeded run stays reproducible while these draws leave the shared source untouched.
    /// </summary>
    public Random NewGenerator() => new(seeds.Next());

    /// <summary>
    /// Seeds a reusable generator as <see cref="NewGenerator"/> seeds a new one: the same draws and
    /// the same turn of the seed stream, without a new object.
    /// </summary>
    public void SeedGenerator(ReseedableRandom generator) => generator.Seed(seeds.Next());
}
