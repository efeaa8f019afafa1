/*
 * Builds the game's music and effect clips from code. The SoundBank constructor fixes each clip's
 * name and length and gives it a delegate that renders the samples later, so building the bank
 * does no synthesis. A tune's delegate makes a Score, lets a method of Tunes write bars and melody
 * into it, and takes the result from Finish; an effect's delegate makes a Mix, lets a method of
 * Effects layer sounds into it, then levels and fades it. Both draw on the tone tables in Timbres.
 * Noise seeds are constants or counters restarted in each render, which keeps the output
 * repeatable.
 */
using Octoblock.Audio.Synth;
using Octoblock.Platform;

namespace Octoblock.Audio;

/// <summary>
/// Every sound of the game, synthesized in code. Each clip knows its length up front and renders
/// its samples only when an audio output first asks for them. Everything is deterministic: the
/// noise comes from fixed seeds, so a clip sounds the same on every run.
/// </summary>
public sealed class SoundBank
{
    public readonly AudioClip MusicHome, MusicAmerica, MusicMexico;
    public readonly AudioClip PutDown, Destroy, PickUp, Button;
    public readonly AudioClip Good, Great, Excellent, Amazing, Unbelievable;
    public readonly AudioClip Combo0, Combo1, Combo2, Combo3, Combo4, Combo5, Combo6, Combo7, Combo8;
    public readonly AudioClip NewRecord, GameOver, GameStart, GameOverNew, Collect, Plane;

    /// <summary>The clips in the order the game's audio sources are laid out.</summary>
    public readonly AudioClip[] Roster;

    readonly int rate;

    /// <summary>
    /// Clip lengths and roster order are settled here, while the passed methods run only when a
    /// clip is rendered. An error inside a tune or effect therefore shows up at that clip's first
    /// use, not during construction.
    /// </summary>
    public SoundBank(int sampleRate = 44100)
    {
        rate = sampleRate;
        // The bar count given here has to agree with the length of the tune's chord list: this one
        // sets the clip's length, the list sets how many bars are written.
        MusicHome = Tune("musicHome", 92, 12, Tunes.Home);
        MusicAmerica = Tune("musicAmerica", 128, 16, Tunes.America);
        MusicMexico = Tune("musicMexico", 124, 16, Tunes.Mexico);

        PutDown = Effect("putDown", 0.25f, 0.75f, Effects.PutDown);
        Destroy = Effect("destroy", 0.8f, 0.8f, Effects.Destroy);
        PickUp = Effect("pickUp", 0.14f, 0.55f, Effects.PickUp);
        Button = Effect("button", 0.08f, 0.45f, Effects.Button);

        Good = Effect("good", 0.7f, 0.7f, m => Effects.Praise(m, 0));
        Great = Effect("great", 0.85f, 0.75f, m => Effects.Praise(m, 1));
        Excellent = Effect("excellent", 1.0f, 0.8f, m => Effects.Praise(m, 2));
        Amazing = Effect("amazing", 1.2f, 0.85f, m => Effects.Praise(m, 3));
        Unbelievable = Effect("unbelievable", 1.6f, 0.88f, Effects.Fanfare);

        var combos = new AudioClip[9];
        for (int i = 0; i < combos.Length; i++)
        {
            // The delegate runs long after the loop has ended, and a for loop has a single i
            // shared by its closures. Without this copy every combo clip would see i as 9, past
            // the end of the nine-note Combos table.
            int step = i;
            combos[i] = Effect("combo" + i, 0.4f, 0.7f, m => Effects.Combo(m, step));
        }
        Combo0 = combos[0]; Combo1 = combos[1]; Combo2 = combos[2]; Combo3 = combos[3]; Combo4 = combos[4];
        Combo5 = combos[5]; Combo6 = combos[6]; Combo7 = combos[7]; Combo8 = combos[8];

        NewRecord = Effect("newRecord", 1.1f, 0.82f, Effects.NewRecord);
        GameOver = Effect("gameOver", 1.6f, 0.65f, Effects.GameOver);
        GameStart = Effect("gameStart", 0.7f, 0.72f, Effects.GameStart);
        GameOverNew = Effect("gameOverNew", 1.9f, 0.8f, Effects.GameOverNew);
        Collect = Effect("collect", 0.55f, 0.7f, Effects.Collect);
        Plane = Effect("plane", 3.0f, 0.7f, Effects.Plane);

        // Order matters here, because AudioManager picks its sources by number: 0 and 1 are music,
        // 2 to 5 the board and button sounds, 6 to 10 praise, 11 to 18 the first eight combos.
        // Combo8 sits apart at 23 and MusicMexico at 24, matching Track(23) and MexicoTrack.
        // Inserting a clip in the middle would shift the ones after it.
        Roster = new[]
        {
            MusicHome, MusicAmerica, PutDown, Destroy, PickUp, Button,
            Good, Great, Excellent, Amazing, Unbelievable,
            Combo0, Combo1, Combo2, Combo3, Combo4, Combo5, Combo6, Combo7,
            NewRecord, GameOver, GameStart, GameOverNew, Combo8, MusicMexico, Collect, Plane,
        };
    }

