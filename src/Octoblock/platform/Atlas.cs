using System.Runtime.InteropServices;

namespace Octoblock.Platform;

/// <summary>A rectangle of an atlas page, in pixels of the page's full-size level, origin top-left.</summary>
public readonly record struct AtlasSpot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// One texture of an atlas: straight-alpha RGBA8 pixels with every mip level down to 1×1, level
/// after level in one native buffer, ready to upload in one go. The pixels are freed once the
/// uploader and anyone else holding the page (the cache writer) have let go of it.
/// </summary>
public sealed unsafe class AtlasPage
{
    public readonly int Width, Height, Levels;
    /// <summary>The page's place in its atlas.</summary>
    public int Index { get; set; }
    public long Length { get; private set; }
    /// <summary>The finest mip level the buffer still holds: levels above it were let go (see <see cref="LetGoOfLevelsAbove"/>).</summary>
    public int FirstLevel { get; private set; }
    byte* pixels;
    int holders = 1;

    public AtlasPage(int index, int width, int height) : this(index, width, height, 0) { }

    /// <summary>A page whose buffer holds only the mip levels from <paramref name="firstLevel"/> on (zeroed).</summary>
    public AtlasPage(int index, int width, int height, int firstLevel)
    {
        this.Index = index;
        this.Width = width;
        this.Height = height;
        Levels = LevelCount(width, height);
        this.FirstLevel = Math.Clamp(firstLevel, 0, Levels - 1);
        Length = LevelOffset(width, height, Levels) - LevelOffset(width, height, this.FirstLevel);
        pixels = (byte*)NativeMemory.AllocZeroed((nuint)Length);
    }

    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) n++;
        return n;
    }

    public static int LevelWidth(int width, int level) => Math.Max(1, width >> level);

    /// <summary>Where a level starts in the buffer (the whole length for <paramref name="level"/> = the level count).</summary>
    public static long LevelOffset(int width, int height, int level)
    {
        long at = 0;
        for (int l = 0; l < level; l++) at += 4L * LevelWidth(width, l) * LevelWidth(height, l);
        return at;
    }

    public bool HasPixels => pixels != null;

    /// <summary>The whole buffer, every level.</summary>
    public byte* Data => pixels != null ? pixels : throw new ObjectDisposedException(nameof(AtlasPage));

    /// <summary>One level's pixels (one the buffer still holds).</summary>
    public Span<byte> Level(int level)
    {
        if (level < FirstLevel) throw new ArgumentOutOfRangeException(nameof(level), $"level {level} was let go");
        long at = LevelOffset(Width, Height, level) - LevelOffset(Width, Height, FirstLevel);
        int n = 4 * LevelWidth(Width, level) * LevelWidth(Height, level);
        return new Span<byte>(Data + at, n);
    }

    /// <summary>
    /// Frees the mip levels finer than <paramref name="level"/>, when nobody else holds the page (a
    /// cache writer still needs them all): the coarser levels move into a buffer of their own.
    /// Returns the finest level the buffer holds afterwards.
    /// </summary>
    public int LetGoOfLevelsAbove(int level)
    {
        level = Math.Clamp(level, 0, Levels - 1);
        if (level <= FirstLevel || pixels == null || Volatile.Read(ref holders) != 1) return FirstLevel;
        long skip = LevelOffset(Width, Height, level) - LevelOffset(Width, Height, FirstLevel);
        long rest = Length - skip;
        var kept = (byte*)NativeMemory.Alloc((nuint)rest);
        Buffer.MemoryCopy(pixels + skip, kept, rest, rest);
        NativeMemory.Free(pixels);
        pixels = kept;
        Length = rest;
        FirstLevel = level;
        return level;
    }

    /// <summary>Another holder keeps the pixels alive until it lets go.</summary>
    public void Hold() => Interlocked.Increment(ref holders);

    /// <summary>Lets go of the pixels; the last holder frees them.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref holders) != 0) return;
        var p = pixels;
        pixels = null;
        if (p != null) NativeMemory.Free(p);
    }
}

