namespace Octoblock.Platform;

/// <summary>
/// A general-purpose generator that can be seeded again: after <see cref="Seed"/> with a seed s it
/// draws exactly what <c>new Random(s)</c> would, so a draw that wants a fresh generator each time
/// can reuse one instead of making a new one.
/// </summary>
public sealed class ReseedableRandom
{
    // The subtractive generator behind Random(int seed), kept draw for draw.
    const int MBig = int.MaxValue;
    const int MSeed = 161803398;
    readonly int[] seedArray = new int[56];
    int inext, inextp;

    public ReseedableRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        var a = seedArray;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        a[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                a[i] -= a[1 + (i + 30) % 55];
                if (a[i] < 0) a[i] += MBig;
            }
        }
        inext = 0;
        inextp = 21;
    }

    int InternalSample()
    {
        int locINext = inext, locINextp = inextp;
        if (++locINext >= 56) locINext = 1;
        if (++locINextp >= 56) locINextp = 1;
        int v = seedArray[locINext] - seedArray[locINextp];
        if (v == MBig) v--;
        if (v < 0) v += MBig;
        seedArray[locINext] = v;
        inext = locINext;
        inextp = locINextp;
        return v;
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => InternalSample() * (1.0 / MBig);

    /// <summary>A whole number in [0, maxValue).</summary>
    public int Next(int maxValue) => (int)(NextDouble() * maxValue);
}
