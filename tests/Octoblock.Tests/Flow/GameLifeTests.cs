using Octoblock.Core;
using Octoblock.Flow;

namespace Octoblock.Tests.Flow;

/// <summary>A game's life: a new game after a lost one, a continued game, restarts while a game still waits for its end.</summary>
public class GameLifeTests
{
    /// <summary>Loses the game of <see cref="FlowGame.WriteLosingGame"/>, declines the revive and waits on the game-over screen until it lets the player go on.</summary>
    static FlowGame ToGameOverScreen(Dictionary<string, int>? more = null)
    {
        var g = new FlowGame();
        g.WriteLosingGame(clearing: false, more: more);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f), "no revive offer");
        g.Tap(g.scene.reviveDecline);
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        g.Settle();
        Assert.True(g.host.StepUntil(() => g.scene.travelMgr.isCanRePlayGame, 4f), "the game-over screen never let the player go on");
        return g;
    }

    /// <summary>Places every piece of the tray where it fits, waiting for each to settle, and returns the board's faults.</summary>
    static List<string> PlayTheTray(FlowGame g)
    {
        var faults = new List<string>();
        for (int slot = 0; slot < 3; slot++)
        {
            if (!g.PlaceAnywhere(slot)) continue;
            Assert.True(g.host.StepUntil(() => BoardSight.AtRest(g.scene), 2f), "the board never came to rest");
            faults.AddRange(BoardSight.Faults(g.scene));
        }
        return faults;
    }

    public enum Way { PlayAgain, HomeThenPlay }

    [Theory]
    [InlineData(Way.PlayAgain)]
    [InlineData(Way.HomeThenPlay)]
    public void The_first_tray_of_a_game_after_a_lost_one_stays_visible_on_the_board(Way way)
    {
        using var g = ToGameOverScreen();
        if (way == Way.PlayAgain) g.Tap(g.scene.restartButton);
        else
        {
            g.Tap(g.scene.homeButton);
            g.Settle();
            Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
            g.Tap(g.scene.playButton);
        }
        g.Settle();
        Assert.Equal(Scene.Game, g.sm.getCurrentScene());
        Assert.Equal(0, g.gm.score);
        Assert.Empty(g.Tiles());
        g.Seconds(0.6f);

        foreach (var b in g.bm.blocks) Assert.Equal(1f, BoardSight.AlphaOf(b!));
        Assert.Empty(PlayTheTray(g));
        Assert.True(g.Tiles().Count > 0);
    }
}