    /// <summary>A looping tune of whole 4/4 bars; its echoes and note tails wrap round to the start.</summary>
    AudioClip Tune(string name, double bpm, int bars, Action<Score> compose)
    {
        // Beats times seconds per beat times rate, rounded to whole samples. America has 16 bars
        // of 4 beats at 128 bpm: 64 * 60 / 128 = 30 s, or 1,323,000 samples at 44100.
        int n = (int)Math.Round(bars * 4 * 60.0 / bpm * rate);
        int r = rate;
        // The stated length is worked back from the rounded sample count, so it agrees with the
        // buffer the delegate fills.
        return new AudioClip(name, n / (float)r, r, () =>
        {
            var score = new Score(n, r, bpm);
            compose(score);
            return score.Finish(0.5f);
        });
    }

    /// <summary>A one-shot sound, faded in and out and brought to the given peak.</summary>
    AudioClip Effect(string name, float seconds, float peak, Action<Mix> render)
    {
        int n = (int)Math.Round(seconds * rate);
        int r = rate;
        return new AudioClip(name, n / (float)r, r, () =>
        {
            var m = new Mix(n, r, loop: false);
            render(m);
            m.Normalize(peak);
            // The second value is a fifth of the clip, capped at 0.08 s: the 0.08 s button gets
            // 0.016, and anything from 0.4 s up gets the full 0.08. Fading follows Normalize, so a
            // peak that falls inside a faded stretch ends up below the asked level.
            m.Fade(0.002, Math.Min(0.08, seconds * 0.2));
            return m.S;
        });
    }
}

/// <summary>The instruments' sounds.</summary>
static class Timbres
{
    public static readonly Partial[] MusicBox = { new(1, 1, 1.6f), new(1.002f, 0.3f, 1.9f), new(2, 0.2f, 4), new(3, 0.06f, 8), new(5.8f, 0.025f, 16) };
    public static readonly Partial[] Harp = { new(1, 1, 2.2f), new(2, 0.45f, 4.5f), new(3, 0.2f, 7), new(4, 0.1f, 10), new(5, 0.05f, 14) };
    public static readonly Partial[] SoftBass = { new(1, 1, 1.2f), new(2, 0.3f, 2.5f), new(3, 0.08f, 4) };
    public static readonly Partial[] BouncyBass = { new(1, 1, 3), new(2, 0.7f, 6), new(3, 0.35f, 9), new(4, 0.2f, 12), new(5, 0.08f, 16) };
    public static readonly Partial[] Keys = { new(1, 1, 7), new(2, 0.6f, 10), new(3, 0.35f, 13), new(4, 0.22f, 16), new(5, 0.12f, 20), new(6, 0.07f, 24) };
    public static readonly Partial[] Marimba = { new(1, 1, 4.5f), new(3.93f, 0.3f, 16), new(9.2f, 0.05f, 35) };
    /// <summary>
    /// Shared by the America lead, Sparkle and many of the one-shot effects, so a change to this
    /// table is heard in all of them.
    /// </summary>
    public static readonly Partial[] Glock = { new(1, 1, 5), new(2.76f, 0.35f, 12), new(5.4f, 0.15f, 22), new(8.93f, 0.06f, 35) };
    public static readonly Partial[] BrightPluck = { new(1, 1, 5), new(2, 0.5f, 8), new(3, 0.25f, 12), new(4, 0.12f, 16), new(6, 0.05f, 24) };
    public static readonly Partial[] Ding = { new(1, 1, 8), new(2, 0.3f, 14), new(3, 0.12f, 20), new(4, 0.05f, 30) };
    public static readonly Partial[] Soft = { new(1, 1, 2.2f), new(2, 0.18f, 4), new(3, 0.05f, 7) };
    public static readonly Partial[] Pad = { new(1, 1, 0.6f), new(1.003f, 0.6f, 0.6f), new(2, 0.25f, 1.2f), new(3, 0.08f, 2) };
    public static readonly Partial[] Wood = { new(1, 1, 30), new(2.31f, 0.45f, 48), new(3.93f, 0.15f, 80) };
    public static readonly Partial[] Clave = { new(1, 1, 38), new(1.71f, 0.25f, 60) };
    public static readonly Partial[] Drum = { new(1, 1, 14), new(1.59f, 0.3f, 22), new(2.13f, 0.12f, 30) };
    public static readonly Partial[] Click = { new(1, 1, 70), new(1.9f, 0.4f, 110) };
}

