using System.Numerics;

namespace Octoblock.Rules;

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
/// Path codes by the shape of their area (moved to the lower-left corner), each code made once and
/// handed out ever after, with a slot per shape for the catalogue place of its code.
///
/// Every shape an analysis can record (a connected set of 2..9 cells that fits on the board, with
/// the lone cell beside them) is in one table made once for the whole process, beside the game as
/// it starts; so play never meets a shape it has to make a code for. Larger shapes (tools and
/// tests ask for them) get an entry of their own board the first time they are seen.
/// </summary>
public sealed class ShapeCodes
{
    /// <summary>The most cells of an area the analysis records.</summary>
    public const int MostRecordedCells = 9;

    /// <summary>The shapes of 1..9 cells that fit on the board: 1 + 2 + 6 + 19 + 63 + 216 + 760 + 2725 + 9908.</summary>
    public const int RecordedShapes = 13_700;

    static readonly Lazy<ShapeTable> every = new(() => ShapeTable.Every(MostRecordedCells), LazyThreadSafetyMode.ExecutionAndPublication);
    static int preparing;

    /// <summary>The table of every shape of up to <see cref="MostRecordedCells"/> cells (made now, if it is not yet).</summary>
    internal static ShapeTable EveryShape => every.Value;

    /// <summary>Starts making the shared table on a worker thread, so that it is there by the first deal.</summary>
    public static void Prepare()
    {
        if (every.IsValueCreated || Interlocked.Exchange(ref preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = every.Value, null);
    }

    ShapeTable? shared;
    ShapeTable? larger;
    int[] places = new int[RecordedShapes], placeStamps = new int[RecordedShapes];

    public ShapeCodes() => Prepare();

    // The first call waits for the worker if it is still making the table.
    ShapeTable Shared => shared ??= every.Value;

    /// <summary>Shapes with an entry: those of the shared table and the larger ones seen here.</summary>
    public int Count => Shared.Count + (larger?.Count ?? 0);

    /// <summary>The entry of a shape; a shape of more cells than are recorded gets one on first sight.</summary>
    public int EntryOf(ulong shape)
    {
        var all = Shared;
        int e = all.Find(shape);
        if (e >= 0) return e;
        larger ??= new ShapeTable(64);
        e = larger.Find(shape);
        if (e < 0) e = larger.Add(shape);
        e += all.Count;
        if (e >= places.Length)
        {
            Array.Resize(ref places, places.Length + 64);
            Array.Resize(ref placeStamps, placeStamps.Length + 64);
        }
        return e;
    }

    public string Code(int entry)
    {
        var all = Shared;
        return entry < all.Count ? all.Code(entry) : larger!.Code(entry - all.Count);
    }

    /// <summary>The catalogue place stored for an entry, if it was stored under this stamp.</summary>
    public bool TryGetPlace(int entry, int stamp, out int place)
    {
        place = places[entry];
        return placeStamps[entry] == stamp;
    }

    public void SetPlace(int entry, int stamp, int place)
    {
        places[entry] = place;
        placeStamps[entry] = stamp;
    }
}

/// <summary>Shapes and their path codes: a table by hash, open addressing, grown as needed.</summary>
sealed class ShapeTable
{
    ulong[] keys;
    int[] slots; // entry + 1; 0 is an empty slot
    int mask;
    string[] codes;
    int entryCount;
    readonly char[] buffer = new char[160];

    public ShapeTable(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        keys = new ulong[size];
        slots = new int[size];
        mask = size - 1;
        codes = new string[Math.Max(16, capacity)];
    }

    public int Count => entryCount;

    /// <summary>The entry of a shape, or −1.</summary>
    public int Find(ulong shape)
    {
        int h = Hash(shape) & mask;
        while (true)
        {
            int s = slots[h];
            if (s == 0) return -1;
            if (keys[h] == shape) return s - 1;
            h = (h + 1) & mask;
        }
    }

    /// <summary>Adds a shape that has no entry yet, with its code.</summary>
    public int Add(ulong shape)
    {
        int n = AreaMasks.PathCode(shape, buffer);
        int e = entryCount++;
        if (e == codes.Length) Array.Resize(ref codes, e * 2);
        codes[e] = new string(buffer, 0, n);
        int h = Hash(shape) & mask;
        while (slots[h] != 0) h = (h + 1) & mask;
        keys[h] = shape;
        slots[h] = e + 1;
        if (entryCount * 2 > keys.Length) Grow();
        return e;
    }

    public string Code(int entry) => codes[entry];

    /// <summary>
    /// Every connected set of 1..<paramref name="mostCells"/> cells that fits on the board, moved to
    /// the lower-left corner: each size grown from the one below by a cell next to it.
    /// </summary>
    public static ShapeTable Every(int mostCells)
    {
        // 1, 2, 6, 19, 63, 216, 760, 2725, 9908 shapes of 1..9 cells on the board.
        var table = new ShapeTable(14_000);
        var level = new List<ulong> { 1UL };
        table.Add(1UL);
        var next = new List<ulong>(10_000);
        for (int cells = 2; cells <= mostCells; cells++)
        {
            next.Clear();
            foreach (ulong shape in level)
            {
                // Moved a column right and a row up where it can go, so that a cell can join on
                // every side; a shape as wide or as tall as the board takes none beyond it.
                ulong moved = shape;
                if ((shape & AreaMasks.Columns(7, 1)) == 0) moved <<= 8;
                if ((moved & AreaMasks.Row7) == 0) moved <<= 1;
                ulong around = AreaMasks.Neighbours(moved) & ~moved;
                while (around != 0)
                {
                    ulong bit = around & (0 - around);
                    around &= around - 1;
                    ulong grown = AreaMasks.Normalise(moved | bit);
                    if (table.Find(grown) >= 0) continue;
                    table.Add(grown);
                    next.Add(grown);
                }
            }
            (level, next) = (next, level);
        }
        return table;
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
