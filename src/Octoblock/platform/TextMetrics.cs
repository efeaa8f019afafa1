using System.Buffers.Binary;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// Sizes of text as the window draws it, without a window: the same bundled fonts, the same size
/// (the height from the font's ascender to its descender), the same letter spacing and the same
/// line breaking. Layout checks use it to know where a label's letters land and how tall they are.
/// The advances are read from the font files themselves, so that measuring needs no font engine
/// (which would look through every font of the system before it opens one).
/// </summary>
public sealed class TextMetrics
{
    /// <summary>Extra space between letters, as a share of the size (the window's renderer uses the same).</summary>
    public const float LetterSpacing = 0.02f;

    readonly FontFileAdvances bold, medium;
    readonly float unitsPerSize;

    /// <summary>Height of capitals and digits, as a share of the size.</summary>
    public readonly float CapHeight;
    /// <summary>From the top of a line to its capitals, as a share of the size.</summary>
    public readonly float CapTop;

    [ThreadStatic] static TextMetrics? shared;
    // Metrics being made on a worker, for the first thread that asks for them.
    static Task<TextMetrics>? prepared;

    static string PackagedFonts => Path.Combine(AppEnvironment.DefaultAssetsDir(), "fonts");

    /// <summary>Metrics of the fonts in the packaged assets (each thread has its own: a font measures on one thread at a time).</summary>
    public static TextMetrics Shared
    {
        get
        {
            if (shared != null) return shared;
            var ready = Interlocked.Exchange(ref prepared, null);
            if (ready == null) return shared = new TextMetrics(PackagedFonts);
            shared = ready.GetAwaiter().GetResult();
            shared.ReadyToMeasure();
            return shared;
        }
    }

    /// <summary>Takes the metrics made on a worker for this thread once they are there; never waits.</summary>
    public static void ClaimIfReady()
    {
        if (shared != null) return;
        var p = Volatile.Read(ref prepared);
        if (p != null && p.IsCompleted) _ = Shared;
    }

    /// <summary>
    /// Starts loading the fonts for measuring on a worker, so that neither the start nor the first
    /// measure in play waits for them (loading and readying them takes a good part of a start-up).
    /// </summary>
    public static void Prepare()
    {
        if (shared != null || Volatile.Read(ref prepared) != null) return;
        var making = new Task<TextMetrics>(static () => new TextMetrics(PackagedFonts));
        if (Interlocked.CompareExchange(ref prepared, making, null) == null) making.Start();
    }

    public TextMetrics(string fontsDir)
    {
        string boldFile = Path.Combine(fontsDir, "Quicksand-Bold.ttf");
        string mediumFile = Path.Combine(fontsDir, "Quicksand-Medium.ttf");
        var (upem, ascent, descent, cap) = ReadVerticalMetrics(boldFile);
        float span = ascent - descent;
        CapHeight = cap / span;
        CapTop = (ascent - cap) / span;
        // Glyph advances are measured at an em of one unit per font unit, then scaled to a size.
        unitsPerSize = 1f / span;
        bold = new FontFileAdvances(File.ReadAllBytes(boldFile), boldFile);
        medium = new FontFileAdvances(File.ReadAllBytes(mediumFile), mediumFile);
        StartupTimeline.Mark("fonts for measuring");
    }

    // Nothing is left to ready: the advance tables are whole once read.
    void ReadyToMeasure() { }

    /// <summary>Width of one line of text at a size, letter spacing included.</summary>
    public float Width(ReadOnlySpan<char> text, float size, FontWeight weight)
    {
        if (text.IsEmpty) return 0;
        var font = weight == FontWeight.Bold ? bold : medium;
        float units = font.Measure(text);
        // The spacing goes between characters, as the window's glyph atlas measures it.
        return units * unitsPerSize * size + (text.Length - 1) * LetterSpacing * size;
    }

