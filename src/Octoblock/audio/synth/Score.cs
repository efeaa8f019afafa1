namespace Octoblock.Audio.Synth;

/// <summary>
/// A tune being written: bars of 4 beats, a roomy bus for the tuneful parts and a dry one for bass
/// and drums, both looping.
/// </summary>
sealed class Score
{
    public readonly Mix Room, Dry;
    public readonly double Beat;
    public readonly int Rate;

    public Score(int length, int rate, double bpm)
    {
        this.Rate = rate;
        Room = new Mix(length, rate, loop: true);
        Dry = new Mix(length, rate, loop: true);
        Beat = 60.0 / bpm;
    }

    /// <summary>Seconds from the top of the tune to a beat of a bar.</summary>
    public double At(int bar, double beatInBar) => (bar * 4 + beatInBar) * Beat;

    public float[] Finish(float peak)
    {
        Room.Reverb(0.4f, 0.8f, 0.4f);
        Room.Add(Dry);
        Room.Normalize(peak);
        return Room.S;
    }

    /// <summary>
    /// Plays a line written one token a step: a note name ("c5", "f#4", "bb3") starts a note, "-" holds
    /// it one more step, "." is a rest, "|" marks a bar line and is skipped.
    /// </summary>
    public void Line(string line, double stepBeats, Action<double, int, double> note)
    {
        int step = 0, midi = -1, from = 0;
        foreach (var tok in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|") continue;
            if (tok == "-") { step++; continue; }
            if (midi >= 0) note(from * stepBeats * Beat, midi, (step - from) * stepBeats * Beat);
            midi = tok == "." ? -1 : Music.Note(tok);
            from = step;
            step++;
        }
        if (midi >= 0) note(from * stepBeats * Beat, midi, (step - from) * stepBeats * Beat);
    }
}