/// <summary>The three journey tunes.</summary>
static class Tunes
{
    /// <summary>Home: cosy F major, harp arpeggios under a music-box melody, a brushed shaker.</summary>
    public static void Home(Score s)
    {
        // Twelve chords, one a bar, beside a melody of twelve bars with eight half-beat tokens
        // each. Keep the two in step with each other and with the bar count in the constructor.
        string[] chords = { "F", "Dm", "Bb", "C", "F", "Am", "Bb", "C", "Dm", "Bb", "Gm", "C7" };
        const string melody =
            "c5 - f5 - a5 - g5 f5 | a5 - - - f5 - d5 - | d5 - f5 - bb5 - a5 g5 | g5 - - - e5 - c5 - | " +
            "c5 - f5 - a5 - c6 - | c6 - a5 - e5 - a5 - | bb5 - a5 - g5 - f5 - | g5 - - - - - . . | " +
            "f5 - a5 - d6 - c6 - | bb5 - - - a5 - g5 - | g5 - bb5 - a5 - g5 - | e5 - - - g5 - e5 - |";
        // Indexes into arp for the eight half-beats of a bar: up through its five notes, then back
        // down to the second, so the next bar can start again on the lowest.
        int[] pattern = { 0, 1, 2, 3, 4, 3, 2, 1 };
        var rng = new Noise(11);
        // Counts up with each burst of noise, so that neighbouring shaker hits don't repeat the
        // very same samples.
        uint seed = 100;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            var steps = Music.Chord(chord).steps;
            int r = Music.Root(chord, 45);
            // Root, fifth and octave, then two chord notes above the octave. The last is taken
            // with ^1 so that it works for chords of three notes or more, such as the C7 that
            // closes the tune.
            int[] arp = { r, r + 7, r + 12, r + 12 + steps[1], r + 12 + steps[^1] };
            for (int i = 0; i < 8; i++)
            {
                float accent = i % 2 == 0 ? 1f : 0.8f;
                // Notes start half a beat apart but last 1.2 beats, so they ring over one another
                // like undamped strings.
                s.Room.Tone(s.At(bar, i * 0.5), Mix.Hz(arp[pattern[i]]), 1.2 * s.Beat, accent * rng.Range(0.19f, 0.22f),
                    Timbres.Harp, 0.004, 0.25);
            }
            s.Dry.Tone(s.At(bar, 0), Mix.Hz(r - 12), 1.9 * s.Beat, 0.32f, Timbres.SoftBass, 0.012, 0.15);
            s.Dry.Tone(s.At(bar, 2), Mix.Hz(r - 12), 0.9 * s.Beat, 0.25f, Timbres.SoftBass, 0.012, 0.12);
            // r - 5 is seven semitones above the r - 12 of the two bass notes before it: the
            // fifth, leading into the next bar.
            s.Dry.Tone(s.At(bar, 3), Mix.Hz(r - 5), 0.9 * s.Beat, 0.22f, Timbres.SoftBass, 0.012, 0.12);

            s.Dry.Kick(s.At(bar, 0), 0.2f);
            s.Dry.Kick(s.At(bar, 2), 0.14f);
            for (int i = 0; i < 8; i++)
                s.Dry.Hiss(s.At(bar, i * 0.5), 0.12, i % 2 == 1 ? 0.05f : 0.03f, 7000, 0.9, Band.Pass, 0.005, 35, seed++);
            s.Room.Hiss(s.At(bar, 1), 0.08, 0.05f, 2200, 1.2, Band.Pass, 0.001, 45, seed++);
            s.Room.Hiss(s.At(bar, 3), 0.08, 0.05f, 2200, 1.2, Band.Pass, 0.001, 45, seed++);
        }
        s.Line(melody, 0.5, (t, m, d) => s.Room.Tone(t, Mix.Hz(m), d, 0.36f, Timbres.MusicBox, 0.002, 0.35));
    }

    /// <summary>America: bouncy G major with a brassy lead, off-beat keys, a walking bass and a backbeat.</summary>
    public static void America(Score s)
    {
        string[] chords = { "G", "D", "Em", "C", "G", "D", "C", "D", "Em", "C", "G", "D", "C", "D", "G", "D" };
        const string melody =
            "g5 . b5 d6 . b5 g5 . | a5 - f#5 . a5 . d6 . | b5 - g5 . e5 . g5 b5 | c6 - - . b5 . a5 . | " +
            "g5 . b5 d6 . b5 d6 . | f#6 - e6 . d6 . a5 . | e5 . g5 c6 . e6 d6 c6 | d6 - - - a5 - . . | " +
            "b5 . b5 . g5 . e5 . | e6 - c6 . g5 . c6 . | d6 - b5 . g5 . b5 . | a5 - - - f#5 . a5 . | " +
            "g5 . e5 . g5 . c6 . | d6 - c6 . a5 . f#5 . | g5 - b5 . d6 - g6 . | f#6 - - - e6 . d6 . |";
        var rng = new Noise(23);
        uint seed = 200;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            int r = Music.Root(chord, 40);
            // The modulo lets the last bar look ahead to the first chord, so the bass leads
            // correctly across the loop point.
            int next = Music.Root(chords[(bar + 1) % chords.Length], 40);
            int[] walk = { r, r + 7, r + 12, r + 7 };
            for (int i = 0; i < 4; i++)
                s.Dry.Tone(s.At(bar, i), Mix.Hz(walk[i]), 0.42 * s.Beat, i == 0 ? 0.42f : 0.36f, Timbres.BouncyBass, 0.003, 0.05);
            // A semitone below the next bar's root, on the last half-beat, to pull the ear towards
            // it. The note on beat 3 lasts only 0.42 of a beat and so is over before this one
            // starts.
            s.Dry.Tone(s.At(bar, 3.5), Mix.Hz(next - 1), 0.35 * s.Beat, 0.3f, Timbres.BouncyBass, 0.003, 0.05);

            var keys = Music.Voicing(chord, 55, 3);
            for (int i = 0; i < 4; i++)
                foreach (int k in keys)
                    s.Room.Tone(s.At(bar, i + 0.5), Mix.Hz(k), 0.2 * s.Beat, rng.Range(0.075f, 0.09f), Timbres.Keys, 0.002, 0.05);

            s.Dry.Kick(s.At(bar, 0), 0.5f, 48, 150, 10);
            s.Dry.Kick(s.At(bar, 2), 0.45f, 48, 150, 10);
            // An extra kick in bars 3, 7, 11 and 15, counted from 0, marks the end of each
            // four-bar phrase.
            if (bar % 4 == 3) s.Dry.Kick(s.At(bar, 2.5), 0.35f, 48, 150, 10);
            // Visits beats 1 and 3 counted from 0, which are the second and fourth of the bar: the
            // backbeat.
            for (int b = 1; b < 4; b += 2)
            {
                double t = s.At(bar, b);
                s.Room.Hiss(t, 0.18, 0.2f, 1500, 0.8, Band.Pass, 0.001, 22, seed++);
                // A second, lower burst 12 ms after the first thickens the hit. It is too close to
                // be heard as a separate stroke.
                s.Room.Hiss(t + 0.012, 0.15, 0.12f, 1100, 0.9, Band.Pass, 0.001, 28, seed++);
                s.Dry.Tone(t, 190, 0.05, 0.12f, Timbres.Drum, 0.001, 0.05);
            }
            for (int i = 0; i < 8; i++)
                s.Dry.Hiss(s.At(bar, i * 0.5), 0.08, i % 2 == 1 ? 0.17f : 0.11f, 8500, 0.8, Band.High, 0.001, 55, seed++);
            if (bar % 2 == 1) s.Dry.Hiss(s.At(bar, 3.5), 0.25, 0.1f, 8000, 0.8, Band.High, 0.002, 12, seed++);
        }
        s.Line(melody, 0.5, (t, m, d) =>
        {
            // The lead sounds an octave below the written melody and stops at 85% of the note's
            // length, leaving a small gap before the next.
            s.Room.Fm(t, Mix.Hz(m - 12), d * 0.85, 0.38f, 1, 1.5, 0.015, 0.07, 0.75, 0.005);
            // From bar 8, the second half of the tune, a bell doubles the lead at the written
            // octave. Its length is capped at 0.3 s so that long notes get only a sparkle at their
            // start.
            if (t >= s.At(8, 0)) s.Room.Tone(t, Mix.Hz(m), Math.Min(d, 0.3), 0.12f, Timbres.Glock, 0.001, 0.15);
        });
    }

    /// <summary>Mexico: warm A minor with a strummed nylon guitar, marimba rolls, a tresillo bass, clave and congas.</summary>
    public static void Mexico(Score s)
    {
        string[] chords = { "Am", "Am", "Dm", "Dm", "G7", "G7", "C", "E7", "Am", "Dm", "G", "C", "F", "Dm", "E7", "E7" };
        const string melody =
            "e5 - a5 b5 c6 - b5 a5 | e6 - - - c6 - a5 - | f5 - a5 b5 c6 - a5 f5 | a5 - - - f5 - d5 - | " +
            "d5 - g5 a5 b5 - a5 g5 | f5 - - - d5 - b4 - | e5 - g5 a5 c6 - g5 e5 | g#5 - - - b5 - e5 - | " +
            "a5 - c6 - e6 - d6 c6 | d6 - - - a5 - f5 - | g5 - b5 - d6 - b5 g5 | c6 - - - g5 - e5 - | " +
            "f5 - a5 - c6 - a5 f5 | d6 - c6 b5 a5 - f5 - | e5 - g#5 b5 d6 - b5 g#5 | e5 - - - - - . . |";
        // Down and up strums across a bar of eighths: 1 down, 2 up, 0 none.
        int[] strum = { 1, 0, 1, 2, 0, 2, 1, 2 };
        // The strums draw from this generator first and the marimba rolls after the bar loop, so
        // adding or removing a strum also shifts the levels of the rolls.
        var rng = new Noise(37);
        uint seed = 300;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            var shape = Music.Voicing(chord, 52, 4);
            for (int i = 0; i < 8; i++)
            {
                if (strum[i] == 0) continue;
                bool down = strum[i] == 1;
                // Finds the next strum, so that a chord rings until then. From i = 0 the empty
                // slot 1 is skipped and held stops at 2, giving one beat; from i = 7 it is 8 at
                // once, giving half a beat. The bound is tested before the array is read.
                int held = i + 1;
                while (held < 8 && strum[held] == 0) held++;
                double len = (held - i) * 0.5 * s.Beat;
                // A down strum plays the whole shape from its first note on; an up strum plays
                // only the last three notes, in reverse. The shape must therefore hold at least
                // three.
                int strings = down ? shape.Length : 3;
                for (int k = 0; k < strings; k++)
                {
                    int note = down ? shape[k] : shape[shape.Length - 1 - k];
                    // Strings start a few milliseconds apart, as under a moving hand: the fourth
                    // note of a down strum comes 27 ms after the first.
                    double t = s.At(bar, i * 0.5) + k * (down ? 0.009 : 0.007);
                    float amp = (down ? 0.2f : 0.12f) * rng.Range(0.85f, 1f);
                    s.Room.Pluck(t, Mix.Hz(note), len, amp, seed++, 0.45f, 1.8, 0.06);
                }
            }

            int r = Music.Root(chord, 40);
            // The bass falls on beats 0, 1.5 and 3, the 3 + 3 + 2 half-beats of a tresillo. Each
            // length is a tenth of a beat short of the gap that follows it.
            s.Dry.Pluck(s.At(bar, 0), Mix.Hz(r), 1.4 * s.Beat, 0.85f, seed++, 0.22f, 1.5, 0.08);
            s.Dry.Pluck(s.At(bar, 1.5), Mix.Hz(r + 7), 1.4 * s.Beat, 0.72f, seed++, 0.22f, 1.5, 0.08);
            s.Dry.Pluck(s.At(bar, 3), Mix.Hz(r), 0.9 * s.Beat, 0.72f, seed++, 0.22f, 1.5, 0.08);

            // The clave pattern spans two bars: three strokes in the even bars and two in the odd
            // ones, so the tune needs an even number of bars to loop cleanly.
            double[] clave = bar % 2 == 0 ? new[] { 0, 1.5, 3 } : new[] { 1.0, 2 };
            foreach (var b in clave) s.Room.Tone(s.At(bar, b), 2100, 0.05, 0.1f, Timbres.Clave, 0.0005, 0.03);
            s.Dry.Tone(s.At(bar, 3), 196, 0.3, 0.26f, Timbres.Drum, 0.001, 0.05);
            s.Dry.Tone(s.At(bar, 3.5), 196, 0.3, 0.22f, Timbres.Drum, 0.001, 0.05);
            s.Dry.Tone(s.At(bar, 1), 330, 0.1, 0.14f, Timbres.Drum, 0.001, 0.04);
            s.Dry.Hiss(s.At(bar, 1), 0.05, 0.08f, 2500, 1, Band.Pass, 0.0005, 60, seed++);
            s.Dry.Kick(s.At(bar, 0), 0.28f);
            for (int i = 0; i < 8; i++)
                s.Dry.Hiss(s.At(bar, i * 0.5), 0.1, i % 2 == 1 ? 0.05f : 0.03f, 6000, 1, Band.Pass, 0.008, 30, seed++);
        }
        s.Line(melody, 0.5, (t, m, d) =>
        {
            double hz = Mix.Hz(m - 12);
            // Melody tokens are half a beat, so notes of one or two tokens get a single stroke and
            // those of three or more are rolled. A four-token note lasts two beats and becomes
            // eight strokes of a quarter beat.
            if (d < 1.5 * s.Beat)
            {
                s.Room.Tone(t, hz, d, 0.5f, Timbres.Marimba, 0.001, 0.2);
                return;
            }
            // A long note on the marimba is a roll of quick strokes.
            double stroke = 0.25 * s.Beat;
            // Each stroke takes over the bar's ring from the one before, so the roll holds a steady level.
            int strokes = (int)Math.Round(d / stroke);
            for (int k = 0; k < strokes; k++)
            {
                bool last = k == strokes - 1;
                // Strokes before the last run 10 ms into the next one with a short release, which
                // hides the joins; the last gets the long release of a plain note. The first is
                // louder, so the note still has a clear start.
                s.Room.Tone(t + k * stroke, hz, last ? stroke : stroke + 0.01, (k == 0 ? 0.5f : 0.38f) * rng.Range(0.85f, 1f),
                    Timbres.Marimba, 0.004, last ? 0.2 : 0.02);
            }
        });
    }
}

