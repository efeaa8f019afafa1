/*
 * Drives CheckBoard on a real PuzzleGame and compares what it leaves in the board, in the clear
 * record DM and in the store. The tests lay tiles straight onto a cleared board with PlaceTile or
 * FillLines, then call the check by hand; the last one goes through a real drop instead, so that
 * scoring runs too. The check itself frees the cells and fills DM, while the tile objects shrink
 * away over later frames, so only the wave test steps the game.
 */
using Octoblock.Anim;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Core;

/// <summary>The board check after a placement: full lines, their clearing wave, the combo and the all-clear.</summary>
public class BoardCheckTests
{
    /// <summary>
    /// An entry of DesLinesPos that holds no line. A recorded line has just one coordinate at -1:
    /// (2, -1) is column 2 and (-1, 6) is row 6.
    /// </summary>
    static readonly Vec2i Free = new(-1, -1);

    /// <summary>Fills the given columns and rows with tiles of placed pieces.</summary>
    static void FillLines(PuzzleGame g, int[] columns, int[] rows)
    {
        // Cells already taken are skipped, so where a column crosses a row only one tile is
        // placed, and a line that is partly full can be topped up.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if ((columns.Contains(x) || rows.Contains(y)) && g.Board.BoardBlocks[x, y] == null) g.PlaceTile(x, y);
    }

    /// <summary>
    /// Traced for "CCMMMCM": two clears give 1 and 2, two misses leave 2, the third miss drops it
    /// to 0, the next clear starts again at 1. A count of 1 does not outlive even one miss, as "CM"
    /// shows. At guide step 3 clears do not count at all.
    /// </summary>
    [Theory]
    // guide step, placements (C clears a line, M clears none), combo count after each
    [InlineData(4, "M", "0")]
    [InlineData(4, "CM", "1,0")]
    [InlineData(4, "CC", "1,2")]
    [InlineData(4, "CCMMM", "1,2,2,2,0")]
    [InlineData(4, "CCMMC", "1,2,2,2,3")]
    [InlineData(4, "CCMMCMMM", "1,2,2,2,3,3,3,0")]
    [InlineData(4, "CCMMMCM", "1,2,2,2,0,1,0")]
    [InlineData(3, "CC", "0,0")]
    public void The_combo_grows_with_each_clear_and_survives_two_misses(int step, string placements, string combos)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Progress.CurGuideStep = step;
        int misses = 0;
        var seen = new List<int>();
        foreach (char p in placements)
        {
            // The check frees row 0 at once, so the next C can fill it again without a frame in
            // between. Misses go along row 7, one column further each time; the longest case has
            // five, too few to fill that row by accident.
            if (p == 'C') FillLines(g, Array.Empty<int>(), new[] { 0 });
            else g.PlaceTile(misses++, 7);
            g.Board.CheckBoard(false);
            seen.Add(g.Board.ComboCount);
        }
        Assert.Equal(combos, string.Join(",", seen));
        // The stored count has to follow the one in memory, also when it has fallen back to 0.
        Assert.Equal(g.Board.ComboCount, g.Store.GetInt(StoreKeys.ComboCount));
    }

    [Fact]
    public void Columns_are_recorded_before_rows_and_cleared_cells_are_freed_at_once()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        // The lines are given in descending order on purpose: the record below comes out
        // ascending, columns first, so it follows the order of the check and not that of the
        // filling.
        FillLines(g, new[] { 5, 2 }, new[] { 6, 1 });
        var spare = g.PlaceTile(0, 0);
        g.Board.CheckBoard(false);

        var dm = g.Board.DM;
        Assert.Equal(4, dm.DestroyedLines);
        Assert.Equal(new[] { new Vec2i(2, -1), new Vec2i(5, -1), new Vec2i(-1, 1), new Vec2i(-1, 6), Free, Free, Free, Free }, dm.DesLinesPos);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.Equal(x == 0 && y == 0 ? spare : null, g.Board.BoardBlocks[x, y]);
    }

    [Fact]
    public void The_cleared_tiles_vanish_in_a_wave_each_started_once()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        FillLines(g, new[] { 2, 5 }, new[] { 1, 6 });
        var tiles = new List<BlockTile>();
        // The tiles are collected before the check, because afterwards the board no longer refers
        // to them. Two columns and two rows make 32 cells less 4 crossings, so 28 tiles.
        foreach (var t in g.Board.BoardBlocks) if (t != null) tiles.Add(t);
        g.Board.CheckBoard(false);

        // Frame of the first step of each tile's shrink and of its removal.
        var started = new int?[tiles.Count];
        var removed = new int?[tiles.Count];
        var last = new float[tiles.Count];
        // Forty frames at 60 a second are about 0.67 s, which leaves room beyond the latest end
        // accepted below.
        for (int frame = 1; frame <= 40; frame++)
        {
            g.Step();
            for (int i = 0; i < tiles.Count; i++)
            {
                var o = tiles[i].Obj;
                if (removed[i] != null) continue;
                // Removal is looked at before the component is asked for, so the animation is read
                // only on tiles that are still there.
                if (o.IsRemoved) { removed[i] = frame; continue; }
                var a = o.RequireComponent<BlockDestroyAnimation>();
                if (a.Enabled && started[i] == null) started[i] = frame;
                // The fraction may only grow. A tile on a crossing belongs to two lines; were its
                // animation started a second time, the fraction would fall back and this would
                // fail.
                Assert.True(a.Fraction >= last[i], $"the shrink of the tile at {o.Position} started again");
                last[i] = a.Fraction;
            }
        }
        Assert.All(removed, r => Assert.NotNull(r));
        // The wave runs over 8 steps of 0.025 s (each a whole number of frames); each tile turns
        // and shrinks for 0.25 s: about 0.45 s in all.
        float first = started.Min()!.Value / 60f, end = removed.Max()!.Value / 60f;
        Assert.InRange(first, 0f, 0.05f);
        Assert.InRange(end, 0.4f, 0.55f);
        for (int i = 0; i < tiles.Count; i++)
            Assert.InRange((removed[i]!.Value - started[i]!.Value) / 60f, 0.24f, 0.3f);
        Assert.True(started.Max() - started.Min() >= 10, "the tiles did not go in a wave");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_square_in_a_cross_completes_six_lines_and_an_emptied_board_is_an_all_clear(bool extraTile, bool allClear)
    {
        using var g = PuzzleGame.Start();
        // Rows are written from the top, so the last string is row 0. The free 3x3 hole covers
        // columns 3 to 5 and rows 3 to 5, and filling it completes those six lines together. The
        // extra tile at (0, 0) lies on none of them.
        g.SetBoard(
            "...###..",
            "...###..",
            "###...##",
            "###...##",
            "###...##",
            "...###..",
            "...###..",
            extraTile ? "#..###.." : "...###..");
        var square = g.PutInTray(0, 11);
        int before = g.Game.Score;

        g.DropAt(square, 3, 3);

        var dm = g.Board.DM;
        Assert.Equal(6, dm.DestroyedLines);
        Assert.Equal(new[] { new Vec2i(3, -1), new Vec2i(4, -1), new Vec2i(5, -1), new Vec2i(-1, 3), new Vec2i(-1, 4), new Vec2i(-1, 5) }, dm.DesLinesPos[..6]);
        Assert.Equal(extraTile ? 1 : 0, g.TileCount());
        Assert.Equal(9 + 5 * 6 * 7, g.Game.Score - before);
        Assert.Equal(allClear, g.Game.IsUnbelievable);
    }
}