/// <summary>
/// The pictures and glyphs of the game packed into a few atlas pages. Every sprite that was packed
/// knows its <see cref="Sprite.AtlasSpot"/>; a page may still be on its way (read or painted on a
/// worker) when the first frames draw, and <see cref="TakePage"/> hands each one over once.
/// </summary>
public sealed class TextureAtlas
{
    readonly AtlasPage?[] ready;
    readonly Func<int, AtlasPage>?[] waits;
    readonly bool[] taken;
    readonly Func<int, bool>?[] polls;
    public readonly int PageCount;
    public readonly AtlasSpot White;
    public readonly GlyphFont[] Fonts;
    /// <summary>
    /// Per page, the fewest of its pixels any of its pictures is drawn with per window pixel, in a
    /// game area 1,000 pixels tall (it grows as the area shrinks): a host can leave out the mip
    /// levels finer than that. 0 where a page's pictures may be drawn at any size.
    /// </summary>
    public readonly float[] LeastTexelsPerPixel;

    public TextureAtlas(int pageCount, AtlasSpot white, GlyphFont[] fonts)
    {
        this.PageCount = pageCount;
        this.White = white;
        this.Fonts = fonts;
        LeastTexelsPerPixel = new float[pageCount];
        ready = new AtlasPage?[pageCount];
        waits = new Func<int, AtlasPage>?[pageCount];
        polls = new Func<int, bool>?[pageCount];
        taken = new bool[pageCount];
        rereads = new Func<int, AtlasPage?>?[pageCount];
    }

    /// <summary>Sets a page that is ready now.</summary>
    public void SetPage(AtlasPage page) => ready[page.Index] = page;

    /// <summary>Sets a page that is still being made: <paramref name="isReady"/> polls, <paramref name="wait"/> blocks until it is there.</summary>
    public void SetPending(int index, Func<int, bool> isReady, Func<int, AtlasPage> wait)
    {
        polls[index] = isReady;
        waits[index] = wait;
    }

    /// <summary>
    /// The finest mip level a page needs in a game area at most <paramref name="tallestArea"/> pixels
    /// tall: the level whose pixels its pictures are never drawn smaller than (half a level spared).
    /// </summary>
    public int FinestLevelNeeded(int index, int tallestArea, int levels) => FinestLevel(LeastTexelsPerPixel[index], tallestArea, levels);

    /// <summary>The finest mip level pictures drawn with at least <paramref name="least"/> of their pixels per window pixel (in a game area 1,000 pixels tall) need in a game area at most <paramref name="tallestArea"/> pixels tall.</summary>
    public static int FinestLevel(float least, int tallestArea, int levels)
    {
        if (least <= 0 || tallestArea <= 0) return 0;
        int level = (int)MathF.Floor(MathF.Log2(least * 1000f / tallestArea) + 0.5f);
        return Math.Clamp(level, 0, Math.Max(0, levels - 1));
    }

    /// <summary>
    /// Lets go, on every page that is here and not yet taken, of the mip levels finer than a game
    /// area at most <paramref name="tallestArea"/> pixels tall needs, so that they are not held
    /// while other pages go to the GPU.
    /// </summary>
    public void LetGoOfFinerLevels(int tallestArea)
    {
        TallestArea = tallestArea;
        for (int i = 0; i < PageCount; i++)
        {
            if (ready[i] is not AtlasPage p || !p.HasPixels) continue;
            int need = FinestLevelNeeded(i, tallestArea, p.Levels);
            if (need >= p.FirstLevel)
            {
                p.LetGoOfLevelsAbove(need);
                continue;
            }
            // The page was read without levels this area needs: it is read again, finer, on a
            // worker; if that fails, the levels it has are drawn.
            if (rereads[i] is not Func<int, AtlasPage?> again) continue;
            var task = Task.Run(() => again(need));
            int index = i;
            ready[i] = null;
            polls[i] = _ => task.IsCompleted;
            waits[i] = _ =>
            {
                AtlasPage? finer = null;
                try { finer = task.GetAwaiter().GetResult(); } catch (Exception) { }
                if (finer == null) return p;
                p.Release();
                finer.Index = index;
                return finer;
            };
        }
    }