/// <summary>The one-shot sounds.</summary>
static class Effects
{
    static readonly Partial[] Thud = { new(1, 1, 28) };
    static readonly Partial[] Tap = { new(1, 1, 60) };
    static readonly Partial[] Boom = { new(1, 1, 3), new(1.5f, 0.35f, 5), new(2.02f, 0.15f, 8) };
    /// <summary>
    /// MIDI notes of the C major scale from 72 up, one for each combo clip. Another combo step
    /// would need another entry here.
    /// </summary>
    static readonly int[] Combos = { 72, 74, 76, 77, 79, 81, 83, 84, 86 };

    static void Brass(Mix m, double t, int midi, double dur, float amp, double release = 0.12) =>
        m.Fm(t, Mix.Hz(midi), dur, amp, 1, 2.0, 0.025, release, 0.75, 0.005);

    /// <summary>High glassy pings climbing a pentatonic run.</summary>
    static void Sparkle(Mix m, double from, double gap, int count, int low, float amp, uint seed)
    {
        int[] penta = { 0, 2, 4, 7, 9 };
        var rng = new Noise(seed);
        for (int i = 0; i < count; i++)
        {
            // Climbs five notes per octave. With low = 84, i = 7 gives 84 + 12 + 4 = 100.
            int midi = low + 12 * (i / 5) + penta[i % 5];
            float fall = 1f - 0.6f * i / count;
            // The random delay is at most 30% of the gap, so pings are uneven but stay in order.
            // The level also falls along the run: the last of 14 has about 0.44 of the starting
            // level before its random factor.
            m.Tone(from + i * gap + rng.Range(0, (float)(gap * 0.3)), Mix.Hz(midi), 0.25, amp * fall * rng.Range(0.7f, 1f),
                Timbres.Glock, 0.001, 0.1);
        }
    }

