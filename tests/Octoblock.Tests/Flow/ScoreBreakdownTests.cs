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
            long linesBefore = g.bm.linesClearedTotal;
            for (int k = 0; k < 25 && !g.bm.isEndGame; k++)
            {
                bool placed = false;
                for (int i = 0; i < BoardManager.BLOCKS_AMOUNT && !placed; i++)
                {
                    int n = g.bm.blocks[i]?.blockCount ?? 0;
                    if (g.PlaceAnywhere(i)) { tiles += n; placed = true; }
                }
                if (!placed) break;
                g.StepSeconds(0.7f);
                Assert.Equal(g.gm.score, g.gm.breakdown.total);
            }
            lines += (int)(g.bm.linesClearedTotal - linesBefore);
            if (round == 0)
            {
                // A relaunch brings the parts back with the game.
                g.Relaunch();
                g.Play();
                Assert.True(g.gm.breakdown.known);
                Assert.Equal(g.gm.score, g.gm.breakdown.total);
            }
        }
        var parts = g.gm.breakdown;
        Assert.True(lines > 0, "the game cleared no line");
        Assert.Equal(tiles, parts.tilesPlaced);
        Assert.Equal(lines, parts.linesCleared);
        Assert.Equal(g.gm.score, parts.tilesPlaced + parts.linePoints + parts.comboBonus);

        g.gm.SetGameOver();
        Assert.True(g.scene.breakdownPanel.activeSelf);
        Assert.Equal($"{tiles} tiles placed", g.scene.breakdownTilesText.text);
        Assert.Equal($"+{tiles}", g.scene.breakdownTilesPoints.text);
        Assert.Equal($"{lines} lines cleared", g.scene.breakdownLinesText.text);
        Assert.Equal($"+{parts.linePoints}", g.scene.breakdownLinesPoints.text);
        Assert.Equal($"+{parts.comboBonus}", g.scene.breakdownComboPoints.text);

        // A new game starts its account afresh.
        g.gm.RestartGame();
        Assert.Equal(0, g.gm.breakdown.total);
        Assert.Equal(0, g.store.GetInt(StoreKeys.GameTilesPlaced));
    }

    [Fact]
    public void A_resumed_game_whose_parts_were_not_kept_leaves_them_off_its_card()
    {
        using var g = new FlowGame();
        var p = StorePreset.LosingGame(clearing: false, score: 90);
        p.ints.Remove(StoreKeys.GameTilesPlaced);
        p.ints.Remove(StoreKeys.GameLinePoints);
        g.WriteStore(p);
        g.Launch();
        Assert.False(g.gm.breakdown.known);
        g.gm.SetGameOver();
        Assert.False(g.scene.breakdownPanel.activeSelf);
    }
}
