using System.Numerics;
using System.Runtime.InteropServices;

namespace Octoblock.Rules;

/// <summary>An integer grid for the empty-area walk: 1 free, 0 occupied, 2 counted, 3 walked.</summary>
public sealed class AreaGrid
{
    public readonly int Width, Height;
    public readonly int[] Cells;

    public AreaGrid(int width, int height)
    {
        this.Width = width;
        this.Height = height;
        Cells = new int[width * height];
    }

    public int this[int x, int y]
    {
        get => Cells[y * Width + x];
        set => Cells[y * Width + x] = value;
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;
}

/// <summary>
/// The empty-area analysis behind a best deal: the path codes of the board's small empty areas,
/// and of the areas inside row and column bands of it, and the shape ids that would fill them.
///
/// It runs on bit masks of the board (<see cref="AreaMasks"/>): an area is grown from its lowest
/// cell, and its code is looked up by its shape, so a warmed-up analysis allocates nothing. The
/// grid walk (<see cref="AreaWalk"/>) gives the same codes cell by cell, for tools and tests.
/// </summary>
public sealed class AreaAnalysis
{
    // The bands, in the order the analysis joins them: rows by three, columns by three, rows by
    // two, columns by two.
    readonly ulong[] bands = MakeBands();

    // Path codes by shape; each code is made once and the same string is handed out ever after.
    readonly ShapeCodes shapeCodes = new();

    // The shape entries behind ImportantEmptyDirs and EmptyDirs, entry by entry.
    readonly List<int> importantEntries = new(32);
    readonly List<int> bandEntries = new(256);

    // The band list's shapes so far, to keep each code once: a small table by hash, emptied for
    // each analysis by a new stamp.
    const int SeenBits = 7, SeenSize = 1 << SeenBits;
    readonly ulong[] seenShapes = new ulong[SeenSize];
    readonly int[] seenStamps = new int[SeenSize];
    int seenStamp, seenCount;

    // The catalogue of blockDic by shape, made again when blockDic changes; a new stamp then
    // retires the catalogue places stored with the shape entries.
    string[] dicCodes = Array.Empty<string>();
    int[] dicIds = Array.Empty<int>();
    bool dicUnique;
    int dicStamp;
    // The shape of each catalogue entry's code (0 for a text that is no code of cells), looked
    // through once per shape entry and catalogue: the place is kept with the entry.
    ulong[] dicShapes = Array.Empty<ulong>();
    // Room for every catalogue id twice (the board's areas, then the bands').
    readonly List<int> enableIds = new(80);

    static ulong[] MakeBands()
    {
        var list = new List<ulong>(26);
        for (int k = 0; k < 6; k++) list.Add(AreaMasks.Rows(k, 3));
        for (int k = 0; k < 6; k++) list.Add(AreaMasks.Columns(k, 3));
        for (int k = 0; k < 7; k++) list.Add(AreaMasks.Rows(k, 2));
        for (int k = 0; k < 7; k++) list.Add(AreaMasks.Columns(k, 2));
        return list.ToArray();
    }

    /// <summary>
    /// The path codes of the board's small empty areas, in the order a scan by columns finds them
    /// (the whole board free has none).
    /// </summary>
    public readonly List<string> ImportantEmptyDirs = new(32);

    /// <summary>
    /// The path codes of the small empty areas inside the bands of the board (rows by three,
    /// columns by three, rows by two, columns by two), each code once. Room for every area a board
    /// can have, so that an analysis never grows the list.
    /// </summary>
    public readonly List<string> EmptyDirs = new(256);

    /// <summary>The catalogue of shapes the dealer may offer: shape id → path code, largest first.</summary>
    public readonly List<KeyValuePair<int, string>> BlockDic = new();

    /// <summary>Fills the path codes of the empty areas among <paramref name="free"/>, and of the areas inside bands of it.</summary>
    public void Analyse(ulong free)
    {
        ImportantEmptyDirs.Clear();
        importantEntries.Clear();
        // The whole board free is one area of 64 cells: too large for a code.
        if (free != ~0UL) AddAreas(free, ImportantEmptyDirs, importantEntries, once: false);

        EmptyDirs.Clear();
        bandEntries.Clear();
        seenStamp++;
        seenCount = 0;
        var b = bands;
        for (int k = 0; k < b.Length; k++)
        {
            ulong cells = free & b[k];
            // A band that is wholly free is one area of 16 or 24 cells, also too large.
            if (cells != b[k]) AddAreas(cells, EmptyDirs, bandEntries, once: true);
        }
    }

