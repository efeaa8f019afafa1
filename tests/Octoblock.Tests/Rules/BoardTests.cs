using System.Numerics;
using Octoblock.Rules;

namespace Octoblock.Tests.Rules;

/// <summary>
/// The board's rules without a game: where a piece fits, full lines, clearing, the free count and
/// the loss check. Boards are drawn top row (y = 7) first: '#' a placed piece's tile, 'o' a loose
/// tile, '.' a free cell.
/// </summary>
public class BoardTests
{
    const string Full = "########", Empty = "........";

    static Board BoardOf(params string[] rows)
    {
        var b = new Board();
        b.SetRows(rows);
        return b;
    }

    static readonly string[] OneTileAtTopRight = { ".......#", Empty, Empty, Empty, Empty, Empty, Empty, Empty };

    [Theory]
    // shape, x, y of the box's lower-left corner, fits on the board with one tile at (7, 7)
    [InlineData("###", 0, 0, true)]
    [InlineData("###", 5, 0, true)]
    [InlineData("###", 6, 0, false)]
    [InlineData("###", -1, 0, false)]
    [InlineData("###", 4, 7, true)]
    [InlineData("###", 5, 7, false)]
    [InlineData("#/#/#", 0, 5, true)]
    [InlineData("#/#/#", 0, 6, false)]
    [InlineData("#/#/#", 0, -1, false)]
    [InlineData("#/#/#", 7, 4, true)]
    [InlineData("#/#/#", 7, 5, false)]
    // An L whose box covers the taken cell but whose tiles do not.
    [InlineData("#./##", 6, 6, true)]
    [InlineData(".#/##", 6, 6, false)]
    [InlineData("###/###/###", 5, 5, false)]
    [InlineData("###/###/###", 5, 4, true)]
    public void A_piece_fits_on_free_cells_inside_the_board(string picture, int x, int y, bool fits)
    {
        var board = BoardOf(OneTileAtTopRight);
        Assert.Equal(fits, board.Fits(PieceShape.Parse(picture), x, y));
    }

    [Fact]
    public void A_full_row_and_a_full_column_are_found_and_cleared_at_once()
    {
        var board = BoardOf(
            "..#.....",
            "..#.....",
            "..#.....",
            "###.####",
            "..#.....",
            "..#....#",
            "..#.....",
            "........");
        Assert.Equal(0, board.FindFullLines().Count);
        // An L of nine: up column 3, and the last cell of column 2.
        var piece = PieceShape.Parse(".#/.#/.#/.#/.#/.#/.#/##");
        Assert.True(board.Fits(piece, 2, 0));
        board.Place(piece, 2, 0);

        var full = board.FindFullLines();
        Assert.Equal(new FullLines(Columns: 1 << 2 | 1 << 3, Rows: 1 << 4), full);
        Assert.Equal(3, full.Count);
        board.ClearLines(full);
        Assert.Equal(new[] { Empty, Empty, Empty, Empty, Empty, ".......#", Empty, Empty }, board.Rows());
        Assert.Equal(Board.CellCount - 1, board.EmptyCount);
    }

    [Fact]
    public void A_board_with_no_full_line_clears_nothing()
    {
        // Every row and every column misses one cell, on a diagonal.
        var board = BoardOf(".#######", "#.######", "##.#####", "###.####", "####.###", "#####.##", "######.#", "#######.");
        Assert.Equal(default, board.FindFullLines());
        board.ClearLines(board.FindFullLines());
        Assert.Equal(Board.CellCount - Board.BoardSize, BitOperations.PopCount(board.Filled));
        ulong diagonal = 0;
        for (int i = 0; i < Board.BoardSize; i++) diagonal |= Board.Bit(i, Board.BoardSize - 1 - i);
        var completed = Board.FullLinesOf(board.Filled | diagonal);
        Assert.Equal(new FullLines(0xFF, 0xFF), completed);
        Assert.Equal(Board.AllCells, completed.Cells);
    }

    [Theory]
    // The loss check: whether the piece fits anywhere on the board, or in the part a lesson opens.
    [InlineData("##", true)]
    [InlineData("#/#", true)]
    [InlineData("###", false)]
    [InlineData("##/##", false)]
    [InlineData("#", true)]
    public void The_loss_check_finds_the_last_place_a_piece_fits(string picture, bool fits)
    {
        // Free: a domino across (3, 2)-(4, 2), a domino down (0, 6)-(0, 7).
        var board = BoardOf(".#######", ".#######", Full, Full, Full, "###..###", Full, Full);
        Assert.Equal(fits, board.FitsAnywhere(PieceShape.Parse(picture), CellRect.Whole));
    }

    [Fact]
    public void The_loss_check_keeps_the_whole_box_inside_the_allowed_part()
    {
        var board = new Board();
        var lesson = new CellRect(2, 3, 4, 4);
        Assert.True(board.FitsAnywhere(PieceShape.Parse("###/###"), lesson));
        Assert.False(board.FitsAnywhere(PieceShape.Parse("####"), lesson));
        Assert.False(board.FitsAnywhere(PieceShape.Parse("#/#/#"), lesson));
        board.Set(3, 4, true);
        Assert.False(board.FitsAnywhere(PieceShape.Parse("###/###"), lesson));
        Assert.True(board.FitsAnywhere(PieceShape.Parse("###"), lesson));
    }

    [Fact]
    public void Loose_tiles_fill_cells_but_count_as_free_for_the_analysis()
    {
        var board = BoardOf("o#......", Empty, Empty, Empty, Empty, Empty, Empty, Empty);
        Assert.True(board.IsFilled(0, 7));
        Assert.False(board.Fits(PieceShape.Parse("#"), 0, 7));
        Assert.Equal(Board.CellCount - 2, board.EmptyCount);
        Assert.Equal(~Board.Bit(1, 7), board.FreeForAnalysis);
        board.Set(0, 7, true);
        Assert.Equal(~(Board.Bit(0, 7) | Board.Bit(1, 7)), board.FreeForAnalysis);
        Assert.Equal(new[] { "##......", Empty, Empty, Empty, Empty, Empty, Empty, Empty }, board.Rows());
    }

    [Theory]
    [InlineData("#", 1, 1, 1)]
    [InlineData("###/###/###", 3, 3, 9)]
    [InlineData(".#/##", 2, 2, 3)]
    [InlineData("#####", 5, 1, 5)]
    public void A_shape_knows_its_box_and_tiles(string picture, int width, int height, int tiles)
    {
        var shape = PieceShape.Parse(picture);
        Assert.Equal((width, height, tiles), (shape.Width, shape.Height, shape.TileCount));
    }
}
