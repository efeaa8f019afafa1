/*
 * Checks the synthesised clips by measuring their samples: order, length, loudness, clean edges,
 * loop seam, pitch and repeatability. Most tests run once per clip name, look the clip up in one
 * shared bank and read its samples. Tunes and effects get separate rules, since a tune must loop
 * smoothly while an effect must begin and end at rest. The pitch test relies on Dominant, which
 * searches a range of frequencies for the strongest one.
 */
using System.Reflection;
using Octoblock.Audio;
using Octoblock.Desktop;
using Octoblock.Platform;

namespace Octoblock.Tests.Audio;

/// <summary>
/// The synthesized sounds are in the order the game's audio sources expect, well-formed, and
/// the tunes loop cleanly. With OCTOBLOCK_SOUND_DIR set to a folder, every clip is also written
/// there as a WAV file, for listening to them.
/// </summary>
public class SoundBankTests
{
    static readonly SoundBank bank = new();

    static readonly string[] Order =
    {
        "musicHome", "musicAmerica", "putDown", "destroy", "pickUp", "button",
        "good", "great", "excellent", "amazing", "unbelievable",
        "combo0", "combo1", "combo2", "combo3", "combo4", "combo5", "combo6", "combo7",
        "newRecord", "gameOver", "gameStart", "gameOverNew", "combo8", "musicMexico", "collect", "plane",
    };

    static readonly string[] TuneNames = { "musicHome", "musicAmerica", "musicMexico" };

    public static TheoryData<string> Clips => new(Order);
    public static TheoryData<string> Tunes => new(TuneNames);
    public static TheoryData<string> Effects => new(Order.Except(TuneNames));

    /// <summary>
    /// Single throws when a name is missing or appears twice, so a lookup also guards the
    /// uniqueness of that name.
    /// </summary>
    static AudioClip Clip(string name) => bank.Roster.Single(c => c.Name == name);

    [Fact]
    public void Roster_lists_every_clip_in_source_order_and_each_field_is_its_entry()
    {
        Assert.Equal(Order, bank.Roster.Select(c => c.Name));
        var fields = typeof(SoundBank).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip)).ToArray();
        // Equal counts together with the loop below tie the public clip fields to the roster, so a
        // clip added to only one of them fails here.
        Assert.Equal(Order.Length, fields.Length);
        // A field is its clip's name in PascalCase: the field Combo0 holds the clip "combo0".
        foreach (var f in fields)
            Assert.Same(bank.Roster[Array.IndexOf(Order, char.ToLowerInvariant(f.Name[0]) + f.Name[1..])], f.GetValue(bank));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_finite_within_level_audible_and_as_long_as_declared(string name)
    {
        var clip = Clip(name);
        var x = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        // The declared length in seconds times the rate need not be a whole number, so one sample
        // either way is allowed.
        Assert.InRange(x.Length, clip.Length * clip.SampleRate - 1, clip.Length * clip.SampleRate + 1);
        double sum = 0;
        float peak = 0;
        foreach (var v in x)
        {
            Assert.True(float.IsFinite(v), $"{name} has a sample that is not a number");
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * (double)v;
        }
        Assert.InRange(peak, 0.2f, 0.9f);
        // This is the root mean square, the average level. A clip with one loud peak and near
        // silence elsewhere would pass the peak check but not this one.
        Assert.True(Math.Sqrt(sum / x.Length) > 0.02, $"{name} is nearly silent");

        var dir = Environment.GetEnvironmentVariable("OCTOBLOCK_SOUND_DIR");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            int index = Array.IndexOf(bank.Roster, clip);
            // The position leads the file name, as in 02_putDown.wav, so the files sort in roster
            // order.
            File.WriteAllBytes(Path.Combine(dir, $"{index:00}_{name}.wav"), Wav.Encode(x, clip.SampleRate));
        }
    }

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Tune_is_long_moderate_and_loops_without_a_jump(string name)
    {
        var clip = Clip(name);
        var x = clip.Samples;
        Assert.True(clip.Length >= 20, $"{name} is only {clip.Length:0.0} s");
        Assert.InRange(x.Max(MathF.Abs), 0.35f, 0.6f);

        // Going round from the last sample to the first must be no bigger a step than the tune
        // takes anywhere else from one sample to the next.
        var steps = new float[x.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        // After sorting, the middle entry is the median step, which a few steep attacks hardly
        // move. With a median of 0.01 the seam may be at most 0.03.
        float typical = steps[steps.Length / 2];
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= 3 * typical, $"{name} jumps by {seam:0.0000} at the loop (typical step {typical:0.0000})");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_starts_and_ends_in_silence(string name)
    {
        var x = Clip(name).Samples;
        Assert.True(x.Length < 4 * 44100, $"{name} is too long for a one-shot");
        // Sixteen samples at 44100 Hz are about 0.36 ms. Within them a low level is allowed, while
        // the very first and last sample must be nearly zero.
        const int edge = 16;
        Assert.True(x.Take(edge).Max(MathF.Abs) < 0.05f, $"{name} starts with a click");
        Assert.True(x.TakeLast(edge).Max(MathF.Abs) < 0.05f, $"{name} is cut off at the end");
        Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} does not start and end at rest");
    }

    [Fact]
    public void Combo_series_rises_a_step_at_a_time_at_any_sample_rate()
    {
        // Half the usual rate: the notes must keep their pitch, which they would not if a
        // frequency were computed for a fixed rate. It still carries frequencies up to 11025 Hz,
        // well above the search range of Dominant.
        var low = new SoundBank(22050);
        double previous = 0;
        for (int i = 0; i <= 8; i++)
        {
            var clip = Clip("combo" + i);
            double pitch = Dominant(clip.Samples, clip.SampleRate);
            // A semitone is a ratio of about 1.06, so each combo must rise by roughly half a
            // semitone to a little over three. The first has no predecessor and is skipped.
            if (i > 0) Assert.InRange(pitch / previous, 1.03, 1.2);
            var other = low.Roster.Single(c => c.Name == clip.Name);
            // The tolerance of 1.5 percent is about a quarter of a semitone, two steps of the
            // search grid in Dominant.
            Assert.InRange(Dominant(other.Samples, other.SampleRate) / pitch, 0.985, 1.015);
            previous = pitch;
        }
    }

    [Fact]
    public void Clips_sound_the_same_every_time()
    {
        var again = new SoundBank();
        for (int i = 0; i < bank.Roster.Length; i++)
            Assert.True(bank.Roster[i].Samples.AsSpan().SequenceEqual(again.Roster[i].Samples), $"{bank.Roster[i].Name} changed");
    }

    /// <summary>The strongest frequency between 150 Hz and 5 kHz, to an eighth of a semitone (Goertzel).</summary>
    static double Dominant(float[] x, int rate)
    {
        double best = 0, found = 0;
        // Equal ratios rather than equal distances: 96 steps double the frequency, eight for each
        // of the twelve semitones. The range spans about five octaves, so each call goes through
        // all samples nearly 500 times.
        for (double f = 150; f < 5000; f *= Math.Pow(2, 1 / 96.0))
        {
            double c = 2 * Math.Cos(2 * Math.PI * f / rate), s1 = 0, s2 = 0;
            foreach (var v in x)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The squared strength at f, taken from the last two filter states alone. Both states
            // start at zero for each frequency, so no candidate affects the next.
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            // Only a greater power replaces the best, so the lower frequency wins a tie, and a
            // silent clip would return 0.
            if (power > best) { best = power; found = f; }
        }
        return found;
    }
}
