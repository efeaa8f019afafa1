/*
 * Plays the whole path of a touch: Press picks a piece from the tray, MoveFinger or CarryTo drags
 * it, Release drops it, and DropAt does all of this in one call. Finger positions are world
 * coordinates, and a move has to start where the last one ended, which is why the tests carry the
 * finger along in a variable. The preview is read from the board's background cells (BoardTiles),
 * apart from the placed tiles in BoardBlocks. LastPos holds the anchor cell being previewed, or
 * (-1, -1).
 */
using System.Numerics;
using Octoblock.Anim;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>Picking a piece up, dragging it over the board with its preview, and dropping it, through scripted touches.</summary>
public class DragTests
{
    /// <summary>
    /// What LastPos holds while no legal place is under the piece.
    /// </summary>
    static readonly Vec2i NoCell = new(-1, -1);

    /// <summary>
    /// A previewed cell shows two changes together: the highlight colour and the sprite of the
    /// dragged piece.
    /// </summary>
    static bool Tinted(PuzzleGame g, int x, int y, Block piece)
    {
        var cell = g.Board.BoardTiles[x, y]!;
        return cell.Color == g.Board.HighlightColor && cell.Sprite == piece.CurSprite;
    }

    /// <summary>
    /// Colour and sprite must both be back to the board's own on all 64 cells; a cell with just one
    /// of them restored still counts as tinted.
    /// </summary>
    static void AssertNoPreview(PuzzleGame g)
    {
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var cell = g.Board.BoardTiles[x, y]!;
                Assert.True(cell.Color == g.Board.BoardColor && cell.Sprite == g.Board.DefaultSprite, $"cell ({x}, {y}) is still tinted");
            }
        }
    }

    [Fact]
    public void A_piece_keeps_the_grip_of_the_finger_and_rides_two_units_above_it()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        // The rightmost slot: its right edge touches no other piece.
        var piece = g.PutInTray(2, 10);
        var grip = new Vector3(1.3f, 0, 0);
        // Z is flattened to 0, then the finger is put 1.3 units right of the piece's centre, so a
        // piece that jumped to centre itself under the finger would be noticed.
        var finger = piece.Obj.Position with { Z = 0 } + grip;
        g.Press(finger);
        Assert.Same(piece, g.Input.DraggedBlock);

        foreach (var to in new[] { new Vector3(2, 1, 0), new Vector3(5.3f, 2.6f, 0), new Vector3(0.4f, 4, 0) })
        {
            g.MoveFinger(finger, to, 6);
            finger = to;
            var at = g.WorldOf(g.Engine.Input.PointerPosition);
            // The finger's place is read back from the pointer rather than taken from the target,
            // so the screen conversion is allowed for. With the finger at (2, 1) the piece belongs
            // at x = 2 - 1.3 = 0.7 and FingerOffsetY above y = 1. The grip has no Y part to
            // subtract.
            var expected = new Vector3(at.X - grip.X, at.Y + InputManager.FingerOffsetY, -2);
            Assert.True(Vector3.Distance(expected, piece.Obj.Position) < 1e-4f, $"piece at {piece.Obj.Position}, expected {expected}");
        }
    }

    [Fact]
    public void A_piece_picked_up_during_its_fade_in_shows_its_own_colour_from_then_on()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Board.SetEmptyDirs();
        g.Board.SpawnBottomBlock();
        g.Step(4);
        var piece = g.Board.Blocks[2]!;
        // Makes sure the fade-in is really under way at the pick-up; with a piece already opaque
        // the rest would prove nothing.
        Assert.InRange(piece.GetColor().A, 0.001f, 0.9f);
        g.Press(piece.Obj.Position with { Z = 0 });
        Assert.Same(piece, g.Input.DraggedBlock);
        // The rest of the fade-in, and after: every tile keeps the piece's own colour while it is held.
        for (int f = 0; f < 40; f++)
        {
            for (int i = 0; i < piece.Obj.ChildCount; i++)
            {
                var t = piece.Obj.GetChild(i);
                // Children that are not tiles may have colours of their own and are left out.
                if (t.Name != Block.TileName) continue;
                Assert.Equal(piece.DefaultColor, t.RequireComponent<SpriteRenderer>().Color);
            }
            g.Step();
        }
        // Let go off the board it goes home, and after the next drop elsewhere it rests in full colour.
        g.Release(g.WorldOf(g.Engine.Input.PointerPosition));
        g.StepSeconds(0.5f);
        g.DropAt(g.Board.Blocks[0]!, 0, 0);
        g.StepSeconds(0.3f);
        // Needed for the next check: a piece that fits nowhere is dimmed to half alpha after a
        // drop, so full colour can be expected only while this one fits.
        Assert.True(g.Board.CheckBlock(2), "the piece fits nowhere");
        Assert.Equal(1f, piece.GetColor().A);
    }

    [Fact]
    public void A_drop_on_free_cells_puts_the_tiles_there_and_scores_them()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        int before = g.Game.Score;

        g.DropAt(piece, 2, 3);
        g.StepSeconds(0.2f);

        foreach (var (x, y) in new[] { (2, 3), (3, 3), (2, 4), (3, 4) })
            Assert.Same(piece, g.Board.BoardBlocks[x, y]?.Piece);
        Assert.Equal(4, g.TileCount());
        // The piece's position is its centre: a 2x2 square on columns 2 and 3, rows 3 and 4, is
        // centred on (2.5, 3.5). Placed it lies at Z -1, against -2 while it is dragged.
        Assert.Equal(new Vector3(2.5f, 3.5f, -1), piece.Obj.Position);
        Assert.Equal(4, g.Game.Score - before);
        Assert.Equal(1, g.Input.PutBlockCount);
        Assert.Null(g.Input.DraggedBlock);
        // With its collider off, a placed piece cannot be picked up again.
        Assert.False(piece.Collider!.Enabled);
        AssertNoPreview(g);
    }

    [Fact]
    public void The_preview_is_drawn_once_while_the_anchor_cell_stays_the_same()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        var finger = g.CarryTo(piece, 2, 2);
        // The anchor is the lower left cell of the square, so (2, 2) stands for the four cells
        // checked next.
        Assert.Equal(new Vec2i(2, 2), g.Input.LastPos);
        foreach (var (x, y) in new[] { (2, 2), (3, 2), (2, 3), (3, 3) }) Assert.True(Tinted(g, x, y, piece), $"cell ({x}, {y}) is not tinted");
        Assert.False(Tinted(g, 4, 2, piece));

        // Mark a previewed cell: moving within the same anchor cell must not draw it again.
        var marker = new Color(0.1f, 0.2f, 0.3f, 1);
        g.Board.BoardTiles[2, 2]!.Color = marker;
        g.MoveFinger(finger, finger + new Vector3(0.3f, 0.2f, 0), 8);
        // Drawing the preview again would have put the highlight colour over the marker.
        Assert.Equal(marker, g.Board.BoardTiles[2, 2]!.Color);

        // A new anchor cell draws the preview there and clears the old one.
        g.MoveFinger(finger + new Vector3(0.3f, 0.2f, 0), PuzzleGame.FingerFor(piece, 4, 5), 8);
        Assert.Equal(new Vec2i(4, 5), g.Input.LastPos);
        foreach (var (x, y) in new[] { (4, 5), (5, 5), (4, 6), (5, 6) }) Assert.True(Tinted(g, x, y, piece), $"cell ({x}, {y}) is not tinted");
        // Even the marked cell returns to the board colour, so clearing the old preview does not
        // depend on the colour found there.
        Assert.Equal(g.Board.BoardColor, g.Board.BoardTiles[2, 2]!.Color);
        Assert.Equal(g.Board.BoardColor, g.Board.BoardTiles[3, 3]!.Color);
    }

    [Theory]
    // anchor cell of the 2x2 piece: over a taken cell, past the board's right edge, past its top
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    [InlineData(3, 7)]
    public void Over_an_illegal_place_the_preview_goes_and_a_drop_sends_the_piece_home(int x, int y)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var taken = g.PlaceTile(6, 6);
        var piece = g.PutInTray(0, 10);
        var home = piece.BasePosition;
        // The piece is first held over a legal place, so there is a preview that has to go.
        var finger = g.CarryTo(piece, 2, 2);
        Assert.True(Tinted(g, 2, 2, piece));

        // The piece covers (x, y) to (x + 1, y + 1). From (5, 5) it reaches the taken cell (6, 6),
        // from (7, 2) it would need column 8 and from (3, 7) row 8.
        var to = PuzzleGame.FingerFor(piece, x, y);
        g.MoveFinger(finger, to, 8);
        AssertNoPreview(g);
        Assert.Equal(NoCell, g.Input.LastPos);

        g.Release(to);
        Assert.Null(g.Input.DraggedBlock);
        // The piece is not put back in one jump: right after the release it is still on its way.
        Assert.NotEqual(home, piece.Obj.Position);
        // A glide of a quarter second.
        g.StepSeconds(0.2f);
        Assert.True(piece.IsMoving(), "the piece was home too soon");
        // This makes 0.3 s since the release, just past the glide, while the check at 0.2 s came
        // before its end.
        g.StepSeconds(0.1f);
        Assert.False(piece.IsMoving());
        Assert.Equal(home, piece.Obj.Position);
        Assert.Equal(BlockScaleAnimation.TrayScale, piece.Obj.LocalScale);
        Assert.Equal(1, g.TileCount());
        Assert.Same(taken, g.Board.BoardBlocks[6, 6]);
        // Only a drop that succeeds counts as a placement.
        Assert.Equal(0, g.Input.PutBlockCount);
    }

    public enum Interruption { TouchOnNothing, ScreenResize }

    [Theory]
    [InlineData(Interruption.TouchOnNothing)]
    [InlineData(Interruption.ScreenResize)]
    public void An_interrupted_drag_leaves_nothing_picked_up_and_the_piece_at_home(Interruption what)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        var home = piece.BasePosition;
        Vector3 finger;
        // The first case presses on an empty spot of the board, so no piece is picked up. The
        // second changes the screen size in mid-drag and then moves on, giving the input some
        // frames to notice it.
        if (what == Interruption.TouchOnNothing)
        {
            finger = new Vector3(3.5f, 3.5f, 0);
            g.Press(finger);
        }
        else
        {
            finger = g.CarryTo(piece, 2, 2);
            g.Engine.Screen.Set(540, 960);
            g.MoveFinger(finger, finger + new Vector3(0.5f, 0, 0), 2);
            finger += new Vector3(0.5f, 0, 0);
        }
        // Checked with the finger still down: the drag ends at the interruption and does not wait
        // for the release.
        Assert.Null(g.Input.DraggedBlock);
        g.StepSeconds(0.3f);
        // Lifting the finger afterwards must neither place the piece nor count a drop.
        g.Release(finger);
        g.StepSeconds(0.3f);

        Assert.Null(g.Input.DraggedBlock);
        Assert.Equal(home, piece.Obj.Position);
        Assert.Equal(0, g.TileCount());
        Assert.Equal(0, g.Input.PutBlockCount);
        AssertNoPreview(g);
    }

    [Fact]
    public void A_second_finger_is_ignored_and_the_first_one_goes_on_dragging()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        var finger = g.CarryTo(piece, 2, 2);
        // The extra finger stays down through the move and the release. The first finger moves one
        // unit right, so the anchor goes from (2, 2) to (3, 2), and column 2 stays free.
        g.Engine.Input.SetExtraFinger(true);
        g.MoveFinger(finger, finger + new Vector3(1f, 0, 0), 4);
        Assert.Same(piece, g.Input.DraggedBlock);
        g.Release(finger + new Vector3(1f, 0, 0));
        g.Engine.Input.SetExtraFinger(false);
        g.StepSeconds(0.3f);

        Assert.Equal(4, g.TileCount());
        Assert.NotNull(g.Board.BoardBlocks[3, 2]);
        Assert.Null(g.Board.BoardBlocks[2, 2]);
    }

    [Theory]
    // placements already made in this game, milestone logged by the next one
    [InlineData(8, null)]
    [InlineData(9, "block10_destroy")]
    [InlineData(10, null)]
    [InlineData(79, "block80_destroy")]
    [InlineData(80, "blockMoreThan80_destroy")]
    [InlineData(81, null)]
    public void Placement_milestones_are_logged(int placed, string? milestone)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        // The counter is set directly instead of playing that many drops. The drop raises it by
        // one before the milestone is chosen: 9 gives block10_destroy, 80 gives the more-than-80
        // event, and 81 gives nothing, so that last event comes once.
        g.Input.PutBlockCount = placed;
        // Events logged before the drop are skipped by their count, and other events of the drop
        // by the "block" prefix.
        int seen = g.Analytics.Events.Count;

        g.DropAt(piece, 2, 2);

        Assert.Equal(placed + 1, g.Input.PutBlockCount);
        var logged = g.Analytics.Events.Skip(seen).Where(e => e.StartsWith("block", StringComparison.Ordinal));
        Assert.Equal(milestone == null ? Array.Empty<string>() : new[] { milestone }, logged);
    }
}
