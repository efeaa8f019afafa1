using Octoblock.Core;
using Octoblock.Rules;

namespace Octoblock.Tests.Rules;

/// <summary>
/// The dealer's analysis without a game: the board's small empty areas, those inside row and
/// column bands, and the shapes of the catalogue that fill them; the walk cell by cell agrees.
/// Boards are drawn top row first: '#' a placed piece's tile, 'o' a loose tile, '.' free.
/// </summary>
public class AreaAnalysisTests
{
    const string Full = "########";

    static AreaAnalysis WithCatalogue()
    {
        var a = new AreaAnalysis();
        foreach (var e in Shapes.Catalogue) a.BlockDic.Add(new KeyValuePair<int, string>(e.Id, e.Code));
        return a;
    }

    [Theory]
    [InlineData(new[] { Full, Full, Full, "###..###", "###..###", Full, Full, Full },
        "RTL4321", "R21,RTL4321,T21", "10,10,1,14")]
    [InlineData(new[] { Full, Full, Full, Full, Full, Full, ".#######", "...#####" },
        "RR32T21", "RR32T21,R21,R2T21", "6,6,21,1")]
    [InlineData(new[] { Full, Full, Full, Full, Full, Full, Full, "........" },
        "RRRRRRR87654321", "RRRRRRR87654321,RR321,R21", "2,1")]
    [InlineData(new[] { "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo" },
        "", "", "")]
    [InlineData(new[] { Full, Full, Full, Full, Full, "#######.", "#######.", "..######" },
        "R21,T21", "R21,T21", "1,14,1,14")]
    public void The_analysis_finds_the_areas_and_the_shapes_that_fill_them(string[] rows, string important, string banded, string ids)
    {
        var board = new Board();
        board.SetRows(rows);
        var a = WithCatalogue();
        a.Analyse(board.FreeForAnalysis);
        Assert.Equal(Split(important), a.ImportantEmptyDirs);
        Assert.Equal(Split(banded), a.EmptyDirs);
        Assert.Equal(Split(ids).Select(int.Parse), a.FillingShapeIds());

        // The walk over a grid of the same board finds the board's areas in the same order.
        var grid = new AreaGrid(Board.BoardSize, Board.BoardSize);
        for (int x = 0; x < Board.BoardSize; x++)
            for (int y = 0; y < Board.BoardSize; y++)
                grid[x, y] = (board.FreeForAnalysis & Board.Bit(x, y)) != 0 ? 1 : 0;
        Assert.Equal(Split(important), AreaWalk.FindEmptyDirs(grid));
    }

    static string[] Split(string list) => list.Length == 0 ? Array.Empty<string>() : list.Split(',');
}
