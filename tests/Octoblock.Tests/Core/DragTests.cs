using System.Numerics;
using Octoblock.Anim;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>Picking a piece up, dragging it over the board with its preview, and dropping it, through scripted touches.</summary>
public class DragTests
{
    static readonly Vec2i NoCell = new(-1, -1);

    static bool Tinted(PuzzleGame g, int x, int y, Block piece)
    {
        var cell = g.board.boardTiles[x, y]!;
        return cell.color == g.board.highlightColor && cell.sprite == piece.CurSprite;
    }

    static void AssertNoPreview(PuzzleGame g)
    {
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var cell = g.board.boardTiles[x, y]!;
                Assert.True(cell.color == g.board.boardColor && cell.sprite == g.board.defaultSprite, $"cell ({x}, {y}) is still tinted");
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
        var finger = piece.obj.position with { Z = 0 } + grip;
        g.Press(finger);
        Assert.Same(piece, g.input.draggedBlock);

        foreach (var to in new[] { new Vector3(2, 1, 0), new Vector3(5.3f, 2.6f, 0), new Vector3(0.4f, 4, 0) })
        {
            g.MoveFinger(finger, to, 6);
            finger = to;
            var at = g.WorldOf(g.engine.input.pointerPosition);
            var expected = new Vector3(at.X - grip.X, at.Y + InputManager.FingerOffsetY, -2);
            Assert.True(Vector3.Distance(expected, piece.obj.position) < 1e-4f, $"piece at {piece.obj.position}, expected {expected}");
        }
    }