    /// <summary>The lines a text breaks into: greedy at spaces when it wraps within a width, at new lines always.</summary>
    public List<string> Lines(string text, float size, FontWeight weight, float? wrapWidth)
    {
        var lines = new List<string>();
        foreach (var segment in text.Split('\n'))
        {
            if (wrapWidth is not { } max || Width(segment, size, weight) <= max)
            {
                lines.Add(segment);
                continue;
            }
            int lineStart = 0, lastBreak = -1;
            for (int i = 0; i <= segment.Length; i++)
            {
                bool atSpace = i == segment.Length || segment[i] == ' ';
                if (!atSpace) continue;
                if (Width(segment.AsSpan(lineStart, i - lineStart), size, weight) > max && lastBreak > lineStart)
                {
                    lines.Add(segment[lineStart..lastBreak]);
                    lineStart = lastBreak + 1;
                }
                lastBreak = i;
            }
            if (lineStart < segment.Length) lines.Add(segment[lineStart..]);
        }
        return lines;
    }

    /// <summary>Reads units per em, the ascender and descender (hhea) and the capital height (OS/2) of a font file.</summary>
    static (int upem, float ascent, float descent, float cap) ReadVerticalMetrics(string file)
    {
        var b = File.ReadAllBytes(file);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        int head = -1, hhea = -1, os2 = -1;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(b, at, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
            else if (tag == "OS/2") os2 = offset;
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException($"{file} is not a usable font");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(head + 18));
        float ascent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 4));
        float descent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 6));
        float cap = ascent * 0.7f;
        if (os2 >= 0 && BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(os2)) >= 2)
            cap = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(os2 + 88));
        return (upem, ascent, descent, cap);
    }
}

/// <summary>
/// The horizontal advance of every character of a TrueType or OpenType font, in font units, read
/// from its character map (<c>cmap</c>, formats 4 and 12) and its metrics (<c>hhea</c>, <c>hmtx</c>).
/// A character the font lacks advances as its missing glyph (glyph 0) does.
/// </summary>
public sealed class FontFileAdvances
{
    readonly ushort[] bmp = new ushort[0x10000];
    readonly Dictionary<int, ushort> beyond = new();
    readonly ushort[] advances;

    public FontFileAdvances(byte[] b, string name)
    {
        try
        {
            int cmap = -1, hhea = -1, hmtx = -1, maxp = -1;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int at = 12 + 16 * i;
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
                switch (Encoding.ASCII.GetString(b, at, 4))
                {
                    case "cmap": cmap = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0 || maxp < 0) throw new InvalidDataException($"{name} is not a usable font");
            int glyphs = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(maxp + 4));
            int metrics = Math.Max(1, (int)BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(hhea + 34)));
            advances = new ushort[Math.Max(glyphs, metrics)];
            for (int g = 0; g < advances.Length; g++)
                advances[g] = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(hmtx + 4 * Math.Min(g, metrics - 1)));
            ReadCharacterMap(b, cmap);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{name} is cut short");
        }
    }

    /// <summary>Reads the Unicode subtable: the full-range one (format 12) where the font has it, else the basic one (format 4).</summary>
    void ReadCharacterMap(byte[] b, int cmap)
    {
        int full = -1, basic = -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int at = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)), encoding = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && full < 0) full = sub;
            else if (format == 4 && basic < 0) basic = sub;
        }
        if (full >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(full + 12));
            for (int i = 0; i < groups; i++)
            {
                int at = full + 16 + 12 * i;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)), end = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) Set((int)c, glyph + (c - start));
            }
        }
        else if (basic >= 0)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(basic + 6)) / 2;
            int ends = basic + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(deltas + 2 * s));
                int range = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(ranges + 2 * s));
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(ranges + 2 * s + range + 2 * (c - start)));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    Set(c, (uint)glyph);
                }
            }
        }
    }

    void Set(int codepoint, uint glyph)
    {
        if (glyph >= advances.Length) return;
        if (codepoint < bmp.Length) bmp[codepoint] = (ushort)glyph;
        else beyond[codepoint] = (ushort)glyph;
    }

    /// <summary>The glyph a character is drawn with: 0 (the missing glyph) for one the font lacks.</summary>
    public int Glyph(int codepoint) => codepoint < bmp.Length ? bmp[codepoint] : beyond.GetValueOrDefault(codepoint);

    /// <summary>The advance of one glyph, in font units.</summary>
    public int Advance(int glyph) => advances[glyph];

    /// <summary>The sum of the advances of a text's characters, in font units (a surrogate pair is one character).</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        int sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                c = char.ConvertToUtf32(text[i], text[++i]);
            sum += advances[Glyph(c)];
        }
        return sum;
    }
}