    /// <summary>
    /// Appends the codes of the areas of 2..9 cells among <paramref name="cells"/>, in the order a
    /// scan by columns finds them; with <paramref name="once"/> only codes not yet in the list.
    /// </summary>
    void AddAreas(ulong cells, List<string> codes, List<int> entries, bool once)
    {
        // Lone cells are areas of one cell, which are never recorded.
        cells &= AreaMasks.Neighbours(cells);
        while (cells != 0)
        {
            ulong area = AreaMasks.Fill(cells & (0 - cells), cells);
            cells &= ~area;
            if (BitOperations.PopCount(area) > 9) continue;
            ulong shape = AreaMasks.Normalise(area);
            // A code stands for exactly one shape, so shapes tell repeats apart as codes would.
            if (once && SeenBefore(shape)) continue;
            int e = shapeCodes.EntryOf(shape);
            entries.Add(e);
            codes.Add(shapeCodes.Code(e));
        }
    }

    /// <summary>Whether the band list has this shape already; if not, it is remembered (the caller adds it).</summary>
    bool SeenBefore(ulong shape)
    {
        int h = (int)((shape * 0x9E3779B97F4A7C15UL) >> (64 - SeenBits));
        while (seenStamps[h] == seenStamp)
        {
            if (seenShapes[h] == shape) return true;
            h = (h + 1) & (SeenSize - 1);
        }
        if (seenCount >= SeenSize / 2)
        {
            // More shapes than the table keeps well (a board no game makes): look through the list.
            return bandEntries.Contains(shapeCodes.EntryOf(shape));
        }
        seenStamps[h] = seenStamp;
        seenShapes[h] = shape;
        seenCount++;
        return false;
    }

    /// <summary>The path code of a shape (an area moved to the lower-left corner), the same string every time.</summary>
    public string CodeOfShape(ulong shape) => shapeCodes.Code(shapeCodes.EntryOf(shape));

    /// <summary>Shape ids that exactly fill the recorded areas: the board's areas first, then the bands', largest shapes first.</summary>
    public List<int> FillingShapeIds()
    {
        enableIds.Clear();
        if (!Recorded(ImportantEmptyDirs, importantEntries) || !Recorded(EmptyDirs, bandEntries) || !CatalogueByShape())
        {
            // Lists written by hand, or a catalogue with a shape twice: match them by text.
            AddIdsByText(ImportantEmptyDirs);
            AddIdsByText(EmptyDirs);
            return enableIds;
        }
        AddIds(importantEntries);
        AddIds(bandEntries);
        return enableIds;
    }

    /// <summary>Whether the codes are still those the last analysis wrote beside their shape entries.</summary>
    bool Recorded(List<string> codes, List<int> entries)
    {
        if (codes.Count != entries.Count) return false;
        var c = CollectionsMarshal.AsSpan(codes);
        var e = CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < c.Length; i++)
            if (!ReferenceEquals(shapeCodes.Code(e[i]), c[i])) return false;
        return true;
    }

    /// <summary>Appends the ids of the catalogue entries whose shape is among <paramref name="entries"/>, once per match, in catalogue order.</summary>
    void AddIds(List<int> entries)
    {
        var e = CollectionsMarshal.AsSpan(entries);
        if (e.Length == 0) return;
        Span<int> found = e.Length <= 128 ? stackalloc int[e.Length] : new int[e.Length];
        int n = 0;
        for (int i = 0; i < e.Length; i++)
        {
            int k = CataloguePlace(e[i]);
            if (k >= 0) found[n++] = k;
        }
        found = found[..n];
        // A few places at most: sorted in place, by insertion (no sorter to make on the first deal).
        for (int i = 1; i < found.Length; i++)
        {
            int v = found[i], j = i - 1;
            for (; j >= 0 && found[j] > v; j--) found[j + 1] = found[j];
            found[j + 1] = v;
        }
        for (int i = 0; i < found.Length; i++) enableIds.Add(dicIds[found[i]]);
    }

