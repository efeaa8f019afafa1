using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Core;

/// <summary>An integer grid for the empty-area analysis: 1 free, 0 occupied, 2 counted, 3 walked.</summary>
public sealed class AreaGrid
{
    public readonly int width, height;
    public readonly int[] cells;

    public AreaGrid(int width, int height)
    {
        this.width = width;
        this.height = height;
        cells = new int[width * height];
    }

    public int this[int x, int y]
    {
        get => cells[y * width + x];
        set => cells[y * width + x] = value;
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;
}

public sealed partial class BoardManager
{
    // Grids and buffers reused by every analysis, so that a deal allocates nothing once warmed up.
    readonly AreaGrid stats = new(8, 8);
    readonly AreaGrid work = new(8, 8);
    readonly AreaGrid[] rowBands3 = { new(8, 3), new(8, 3), new(8, 3), new(8, 3), new(8, 3), new(8, 3) };
    readonly AreaGrid[] colBands3 = { new(3, 8), new(3, 8), new(3, 8), new(3, 8), new(3, 8), new(3, 8) };
    readonly AreaGrid[] rowBands2 = { new(8, 2), new(8, 2), new(8, 2), new(8, 2), new(8, 2), new(8, 2), new(8, 2) };
    readonly AreaGrid[] colBands2 = { new(2, 8), new(2, 8), new(2, 8), new(2, 8), new(2, 8), new(2, 8), new(2, 8) };
    readonly char[] codeBuffer = new char[256];
    int codeLength;
    readonly List<string> bandScratch = new(16);
    readonly List<int> enableIds = new(16);
    static readonly Dictionary<string, string> codeCache = new();
    static readonly object codeCacheGate = new();

    /// <summary>Deals placed over the whole run, for the summary.</summary>
    public long dealsTotal;

    /// <summary>Mode counters reset: normal mode, N = 3, B drawn from 3..8.</summary>
    public void initRreshCount()
    {
        refreshCount = 0;
        normalRefreshCount = 3;
        bestRefreshCount = SharedRandom.Whole(3, 8);
        isBestRefresh = false;
    }

    /// <summary>A whole number drawn uniformly from min..max − 1.</summary>
    public static int Rand(int min, int max) => (int)SharedRandom.Range(min, max);

    /// <summary>Three distinct colour indices 0..6, from a generator of their own.</summary>
    public int[] getRandomArr()
    {
        var rng = engine.random.NewGenerator();
        var arr = new int[3];
        for (int k = 0; k < 3; k++)
        {
            while (true)
            {
                int v = (int)(rng.NextDouble() * 7);
                bool repeat = false;
                for (int j = 0; j < k; j++) if (arr[j] == v) repeat = true;
                if (!repeat) { arr[k] = v; break; }
            }
        }
        return arr;
    }

    /// <summary>Deals three new pieces.</summary>
    public void SpawnBottomBlock()
    {
        RemoveEmptyPlacedPieces();
        int score = GameManager.ins?.score ?? 0;
        refreshCount += 1;
        if (refreshCount == normalRefreshCount && !isBestRefresh && score < 3000)
        {
            bestRefreshCount = SharedRandom.Whole(3, 8);
            refreshCount = 0;
            isBestRefresh = true;
        }
        else if ((refreshCount == bestRefreshCount && isBestRefresh) || score >= 3000)
        {
            normalRefreshCount = SharedRandom.Whole(3, 5);
            refreshCount = 0;
            isBestRefresh = false;
        }
        randomArr = getRandomArr();
        for (int k = 0; k < BLOCKS_AMOUNT; k++)
        {
            // A piece still in the tray (only a revive deal finds any) is hidden at once and leaves
            // play: nothing holds it any more.
            var b = blocks[k];
            if (b == null || !SceneObject.Exists(b.obj) || !(b.collider?.enabled ?? false)) continue;
            b.obj.localScale = Vector3.Zero;
            Recycle(b.obj);
        }
        for (int k = 0; k < BLOCKS_AMOUNT; k++) blocks[k] = SpawnBlock(k, SharedRandom.Whole(0, 36));
        curOptBlockCount = 3;
        dealsTotal++;
    }

