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

    static float Alpha(Block b) => b.GetColor().a;

    [Fact]
    public void The_last_unplaced_piece_fitting_nowhere_ends_the_game()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        g.SetTray(11, 10, 1);
        PuzzleGame.MarkPlaced(g.board.blocks[1]!);
        PuzzleGame.MarkPlaced(g.board.blocks[2]!);

        g.board.CheckSpace(false);

        Assert.True(g.board.isEndGame);
        Assert.All(g.board.blocks, b => Assert.False(b!.isCanmove));
        Assert.Equal(0.5f, Alpha(g.board.blocks[0]!));
        Assert.Equal(1, g.store.GetInt(StoreKeys.FailState));
    }

    [Fact]
    public void A_piece_that_fits_nowhere_is_dimmed_but_another_that_fits_keeps_the_game_going()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        var square = g.PutInTray(0, 11);
        var single = g.PutInTray(1, Shapes.SingleTile);
        PuzzleGame.MarkPlaced(g.PutInTray(2, 1));

        g.board.CheckSpace(false);

        Assert.False(g.board.isEndGame);
        Assert.Equal(0, g.store.GetInt(StoreKeys.FailState));
        Assert.False(square.movable);
        Assert.Equal(0.5f, Alpha(square));
        Assert.True(single.movable);
        Assert.Equal(1f, Alpha(single));

        // Dimmed, it can still be picked up (and put back).
        g.Press(square.obj.position);
        Assert.Same(square, g.input.draggedBlock);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_game_already_lost_once_is_marked_over_without_a_revive_offer_or_an_advert(int failState, bool offer)
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(Checkerboard);
        g.SetTray(11, 10, 1);
        PuzzleGame.MarkPlaced(g.board.blocks[1]!);
        PuzzleGame.MarkPlaced(g.board.blocks[2]!);
        g.store.SetInt(StoreKeys.FailState, failState);
        int adCalls = g.adSdk.calls.Count;

        g.board.CheckSpace(false);
        g.StepSeconds(2f);

        Assert.True(g.board.isEndGame);
        Assert.Equal(offer, g.scenes.isReviveOfferOpen);
        if (!offer)
        {
            Assert.Equal(adCalls, g.adSdk.calls.Count);
            Assert.False(g.game.gameOver);
        }
    }
}
