using Octoblock.Core;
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
        Assert.Equal("198", g.Scene.ScoreText.Content);
        Assert.Equal("200", g.Scene.BestText.Content);
        g.Play();

        g.Place(0, 0, 0);
        g.StepSeconds(0.6f);
        g.Place(1, 2, 2);
        g.StepSeconds(0.6f);
        Assert.Equal(200, g.Gm.Score);
        // Every save of the game hears the best score again; a pause saves as well.
        g.Engine.NotifyPause(true);
        g.Engine.NotifyPause(false);
        g.Step();
        Assert.True(g.Gm.FirstBeatenScore);
        Assert.NotEqual("Beaten score", g.Gm.BestScoreIconLayer!.CurrentState);
        Assert.Equal(0, g.Store.GetInt(StoreKeys.NewScore));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.FirstBeatenScore));
        Assert.Equal("200", g.Scene.ScoreText.Content);
        Assert.Equal("200", g.Scene.BestText.Content);
        // Equalling the best is not passing it: no banner.
        Assert.Equal(0, g.Gm.NewBestMoments);
        Assert.False(g.Scene.NewBestBanner.ActiveSelf);

        // Passing it is greeted at once, over the board's top edge, for a moment.
        g.Place(2, 4, 4);
        Assert.Equal(1, g.Gm.NewBestMoments);
        Assert.True(g.Scene.NewBestBanner.ActiveSelf, "the new best was not greeted when it was passed");
        g.StepSeconds(0.6f);
        Assert.True(g.Scene.NewBestBanner.ActiveSelf);
        Assert.Equal(201, g.Gm.Score);
        Assert.False(g.Gm.FirstBeatenScore);
        Assert.Equal("Beaten score", g.Gm.BestScoreIconLayer.CurrentState);
        Assert.Equal("201", g.Scene.ScoreText.Content);
        Assert.Equal("201", g.Scene.BestText.Content);
        Assert.Equal(201, g.Store.GetInt(StoreKeys.BestScore));
        Assert.Equal(201, g.Store.GetInt(StoreKeys.NewScore));
        Assert.Equal(0, g.Store.GetInt(StoreKeys.FirstBeatenScore));
        g.StepSeconds(1.2f);
        Assert.False(g.Scene.NewBestBanner.ActiveSelf);

        g.Relaunch();
        Assert.Equal("201", g.Scene.ScoreText.Content);
        Assert.Equal("201", g.Scene.BestText.Content);
        Assert.Equal(201, g.Gm.BestScore);
        Assert.False(g.Gm.FirstBeatenScore);
        Assert.Equal("Beaten score", g.Gm.BestScoreIconLayer!.CurrentState);
        // Resumed, it is the same game: a higher best is not greeted again.
        g.Play();
        Assert.True(g.PlaceAnywhere(0) || g.PlaceAnywhere(1) || g.PlaceAnywhere(2));
        g.StepSeconds(0.6f);
        Assert.True(g.Gm.BestScore > 201);
        Assert.Equal(0, g.Gm.NewBestMoments);
        Assert.False(g.Scene.NewBestBanner.ActiveSelf);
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
        Assert.Equal(1, g.Gm.NewBestMoments);
        // Each later point raises the best again, but the game has been greeted once.
        g.Place(2, 4, 4);
        g.StepSeconds(0.6f);
        Assert.Equal(202, g.Gm.BestScore);
        Assert.Equal(1, g.Gm.NewBestMoments);
        // A fresh game after a low best: its second placement passes it.
        g.FromPause(g.Scene.PauseRestartButton);
        g.Settle();
        Assert.Equal(0, g.Gm.Score);
        g.Gm.BestScore = 1;
        Assert.True(g.PlaceAnywhere(0));
        g.StepSeconds(0.6f);
        Assert.True(g.PlaceAnywhere(1));
        g.StepSeconds(0.6f);
        Assert.True(g.Gm.Score > 1);
        Assert.Equal(2, g.Gm.NewBestMoments);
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
        Assert.Equal(guideStep, g.Pm.CurGuideStep);
        Assert.Equal(40, g.Gm.Score);
        Assert.Equal("40", g.Scene.ScoreText.Content);
        Assert.Equal("60", g.Scene.BestText.Content);
    }
}
