using Octoblock.Core;
using Octoblock.Rules;

namespace Octoblock.Tests.Core;

/// <summary>
/// The deal's analysis on bit masks gives what the cell-by-cell grid walk gives: the same codes in
/// the same order, the same shape ids, on boards of every kind.
/// </summary>
public class AreaMaskTests
{
    /// <summary>
    /// A game whose board is laid out through its rules, cell by cell: the analysis reads only
    /// whether a cell holds a tile and whether that tile belongs to a piece. (No tiles are shown:
    /// the random boards are thousands.)
    /// </summary>
    sealed class Boards : IDisposable
    {
        public readonly PuzzleGame G = PuzzleGame.Start();

        public Boards()
        {
            G.ClearBoard();
            G.Step();
        }

        public BoardManager Board => G.Board;

        /// <summary>Cells: 0 free, 1 a placed piece's tile, 2 a loose tile; indexed [x, y].</summary>
        public void Lay(int[,] cells)
        {
            for (int x = 0; x < Octoblock.Rules.Board.BoardSize; x++)
                for (int y = 0; y < Octoblock.Rules.Board.BoardSize; y++)
                    Board.Model.Set(x, y, cells[x, y] != 0, looseTile: cells[x, y] == 2);
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>The analysis by the grid walk: the board's areas, then the bands' areas joined without repeats.</summary>
    static (List<string> important, List<string> banded, List<int> ids) Reference(BoardManager bm)
    {
        var important = AreaWalk.FindEmptyDirs(bm.GetBlockStats(8, 8)!);
        var banded = new List<string>();
        void Join(int x0, int y0, int w, int h)
        {
            var full = bm.GetBlockStats(8, 8)!;
            var band = new AreaGrid(w, h);
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    band[x, y] = full[x0 + x, y0 + y];
            foreach (var c in AreaWalk.FindEmptyDirs(band))
                if (!banded.Contains(c)) banded.Add(c);
        }
        for (int k = 0; k < 6; k++) Join(0, k, 8, 3);
        for (int k = 0; k < 6; k++) Join(k, 0, 3, 8);
        for (int k = 0; k < 7; k++) Join(0, k, 8, 2);
        for (int k = 0; k < 7; k++) Join(k, 0, 2, 8);

        var ids = new List<int>();
        foreach (var list in new[] { important, banded })
            foreach (var kv in bm.BlockDic)
                foreach (var c in list)
                    if (c == kv.Value) ids.Add(kv.Key);
        return (important, banded, ids);
    }

    static int[,] RandomBoard(Random rng)
    {
        // From nearly empty to nearly full, so that areas of every size turn up.
        double taken = rng.NextDouble();
        var cells = new int[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                cells[x, y] = rng.NextDouble() >= taken ? 0 : rng.Next(8) == 0 ? 2 : 1;
        return cells;
    }

    [Fact]
    public void Masks_and_the_grid_walk_agree_on_thousands_of_random_boards()
    {
        using var b = new Boards();
        var rng = new Random(20260101);
        int withAreas = 0, withIds = 0;
        for (int n = 0; n < 4000; n++)
        {
            b.Lay(RandomBoard(rng));
            var (important, banded, ids) = Reference(b.Board);
            b.Board.SetEmptyDirs();
            Assert.Equal(important, b.Board.ImportantEmptyDirs);
            Assert.Equal(banded, b.Board.EmptyDirs);
            Assert.Equal(ids, b.Board.GetEnableBlockIds());
            if (important.Count > 0) withAreas++;
            if (ids.Count > 0) withIds++;
        }
        // The boards were no trivial ones.
        Assert.True(withAreas > 1000, $"{withAreas} boards with areas");
        Assert.True(withIds > 1000, $"{withIds} boards with shape ids");
    }

    [Theory]
    // Snakes and rings: long thin areas that grow one cell a step.
    [InlineData("........", "######.#", ".......#", ".######.", ".#......", ".#.#####", ".#......", "########")]
    [InlineData("########", "#......#", "#.####.#", "#.#..#.#", "#.#..#.#", "#.####.#", "#......#", "########")]
    // Areas touching every edge and corner.
    [InlineData(".######.", "#.####.#", "##.##.##", "###..###", "###..###", "##.##.##", "#.####.#", ".######.")]
    // Loose tiles count as free.
    [InlineData("oooooooo", "o######o", "o#....#o", "o#.oo.#o", "o#.oo.#o", "o#....#o", "o######o", "oooooooo")]
    // Nine cells and ten cells.
    [InlineData("...#####", "...#####", "...#####", "########", "....####", "###.####", "###.####", "###.####")]
    public void Masks_and_the_grid_walk_agree_on_awkward_boards(params string[] rows)
    {
        using var b = new Boards();
        var cells = new int[8, 8];
        for (int r = 0; r < 8; r++)
            for (int x = 0; x < 8; x++)
                cells[x, 7 - r] = rows[r][x] switch { '#' => 1, 'o' => 2, _ => 0 };
        b.Lay(cells);
        var (important, banded, ids) = Reference(b.Board);
        b.Board.SetEmptyDirs();
        Assert.Equal(important, b.Board.ImportantEmptyDirs);
        Assert.Equal(banded, b.Board.EmptyDirs);
        Assert.Equal(ids, b.Board.GetEnableBlockIds());
    }

    [Fact]
    public void A_warmed_up_analysis_allocates_nothing()
    {
        using var b = new Boards();
        var rng = new Random(7);
        var boards = Enumerable.Range(0, 50).Select(_ => RandomBoard(rng)).ToArray();
        foreach (var cells in boards)
        {
            b.Lay(cells);
            b.Board.SetEmptyDirs();
            b.Board.GetEnableBlockIds();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var cells in boards)
        {
            b.Lay(cells);
            b.Board.SetEmptyDirs();
            b.Board.GetEnableBlockIds();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Lists_written_by_hand_are_matched_by_their_text()
    {
        using var b = new Boards();
        b.Board.ImportantEmptyDirs.Clear();
        b.Board.ImportantEmptyDirs.AddRange(new[] { "R21", "RTL4321", "no code", "R21" });
        b.Board.EmptyDirs.Clear();
        b.Board.EmptyDirs.Add(new string("T21".ToCharArray()));
        Assert.Equal(new[] { 10, 1, 1, 14 }, b.Board.GetEnableBlockIds());
    }

    [Fact]
    public void A_catalogue_that_names_one_shape_twice_offers_both_ids()
    {
        using var b = new Boards();
        b.Board.BlockDic.Insert(3, new KeyValuePair<int, string>(99, "R21"));
        var rng = new Random(3);
        int offered = 0;
        for (int n = 0; n < 200; n++)
        {
            b.Lay(RandomBoard(rng));
            b.Board.SetEmptyDirs();
            var ids = b.Board.GetEnableBlockIds();
            Assert.Equal(Reference(b.Board).ids, ids);
            if (ids.Contains(99)) offered++;
        }
        Assert.True(offered > 10, $"{offered} boards offered the second id");
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_code_read_back_into_cells_gives_the_same_code(string code)
    {
        using var b = new Boards();
        ulong shape = AreaMasks.ShapeOf(code);
        Assert.NotEqual(0UL, shape);
        Assert.Equal(shape, AreaMasks.Normalise(shape));
        Assert.Equal(code, b.Board.CodeOfShape(shape));
    }

    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var e in Shapes.Catalogue) d.Add(e.Code);
        // An area of more than nine cells writes two-digit depths.
        d.Add("RRRRRRRTLLLLLLL16151413121110987654321");
        return d;
    }

    [Theory]
    [InlineData("")]
    [InlineData("R2")]
    [InlineData("R12")]
    [InlineData("RX21")]
    [InlineData("RRRRRRRR987654321")]
    public void Text_that_is_no_code_of_cells_on_the_board_has_no_shape(string code)
    {
        Assert.Equal(0UL, AreaMasks.ShapeOf(code));
    }
}