    public static void PutDown(Mix m)
    {
        m.Tone(0, 380, 0.2, 1f, Timbres.Wood, 0.0015, 0.03);
        m.Tone(0, 150, 0.2, 0.7f, Thud, 0.002, 0.03);
        m.Hiss(0, 0.02, 0.25f, 3000, 0.7, Band.Low, 0.0005, 250, 3);
        m.Soften(6000);
    }

    public static void Destroy(Mix m)
    {
        m.Hiss(0, 0.15, 0.4f, 5000, 0.7, Band.High, 0.001, 25, 21);
        m.Hiss(0, 0.78, 0.5f, 1200, 1.5, Band.Pass, 0.015, 6.5, 22, toHz: 9000);
        Sparkle(m, 0.01, 0.028, 14, 84, 0.35f, 23);
        m.Echo(0.09, 0.3f, 0.5f);
    }

    public static void PickUp(Mix m)
    {
        m.Chirp(0, 0.13, 520, 900, 0.02, 0.8f, 30, 0.15f);
    }

    public static void Button(Mix m)
    {
        m.Tone(0, 1500, 0.05, 0.6f, Timbres.Click, 0.0008, 0.02);
        m.Tone(0, 520, 0.05, 0.35f, Tap, 0.001, 0.02);
        m.Hiss(0, 0.015, 0.3f, 4000, 0.8, Band.Pass, 0.0005, 300, 5);
    }

