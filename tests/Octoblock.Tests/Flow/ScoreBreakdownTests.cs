/*
 * Plays games through FlowGame and holds the game's own score breakdown against tallies the test
 * keeps by itself. The first test places pieces in two rounds with a relaunch between them, then
 * ends the game, reads the card and restarts. The second resumes a saved game that lacks entries
 * of the breakdown and expects the card to leave the panel out.
 */
using Octoblock.Core;
using Octoblock.Host;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>The game's account of how its score was made, kept as it plays and shown on the game-over card.</summary>
public class ScoreBreakdownTests
{
    [Fact]
    public void The_parts_of_a_played_game_add_up_to_its_score_through_a_relaunch_and_the_card_shows_them()
    {
        using var g = FlowGame.PastGuide(seed: 5);
        g.Play();
        int tiles = 0, lines = 0;
        for (int round = 0; round < 2; round++)
        {
            // Taken afresh in each round, so the sum of the differences does not depend on the
            // counter outliving the relaunch.
            long linesBefore = g.Bm.LinesClearedTotal;
            for (int k = 0; k < 25 && !g.Bm.IsEndGame; k++)
            {
                bool placed = false;
                for (int i = 0; i < BoardManager.BlocksAmount && !placed; i++)
                {
                    // Read before the placement, so the tally gets the piece's own count whatever
                    // the placement does to its slot.
                    int n = g.Bm.Blocks[i]?.BlockCount ?? 0;
                    if (g.PlaceAnywhere(i)) { tiles += n; placed = true; }
                }
                if (!placed) break;
                g.StepSeconds(0.7f);
                Assert.Equal(g.Gm.Score, g.Gm.Breakdown.Total);
            }
            lines += (int)(g.Bm.LinesClearedTotal - linesBefore);
            if (round == 0)
            {
                // A relaunch brings the parts back with the game.
                g.Relaunch();
                g.Play();
                Assert.True(g.Gm.Breakdown.Known);
                Assert.Equal(g.Gm.Score, g.Gm.Breakdown.Total);
            }
        }
        var parts = g.Gm.Breakdown;
        // Without a cleared line the checks on lines below would only compare zeros.
        Assert.True(lines > 0, "the game cleared no line");
        Assert.Equal(tiles, parts.TilesPlaced);
        Assert.Equal(lines, parts.LinesCleared);
        Assert.Equal(g.Gm.Score, parts.TilesPlaced + parts.LinePoints + parts.ComboBonus);

        g.Gm.SetGameOver();
        Assert.True(g.Scene.BreakdownPanel.ActiveSelf);
        Assert.Equal($"{tiles} tiles placed", g.Scene.BreakdownTilesText.Content);
        Assert.Equal($"+{tiles}", g.Scene.BreakdownTilesPoints.Content);
        Assert.Equal($"{lines} lines cleared", g.Scene.BreakdownLinesText.Content);
        Assert.Equal($"+{parts.LinePoints}", g.Scene.BreakdownLinesPoints.Content);
        Assert.Equal($"+{parts.ComboBonus}", g.Scene.BreakdownComboPoints.Content);

        // A new game starts its account afresh.
        g.Gm.RestartGame();
        Assert.Equal(0, g.Gm.Breakdown.Total);
        // The stored count must be zero too, or a relaunch could bring the old game's tiles into
        // the new one.
        Assert.Equal(0, g.Store.GetInt(StoreKeys.GameTilesPlaced));
    }

    [Fact]
    public void A_resumed_game_whose_parts_were_not_kept_leaves_them_off_its_card()
    {
        using var g = new FlowGame();
        // The score of 90 stays while entries that account for it go, so the parts must count as
        // unknown, not as zero.
        var p = StorePreset.LosingGame(clearing: false, score: 90);
        p.Ints.Remove(StoreKeys.GameTilesPlaced);
        p.Ints.Remove(StoreKeys.GameLinePoints);
        g.WriteStore(p);
        g.Launch();
        Assert.False(g.Gm.Breakdown.Known);
        g.Gm.SetGameOver();
        Assert.False(g.Scene.BreakdownPanel.ActiveSelf);
    }
}
