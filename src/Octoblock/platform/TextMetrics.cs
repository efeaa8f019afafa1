using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace Octoblock.Platform;

/// <summary>
/// Sizes of text as the window draws it, without a window: the same bundled fonts, the same size
/// (the height from the font's ascender to its descender), the same letter spacing and the same
/// line breaking. Layout checks use it to know where a label's letters land and how tall they are.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>Extra space between letters, as a share of the size (the window's renderer uses the same).</summary>
    public const float LetterSpacing = 0.02f;

    readonly SKFont bold, medium;
    readonly float unitsPerSize;

    /// <summary>Height of capitals and digits, as a share of the size.</summary>
    public readonly float capHeight;
    /// <summary>From the top of a line to its capitals, as a share of the size.</summary>
    public readonly float capTop;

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
        capHeight = cap / span;
        capTop = (ascent - cap) / span;
        // Glyph advances are measured at an em of one unit per font unit, then scaled to a size.
        unitsPerSize = 1f / span;
        bold = new SKFont(SKTypeface.FromFile(boldFile) ?? SKTypeface.Default, upem);
        medium = new SKFont(SKTypeface.FromFile(mediumFile) ?? SKTypeface.Default, upem);
        ReadyToMeasure();
    }

    // The first measure on a thread readies what the fonts keep for measuring there; done ahead,
    // a measure in play makes nothing.
    void ReadyToMeasure()
    {
        bold.MeasureText("0");
        medium.MeasureText("0");
    }

    /// <summary>Width of one line of text at a size, letter spacing included.</summary>
    public float Width(ReadOnlySpan<char> text, float size, FontWeight weight)
    {
        if (text.IsEmpty) return 0;
        var font = weight == FontWeight.Bold ? bold : medium;
        float units = font.MeasureText(text);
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
