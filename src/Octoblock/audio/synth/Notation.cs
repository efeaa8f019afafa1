namespace Octoblock.Audio.Synth;

/// <summary>Note and chord names.</summary>
static class Music
{
    /// <summary>"c4" is middle C (60); a '#' or 'b' after the letter raises or lowers it.</summary>
    public static int Note(string name)
    {
        int pc = name[0] switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
            _ => throw new FormatException("bad note " + name),
        };
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        return 12 * (int.Parse(name.AsSpan(i)) + 1) + pc;
    }

    /// <summary>A chord name ("F", "Dm", "Bb", "E7") as the root's pitch class and the intervals above it.</summary>
    public static (int root, int[] steps) Chord(string name)
    {
        int root = char.ToLowerInvariant(name[0]) switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
            _ => throw new FormatException("bad chord " + name),
        };
        var rest = name.AsSpan(1);
        if (rest.StartsWith("#")) { root++; rest = rest[1..]; }
        else if (rest.StartsWith("b")) { root--; rest = rest[1..]; }
        int[] steps = rest switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            _ => throw new FormatException("bad chord " + name),
        };
        return ((root + 12) % 12, steps);
    }

    /// <summary>The chord's root placed at or above <paramref name="low"/>, within an octave of it.</summary>
    public static int Root(string chord, int low) => low + ((Chord(chord).root - low) % 12 + 12) % 12;

    /// <summary>The chord's first <paramref name="count"/> notes at or above <paramref name="low"/>, ascending.</summary>
    public static int[] Voicing(string chord, int low, int count)
    {
        var (root, steps) = Chord(chord);
        var notes = new int[count];
        int found = 0;
        for (int m = low; found < count; m++)
        {
            int rel = ((m - root) % 12 + 12) % 12;
            if (Array.IndexOf(steps, rel) >= 0) notes[found++] = m;
        }
        return notes;
    }
}
