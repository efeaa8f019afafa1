using Octoblock.Platform;

namespace Octoblock.Daily;

/// <summary>
/// The day's seed: a local calendar date, and nothing else, gives one whole number, the same on
/// every machine, in every run and under every version of .NET (no hash of a string, no generator
/// of the runtime): the year, month and day are packed into one number and mixed with SplitMix64's
/// finaliser. The seed is never negative, so that it names a stream of its own in
/// <see cref="ReseedableRandom"/> (which folds a seed's sign away).
/// </summary>
public static class DailySeed
{
    /// <summary>Set apart from every other use of the finaliser, so the daily seeds are the daily puzzle's own.</summary>
    const ulong Salt = 0x0C70_B10C_DA11_0001UL;

    public static int Of(DateOnly date)
    {
        ulong packed = ((ulong)(uint)date.Year << 16) | ((ulong)(uint)date.Month << 8) | (uint)date.Day;
        return (int)(Mix(packed ^ Salt) & int.MaxValue);
    }

    /// <summary>SplitMix64's step and finaliser.</summary>
    public static ulong Mix(ulong z)
    {
        z += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The random stream a daily game's dealer draws from, seeded from the date alone
/// (<see cref="DailySeed"/>), so that its deals depend on nothing else: not on the shared source,
/// which the scenery, the sounds, the effects and the player's other games draw from. It offers
/// what the dealer takes from the shared source, with the same arithmetic, so that a daily game
/// deals as any game does:
/// <list type="bullet">
/// <item><see cref="Whole"/>: the shape proposed for each tray slot (0..36), the slot whose piece
/// must fit (0..99 % 3), the lengths of the dealer's normal and generous spells (3..5, 3..8), the
/// slot of a revive's larger piece (0..9 % 3);</item>
/// <item><see cref="Range"/>: the first of the lines a revive clears (0..5.999);</item>
/// <item><see cref="SeedGenerator"/>: the generator of each deal's three colours.</item>
/// </list>
/// Its generators are the game's own (<see cref="ReseedableRandom"/>), kept draw for draw, so its
/// draws never change with the runtime. It makes nothing once made; it counts its draws, so that a saved game's deals go on where they stopped.
/// </summary>
public sealed class DealRandom
{
    readonly ReseedableRandom shared;
    readonly ReseedableRandom seeds;

    /// <summary>The seed it was made with.</summary>
    public int Seed { get; }

    public DealRandom(int seed)
    {
        Seed = seed;
        shared = new ReseedableRandom(seed);
        seeds = new ReseedableRandom(unchecked(seed * 31 + 17));
    }

    /// <summary>The stream of a date's daily game.</summary>
    public static DealRandom ForDate(DateOnly date) => new(DailySeed.Of(date));

    /// <summary>Draws taken so far from the stream, and from its seed stream: where a saved game's deals go on from.</summary>
    public int Draws { get; private set; }
    public int SeedDraws { get; private set; }

    /// <summary>The stream of a date's game that has already taken these draws (a saved game taken up again).</summary>
    public static DealRandom ForDate(DateOnly date, int draws, int seedDraws)
    {
        var r = ForDate(date);
        for (int i = 0; i < draws; i++) r.Range(0, 1);
        for (int i = 0; i < seedDraws; i++) r.seeds.NextDouble();
        r.SeedDraws = Math.Max(0, seedDraws);
        return r;
    }

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max)
    {
        Draws++;
        float v = min + (float)shared.NextDouble() * (max - min);
        return v >= max ? MathF.BitDecrement(max) : v;
    }

    /// <summary>A whole number from a..b, both included.</summary>
    public int Whole(int a, int b) => (int)Range(a, b + 1);

    /// <summary>Seeds a generator from the stream's own seed stream (the colours of a deal).</summary>
    public void SeedGenerator(ReseedableRandom generator)
    {
        SeedDraws++;
        generator.Seed((int)(seeds.NextDouble() * int.MaxValue));
    }
}
