using System.Numerics;

namespace Octoblock.Core;

/// <summary>
/// Sets of board cells as 64-bit masks, for the dealer's empty-area analysis. Cell (x, y) is bit
/// x * 8 + y, so the lowest set bit of a mask is its cell with the smallest x and, among those,
/// the smallest y: the cell where a scan by columns finds an area, and where its path code starts.
/// </summary>
public static class AreaMasks
{
    /// <summary>Every cell of row 0 (the bottom row).</summary>
    public const ulong Row0 = 0x0101010101010101UL;
    /// <summary>Every cell of row 7 (the top row).</summary>
    public const ulong Row7 = Row0 << 7;
    /// <summary>Every cell of column 0 (the left column).</summary>
    public const ulong Column0 = 0xFFUL;

    public static ulong Bit(int x, int y) => 1UL << (x * 8 + y);

    /// <summary>Rows y0 .. y0 + count − 1, every column.</summary>
    public static ulong Rows(int y0, int count) => (Row0 * ((1UL << count) - 1)) << y0;

    /// <summary>Columns x0 .. x0 + count − 1, every row.</summary>
    public static ulong Columns(int x0, int count) => (count >= 8 ? ~0UL : (1UL << (count * 8)) - 1) << (x0 * 8);

    /// <summary>The cells next to any cell of <paramref name="m"/> (right, left, up, down), on the board.</summary>
    public static ulong Neighbours(ulong m) => (m << 8) | (m >> 8) | ((m << 1) & ~Row0) | ((m >> 1) & ~Row7);

    /// <summary>The area of <paramref name="cells"/> connected to <paramref name="seed"/>, which must be one of them.</summary>
    public static ulong Fill(ulong seed, ulong cells)
    {
        ulong area = seed;
        while (true)
        {
            ulong grown = area | (Neighbours(area) & cells);
            if (grown == area) return area;
            // Two steps a round: most areas are narrow, and the second step is nearly free.
            area = grown | (Neighbours(grown) & cells);
            if (area == grown) return area;
        }
    }

    /// <summary>The area moved to the lower-left corner of the board: its smallest x and smallest y become 0.</summary>
    public static ulong Normalise(ulong area)
    {
        if (area == 0) return 0;
        int minX = BitOperations.TrailingZeroCount(area) >> 3;
        // The rows the area touches, folded into one byte.
        ulong rows = area | (area >> 32);
        rows |= rows >> 16;
        rows |= rows >> 8;
        int minY = BitOperations.TrailingZeroCount(rows & 0xFF);
        // Every cell has y ≥ minY, so shifting by minY stays inside each column.
        return area >> (minX * 8 + minY);
    }

    /// <summary>
    /// The path code of a connected set of cells: a depth-first walk from its lowest cell that tries
    /// R (x + 1), L (x − 1), T (y + 1), B (y − 1) in this order, writing the letter of each step as
    /// it enters a cell and the depth of each cell as it leaves it. Fills <paramref name="into"/>
    /// and returns the length of the code.
    /// </summary>
    public static int PathCode(ulong area, Span<char> into)
    {
        if (area == 0) return 0;
        ulong visited = 0;
        int length = 0;
        Walk(area, ref visited, BitOperations.TrailingZeroCount(area), '\0', 1, into, ref length);
        return length;
    }

    static void Walk(ulong area, ref ulong visited, int cell, char step, int depth, Span<char> into, ref int length)
    {
        visited |= 1UL << cell;
        if (step != '\0') Put(into, ref length, step);
        int x = cell >> 3, y = cell & 7;
        if (x < 7) TryStep(area, ref visited, cell + 8, 'R', depth, into, ref length);
        if (x > 0) TryStep(area, ref visited, cell - 8, 'L', depth, into, ref length);
        if (y < 7) TryStep(area, ref visited, cell + 1, 'T', depth, into, ref length);
        if (y > 0) TryStep(area, ref visited, cell - 1, 'B', depth, into, ref length);
        if (depth < 10) Put(into, ref length, (char)('0' + depth));
        else
        {
            Span<char> digits = stackalloc char[2];
            depth.TryFormat(digits, out int n);
            for (int i = 0; i < n; i++) Put(into, ref length, digits[i]);
        }
    }

