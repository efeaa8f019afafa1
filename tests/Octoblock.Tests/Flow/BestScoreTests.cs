using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class BestScoreTests
{
    /// <summary>
    /// A saved game two points under the best, with three single tiles in the tray (a point each):
    /// the second drop equals the best, the third beats it.
    /// </summary>
    [Fact]
    public void Equalling_the_best_celebrates_nothing_beating_it_celebrates_once_and_the_labels_and_the_store_follow()
    {
        using var g = new FlowGame();
        var empty = Enumerable.Repeat("........", 8).ToArray();
        g.WriteSavedGame(empty, new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 198);
        g.Launch();
        Assert.Equal("198", g.scene.scoreText.text);
        Assert.Equal("200", g.scene.bestText.text);
        g.Play();

        g.Place(0, 0, 0);
        g.StepSeconds(0.6f);
        g.Place(1, 2, 2);
        g.StepSeconds(0.6f);
        Assert.Equal(200, g.gm.score);
        // Every save of the game hears the best score again; a pause saves as well.
        g.engine.NotifyPause(true);
        g.engine.NotifyPause(false);
        g.Step();
        Assert.True(g.gm.firstBeatenScore);
        Assert.NotEqual("Beaten score", g.gm.bestScoreIconLayer!.currentState);
        Assert.Equal(0, g.store.GetInt(StoreKeys.NewScore));
        Assert.Equal(1, g.store.GetInt(StoreKeys.FirstBeatenScore));
        Assert.Equal("200", g.scene.scoreText.text);
        Assert.Equal("200", g.scene.bestText.text);
        // Equalling the best is not passing it: no banner.
        Assert.Equal(0, g.gm.newBestMoments);
        Assert.False(g.scene.newBestBanner.activeSelf);

        // Passing it is greeted at once, over the board's top edge, for a moment.
        g.Place(2, 4, 4);
        Assert.Equal(1, g.gm.newBestMoments);
        Assert.True(g.scene.newBestBanner.activeSelf, "the new best was not greeted when it was passed");
        g.StepSeconds(0.6f);
        Assert.True(g.scene.newBestBanner.activeSelf);
        Assert.Equal(201, g.gm.score);
        Assert.False(g.gm.firstBeatenScore);
        Assert.Equal("Beaten score", g.gm.bestScoreIconLayer.currentState);
        Assert.Equal("201", g.scene.scoreText.text);
        Assert.Equal("201", g.scene.bestText.text);
        Assert.Equal(201, g.store.GetInt(StoreKeys.BestScore));
        Assert.Equal(201, g.store.GetInt(StoreKeys.NewScore));
        Assert.Equal(0, g.store.GetInt(StoreKeys.FirstBeatenScore));
        g.StepSeconds(1.2f);
        Assert.False(g.scene.newBestBanner.activeSelf);

        g.Relaunch();
        Assert.Equal("201", g.scene.scoreText.text);
        Assert.Equal("201", g.scene.bestText.text);
        Assert.Equal(201, g.gm.bestScore);
        Assert.False(g.gm.firstBeatenScore);
        Assert.Equal("Beaten score", g.gm.bestScoreIconLayer!.currentState);
        // Resumed, it is the same game: a higher best is not greeted again.
        g.Play();
        Assert.True(g.PlaceAnywhere(0) || g.PlaceAnywhere(1) || g.PlaceAnywhere(2));
        g.StepSeconds(0.6f);
        Assert.True(g.gm.bestScore > 201);
        Assert.Equal(0, g.gm.newBestMoments);
        Assert.False(g.scene.newBestBanner.activeSelf);
    }

    [Fact]
    public void A_new_game_that_passes_the_best_is_greeted_again()
    {
        using var g = new FlowGame();
        var empty = Enumerable.Repeat("........", 8).ToArray();
        g.WriteSavedGame(empty, new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 199);
        g.Launch();
        g.Play();
        g.Place(0, 0, 0);
        g.Place(1, 2, 2);
        Assert.Equal(1, g.gm.newBestMoments);
        // Each later point raises the best again, but the game has been greeted once.
        g.Place(2, 4, 4);
        g.StepSeconds(0.6f);
        Assert.Equal(202, g.gm.bestScore);
        Assert.Equal(1, g.gm.newBestMoments);
        // A fresh game after a low best: its second placement passes it.
        g.FromPause(g.scene.pauseRestartButton);
        g.Settle();
        Assert.Equal(0, g.gm.score);
        g.gm.bestScore = 1;
        Assert.True(g.PlaceAnywhere(0));
        g.StepSeconds(0.6f);
        Assert.True(g.PlaceAnywhere(1));
        g.StepSeconds(0.6f);
        Assert.True(g.gm.score > 1);
        Assert.Equal(2, g.gm.newBestMoments);
    }

    [Theory]
    [InlineData(4)]
    // In the guide's last step nothing scores: only the load itself shows the saved score.
    [InlineData(3)]
    public void The_labels_show_the_saved_scores_once_the_game_is_loaded(int guideStep)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(Enumerable.Repeat("........", 8).ToArray(), new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 40,
            new() { [StoreKeys.BestScore] = 60, [StoreKeys.CurGuideStep] = guideStep });
        g.Launch();
        Assert.Equal(guideStep, g.pm.curGuideStep);
        Assert.Equal(40, g.gm.score);
        Assert.Equal("40", g.scene.scoreText.text);
        Assert.Equal("60", g.scene.bestText.text);
    }
}