    /// <summary>The encouragement stingers, <paramref name="level"/> 0 (good) to 3 (amazing), each grander than the last.</summary>
    public static void Praise(Mix m, int level)
    {
        int[] run = { 72, 76, 79, 84, 88, 91 };
        // Level 0 plays three notes of run and level 3 all six, so a higher level would read past
        // its end. The gap shrinks from 0.075 to 0.06 s, which puts the last note at 0.15 s for
        // level 0 and 0.3 s for level 3.
        int notes = 3 + level;
        double gap = 0.075 - level * 0.005;
        double top = (notes - 1) * gap;
        for (int i = 0; i < notes; i++)
        {
            bool last = i == notes - 1;
            m.Tone(i * gap, Mix.Hz(run[i]), last ? 0.35 + level * 0.08 : gap * 1.5, last ? 0.55f : 0.42f, Timbres.BrightPluck, 0.002, 0.15);
        }
        // The extra layers add up: a bell from level 1, a pad and sparkle from level 2, brass and
        // a low boom at level 3. They gather around top, where the run lands.
        if (level >= 1) m.Tone(top, Mix.Hz(run[notes - 1] + 12), 0.3, 0.16f, Timbres.Glock, 0.001, 0.12);
        if (level >= 2)
        {
            foreach (int k in new[] { 60, 64, 67 }) m.Tone(top, Mix.Hz(k), 0.3 + level * 0.1, 0.12f, Timbres.Pad, 0.04, 0.25);
            Sparkle(m, top + 0.03, 0.03, 4 + 2 * level, 91, 0.14f, 40u + (uint)level);
        }
        if (level >= 3)
        {
            foreach (int k in new[] { 72, 76, 79 }) Brass(m, top, k, 0.4, 0.12f, 0.2);
            m.Tone(top, Mix.Hz(36), 0.5, 0.4f, Boom, 0.003, 0.2);
        }
        m.Echo(0.11, 0.25f, 0.4f);
    }