    readonly Func<int, AtlasPage?>?[] rereads;

    /// <summary>The tallest game area the pages were last fitted to (<see cref="LetGoOfFinerLevels"/>); 0 before.</summary>
    public int TallestArea { get; private set; }

    /// <summary>How a page that is here without its finest levels can be had with them: given the finest level wanted, the page, or null.</summary>
    public void SetReread(int index, Func<int, AtlasPage?> again) => rereads[index] = again;

    /// <summary>Whether the page can be taken without waiting.</summary>
    public bool IsReady(int index) => !taken[index] && (ready[index] != null || (polls[index]?.Invoke(index) ?? false));

    public bool IsTaken(int index) => taken[index];

    /// <summary>The page, once: waits for it if it is still being made. The taker releases it.</summary>
    public AtlasPage TakePage(int index)
    {
        if (taken[index]) throw new InvalidOperationException($"atlas page {index} was already taken");
        var p = ready[index] ?? waits[index]?.Invoke(index) ?? throw new InvalidOperationException($"atlas page {index} was never made");
        taken[index] = true;
        ready[index] = null;
        waits[index] = null;
        polls[index] = null;
        rereads[index] = null;
        return p;
    }

    /// <summary>A picture's full-size pixels, while its page is ready and not yet taken (for the window icon); else null.</summary>
    public byte[]? CopyPixels(AtlasSpot spot)
    {
        var page = spot.Page >= 0 && spot.Page < PageCount ? ready[spot.Page] : null;
        if (page == null || !page.HasPixels || page.FirstLevel > 0) return null;
        var px = new byte[spot.Width * spot.Height * 4];
        var level = page.Level(0);
        for (int row = 0; row < spot.Height; row++)
            level.Slice(((spot.Y + row) * page.Width + spot.X) * 4, spot.Width * 4).CopyTo(px.AsSpan(row * spot.Width * 4));
        return px;
    }

    /// <summary>
    /// The font of that weight for text drawn <paramref name="pixelSize"/> pixels tall: the smallest one
    /// drawn at least a little larger than the text (so that it is only ever scaled down a little),
    /// else the largest.
    /// </summary>
    public GlyphFont? Font(FontWeight weight, float pixelSize)
    {
        GlyphFont? best = null, largest = null;
        for (int i = 0; i < Fonts.Length; i++)
        {
            var f = Fonts[i];
            if (f.Weight != weight) continue;
            if (largest == null || f.BaseSize > largest.BaseSize) largest = f;
            if (f.BaseSize * 15 >= pixelSize * 16 && (best == null || f.BaseSize < best.BaseSize)) best = f;
        }
        return best ?? largest;
    }
}

/// <summary>Where one glyph picture lies and where it sits: relative to the pen and the line's top, in font pixels.</summary>
public readonly record struct GlyphImage(AtlasSpot Spot, short Dx, short Dy);

/// <summary>
/// One weight of the game's font at one pixel size, with glyph pictures in the atlas: the plain
/// glyph and, for each baked outline width, the glyph grown by that width (to draw beneath it in the
/// outline's colour). Advances are whole font pixels.
/// </summary>
public sealed class GlyphFont
{
    public readonly FontWeight Weight;
    /// <summary>The text height, in pixels, the glyphs were drawn for.</summary>
    public readonly int BaseSize;
    /// <summary>The baked outline widths, as fractions of the text height, thinnest first.</summary>
    public readonly float[] OutlineRatios;
    readonly int[] codepoints;
    readonly int[] advances;
    readonly GlyphImage[] images; // per glyph: the plain picture, then one per outline
    readonly bool[] hasImage;
    readonly int fallback;
    readonly int[] ascii = new int[128];

