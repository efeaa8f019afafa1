namespace Octoblock.Tests.Core;

/// <summary>
/// The empty-area analysis behind the dealer: the whole board's small areas, the areas inside
/// row and column bands, and the shape ids that would fill them.
/// Boards are drawn top row first: '#' a tile of a placed piece, 'o' a loose tile, '.' free.
/// </summary>
public class AreaAnalysisTests
{
    const string Full = "########";

    [Theory]
    // One free 2x2 hole in a full board: the bands through its edge rows and columns see dominoes.
    [InlineData(new[] { Full, Full, Full, "###..###", "###..###", Full, Full, Full },
        "RTL4321", "R21,RTL4321,T21", "10,10,1,14")]
    // Free (0,0), (1,0), (2,0) and (0,1).
    [InlineData(new[] { Full, Full, Full, Full, Full, Full, ".#######", "...#####" },
        "RR32T21", "RR32T21,R21,R2T21", "6,6,21,1")]
    // A free bottom row: eight cells is no shape, but its three- and two-column pieces are.
    [InlineData(new[] { Full, Full, Full, Full, Full, Full, Full, "........" },
        "RRRRRRR87654321", "RRRRRRR87654321,RR321,R21", "2,1")]
    // An empty board has no area small enough, not even inside a band.
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "........" },
        "", "", "")]
    // Loose tiles count as free: a board of loose tiles is an empty board ...
    [InlineData(new[] { "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo" },
        "", "", "")]
    // ... and loose tiles in the 2x2 hole leave it a hole.
    [InlineData(new[] { Full, Full, Full, "###oo###", "###oo###", Full, Full, Full },
        "RTL4321", "R21,RTL4321,T21", "10,10,1,14")]
    // Two holes: the board's areas in the order they are found (by column, then row).
    [InlineData(new[] { Full, Full, Full, Full, Full, "#######.", "#######.", "..######" },
        "R21,T21", "R21,T21", "1,14,1,14")]
    public void The_analysis_finds_the_areas_and_the_shapes_that_fill_them(string[] rows, string important, string banded, string ids)
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(rows);
        g.Board.SetEmptyDirs();
        Assert.Equal(Split(important), g.Board.ImportantEmptyDirs);
        Assert.Equal(Split(banded), g.Board.EmptyDirs);
        Assert.Equal(Split(ids).Select(int.Parse), g.Board.GetEnableBlockIds());
    }

    [Fact]
    public void A_second_analysis_replaces_the_first()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Full, Full, Full, "###..###", "###..###", Full, Full, Full);
        g.Board.SetEmptyDirs();
        g.SetBoard(Full, Full, Full, Full, Full, Full, Full, "........");
        g.Board.SetEmptyDirs();
        Assert.Equal(new[] { 2, 1 }, g.Board.GetEnableBlockIds());
    }

    static string[] Split(string list) => list.Length == 0 ? Array.Empty<string>() : list.Split(',');
}
