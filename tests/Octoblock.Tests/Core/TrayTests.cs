/*
 * Plays the tray through whole running games and checks deals, spent pieces, picking up and
 * resizing. Tests of the board itself start a PuzzleGame, lay out board and tray by hand and step
 * the clock; tests that depend on a screen or on a finished game go through a FlowGame, with its
 * launch, taps and pointer. A deal takes two calls in order: SetEmptyDirs analyses the holes of
 * the board as it stands, then SpawnBottomBlock fills the three slots. Fades, line clears and
 * moves need time, so the checks on them come after StepSeconds.
 */
using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Core;

/// <summary>The tray: what a deal gives and leaves behind, when its pieces can be picked up, and where they rest.</summary>
public class TrayTests
{
    /// <summary>
    /// A row without a gap. SetBoard takes its rows from the top down, so the last string is the
    /// row at y 0.
    /// </summary>
    const string Full = "########";

    /// <summary>
    /// The saved colour numbers and the sprites shown are checked apart, since either could repeat
    /// while the other does not. Three independent draws from seven colours would all differ in 210
    /// of 343 deals, so a hundred deals in a row would not pass by luck.
    /// </summary>
    [Fact]
    public void The_three_pieces_of_a_deal_have_three_different_colours()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        for (int deal = 0; deal < 100; deal++)
        {
            g.Board.SetEmptyDirs();
            g.Board.SpawnBottomBlock();
            var stored = Enumerable.Range(0, 3).Select(i => g.Store.GetInt(StoreKeys.TrayColour(i))).ToArray();
            var shown = g.Board.Blocks.Select(b => b!.CurSprite).ToArray();
            Assert.True(stored.Distinct().Count() == 3, $"deal {deal}: colours {string.Join(",", stored)}");
            Assert.True(shown.Distinct().Count() == 3, $"deal {deal}: the pieces show {string.Join(",", shown.Select(s => s?.Name))}");
            Assert.All(stored, c => Assert.InRange(c, 0, 6));
            g.Step();
        }
    }

    [Fact]
    public void Every_deal_draws_its_colours_afresh_and_each_slot_comes_to_show_every_colour()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var seen = new[] { new HashSet<int>(), new HashSet<int>(), new HashSet<int>() };
        // Keeps each deal as ordered text such as "3,0,5", so the same colours in other slots are
        // another deal. There are 7 × 6 × 5 = 210 of these, and a hundred even draws meet about 80
        // different ones, well above the 50 asked for.
        var deals = new HashSet<string>();
        for (int deal = 0; deal < 100; deal++)
        {
            g.Board.SetEmptyDirs();
            g.Board.SpawnBottomBlock();
            // A colour is read as the place of the sprite in the piece's own list. A sprite
            // missing from that list would give -1 and fail the comparison with 0 to 6 at the end.
            var shown = g.Board.Blocks.Select(b => Array.IndexOf(b!.SpriteList, b.CurSprite)).ToArray();
            for (int i = 0; i < 3; i++) seen[i].Add(shown[i]);
            deals.Add(string.Join(",", shown));
            g.Step();
        }
        // 100 draws of three colours out of seven: a slot that never shows one of them, or a deal
        // repeated slot for slot every time, is a draw that does not happen afresh.
        Assert.True(deals.Count > 50, $"only {deals.Count} different deals in 100");
        for (int i = 0; i < 3; i++) Assert.True(seen[i].SetEquals(Enumerable.Range(0, 7)), $"slot {i} showed only {string.Join(",", seen[i].Order())}");
    }

    [Fact]
    public void A_newly_dealt_piece_fades_in_with_a_sparkle_where_it_rests()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Board.SetEmptyDirs();
        g.Board.SpawnBottomBlock();
        g.Step();
        // Sparkles are recognised by sharing the name of the game's spawn effect, and count only
        // while particles are alive, so an idle effect at the right place does not pass.
        var sparkles = g.Board.GameTransform.Children
            .Where(o => o.ActiveInHierarchy && o.Name == g.Game.SpawnBlockPs!.Name)
            .Select(o => o.RequireComponent<ParticleSystem>())
            .Where(ps => ps.LiveCount > 0).ToList();
        foreach (var b in g.Board.Blocks)
        {
            Assert.True(b!.GetColor().A < 0.5f, "the piece did not start its fade-in from nothing");
            // Distance is taken in x and y alone, so a sparkle at another depth still matches its
            // piece.
            Assert.True(sparkles.Any(ps => Vector2.Distance(new Vector2(ps.Obj.Position.X, ps.Obj.Position.Y), new Vector2(b.Obj.Position.X, b.Obj.Position.Y)) < 1e-3f),
                $"no sparkle at the piece resting at {b.Obj.Position}");
        }
        g.StepSeconds(0.6f);
        Assert.All(g.Board.Blocks, b => Assert.Equal(1f, b!.GetColor().A));
    }

    [Fact]
    public void Placed_pieces_whose_tiles_are_all_gone_are_removed_at_the_next_deal()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard("........", "........", "........", "........", "........", "........", "........", "..######");
        var board = g.Board;
        g.SetTray(1, Shapes.SingleTile, Shapes.SingleTile);
        var domino = board.Blocks[0]!;
        // The owners of the tiles at x 2 to 7 are collected before the drop, because the board
        // cells that lead to them are emptied when the row clears.
        var rowPieces = Enumerable.Range(2, 6).Select(x => board.BoardBlocks[x, 0]!.Piece!).ToList();

        // The domino completes the bottom row: its tiles go with the row's.
        g.DropAt(domino, 0, 0);
        g.StepSeconds(0.6f);
        var keeper = board.Blocks[1]!;
        g.DropAt(keeper, 4, 4);
        // Clearing the row takes the tiles but leaves the piece object; its removal waits until
        // the third piece is placed and the tray is dealt again.
        Assert.True(SceneObject.Exists(domino.Obj), "a spent piece went before the deal");

        // The last piece of the deal: a new tray comes.
        g.DropAt(board.Blocks[2]!, 6, 6);
        g.Step();
        Assert.True(domino.Obj.IsRemoved, "the spent domino was not removed at the deal");
        Assert.All(rowPieces, p => Assert.True(p.Obj.IsRemoved));
        // The single tile at (4, 4) is placed too but still has its tile, so the clean-up must
        // spare it and its board cell must still point to it.
        Assert.True(SceneObject.Exists(keeper.Obj));
        Assert.Same(keeper, board.BoardBlocks[4, 4]!.Piece);
        // Nothing placed and spent is left among the pieces.
        foreach (var o in board.GameTransform.ChildrenSnapshot())
            if (o.GetComponent<Block>() is { } b && !(b.Collider?.Enabled ?? true))
                Assert.True(o.ChildCount > 0, $"{o.Name} has no tiles left");
    }

    [Fact]
    public void Two_deals_in_a_row_each_offer_the_shapes_of_their_own_board()
    {
        using var g = PuzzleGame.Start();
        var board = g.Board;
        // Turns on the dealing that follows the holes, with its count at 0 against 100; the last
        // assertion confirms that it is still on after both deals.
        board.IsBestRefresh = true;
        board.RefreshCount = 0;
        board.BestRefreshCount = 100;

        // A 2×2 hole: two squares and a domino.
        g.SetBoard(Full, Full, Full, "###..###", "###..###", Full, Full, Full);
        board.SetEmptyDirs();
        board.SpawnBottomBlock();
        Assert.Equal(new[] { 10, 10, 1 }, board.Blocks.Select(b => b!.TemplateIndex));

        // Then two upright two-cell holes: nothing of the first board's analysis is left over.
        g.Step();
        g.SetBoard(Full, Full, Full, Full, Full, "#######.", "#######.", "..######");
        board.SetEmptyDirs();
        // The hole at (0, 0) and (1, 0) is entered from the left cell, one step right at depth 2
        // and back to depth 1, which gives R21; the one at (7, 1) and (7, 2) goes up instead,
        // which gives T21.
        Assert.Equal(new[] { "R21", "T21" }, board.ImportantEmptyDirs);
        Assert.Equal(new[] { "R21", "T21" }, board.EmptyDirs);
        board.SpawnBottomBlock();
        // Shape 1 fits R21 and shape 14 fits T21; with two shapes for three slots, the first comes
        // again. A leftover from the square hole would show as a 10.
        Assert.Equal(new[] { 1, 14, 1 }, board.Blocks.Select(b => b!.TemplateIndex));
        Assert.True(board.IsBestRefresh);
    }

    // ------------------------------------------------------------------ picking up

    [Theory]
    [InlineData("the game screen", true)]
    [InlineData("the menu", false)]
    [InlineData("the travel screen", false)]
    [InlineData("the pause screen", false)]
    [InlineData("the book", false)]
    public void Only_the_game_screen_lets_a_tray_piece_be_picked_up(string screen, bool picks)
    {
        using var g = FlowGame.PastGuide();
        // The menu has no case of its own, because the game already stands there after PastGuide.
        switch (screen)
        {
            case "the game screen": g.Play(); break;
            case "the travel screen": g.Tap(g.Scene.TravelButton); g.Settle(); break;
            case "the pause screen": g.Play(); g.Tap(g.Scene.PauseButton); g.StepSeconds(0.5f); break;
            case "the book": g.Play(); g.Tap(g.Scene.BookButton); g.StepSeconds(0.5f); break;
        }
        // Without this check a refused pick-up could just mean that no tray was there to press.
        Assert.True(g.Scene.GameWorld.ActiveInHierarchy, "the tray is not beneath this screen");
        var piece = g.Bm.Blocks[2]!;
        var at = g.Host.WorldToScreen(piece.Obj.Position);
        g.Host.PointerDown(at);
        g.Step();
        Assert.Equal(picks ? piece : null, g.Scene.InputManager.DraggedBlock);
        // The press is carried on to the middle of the board and let go, so a piece picked up
        // later than the first step would be caught by the count of placed pieces.
        g.Host.PointerMove(g.Host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        g.Step(5);
        g.Host.PointerUp(g.Host.WorldToScreen(new Vector3(3.5f, 3.5f, 0)));
        g.StepSeconds(0.5f);
        if (!picks) Assert.Equal(0, g.Scene.InputManager.PutBlockCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_a_game_has_ended_its_pieces_cannot_be_picked_up(bool reviveDeclined)
    {
        using var g = new FlowGame();
        // The saved game has to be written before the launch that loads it.
        g.WriteLosingGame(clearing: false);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.Bm.IsEndGame);
        // With the offer declined, the game is neither paused nor off its own screen, so only the
        // ended game is left to keep the piece in its slot.
        if (reviveDeclined)
        {
            Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f));
            g.Tap(g.Scene.ReviveDecline);
            g.Step();
            Assert.False(g.Gm.Paused);
            Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        }
        var square = g.Bm.Blocks[1]!;
        // An enabled collider shows that the piece still waits in the tray, so the press below is
        // aimed at something that could otherwise be dragged.
        Assert.True(square.Collider!.Enabled, "the square was placed");
        g.Host.PointerDown(g.Host.WorldToScreen(square.Obj.Position));
        g.Step();
        Assert.Null(g.Scene.InputManager.DraggedBlock);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 2340)]
    [InlineData(1080, 2340, 1080, 1920)]
    [InlineData(1080, 1920, 720, 1600)]
    public void After_a_resize_the_resting_tray_pieces_move_to_the_new_tray_row(int w0, int h0, int w1, int h1)
    {
        using var g = PuzzleGame.Start(width: w0, height: h0);
        g.ClearBoard();
        g.SetTray(10, 1, Shapes.SingleTile);
        g.StepSeconds(0.1f);
        float before = g.Board.Blocks[0]!.Obj.Position.Y;

        g.Host.App.SetScreen(w1, h1);
        g.StepSeconds(0.5f);

        // Where a piece dealt now rests.
        var fresh = g.PutInTray(2, Shapes.SingleTile);
        float row = fresh.BasePosition.Y;
        // If the resize left the row where it was, the comparisons below would hold without any
        // piece having moved.
        Assert.NotEqual(before, row);
        for (int i = 0; i < 2; i++)
        {
            var b = g.Board.Blocks[i]!;
            // Slots 0 and 1 were filled before the resize, and both their stored resting place and
            // their actual position must match the newly laid piece to four decimals.
            Assert.Equal(row, b.BasePosition.Y, 4);
            Assert.Equal(row, b.Obj.Position.Y, 4);
        }
    }
}