    public GlyphFont(FontWeight weight, int baseSize, float[] outlineRatios, int[] codepoints, int[] advances, GlyphImage[] images, bool[] hasImage)
    {
        if (advances.Length != codepoints.Length || hasImage.Length != codepoints.Length || images.Length != codepoints.Length * (1 + outlineRatios.Length))
            throw new ArgumentException("glyph tables of different lengths");
        this.Weight = weight;
        this.BaseSize = baseSize;
        this.OutlineRatios = outlineRatios;
        this.codepoints = codepoints;
        this.advances = advances;
        this.images = images;
        this.hasImage = hasImage;
        for (int i = 1; i < codepoints.Length; i++)
            if (codepoints[i] <= codepoints[i - 1]) throw new ArgumentException("glyph codepoints must be sorted and distinct");
        Array.Fill(ascii, -1);
        for (int i = 0; i < codepoints.Length; i++) if (codepoints[i] < 128) ascii[codepoints[i]] = i;
        fallback = Math.Max(0, Array.BinarySearch(codepoints, '?'));
    }

    public int GlyphCount => codepoints.Length;
    public int Codepoint(int glyph) => codepoints[glyph];
    public int Advance(int glyph) => advances[glyph];
    public bool HasImage(int glyph) => hasImage[glyph];

    /// <summary>The glyph of a character; a character the font lacks shows as '?'.</summary>
    public int Find(int codepoint)
    {
        if ((uint)codepoint < 128u)
        {
            int a = ascii[codepoint];
            return a >= 0 ? a : fallback;
        }
        int i = Array.BinarySearch(codepoints, codepoint);
        return i >= 0 ? i : fallback;
    }

    /// <summary>The plain picture (variant 0) or the picture grown by outline <paramref name="variant"/> − 1.</summary>
    public ref readonly GlyphImage Image(int glyph, int variant) => ref images[glyph * (1 + OutlineRatios.Length) + variant];

    /// <summary>The baked outline closest to a width of <paramref name="ratio"/> times the text height: 1 for the first.</summary>
    public int OutlineVariant(float ratio)
    {
        if (OutlineRatios.Length == 0) return 0;
        int best = 0;
        for (int i = 1; i < OutlineRatios.Length; i++)
            if (MathF.Abs(OutlineRatios[i] - ratio) < MathF.Abs(OutlineRatios[best] - ratio)) best = i;
        return best + 1;
    }

    /// <summary>How wide a run of text is at <paramref name="size"/> (local units) with <paramref name="spacing"/> between characters.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.Length == 0) return 0;
        int sum = 0;
        for (int i = 0; i < text.Length; i++) sum += advances[Find(text[i])];
        return sum * (size / BaseSize) + (text.Length - 1) * spacing;
    }
}

/// <summary>Breaks a text into the lines it is drawn in: at line breaks, and at spaces when it must fit a width.</summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> with (start, length) of each line.</summary>
    public static void Lines(GlyphFont font, ReadOnlySpan<char> text, float size, float spacing, float maxWidth, List<(int start, int length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Wrap(font, text, lineStart, i - lineStart, size, spacing, maxWidth, lines);
            lineStart = i + 1;
        }
    }

    static void Wrap(GlyphFont font, ReadOnlySpan<char> text, int start, int len, float size, float spacing, float maxWidth, List<(int, int)> lines)
    {
        if (maxWidth == float.MaxValue || font.Measure(text.Slice(start, len), size, spacing) <= maxWidth)
        {
            lines.Add((start, len));
            return;
        }
        int lineStart = start, lastBreak = -1, end = start + len;
        for (int i = start; i <= end; i++)
        {
            bool atSpace = i == end || text[i] == ' ';
            if (!atSpace) continue;
            if (font.Measure(text[lineStart..i], size, spacing) > maxWidth && lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
            }
            lastBreak = i;
        }
        if (lineStart < end) lines.Add((lineStart, end - lineStart));
    }
}
