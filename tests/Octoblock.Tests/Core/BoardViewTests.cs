/*
 * Checks both directions between the rules (Board.Model) and the tiles on screen (BoardBlocks).
 * The first test writes to the model and calls ShowBoard, which adds tiles for filled cells, drops
 * those of freed cells and leaves the rest as they are. The second plays real drops and reads the
 * result back through Model.Rows, whose strings run from the top row down.
 */
using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Tests.Core;

/// <summary>The board's view and its rules stay one: a board set in the rules shows its tiles, and play tells the rules what it did.</summary>
public class BoardViewTests
{
    const string Empty = "........";

    [Fact]
    public void A_board_set_in_the_rules_shows_its_tiles_and_loses_those_it_frees()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        // A '#' cell gets a tile that belongs to a piece, an 'o' cell a loose one whose Piece is
        // null. The first string is row 7, so the first 'o' stands at (1, 7).
        g.Board.Model.SetRows(new[] { "#o......", Empty, Empty, Empty, "...##...", Empty, Empty, "o......#" });
        g.Board.ShowBoard();
        g.Step();

        for (int x = 0; x < Board.BoardSize; x++)
        {
            for (int y = 0; y < Board.BoardSize; y++)
            {
                var t = g.Board.BoardBlocks[x, y];
                // Compared as two booleans, so a tile on a free cell fails just like a filled cell
                // without one.
                Assert.Equal(g.Board.Model.IsFilled(x, y), t != null);
                if (t == null) continue;
                Assert.True(SceneObject.Exists(t.Obj) && t.Obj.ActiveInHierarchy, $"the tile on ({x}, {y}) is not shown");
                Assert.Equal(new Vector2(x, y), new Vector2(t.Obj.Position.X, t.Obj.Position.Y));
                Assert.Equal(g.Board.Model.IsLoose(x, y), t.Piece == null);
                Assert.False(t.Piece?.Collider?.Enabled ?? false, $"the piece on ({x}, {y}) can be picked up");
            }
        }

        var kept = g.Board.BoardBlocks[3, 3]!;
        var freed = g.Board.BoardBlocks[4, 3]!;
        var loose = g.Board.BoardBlocks[1, 7]!;
        g.Board.Model.Set(4, 3, false);
        g.Board.Model.Set(1, 7, false);
        g.Board.ShowBoard();
        g.Step();
        // The same object must still be there: ShowBoard may not rebuild tiles whose cells did not
        // change.
        Assert.Same(kept, g.Board.BoardBlocks[3, 3]);
        Assert.Null(g.Board.BoardBlocks[4, 3]);
        Assert.Null(g.Board.BoardBlocks[1, 7]);
        Assert.False(SceneObject.Exists(freed.Obj) && freed.Obj.ActiveInHierarchy, "a freed cell still shows its tile");
        Assert.False(SceneObject.Exists(loose.Obj) && loose.Obj.ActiveInHierarchy, "a freed cell still shows its loose tile");
        // Six cells were filled and two freed, one of a piece and one loose.
        Assert.Equal(4, g.TileCount());
    }

    [Fact]
    public void A_drop_and_its_clear_reach_the_rules()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Empty, Empty, Empty, Empty, Empty, Empty, "#.......", "###..###");
        g.SetTray(10, 10, 10);

        // A square on (3, 0)-(4, 1): the bottom row is full, and clears.
        g.DropAt(g.Board.Blocks[0]!, 3, 0);
        // Only the lower half of the square goes with row 0. Its upper half stays at (3, 1) and
        // (4, 1), since nothing falls after a clear.
        Assert.Equal(new[] { Empty, Empty, Empty, Empty, Empty, Empty, "#..##...", Empty }, g.Board.Model.Rows());
        g.StepSeconds(0.6f);
        // By now the clearing wave is over; the three tiles left are those of row 1.
        Assert.Equal(3, g.TileCount());

        // Another beside it, clearing nothing.
        g.DropAt(g.Board.Blocks[1]!, 5, 0);
        Assert.Equal(new[] { Empty, Empty, Empty, Empty, Empty, Empty, "#..####.", ".....##." }, g.Board.Model.Rows());
    }
}