    /// <summary>The board emptied: a brass fanfare over a timpani roll-off, crowned with sparkle.</summary>
    public static void Fanfare(Mix m)
    {
        // Three short notes 0.1 s apart lead to the long note at 0.3 s, where the chord, pad and
        // louder drum come in together.
        Brass(m, 0.0, 67, 0.07, 0.35f, 0.04);
        Brass(m, 0.1, 72, 0.07, 0.35f, 0.04);
        Brass(m, 0.2, 76, 0.07, 0.35f, 0.04);
        Brass(m, 0.3, 79, 0.75, 0.4f, 0.3);
        foreach (int k in new[] { 60, 64, 67, 72 }) Brass(m, 0.3, k, 0.75, 0.16f, 0.3);
        foreach (int k in new[] { 48, 55, 64 }) m.Tone(0.3, Mix.Hz(k), 0.8, 0.14f, Timbres.Pad, 0.06, 0.3);
        m.Kick(0.0, 0.25f, 50, 90, 8);
        m.Kick(0.3, 0.55f, 45, 95, 4);
        Sparkle(m, 0.34, 0.045, 12, 84, 0.2f, 51);
        m.Hiss(0.3, 1.2, 0.04f, 7000, 0.7, Band.High, 0.05, 2.5, 52);
        m.Echo(0.13, 0.3f, 0.35f);
        m.Reverb(0.45f);
    }

    /// <summary>One step of the combo series: the same bright ding, a scale step higher each time.</summary>
    public static void Combo(Mix m, int step)
    {
        int note = Combos[step];
        // A very short note five semitones below leads into the main one 35 ms later. Step 0 plays
        // 67, then 72 with a faint 84 on top.
        m.Tone(0, Mix.Hz(note - 5), 0.03, 0.35f, Timbres.Ding, 0.002, 0.02);
        m.Tone(0.035, Mix.Hz(note), 0.2, 0.8f, Timbres.Ding, 0.002, 0.12);
        m.Tone(0.035, Mix.Hz(note + 12), 0.15, 0.12f, Timbres.Glock, 0.001, 0.1);
    }

    public static void NewRecord(Mix m)
    {
        // A short G major chord resolves to a longer C major one at 0.15 s, which gives the sound
        // its feeling of arrival.
        foreach (int k in new[] { 67, 71, 74 })
        {
            m.Tone(0, Mix.Hz(k), 0.1, 0.22f, Timbres.BrightPluck, 0.002, 0.04);
            Brass(m, 0, k, 0.09, 0.12f, 0.04);
        }
        foreach (int k in new[] { 72, 76, 79, 84 })
        {
            m.Tone(0.15, Mix.Hz(k), 0.6, 0.2f, Timbres.Glock, 0.001, 0.2);
            Brass(m, 0.15, k, 0.55, 0.12f, 0.25);
        }
        Sparkle(m, 0.17, 0.03, 15, 84, 0.16f, 61);
        m.Hiss(0.15, 0.8, 0.035f, 8000, 0.7, Band.High, 0.03, 4, 62);
        m.Echo(0.1, 0.25f, 0.35f);
    }

    public static void GameOver(Mix m)
    {
        int[] fall = { 76, 72, 69, 65 };
        for (int i = 0; i < fall.Length; i++)
            m.Tone(i * 0.22, Mix.Hz(fall[i]), i == 3 ? 0.5 : 0.3, 0.5f, Timbres.Soft, 0.008, i == 3 ? 0.3 : 0.2);
        // 0.66 is 3 * 0.22, so the pad enters with the last and longest of the falling notes.
        // Change both together.
        foreach (int k in new[] { 53, 57, 60 }) m.Tone(0.66, Mix.Hz(k), 0.45, 0.12f, Timbres.Pad, 0.12, 0.3);
        m.Echo(0.18, 0.3f, 0.35f);
        m.Soften(3500);
    }

    public static void GameStart(Mix m)
    {
        int[] run = { 72, 74, 76, 77, 79, 81, 83 };
        for (int i = 0; i < run.Length; i++)
            m.Tone(i * 0.028, Mix.Hz(run[i]), 0.06, 0.25f + 0.03f * i, Timbres.BrightPluck, 0.002, 0.05);
        // The run is a C major scale that stops at B. The chord falls one step later, at 7 * 0.028
        // = 0.196 s, and supplies the missing C at 84.
        double top = run.Length * 0.028;
        foreach (int k in new[] { 76, 79, 84 }) m.Tone(top, Mix.Hz(k), 0.3, 0.3f, Timbres.Ding, 0.002, 0.1);
        Sparkle(m, top + 0.02, 0.025, 5, 96, 0.1f, 71);
        m.Echo(0.08, 0.25f, 0.35f);
    }

