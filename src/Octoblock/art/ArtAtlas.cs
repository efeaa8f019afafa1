using Octoblock.Platform;

namespace Octoblock.Artwork;

/// <summary>What an atlas entry holds: a picture of the game, the white block, or a glyph picture.</summary>
public enum EntryKind : byte { Sprite, White, Glyph }

/// <summary>One rectangle of an atlas page: what it shows, its size, its padding, and where packing put it.</summary>
public sealed class AtlasEntry
{
    public required EntryKind Kind;
    public required string Name;
    public required int Width, Height;
    /// <summary>Pixels of border around the picture: copies of its edge (or, for a repeating picture, of the opposite edge).</summary>
    public required int Pad;
    public bool Tileable;
    public Sprite? Sprite;
    public int Font, Glyph, Variant;

    /// <summary>The page within its group, and the picture's top-left on it (inside the padding).</summary>
    public int Sub, X, Y;

    public int PaddedWidth => Width + 2 * Pad;
    public int PaddedHeight => Height + 2 * Pad;
}

/// <summary>
/// Packs pictures into atlas pages and fills the pages: each picture with a border of its own edge
/// pixels (so that filtering and mip levels never take colour from a neighbour), then the whole mip
/// chain, built on the processor.
/// </summary>
public static class ArtAtlas
{
    public const int MaxSide = 4096;
    /// <summary>Pictures start on multiples of this, so that the first few mip levels keep their borders whole.</summary>
    const int Align = 8;

    /// <summary>A page's size and the entries packed on it.</summary>
    public sealed record PageLayout(int Sub, int Width, int Height, List<AtlasEntry> Entries);

