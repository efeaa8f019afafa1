/*
 * Checks a held or dropped piece on boards built tile by tile in a PuzzleGame. Each test clears
 * the board, puts one shape in the tray and drags it with a scripted finger, so the real pick-up
 * and drop code runs. The preview test reads the result from the sprites of the tiles already
 * lying there; the rest test reads it from positions after the glide.
 */
using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>What a held piece previews (the lines its drop would complete), and where a dropped piece comes to rest.</summary>
public class PreviewAndRestTests
{
    /// <summary>Cells of a line: "C3" is column 3, "R0" row 0.</summary>
    static IEnumerable<(int x, int y)> Cells(string line)
    {
        // The digit is the fixed index and j runs along the line: "C3" gives (3, 0) to (3, 7),
        // "R0" gives (0, 0) to (7, 0).
        int i = line[1] - '0';
        for (int j = 0; j < 8; j++) yield return line[0] == 'C' ? (i, j) : (j, i);
    }

    /// <summary>
    /// Splitting an empty string would give one empty entry, on which Cells would fail.
    /// </summary>
    static string[] Lines(string list) => list.Length == 0 ? Array.Empty<string>() : list.Split(' ');

    /// <summary>
    /// In the first case the square covers (6, 0) to (7, 1). Columns 6 and 7 are filled above it,
    /// 12 tiles, and row 0 gets five more but keeps its hole at (0, 0). Only the 12 may change
    /// their look.
    /// </summary>
    [Theory]
    // shape, anchor cell, the lines the drop would complete, lines it crosses that keep a hole (at the given cell)
    [InlineData(10, 6, 0, "C6 C7", "R0@0,0")]
    [InlineData(10, 3, 6, "R6 R7", "C3@3,0")]
    [InlineData(10, 6, 6, "C7 R7", "C6@6,0 R6@0,6")]
    [InlineData(11, 5, 5, "C5 C6 C7 R5 R6 R7", "")]
    [InlineData(17, 7, 3, "C7", "R3@0,3 R7@0,7")]
    [InlineData(4, 3, 7, "R7", "C7@7,0")]
    [InlineData(10, 6, 0, "", "C7@7,5 R1@0,1")]
    [InlineData(7, 0, 0, "C0 R0", "")]
    public void A_held_piece_previews_exactly_the_lines_its_drop_would_complete(int shape, int ax, int ay, string complete, string crossed)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var cells = Shapes.Cells(shape).ToArray().Select(c => (ax + c.X, ay + c.Y)).ToHashSet();
        var holes = Lines(crossed).Select(h => h.Split('@')[1].Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        // The piece's own cells stay free so that it fits, and holes stay free even where a
        // completed line is listed too.
        var filled = Lines(complete).Concat(Lines(crossed).Select(h => h.Split('@')[0])).SelectMany(Cells)
            .Where(c => !cells.Contains(c) && !holes.Contains(c)).ToHashSet();
        foreach (var (x, y) in filled) g.PlaceTile(x, y);
        var piece = g.PutInTray(2, shape);
        // The preview is recognised by the piece's sprite, so no tile may have it beforehand.
        Assert.All(filled, c => Assert.NotSame(piece.CurSprite, g.Board.BoardBlocks[c.Item1, c.Item2]!.Renderer!.Sprite));

        g.CarryTo(piece, ax, ay);
        Assert.Equal(new Vec2i(ax, ay), g.Input.LastPos);

        // The piece's own cells hold no board tile yet, so they are left out.
        var expected = Lines(complete).SelectMany(Cells).Where(c => !cells.Contains(c)).ToHashSet();
        var previewed = filled.Where(c => g.Board.BoardBlocks[c.Item1, c.Item2]!.Renderer!.Sprite == piece.CurSprite).ToHashSet();
        Assert.Equal(expected.OrderBy(c => c), previewed.OrderBy(c => c));
    }

    [Theory]
    // shape (its width × height), anchor cell
    [InlineData(7, 3, 3)]   // 1 × 1
    [InlineData(1, 6, 0)]   // 2 × 1
    [InlineData(14, 0, 6)]  // 1 × 2
    [InlineData(2, 5, 7)]   // 3 × 1
    [InlineData(15, 7, 5)]  // 1 × 3
    [InlineData(10, 2, 3)]  // 2 × 2
    [InlineData(35, 5, 6)]  // 3 × 2
    [InlineData(36, 0, 0)]  // 2 × 3
    [InlineData(11, 5, 5)]  // 3 × 3
    [InlineData(3, 4, 2)]   // 4 × 1
    [InlineData(16, 1, 4)]  // 1 × 4
    [InlineData(4, 3, 7)]   // 5 × 1
    [InlineData(17, 7, 3)]  // 1 × 5
    public void A_dropped_piece_comes_to_rest_centred_on_its_cells(int shape, int ax, int ay)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, shape);
        // Cell centres lie on whole coordinates, hence size minus one: a 3 × 2 piece anchored at
        // (5, 6) is centred on (6, 6.5).
        var centre = new Vector3(ax + (piece.Size.X - 1) / 2f, ay + (piece.Size.Y - 1) / 2f, -1);

        g.DropAt(piece, ax, ay);
        // The resting place is already settled at the drop; the piece gets there during the next
        // 0.2 s.
        Assert.Equal(centre, g.Input.LastPosition);
        g.StepSeconds(0.2f);

        Assert.False(piece.IsMoving());
        Assert.Equal(centre, piece.Obj.Position);
        // Each tile lies on the centre of its own cell.
        foreach (var c in Shapes.Cells(shape))
        {
            var tile = g.Board.BoardBlocks[ax + c.X, ay + c.Y]!;
            Assert.Same(piece, tile.Piece);
            Assert.True(Vector2.Distance(new Vector2(ax + c.X, ay + c.Y), new Vector2(tile.Obj.Position.X, tile.Obj.Position.Y)) < 1e-3f,
                $"the tile of cell ({ax + c.X}, {ay + c.Y}) lies at {tile.Obj.Position}");
        }
    }
}
