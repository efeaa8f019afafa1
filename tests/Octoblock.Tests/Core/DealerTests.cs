/*
 * Reads what the dealer hands out through the TemplateIndex of the spawned pieces. Three tests
 * call SpawnBlock slot by slot through Deal, with a proposed shape that the dealer may keep or
 * replace; the other two refill the whole tray with SpawnBottomBlock, which also settles the mode
 * and uses up the revive flag. Part of the dealing is random, so several tests repeat it and check
 * the set of outcomes.
 */
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>The dealer: its guaranteed fit, its two modes, shapes for the holes, and the revive deal.</summary>
public class DealerTests
{
    const string Full = "########";

    /// <summary>
    /// Goes round the three slots and removes each piece once its id is noted. The board stays
    /// unchanged between deals, so every deal faces the same free cells.
    /// </summary>
    static int[] Deal(PuzzleGame g, int times, Func<int, int> proposal)
    {
        var ids = new int[times];
        for (int k = 0; k < times; k++)
        {
            int slot = k % 3;
            var p = g.Board.SpawnBlock(slot, proposal(k));
            ids[k] = p.TemplateIndex;
            p.Obj.SetActive(false);
            Component.Destroy(p.Obj);
        }
        return ids;
    }

    [Fact]
    public void The_guaranteed_slot_swaps_a_shape_that_fits_nowhere_for_the_single_tile()
    {
        using var g = PuzzleGame.Start();
        // No two free cells touch along an edge, so the proposed 3x3 square (11) has no place and
        // only the single tile fits.
        g.SetBoard("#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#");
        g.Board.IsBestRefresh = false;
        var ids = Deal(g, 30, _ => 11);
        // About one deal in three lands on the guaranteed slot; the others keep the proposal.
        Assert.All(ids, id => Assert.True(id == 11 || id == Shapes.SingleTile, $"dealt {id}"));
        Assert.Contains(Shapes.SingleTile, ids);
        Assert.Contains(11, ids);
    }

    [Fact]
    public void A_shape_that_fits_is_never_swapped()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Board.IsBestRefresh = false;
        // The proposal walks through the catalogue by index and starts over at its end. On an
        // empty board each id has to come back as proposed.
        Assert.All(Deal(g, 30, k => Shapes.Catalogue[k % Shapes.Catalogue.Length].Id), (id, k) => Assert.Equal(Shapes.Catalogue[k % Shapes.Catalogue.Length].Id, id));
    }

    [Fact]
    public void A_best_deal_offers_the_shapes_that_fill_the_holes()
    {
        using var g = PuzzleGame.Start();
        // The only free cells are a 2x2 hole at columns 3 and 4, rows 3 and 4. SetEmptyDirs
        // follows the board setup, so it works on this hole.
        g.SetBoard(Full, Full, Full, "###..###", "###..###", Full, Full, Full);
        g.Board.SetEmptyDirs();
        g.Board.IsBestRefresh = true;
        // The proposal 3 is overruled in all three slots: the first two get the 2x2 square (10)
        // that fills the hole, the last a domino (1).
        Assert.Equal(new[] { 10, 10, 1 }, Deal(g, 3, _ => 3));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2999, true)]
    [InlineData(3000, false)]
    [InlineData(8000, false)]
    public void From_3000_points_every_deal_is_normal(int score, bool someBest)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Game.Score = score;
        // Starting from true shows that a refill sets the mode itself: from 3000 points on, the
        // flag reads false after the very first one.
        g.Board.IsBestRefresh = true;
        var modes = new List<bool>();
        for (int k = 0; k < 12; k++)
        {
            g.Board.SetEmptyDirs();
            g.Board.SpawnBottomBlock();
            modes.Add(g.Board.IsBestRefresh);
            g.Step();
        }
        // Below 3000 both modes must turn up within twelve refills; at 3000 and above only the
        // normal one may.
        Assert.Equal(someBest, modes.Contains(true));
        Assert.Contains(false, modes);
    }

    [Fact]
    public void A_revive_deal_gives_only_dominoes_and_single_tiles()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Ads.IsContinue = true;
        var dealt = new List<int>();
        for (int k = 0; k < 6; k++)
        {
            // One refill uses the flag up, so it is set again before each; IsContinue is set only
            // once.
            g.Ads.IsPlayRewardAd = true;
            g.Board.SpawnBottomBlock();
            Assert.False(g.Ads.IsPlayRewardAd);
            foreach (var b in g.Board.Blocks) dealt.Add(b!.TemplateIndex);
            g.Step();
        }
        Assert.All(dealt, id => Assert.True(id == 1 || id == Shapes.SingleTile, $"dealt {id}"));
        Assert.Contains(1, dealt);
        Assert.Contains(Shapes.SingleTile, dealt);
    }
}