    /// <summary>
    /// Packs the entries into as few pages as it takes (each at most <see cref="MaxSide"/> square),
    /// trying a narrower page first when the pictures are few. Deterministic: the same entries give
    /// the same layout.
    /// </summary>
    public static List<PageLayout> Pack(IReadOnlyList<AtlasEntry> entries)
    {
        var order = new List<AtlasEntry>(entries);
        order.Sort((a, b) =>
        {
            int c = b.PaddedHeight.CompareTo(a.PaddedHeight);
            if (c != 0) return c;
            c = b.PaddedWidth.CompareTo(a.PaddedWidth);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        foreach (var e in order)
            if (AlignUp(e.PaddedWidth) > MaxSide || AlignUp(e.PaddedHeight) > MaxSide)
                throw new ArgumentException($"picture {e.Name} ({e.Width}×{e.Height}) is larger than an atlas page");

        int widest = 0;
        foreach (var e in order) widest = Math.Max(widest, AlignUp(e.PaddedWidth));
        int bestWidth = MaxSide, bestPages = int.MaxValue;
        long bestArea = long.MaxValue;
        foreach (int width in new[] { 1024, 2048, MaxSide })
        {
            if (width < widest) continue;
            var pages = PackInto(order, width);
            long area = 0;
            foreach (var p in pages) area += (long)p.Width * p.Height;
            // Fewer pages first (each costs a texture switch), then less area.
            if (pages.Count < bestPages || (pages.Count == bestPages && area < bestArea))
            {
                bestWidth = width;
                bestPages = pages.Count;
                bestArea = area;
            }
        }
        // Packing writes the positions into the entries: the winner's go last.
        return PackInto(order, bestWidth);
    }

    static int AlignUp(int v) => (v + Align - 1) / Align * Align;

    /// <summary>Bottom-left skyline packing into pages of the given width.</summary>
    static List<PageLayout> PackInto(List<AtlasEntry> order, int width)
    {
        var pages = new List<PageLayout>();
        var left = new List<AtlasEntry>(order);
        while (left.Count > 0)
        {
            var sky = new List<(int x, int y, int w)> { (0, 0, width) };
            var placed = new List<AtlasEntry>();
            var rest = new List<AtlasEntry>();
            int maxY = 0;
            foreach (var e in left)
            {
                int w = AlignUp(e.PaddedWidth), h = AlignUp(e.PaddedHeight);
                if (w > width || !Place(sky, w, h, out int px, out int py) || py + h > MaxSide)
                {
                    rest.Add(e);
                    continue;
                }
                Raise(sky, px, py + h, w);
                e.X = px + e.Pad;
                e.Y = py + e.Pad;
                e.Sub = pages.Count;
                maxY = Math.Max(maxY, py + h);
                placed.Add(e);
            }
            if (placed.Count == 0) throw new InvalidOperationException("an atlas picture fits no page");
            int height = Math.Max(64, (maxY + 63) / 64 * 64);
            pages.Add(new PageLayout(pages.Count, width, height, placed));
            left = rest;
        }
        return pages;
    }

    /// <summary>The lowest (then leftmost) place on the skyline where a w×h rectangle fits.</summary>
    static bool Place(List<(int x, int y, int w)> sky, int w, int h, out int bx, out int by)
    {
        bx = by = 0;
        int bestY = int.MaxValue;
        for (int i = 0; i < sky.Count; i++)
        {
            int x = sky[i].x;
            if (x + w > sky[^1].x + sky[^1].w) break;
            int y = 0, covered = 0;
            for (int j = i; j < sky.Count && covered < w; j++)
            {
                y = Math.Max(y, sky[j].y);
                covered = sky[j].x + sky[j].w - x;
            }
            if (covered < w) continue;
            if (y + h <= MaxSide && y < bestY)
            {
                bestY = y;
                bx = x;
                by = y;
            }
        }
        return bestY != int.MaxValue;
    }

    /// <summary>Raises the skyline to <paramref name="top"/> over [x, x + w).</summary>
    static void Raise(List<(int x, int y, int w)> sky, int x, int top, int w)
    {
        int end = x + w;
        var next = new List<(int x, int y, int w)>(sky.Count + 2);
        foreach (var s in sky)
        {
            int sEnd = s.x + s.w;
            if (sEnd <= x || s.x >= end) { next.Add(s); continue; }
            if (s.x < x) next.Add((s.x, s.y, x - s.x));
            if (sEnd > end) next.Add((end, s.y, sEnd - end));
        }
        next.Add((x, top, w));
        next.Sort((a, b) => a.x.CompareTo(b.x));
        // Neighbours at the same height become one.
        sky.Clear();
        foreach (var s in next)
        {
            if (sky.Count > 0 && sky[^1].y == s.y && sky[^1].x + sky[^1].w == s.x) sky[^1] = (sky[^1].x, s.y, sky[^1].w + s.w);
            else sky.Add(s);
        }
    }

    /// <summary>
    /// Copies a picture (straight-alpha RGBA, row 0 at the top) into level 0 of the page at its entry,
    /// and fills its border: copies of the edge pixels, or of the opposite edge for a picture that repeats.
    /// </summary>
    public static void Put(AtlasPage page, AtlasEntry e, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length != e.Width * e.Height * 4) throw new ArgumentException($"{e.Name}: {pixels.Length} bytes for {e.Width}×{e.Height}");
        var level = page.Level(0);
        int stride = page.Width * 4;
        for (int row = -e.Pad; row < e.Height + e.Pad; row++)
        {
            int src = SourceIndex(row, e.Height, e.Tileable);
            var from = pixels.Slice(src * e.Width * 4, e.Width * 4);
            var to = level.Slice((e.Y + row) * stride + (e.X - e.Pad) * 4, e.PaddedWidth * 4);
            for (int k = 0; k < e.Pad; k++)
            {
                int l = SourceIndex(k - e.Pad, e.Width, e.Tileable), r = SourceIndex(e.Width + k, e.Width, e.Tileable);
                from.Slice(l * 4, 4).CopyTo(to.Slice(k * 4, 4));
                from.Slice(r * 4, 4).CopyTo(to.Slice((e.Pad + e.Width + k) * 4, 4));
            }
            from.CopyTo(to.Slice(e.Pad * 4));
        }
    }

    /// <summary>Which row (or column) of the picture shows at <paramref name="i"/>, which may lie in the border.</summary>
    static int SourceIndex(int i, int n, bool wrap)
    {
        if (wrap) return ((i % n) + n) % n;
        return Math.Clamp(i, 0, n - 1);
    }

    /// <summary>Builds every mip level from the one above it: each pixel the mean of the four beneath it.</summary>
    public static unsafe void BuildMips(AtlasPage page)
    {
        for (int l = 1; l < page.Levels; l++)
        {
            int sw = AtlasPage.LevelWidth(page.Width, l - 1), sh = AtlasPage.LevelWidth(page.Height, l - 1);
            int dw = AtlasPage.LevelWidth(page.Width, l), dh = AtlasPage.LevelWidth(page.Height, l);
            byte* src = page.Data + AtlasPage.LevelOffset(page.Width, page.Height, l - 1);
            byte* dst = page.Data + AtlasPage.LevelOffset(page.Width, page.Height, l);
            if (dh >= 64) Parallel.For(0, dh, y => HalveRow(src, sw, sh, dst, dw, y));
            else for (int y = 0; y < dh; y++) HalveRow(src, sw, sh, dst, dw, y);
        }
    }

    static unsafe void HalveRow(byte* src, int sw, int sh, byte* dst, int dw, int y)
    {
        int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
        byte* r0 = src + (long)y0 * sw * 4, r1 = src + (long)y1 * sw * 4;
        byte* o = dst + (long)y * dw * 4;
        for (int x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1) * 4, x1 = Math.Min(2 * x + 1, sw - 1) * 4;
            for (int c = 0; c < 4; c++)
                o[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
        }
    }

    /// <summary>
    /// A 64-bit checksum of a buffer, fast enough to check a whole page at start-up: blocks hashed in
    /// parallel, then combined in order. It finds damage, it is no defence against tampering.
    /// </summary>
    public static unsafe ulong Checksum(byte* data, long length)
    {
        int blocks = ChecksumBlocks(length);
        var sums = new ulong[Math.Max(1, blocks)];
        if (blocks > 1)
            Parallel.For(0, blocks, b => sums[b] = BlockHash(data + (long)b * ChecksumBlock, (int)Math.Min(ChecksumBlock, length - (long)b * ChecksumBlock), b));
        else if (blocks == 1) sums[0] = BlockHash(data, (int)length, 0);
        return CombineBlocks(sums, length);
    }

    /// <summary>The checksum is taken in blocks of this many bytes (the last may be shorter), so a reader can take it piece by piece.</summary>
    public const int ChecksumBlock = 1 << 22;

    public static int ChecksumBlocks(long length) => (int)((length + ChecksumBlock - 1) / ChecksumBlock);

    /// <summary>The hash of block <paramref name="block"/> of a buffer: <paramref name="n"/> bytes at <paramref name="p"/>.</summary>
    public static unsafe ulong BlockHash(byte* p, int n, int block) => Hash(p, n, (ulong)block);

    /// <summary>The checksum of a buffer of <paramref name="length"/> bytes from the hashes of its blocks, in order.</summary>
    public static ulong CombineBlocks(ReadOnlySpan<ulong> sums, long length)
    {
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)length;
        foreach (var s in sums) h = Mix(h ^ s);
        return h;
    }

    const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL;

    static ulong Mix(ulong h)
    {
        h ^= h >> 33; h *= P2; h ^= h >> 29; h *= P1; h ^= h >> 32;
        return h;
    }

    static unsafe ulong Hash(byte* p, int n, ulong seed)
    {
        ulong a = seed + P1, b = seed + P2, c = seed ^ P1, d = seed ^ P2;
        var words = new ReadOnlySpan<ulong>(p, n / 8);
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = ulong.RotateLeft(a + words[i] * P2, 31) * P1;
            b = ulong.RotateLeft(b + words[i + 1] * P2, 31) * P1;
            c = ulong.RotateLeft(c + words[i + 2] * P2, 31) * P1;
            d = ulong.RotateLeft(d + words[i + 3] * P2, 31) * P1;
        }
        for (; i < words.Length; i++) a = ulong.RotateLeft(a + words[i] * P2, 31) * P1;
        for (int k = words.Length * 8; k < n; k++) b = ulong.RotateLeft(b + p[k] * P2, 31) * P1;
        return Mix(a ^ ulong.RotateLeft(b, 7) ^ ulong.RotateLeft(c, 13) ^ ulong.RotateLeft(d, 19) ^ (ulong)n);
    }
}