    public static void GameOverNew(Mix m)
    {
        (double t, int midi, double dur)[] phrase =
        {
            (0, 67, 0.12), (0.15, 72, 0.12), (0.3, 76, 0.12), (0.45, 79, 0.25),
            (0.72, 76, 0.12), (0.87, 79, 0.12), (1.0, 84, 0.5),
        };
        foreach (var (t, midi, dur) in phrase)
        {
            Brass(m, t, midi, dur, 0.3f, 0.15);
            m.Tone(t, Mix.Hz(midi + 12), dur, 0.1f, Timbres.Glock, 0.001, 0.15);
        }
        // The pad starts with the phrase's fourth note at 0.45 s, and the kick below lands with
        // its last note at 1.0 s.
        foreach (int k in new[] { 48, 55, 60, 64 }) m.Tone(0.45, Mix.Hz(k), 1.0, 0.1f, Timbres.Pad, 0.2, 0.25);
        m.Kick(1.0, 0.4f, 45, 95, 5);
        Sparkle(m, 1.02, 0.035, 8, 84, 0.12f, 81);
        m.Reverb(0.45f);
    }

    public static void Collect(Mix m)
    {
        m.Tone(0, Mix.Hz(83), 0.08, 0.45f, Timbres.Glock, 0.001, 0.04);
        m.Tone(0.07, Mix.Hz(88), 0.35, 0.55f, Timbres.Glock, 0.001, 0.12);
        m.Tone(0.07, Mix.Hz(100), 0.2, 0.1f, Timbres.Glock, 0.001, 0.1);
        m.Echo(0.07, 0.25f, 0.4f);
    }

    /// <summary>A propeller plane passing: an engine drone with blade chop and air, swelling in and out, pitch falling as it goes by.</summary>
    public static void Plane(Mix m)
    {
        // Unlike the other effects, this one assigns samples straight into the mix's buffer, so
        // anything added to the mix before the loop would be overwritten.
        var s = m.S;
        int rate = m.Rate, n = s.Length;
        const int harmonics = 16;
        var weight = new double[harmonics + 1];
        // Slot h holds the weight of harmonic h, so slot 0 stays unused and Buzz starts at 1.
        // Higher harmonics are weaker, but only slowly, which gives the drone its rasp.
        for (int h = 1; h <= harmonics; h++) weight[h] = Math.Pow(h, -0.8);
        var rng = new Noise(91);
        var air = new Svf();
        air.Tune(900, 0.7, rate);
        double ph = 0, ph2 = 0, chop = 0, lp = 0, k = 0;
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // Closeness of the plane: 0 at both ends of the clip and 1 in the middle. It drives
            // the level, the amount of air noise and the brightness.
            double near = Math.Pow(Math.Sin(Math.PI * u), 1.6);
            // Runs from about 1.05 through 1 at the midpoint to about 0.95, so the 118 Hz drone
            // slides from roughly 124 Hz to 112 Hz, fastest as the plane passes.
            double doppler = 1 + 0.05 * Math.Tanh((0.5 - u) * 6);
            double f = 118 * doppler;
            // The phase is summed step by step because the pitch keeps changing; computing it as
            // frequency times time would distort the glide.
            ph += 2 * Math.PI * f / rate;
            // A second engine tone 1.3% sharper beats slowly against the first, about 1.5 times a
            // second at 118 Hz.
            ph2 += 2 * Math.PI * f * 1.013 / rate;
            chop += 2 * Math.PI * 19 * doppler / rate;
            // One subtraction is enough, as a step is a tiny part of a turn at normal sample
            // rates.
            if (ph > 2 * Math.PI) ph -= 2 * Math.PI;
            if (ph2 > 2 * Math.PI) ph2 -= 2 * Math.PI;
            if (chop > 2 * Math.PI) chop -= 2 * Math.PI;
            double engine = (Buzz(ph, weight) + 0.6 * Buzz(ph2, weight)) * (0.72 + 0.28 * Math.Sin(chop));
            double v = engine * 0.2 + air.Run(rng.Next(), Band.Low) * (0.25 + 0.45 * near);
            // The low-pass coefficient is refreshed every 32 samples to save calls to Exp, and i =
            // 0 sets it before its first use. The cutoff opens from 500 Hz far away to 3500 Hz
            // overhead, so distance sounds duller.
            if ((i & 31) == 0) k = 1 - Math.Exp(-2 * Math.PI * (500 + 3000 * near) / rate);
            lp += k * (v - lp);
            s[i] = (float)(lp * near);
        }
    }

    /// <summary>A sum of harmonics of one phase, each sine from the two before it.</summary>
    static double Buzz(double phase, double[] weight)
    {
        double s1 = Math.Sin(phase), s0 = 0, c = 2 * Math.Cos(phase), sum = 0;
        for (int h = 1; h < weight.Length; h++)
        {
            sum += s1 * weight[h];
            // Uses sin((h+1)x) = 2 cos(x) sin(hx) - sin((h-1)x), starting from sin(0) = 0 and
            // sin(x). One sine and one cosine thus serve all 16 harmonics, which matters because
            // Buzz runs twice per sample.
            double next = c * s1 - s0;
            s0 = s1;
            s1 = next;
        }
        return sum;
    }
}