    /// <summary>
    /// A placed piece lives on as the parent of its tiles; once its last tile has gone nothing
    /// refers to it after the next deal, so it goes back to its pool then.
    /// </summary>
    void RemoveEmptyPlacedPieces()
    {
        var list = gameTransform.children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.isPendingRemoval || o.isRemoved) continue;
            var b = o.GetComponent<Block>();
            if (b == null || (b.collider?.enabled ?? true)) continue;
            bool hasTile = false;
            for (int c = 0; c < o.childCount; c++)
            {
                var ch = o.GetChild(c);
                if (ch.name == Block.TileName && !ch.isPendingRemoval && !ch.isRemoved) { hasTile = true; break; }
            }
            if (!hasTile) Recycle(o);
        }
    }

    /// <summary>Creates the piece of tray slot i, proposing shape x (the dealer may change it).</summary>
    public Block SpawnBlock(int i, int x)
    {
        bool cont = AdManager.ins?.isContinue ?? false;
        if (isBestRefresh)
        {
            var ids = getEnableBlockIds();
            if (ids.Count > i) x = ids[i];
        }
        // A replacement piece (a revive deal's, or the single tile of a guaranteed slot) shows the
        // slot's colour too: the stored colour is what a relaunch shows, and the three pieces of a
        // deal keep three colours.
        int colour = randomArr[i];
        var p = NewPiece(x, colour);
        Prefs.SetInt(ColorKey(i), colour);
        if (cont)
        {
            if (AdManager.ins != null) AdManager.ins.isPlayRewardAd = false;
            int r = SharedRandom.Whole(0, 9) % 3;
            Recycle(p.obj);
            p = NewPiece(i == r ? 1 : Shapes.SingleTile, colour);
        }
        else
        {
            int r = SharedRandom.Whole(0, 99) % 3;
            if (i == r)
            {
                blocks[i] = p;
                if (!CheckBlock(i))
                {
                    Recycle(p.obj);
                    p = NewPiece(Shapes.SingleTile, colour);
                }
            }
        }
        p.SetBasePosition(i, true);
        p.FadeIn(0.5f, GameManager.GameScope);
        var gm = GameManager.ins;
        if (gm?.spawnBlockPs != null)
        {
            var ps = gm.spawnBlockPs.Take(gameTransform);
            ps.position = p.obj.position;
            ps.GetComponent<ParticleSystem>()?.Play();
        }
        return p;
    }

    Block NewPiece(int id) => blockTemplates[id].Take(gameTransform).RequireComponent<Block>();

    Block NewPiece(int id, int colour)
    {
        var p = NewPiece(id);
        if (colour >= 0 && colour < p.spriteList.Length) p.ShowSprite(p.spriteList[colour]);
        return p;
    }

    /// <summary>Recreates a saved tray piece: no fit test, no fade, no effect.</summary>
    public Block SpawnSaveBlock(int i, int x)
    {
        var p = NewPiece(x);
        if (Prefs.HasKey(ColorKey(i)))
        {
            int k = Prefs.GetInt(ColorKey(i));
            if (k >= 0 && k < p.spriteList.Length) p.ShowSprite(p.spriteList[k]);
        }
        p.SetBasePosition(i, true);
        return p;
    }

    // ------------------------------------------------------------------ empty-area analysis

    /// <summary>A new analysis grid: 1 where the cell is free or holds a loose tile, 0 where a piece's tile lies.</summary>
    public AreaGrid? GetBlockStats(int width, int height)
    {
        if (width < 1 || height < 1) return null;
        var g = new AreaGrid(width, height);
        FillStats(g);
        return g;
    }

    void FillStats(AreaGrid g)
    {
        for (int x = 0; x < g.width; x++)
        {
            for (int y = 0; y < g.height; y++)
            {
                var t = x < 8 && y < 8 ? boardBlocks[x, y] : null;
                g[x, y] = t == null || t.Piece == null ? 1 : 0;
            }
        }
    }

    public int dfsArea(AreaGrid grid, int x, int y)
    {
        if (!grid.Inside(x, y) || grid[x, y] != 1) return 0;
        grid[x, y] = 2;
        return 1 + dfsArea(grid, x + 1, y) + dfsArea(grid, x - 1, y) + dfsArea(grid, x, y + 1) + dfsArea(grid, x, y - 1);
    }

    /// <summary>The path code of the counted area at (x, y), walked depth-first.</summary>
    public string dfsDir(AreaGrid grid, int x, int y, string dir, int count)
    {
        codeLength = 0;
        WalkCode(grid, x, y, dir.Length > 0 ? dir[0] : '\0', count);
        return Intern(codeBuffer.AsSpan(0, codeLength));
    }

    void WalkCode(AreaGrid grid, int x, int y, char dir, int count)
    {
        if (!grid.Inside(x, y) || grid[x, y] != 2) return;
        count += 1;
        grid[x, y] = 3;
        if (dir != '\0') Put(dir);
        WalkCode(grid, x + 1, y, 'R', count);
        WalkCode(grid, x - 1, y, 'L', count);
        WalkCode(grid, x, y + 1, 'T', count);
        WalkCode(grid, x, y - 1, 'B', count);
        if (count < 10) Put((char)('0' + count));
        else
        {
            Span<char> digits = stackalloc char[4];
            count.TryFormat(digits, out int n);
            for (int i = 0; i < n; i++) Put(digits[i]);
        }
    }

    void Put(char c)
    {
        if (codeLength < codeBuffer.Length) codeBuffer[codeLength++] = c;
    }

    static string Intern(ReadOnlySpan<char> code)
    {
        lock (codeCacheGate)
        {
            var lookup = codeCache.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(code, out var s)) return s;
            s = new string(code);
            codeCache[s] = s;
            return s;
        }
    }

    /// <summary>The path codes of the grid's areas of 2..9 cells, appended to <paramref name="into"/>. The grid is consumed.</summary>
    public void findEmptyDirs(AreaGrid grid, List<string> into)
    {
        for (int x = 0; x < grid.width; x++)
        {
            for (int y = 0; y < grid.height; y++)
            {
                int n = dfsArea(grid, x, y);
                // Only areas of 2..9 cells are recorded; the others need no code. Their cells stay
                // counted, so no later cell starts them again.
                if (n < 2 || n > 9) continue;
                codeLength = 0;
                WalkCode(grid, x, y, '\0', 0);
                into.Add(Intern(codeBuffer.AsSpan(0, codeLength)));
            }
        }
    }

    public List<string> findEmptyDirs(AreaGrid grid)
    {
        var l = new List<string>();
        findEmptyDirs(grid, l);
        return l;
    }

    /// <summary>Fills the path codes of the board's empty areas, and of the areas inside bands of it.</summary>
    public void setEmptyDirs()
    {
        FillStats(stats);
        Copy(stats, work, 0, 0);
        importentEmptyDirs.Clear();
        findEmptyDirs(work, importentEmptyDirs);

        emptyDirs.Clear();
        for (int k = 0; k < 6; k++) Band(rowBands3[k], 0, k);
        for (int k = 0; k < 6; k++) Band(colBands3[k], k, 0);
        for (int k = 0; k < 7; k++) Band(rowBands2[k], 0, k);
        for (int k = 0; k < 7; k++) Band(colBands2[k], k, 0);
    }

    void Band(AreaGrid band, int x0, int y0)
    {
        Copy(stats, band, x0, y0);
        bandScratch.Clear();
        findEmptyDirs(band, bandScratch);
        foreach (var c in bandScratch)
            if (!emptyDirs.Contains(c)) emptyDirs.Add(c);
    }

    static void Copy(AreaGrid from, AreaGrid to, int x0, int y0)
    {
        for (int x = 0; x < to.width; x++)
            for (int y = 0; y < to.height; y++)
                to[x, y] = from[x0 + x, y0 + y];
    }

    /// <summary>Shape ids that exactly fill the recorded areas: the board's areas first, then the bands', largest shapes first.</summary>
    public List<int> getEnableBlockIds()
    {
        enableIds.Clear();
        foreach (var kv in blockDic)
            foreach (var c in importentEmptyDirs)
                if (ReferenceEquals(c, kv.Value) || c == kv.Value) enableIds.Add(kv.Key);
        foreach (var kv in blockDic)
            foreach (var c in emptyDirs)
                if (ReferenceEquals(c, kv.Value) || c == kv.Value) enableIds.Add(kv.Key);
        return enableIds;
    }
}
