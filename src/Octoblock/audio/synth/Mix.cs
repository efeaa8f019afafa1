using System.Runtime.CompilerServices;

namespace Octoblock.Audio.Synth;

/// <summary>One sine partial of a tone: frequency ratio, level, and exponential decay rate per second.</summary>
readonly record struct Partial(float Ratio, float Amp, float Decay);

enum Band { Low, Pass, High }

/// <summary>A mono sample buffer with the voices that write into it. A looping buffer wraps writes past either end.</summary>
sealed class Mix
{
    public readonly float[] S;
    public readonly int Rate;
    public readonly bool Loop;

    public Mix(int length, int rate, bool loop)
    {
        S = new float[length];
        this.Rate = rate;
        this.Loop = loop;
    }

    public int Index(double seconds) => (int)Math.Round(seconds * Rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Put(int i, float v)
    {
        if ((uint)i >= (uint)S.Length)
        {
            if (!Loop) return;
            i %= S.Length;
            if (i < 0) i += S.Length;
        }
        S[i] += v;
    }

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// A struck or sustained tone made of decaying sine partials, each run as a rotating phasor.
    /// Linear attack; after <paramref name="dur"/> a linear release down to silence.
    /// </summary>
    public void Tone(double t, double freq, double dur, float amp, Partial[] timbre, double attack = 0.003, double release = 0.06)
    {
        int start = Index(t);
        int a = Math.Max(1, (int)(attack * Rate));
        int off = Math.Max(a, (int)(dur * Rate));
        int rel = Math.Max(1, (int)(release * Rate));
        float invA = 1f / a, invR = 1f / rel;
        foreach (var p in timbre)
        {
            double f = freq * p.Ratio;
            if (f >= Rate * 0.45) continue;
            int len = off + rel;
            if (p.Decay > 0) len = Math.Min(len, (int)(6.9 / p.Decay * Rate) + 1);
            double w = 2 * Math.PI * f / Rate, r = Math.Exp(-p.Decay / (double)Rate);
            double c = r * Math.Cos(w), sn = r * Math.Sin(w);
            double re = 1, im = 0;
            float g = amp * p.Amp;
            for (int n = 0; n < len; n++)
            {
                float e = n < a ? n * invA : 1f;
                if (n > off) e *= 1f - (n - off) * invR;
                Put(start + n, (float)im * g * e);
                double nr = re * c - im * sn;
                im = re * sn + im * c;
                re = nr;
            }
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong) tuned with a fractional-delay allpass. <paramref name="ring"/>
    /// is how long the fundamental takes to fade by 60 dB; <paramref name="bright"/> (0..1) sharpens the pluck.
    /// </summary>
    public void Pluck(double t, double freq, double dur, float amp, uint seed, float bright = 0.5f, double ring = 2.5, double release = 0.08)
    {
        double period = Rate / freq;
        int l = (int)Math.Floor(period - 0.5);
        double frac = period - 0.5 - l;
        if (frac < 0.15) { l--; frac += 1; }
        if (l < 2) return;
        float coef = (float)((1 - frac) / (1 + frac));
        float rho = (float)Math.Pow(10, -3 / (ring * freq));
        float rhoOff = (float)Math.Pow(10, -3 / (0.12 * freq));

        // The string starts bent to a triangle at the plucking point, roughened with a little noise.
        var line = new float[l];
        var rng = new Noise(seed);
        float at = rng.Range(0.15f, 0.3f), smooth = 0.15f + 0.85f * bright, lp = 0, mean = 0;
        for (int i = 0; i < l; i++)
        {
            float u = (float)i / l;
            float shape = u < at ? u / at : (1 - u) / (1 - at);
            lp += smooth * (shape + 0.6f * bright * rng.Next() - lp);
            line[i] = lp;
            mean += lp;
        }
        mean /= l;
        float peak = 1e-6f;
        for (int i = 0; i < l; i++) { line[i] -= mean; peak = MathF.Max(peak, MathF.Abs(line[i])); }
        float scale = amp / peak;

        int start = Index(t);
        int a = Math.Max(1, (int)(0.0015 * Rate));
        int off = Math.Max(a, (int)(dur * Rate));
        int rel = Math.Max(1, (int)(release * Rate));
        float invA = 1f / a, invR = 1f / rel;
        // Start the loop filters as if the string had been running, so that the first lap has no step.
        int p = 0;
        float last = line[l - 1], apX = last, apY = last;
        for (int n = 0; n < off + rel; n++)
        {
            float x = line[p];
            float f = (n < off ? rho : rhoOff) * 0.5f * (x + last);
            last = x;
            float y = coef * f + apX - coef * apY;
            apX = f; apY = y;
            line[p] = y;
            if (++p == l) p = 0;
            float e = n < a ? n * invA : 1f;
            if (n > off) e *= 1f - (n - off) * invR;
            Put(start + n, x * scale * e);
        }
    }

    /// <summary>
    /// A two-operator FM voice with a soft attack, a fall to a sustain level, brightness that follows the
    /// loudness, and vibrato that creeps in on long notes.
    /// </summary>
    public void Fm(double t, double freq, double dur, float amp, double ratio, double index,
        double attack = 0.02, double release = 0.1, double sustain = 0.7, double vibrato = 0.004)
    {
        int start = Index(t);
        int a = Math.Max(1, (int)(attack * Rate));
        int off = Math.Max(a, (int)(dur * Rate));
        int rel = Math.Max(1, (int)(release * Rate));
        double w = 2 * Math.PI * freq / Rate;
        double fall = Math.Exp(-1.0 / (0.15 * Rate));
        double vibW = 2 * Math.PI * 5.5 / Rate;
        int vibStart = (int)(0.15 * Rate);
        double pc = 0, pm = 0, level = 1, held = 1;
        for (int n = 0; n < off + rel; n++)
        {
            double e;
            if (n < a) e = (double)n / a;
            else
            {
                level = sustain + (level - sustain) * fall;
                e = level;
            }
            if (n <= off) held = e;
            else e = held * (1 - (double)(n - off) / rel);
            double vib = n > vibStart ? vibrato * Math.Min(1, (n - vibStart) / (0.3 * Rate)) * Math.Sin(vibW * n) : 0;
            double step = w * (1 + vib);
            pc += step;
            pm += step * ratio;
            if (pc > 2 * Math.PI) pc -= 2 * Math.PI;
            if (pm > 2 * Math.PI) pm -= 2 * Math.PI;
            double v = Math.Sin(pc + index * (0.35 + 0.65 * e) * Math.Sin(pm));
            Put(start + n, (float)(v * e * amp));
        }
    }

    /// <summary>Filtered noise with an attack and an exponential fall, optionally sweeping its filter.</summary>
    public void Hiss(double t, double len, float amp, double hz, double q, Band band, double attack, double decay,
        uint seed, double toHz = 0)
    {
        int start = Index(t);
        int total = Math.Max(2, (int)(len * Rate));
        int a = Math.Max(1, (int)(attack * Rate));
        int fade = Math.Max(1, Math.Min(total / 4, (int)(0.005 * Rate)));
        if (toHz <= 0) toHz = hz;
        var rng = new Noise(seed);
        var svf = new Svf();
        double fall = Math.Exp(-decay / Rate), env = 1;
        for (int n = 0; n < total; n++)
        {
            if ((n & 31) == 0)
            {
                double f = hz * Math.Pow(toHz / hz, (double)n / total);
                svf.Tune(Math.Min(f, Rate * 0.45), q, Rate);
            }
            float x = svf.Run(rng.Next(), band);
            double e = n < a ? (double)n / a : (env *= fall);
            if (n > total - fade) e *= (double)(total - n) / fade;
            Put(start + n, (float)(x * e * amp));
        }
    }

    /// <summary>A sine (with an optional octave) gliding from <paramref name="f0"/> towards <paramref name="f1"/> as it fades.</summary>
    public void Chirp(double t, double len, double f0, double f1, double glide, float amp, double decay, float octave = 0)
    {
        int start = Index(t);
        int total = Math.Max(2, (int)(len * Rate));
        int a = Math.Max(1, (int)(0.002 * Rate));
        int fade = Math.Max(1, Math.Min(total / 4, (int)(0.01 * Rate)));
        double ph = 0, env = 1, fall = Math.Exp(-decay / Rate), pull = Math.Exp(-1 / (glide * Rate)), f = f0;
        for (int n = 0; n < total; n++)
        {
            f = f1 + (f - f1) * pull;
            ph += 2 * Math.PI * f / Rate;
            if (ph > 4 * Math.PI) ph -= 4 * Math.PI;
            double e = n < a ? (double)n / a : (env *= fall);
            if (n > total - fade) e *= (double)(total - n) / fade;
            Put(start + n, (float)((Math.Sin(ph) + octave * Math.Sin(2 * ph)) * e * amp));
        }
    }

    /// <summary>A soft kick drum: a sine that drops in pitch as it fades.</summary>
    public void Kick(double t, float amp, double low = 50, double high = 140, double decay = 9)
    {
        int start = Index(t);
        int total = (int)(0.4 * Rate);
        int a = Math.Max(1, (int)(0.001 * Rate));
        double ph = 0;
        for (int n = 0; n < total; n++)
        {
            double time = (double)n / Rate;
            double f = low + (high - low) * Math.Exp(-time * 35);
            ph += 2 * Math.PI * f / Rate;
            double e = Math.Exp(-time * decay) * (n < a ? (double)n / a : 1) * (1 - (double)n / total);
            Put(start + n, (float)(Math.Sin(ph) * e * amp));
        }
    }

    /// <summary>
    /// Adds a feedback echo of the whole buffer: <paramref name="delay"/> seconds apart, each repeat
    /// <paramref name="feedback"/> as loud and a little darker. On a looping buffer the repeats wrap round.
    /// </summary>
    public void Echo(double delay, float feedback, float mix, float damp = 0.3f)
    {
        var wet = new float[S.Length];
        Comb(S, wet, Math.Max(1, Index(delay)), feedback, damp);
        for (int i = 0; i < S.Length; i++) S[i] += wet[i] * mix;
    }

    /// <summary>
    /// A small room: eight damped combs into four allpasses. <paramref name="wet"/> is roughly the level
    /// of the reverb against the dry sound; <paramref name="room"/> sets how long it rings.
    /// </summary>
    public void Reverb(float wet, float room = 0.78f, float damp = 0.35f)
    {
        var tail = new float[S.Length];
        double k = Rate / 44100.0;
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        foreach (int d in combs) Comb(S, tail, Math.Max(1, (int)(d * k)), room, damp);
        foreach (int d in new[] { 556, 441, 341, 225 }) Allpass(tail, Math.Max(1, (int)(d * k)), 0.5f);
        float g = wet * MathF.Sqrt((1 - room * room) / combs.Length);
        for (int i = 0; i < S.Length; i++) S[i] += tail[i] * g;
    }

    /// <summary>
    /// dst += a damped feedback comb of src. On a looping buffer the comb first runs over the end of the
    /// buffer, so that the start hears the echoes of the end as if the tune had been playing already.
    /// </summary>
    void Comb(float[] src, float[] dst, int d, float fb, float damp)
    {
        var line = new float[d];
        int p = 0;
        float store = 0;
        int n = src.Length;
        if (Loop)
        {
            int warm = (int)Math.Min(n, (long)d * (int)Math.Ceiling(Math.Log(1e-5) / Math.Log(fb)));
            for (int i = n - warm; i < n; i++)
            {
                float o = line[p];
                store = o * (1 - damp) + store * damp;
                line[p] = src[i] + store * fb;
                if (++p == d) p = 0;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float o = line[p];
            store = o * (1 - damp) + store * damp;
            line[p] = src[i] + store * fb;
            if (++p == d) p = 0;
            dst[i] += o;
        }
    }

    /// <summary>A Schroeder allpass in place: smears the echoes without colouring them.</summary>
    void Allpass(float[] x, int d, float g)
    {
        var line = new float[d];
        int p = 0;
        int n = x.Length;
        if (Loop)
        {
            int warm = Math.Min(n, d * 24);
            for (int i = n - warm; i < n; i++)
            {
                line[p] = x[i] + g * line[p];
                if (++p == d) p = 0;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float v = x[i] + g * line[p];
            x[i] = line[p] - g * v;
            line[p] = v;
            if (++p == d) p = 0;
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer, for a softer, more distant sound.</summary>
    public void Soften(double hz)
    {
        float k = (float)(1 - Math.Exp(-2 * Math.PI * hz / Rate)), y = 0;
        if (Loop) for (int i = Math.Max(0, S.Length - Rate / 10); i < S.Length; i++) y += k * (S[i] - y);
        for (int i = 0; i < S.Length; i++) S[i] = y += k * (S[i] - y);
    }

    public void Add(Mix other)
    {
        for (int i = 0; i < S.Length; i++) S[i] += other.S[i];
    }

    public void Normalize(float peak)
    {
        float max = 0;
        foreach (var v in S) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < S.Length; i++) S[i] *= g;
    }

    /// <summary>Raised-cosine fades at both ends, so that a one-shot starts and stops in silence.</summary>
    public void Fade(double inSeconds, double outSeconds)
    {
        int fi = Math.Min(S.Length / 2, Math.Max(1, Index(inSeconds)));
        int fo = Math.Min(S.Length / 2, Math.Max(1, Index(outSeconds)));
        for (int i = 0; i < fi; i++) S[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) S[S.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }
}