    [Fact]
    public void A_piece_picked_up_during_its_fade_in_shows_its_own_colour_from_then_on()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.board.setEmptyDirs();
        g.board.SpawnBottomBlock();
        g.Step(4);
        var piece = g.board.blocks[2]!;
        Assert.InRange(piece.GetColor().a, 0.001f, 0.9f);
        g.Press(piece.obj.position with { Z = 0 });
        Assert.Same(piece, g.input.draggedBlock);
        // The rest of the fade-in, and after: every tile keeps the piece's own colour while it is held.
        for (int f = 0; f < 40; f++)
        {
            for (int i = 0; i < piece.obj.childCount; i++)
            {
                var t = piece.obj.GetChild(i);
                if (t.name != Block.TileName) continue;
                Assert.Equal(piece.defaultColor, t.RequireComponent<SpriteRenderer>().color);
            }
            g.Step();
        }
        // Let go off the board it goes home, and after the next drop elsewhere it rests in full colour.
        g.Release(g.WorldOf(g.engine.input.pointerPosition));
        g.StepSeconds(0.5f);
        g.DropAt(g.board.blocks[0]!, 0, 0);
        g.StepSeconds(0.3f);
        Assert.True(g.board.CheckBlock(2), "the piece fits nowhere");
        Assert.Equal(1f, piece.GetColor().a);
    }

    [Fact]
    public void A_drop_on_free_cells_puts_the_tiles_there_and_scores_them()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        int before = g.game.score;

        g.DropAt(piece, 2, 3);
        g.StepSeconds(0.2f);

        foreach (var (x, y) in new[] { (2, 3), (3, 3), (2, 4), (3, 4) })
            Assert.Same(piece, g.board.boardBlocks[x, y]?.Piece);
        Assert.Equal(4, g.TileCount());
        Assert.Equal(new Vector3(2.5f, 3.5f, -1), piece.obj.position);
        Assert.Equal(4, g.game.score - before);
        Assert.Equal(1, g.input.putBlockCount);
        Assert.Null(g.input.draggedBlock);
        Assert.False(piece.collider!.enabled);
        AssertNoPreview(g);
    }

    [Fact]
    public void The_preview_is_drawn_once_while_the_anchor_cell_stays_the_same()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        var finger = g.CarryTo(piece, 2, 2);
        Assert.Equal(new Vec2i(2, 2), g.input.lastPos);
        foreach (var (x, y) in new[] { (2, 2), (3, 2), (2, 3), (3, 3) }) Assert.True(Tinted(g, x, y, piece), $"cell ({x}, {y}) is not tinted");
        Assert.False(Tinted(g, 4, 2, piece));

        // Mark a previewed cell: moving within the same anchor cell must not draw it again.
        var marker = new Color(0.1f, 0.2f, 0.3f, 1);
        g.board.boardTiles[2, 2]!.color = marker;
        g.MoveFinger(finger, finger + new Vector3(0.3f, 0.2f, 0), 8);
        Assert.Equal(marker, g.board.boardTiles[2, 2]!.color);

        // A new anchor cell draws the preview there and clears the old one.
        g.MoveFinger(finger + new Vector3(0.3f, 0.2f, 0), PuzzleGame.FingerFor(piece, 4, 5), 8);
        Assert.Equal(new Vec2i(4, 5), g.input.lastPos);
        foreach (var (x, y) in new[] { (4, 5), (5, 5), (4, 6), (5, 6) }) Assert.True(Tinted(g, x, y, piece), $"cell ({x}, {y}) is not tinted");
        Assert.Equal(g.board.boardColor, g.board.boardTiles[2, 2]!.color);
        Assert.Equal(g.board.boardColor, g.board.boardTiles[3, 3]!.color);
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
        var home = piece.basePosition;
        var finger = g.CarryTo(piece, 2, 2);
        Assert.True(Tinted(g, 2, 2, piece));

        var to = PuzzleGame.FingerFor(piece, x, y);
        g.MoveFinger(finger, to, 8);
        AssertNoPreview(g);
        Assert.Equal(NoCell, g.input.lastPos);

        g.Release(to);
        Assert.Null(g.input.draggedBlock);
        Assert.NotEqual(home, piece.obj.position);
        // A glide of a quarter second.
        g.StepSeconds(0.2f);
        Assert.True(piece.IsMoving(), "the piece was home too soon");
        g.StepSeconds(0.1f);
        Assert.False(piece.IsMoving());
        Assert.Equal(home, piece.obj.position);
        Assert.Equal(BlockScaleAnimation.TrayScale, piece.obj.localScale);
        Assert.Equal(1, g.TileCount());
        Assert.Same(taken, g.board.boardBlocks[6, 6]);
        Assert.Equal(0, g.input.putBlockCount);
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
        var home = piece.basePosition;
        Vector3 finger;
        if (what == Interruption.TouchOnNothing)
        {
            finger = new Vector3(3.5f, 3.5f, 0);
            g.Press(finger);
        }
        else
        {
            finger = g.CarryTo(piece, 2, 2);
            g.engine.screen.Set(540, 960);
            g.MoveFinger(finger, finger + new Vector3(0.5f, 0, 0), 2);
            finger += new Vector3(0.5f, 0, 0);
        }
        Assert.Null(g.input.draggedBlock);
        g.StepSeconds(0.3f);
        g.Release(finger);
        g.StepSeconds(0.3f);

        Assert.Null(g.input.draggedBlock);
        Assert.Equal(home, piece.obj.position);
        Assert.Equal(0, g.TileCount());
        Assert.Equal(0, g.input.putBlockCount);
        AssertNoPreview(g);
    }

    [Fact]
    public void A_second_finger_is_ignored_and_the_first_one_goes_on_dragging()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var piece = g.PutInTray(0, 10);
        var finger = g.CarryTo(piece, 2, 2);
        g.engine.input.SetExtraFinger(true);
        g.MoveFinger(finger, finger + new Vector3(1f, 0, 0), 4);
        Assert.Same(piece, g.input.draggedBlock);
        g.Release(finger + new Vector3(1f, 0, 0));
        g.engine.input.SetExtraFinger(false);
        g.StepSeconds(0.3f);

        Assert.Equal(4, g.TileCount());
        Assert.NotNull(g.board.boardBlocks[3, 2]);
        Assert.Null(g.board.boardBlocks[2, 2]);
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
        g.input.putBlockCount = placed;
        int seen = g.analytics.events.Count;

        g.DropAt(piece, 2, 2);

        Assert.Equal(placed + 1, g.input.putBlockCount);
        var logged = g.analytics.events.Skip(seen).Where(e => e.StartsWith("block", StringComparison.Ordinal));
        Assert.Equal(milestone == null ? Array.Empty<string>() : new[] { milestone }, logged);
    }
}