    /// <summary>The place in <see cref="BlockDic"/> of a shape entry's code, or −1.</summary>
    int CataloguePlace(int entry)
    {
        if (shapeCodes.TryGetPlace(entry, dicStamp, out int k)) return k;
        // The shape's cells are not kept with the entry: find the place by its code.
        k = -1;
        string code = shapeCodes.Code(entry);
        ulong shape = AreaMasks.ShapeOf(code);
        if (shape != 0) k = Array.IndexOf(dicShapes, shape);
        shapeCodes.SetPlace(entry, dicStamp, k);
        return k;
    }

    void AddIdsByText(List<string> codes)
    {
        foreach (var kv in BlockDic)
            foreach (var c in codes)
                if (c == kv.Value) enableIds.Add(kv.Key);
    }

    /// <summary>
    /// Brings the catalogue by shape up to date with <see cref="BlockDic"/>; false when two of its
    /// entries have one shape, which the lookup by shape cannot tell apart.
    /// </summary>
    public bool CatalogueByShape()
    {
        var dic = CollectionsMarshal.AsSpan(BlockDic);
        if (dicStamp != 0 && dicCodes.Length == dic.Length)
        {
            bool same = true;
            for (int k = 0; k < dic.Length && same; k++) same = ReferenceEquals(dicCodes[k], dic[k].Value);
            if (same) return dicUnique;
        }
        dicStamp++;
        if (dicCodes.Length != dic.Length)
        {
            dicCodes = new string[dic.Length];
            dicIds = new int[dic.Length];
            dicShapes = new ulong[dic.Length];
        }
        dicUnique = true;
        for (int k = 0; k < dic.Length; k++)
        {
            string code = dic[k].Value;
            dicCodes[k] = code;
            dicIds[k] = dic[k].Key;
            // A text that is no code of cells matches no area's code.
            ulong shape = string.IsNullOrEmpty(code) ? 0 : AreaMasks.ShapeOf(code);
            if (shape != 0 && !IsCodeOf(shape, code)) shape = 0;
            dicShapes[k] = shape;
            if (shape != 0 && Array.IndexOf(dicShapes, shape, 0, k) >= 0) dicUnique = false;
        }
        return dicUnique;
    }

    // Whether the text is the shape's own code (the table of codes is not needed for it).
    static bool IsCodeOf(ulong shape, string code)
    {
        Span<char> own = stackalloc char[160];
        int n = AreaMasks.PathCode(shape, own);
        return own[..n].SequenceEqual(code);
    }
}

/// <summary>
/// The empty-area walk cell by cell on an <see cref="AreaGrid"/>: the same path codes as
/// <see cref="AreaAnalysis"/> finds on masks, for tools and tests.
/// </summary>
public static class AreaWalk
{
    /// <summary>Counts the free area at (x, y), marking its cells counted.</summary>
    public static int DfsArea(AreaGrid grid, int x, int y)
    {
        if (!grid.Inside(x, y) || grid[x, y] != 1) return 0;
        grid[x, y] = 2;
        return 1 + DfsArea(grid, x + 1, y) + DfsArea(grid, x - 1, y) + DfsArea(grid, x, y + 1) + DfsArea(grid, x, y - 1);
    }

    /// <summary>The path code of the counted area at (x, y), walked depth-first; the cells are marked walked.</summary>
    public static string DfsDir(AreaGrid grid, int x, int y, string dir, int count)
    {
        if (!grid.Inside(x, y) || grid[x, y] != 2) return "";
        count += 1;
        grid[x, y] = 3;
        return dir
            + DfsDir(grid, x + 1, y, "R", count)
            + DfsDir(grid, x - 1, y, "L", count)
            + DfsDir(grid, x, y + 1, "T", count)
            + DfsDir(grid, x, y - 1, "B", count)
            + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The path codes of the grid's areas of 2..9 cells, in scan order (by columns). The grid is consumed.</summary>
    public static List<string> FindEmptyDirs(AreaGrid grid)
    {
        var result = new List<string>();
        for (int x = 0; x < grid.Width; x++)
        {
            for (int y = 0; y < grid.Height; y++)
            {
                int n = DfsArea(grid, x, y);
                string code = DfsDir(grid, x, y, "", 0);
                if (n >= 2 && n <= 9) result.Add(code);
            }
        }
        return result;
    }
}
