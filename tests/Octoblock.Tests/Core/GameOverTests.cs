/*
 * Calls CheckSpace by hand on a checkerboard, with trays chosen so that the unplaced pieces fit
 * nowhere or just one of them does. MarkPlaced takes a piece out of the question without changing
 * the board. The outcome is read from the board's IsEndGame, from the pieces' alpha and
 * movability, and from the stored FailState, which decides whether a lost game still gets a revive
 * offer.
 */
using Octoblock.Core;
using Octoblock.Saves;

namespace Octoblock.Tests.Core;

/// <summary>The game-over test after a placement: pieces that fit nowhere are dimmed; none left to play ends the game.</summary>
public class GameOverTests
{
    // No two free cells side by side: only the single tile fits.
    static readonly string[] Checkerboard =
    {
        "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#",
    };

    /// <summary>
    /// 1 is a piece in full colour, 0.5 one dimmed because it fits nowhere.
    /// </summary>
    static float Alpha(Block b) => b.GetColor().A;

    [Fact]
    public void The_last_unplaced_piece_fitting_nowhere_ends_the_game()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        g.SetTray(11, 10, 1);
        // With the 2x2 square and the domino marked as placed, only the 3x3 square in slot 0 is
        // left to decide the game.
        PuzzleGame.MarkPlaced(g.Board.Blocks[1]!);
        PuzzleGame.MarkPlaced(g.Board.Blocks[2]!);

        g.Board.CheckSpace(false);

        Assert.True(g.Board.IsEndGame);
        // The end locks the whole tray, including the pieces already placed.
        Assert.All(g.Board.Blocks, b => Assert.False(b!.CanMove));
        Assert.Equal(0.5f, Alpha(g.Board.Blocks[0]!));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.FailState));
    }

    [Fact]
    public void A_piece_that_fits_nowhere_is_dimmed_but_another_that_fits_keeps_the_game_going()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        var square = g.PutInTray(0, 11);
        var single = g.PutInTray(1, Shapes.SingleTile);
        PuzzleGame.MarkPlaced(g.PutInTray(2, 1));

        g.Board.CheckSpace(false);

        Assert.False(g.Board.IsEndGame);
        // FailState is written only when the game is lost; dimming one piece leaves it at 0.
        Assert.Equal(0, g.Store.GetInt(StoreKeys.FailState));
        Assert.False(square.Movable);
        Assert.Equal(0.5f, Alpha(square));
        Assert.True(single.Movable);
        Assert.Equal(1f, Alpha(single));

        // Dimmed, it can still be picked up (and put back).
        g.Press(square.Obj.Position);
        // So Movable is no bar to picking a piece up, only a sign that it has no place.
        Assert.Same(square, g.Input.DraggedBlock);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_game_already_lost_once_is_marked_over_without_a_revive_offer_or_an_advert(int failState, bool offer)
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        g.SetTray(11, 10, 1);
        PuzzleGame.MarkPlaced(g.Board.Blocks[1]!);
        PuzzleGame.MarkPlaced(g.Board.Blocks[2]!);
        // Set before the check, as if this game had been lost before; with 0 the same position
        // leads to the revive offer.
        g.Store.SetInt(StoreKeys.FailState, failState);
        // Calls made during start-up are counted first, so only those after the loss would show as
        // a difference.
        int adCalls = g.AdSdk.Calls.Count;

        g.Board.CheckSpace(false);
        // The offer does not have to be open right after the check, so time passes before its
        // presence or absence is judged.
        g.StepSeconds(2f);

        Assert.True(g.Board.IsEndGame);
        Assert.Equal(offer, g.Scenes.IsReviveOfferOpen);
        if (!offer)
        {
            Assert.Equal(adCalls, g.AdSdk.Calls.Count);
            // Board.IsEndGame and Game.GameOver are separate: without an offer the first is true
            // while the second stays false.
            Assert.False(g.Game.GameOver);
        }
    }
}
