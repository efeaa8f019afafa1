/*
 * Makes repeatable noise and filters samples one at a time; both structs carry state between
 * samples, so a copy diverges from its source.
 */
using System.Runtime.CompilerServices;

namespace Octoblock.Audio.Synth;

/// <summary>White noise in -1..1 from a fixed seed (xorshift).</summary>
struct Noise
{
    uint state;
    /// <summary>
    /// Xorshift never leaves zero, so a seed that mixes to zero starts from 1.
    /// </summary>
    public Noise(uint seed) { state = seed * 2654435761u + 0x9E3779B9u; if (state == 0) state = 1; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state * (2f / uint.MaxValue) - 1f;
    }

    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
}

/// <summary>A state-variable filter (trapezoidal), stable at any cutoff.</summary>
struct Svf
{
    float a1, a2, a3, k, ic1, ic2;

    public void Tune(double hz, double q, int rate)
    {
        // g is 1 at rate / 4 and grows without bound towards rate / 2, so hz must stay below that.
        double g = Math.Tan(Math.PI * hz / rate);
        k = (float)(1 / q);
        a1 = (float)(1 / (1 + g * (g + k)));
        a2 = (float)(g * a1);
        a3 = (float)(g * a2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Run(float v0, Band band)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        // Any other band gives the high-pass: the input less the damped band-pass and the
        // low-pass.
        return band switch { Band.Low => v2, Band.Pass => v1, _ => v0 - k * v1 - v2 };
    }
}