    static void TryStep(ulong area, ref ulong visited, int next, char step, int depth, Span<char> into, ref int length)
    {
        ulong bit = 1UL << next;
        if ((area & bit) != 0 && (visited & bit) == 0) Walk(area, ref visited, next, step, depth + 1, into, ref length);
    }

    static void Put(Span<char> into, ref int length, char c)
    {
        if (length < into.Length) into[length++] = c;
    }

    /// <summary>
    /// The cells a path code describes, moved to the lower-left corner; 0 for text that is no code of
    /// a set of cells that fits on the board.
    /// </summary>
    public static ulong ShapeOf(string code)
    {
        Span<int> xs = stackalloc int[65], ys = stackalloc int[65];
        Span<int> pathX = stackalloc int[65], pathY = stackalloc int[65];
        int cells = 1, depth = 1;
        int minX = 0, minY = 0, maxX = 0, maxY = 0;
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (c is >= '0' and <= '9')
            {
                // Leaving a cell writes its depth, which is the number of cells open on the path.
                if (depth == 0) return 0;
                if (depth >= 10)
                {
                    if (i + 1 >= code.Length || c != (char)('0' + depth / 10) || code[i + 1] != (char)('0' + depth % 10)) return 0;
                    i++;
                }
                else if (c != (char)('0' + depth)) return 0;
                depth--;
                continue;
            }
            if (depth == 0 || cells >= 64) return 0;
            int x = pathX[depth - 1], y = pathY[depth - 1];
            switch (c)
            {
                case 'R': x++; break;
                case 'L': x--; break;
                case 'T': y++; break;
                case 'B': y--; break;
                default: return 0;
            }
            pathX[depth] = x;
            pathY[depth] = y;
            depth++;
            xs[cells] = x;
            ys[cells] = y;
            cells++;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        if (depth != 0 || maxX - minX > 7 || maxY - minY > 7) return 0;
        ulong shape = 0;
        for (int i = 0; i < cells; i++) shape |= Bit(xs[i] - minX, ys[i] - minY);
        return shape;
    }
}

/// <summary>
/// Path codes by the shape of their area (moved to the lower-left corner): each shape gets an
/// entry the first time it is seen, with its code made once and handed out ever after, and a slot
/// for the catalogue place of that code. A table by hash, open addressing, grown as needed.
/// </summary>
public sealed class ShapeCodes
{
    struct Entry
    {
        public string code;
        public int place, placeStamp;
    }

    ulong[] keys = new ulong[1024];
    int[] slots = new int[1024]; // entry + 1; 0 is an empty slot
    int mask = 1023;
    Entry[] entries = new Entry[256];
    int entryCount;
    readonly char[] buffer = new char[160];

    public int count => entryCount;

    /// <summary>The entry of a shape, made on first sight.</summary>
    public int EntryOf(ulong shape)
    {
        int h = Hash(shape) & mask;
        while (true)
        {
            int s = slots[h];
            if (s == 0) break;
            if (keys[h] == shape) return s - 1;
            h = (h + 1) & mask;
        }
        int n = AreaMasks.PathCode(shape, buffer);
        int e = entryCount++;
        if (e == entries.Length) Array.Resize(ref entries, e * 2);
        entries[e] = new Entry { code = new string(buffer, 0, n), place = -1 };
        keys[h] = shape;
        slots[h] = e + 1;
        if (entryCount * 2 > keys.Length) Grow();
        return e;
    }

    public string Code(int entry) => entries[entry].code;

    /// <summary>The catalogue place stored for an entry, if it was stored under this stamp.</summary>
    public bool TryGetPlace(int entry, int stamp, out int place)
    {
        ref var en = ref entries[entry];
        place = en.place;
        return en.placeStamp == stamp;
    }

    public void SetPlace(int entry, int stamp, int place)
    {
        ref var en = ref entries[entry];
        en.place = place;
        en.placeStamp = stamp;
    }

    static int Hash(ulong shape) => (int)((shape * 0x9E3779B97F4A7C15UL) >> 40);

    void Grow()
    {
        var oldKeys = keys;
        var oldSlots = slots;
        keys = new ulong[oldKeys.Length * 2];
        slots = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldSlots[i] == 0) continue;
            int h = Hash(oldKeys[i]) & mask;
            while (slots[h] != 0) h = (h + 1) & mask;
            keys[h] = oldKeys[i];
            slots[h] = oldSlots[i];
        }
    }
}
