using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Services;

/// <summary>The rewarded revive at the end of a game, and callbacks that come when nothing waits for them.</summary>
public class RewardedVideoReviveTests
{
    static readonly AdInfo Info = new();

    /// <summary>A game on the last-move board, ended, with the revive button tapped.</summary>
    static ServiceScene ReviveAsked(bool available = true, bool online = true)
    {
        var s = ServiceScene.Launch(Stores.Player().LastMove());
        s.Play();
        s.ads.rewardedAvailable = available;
        if (!online) s.net.value = Reachability.NotReachable;
        s.EndGame();
        s.host.TapElement(s.scene.reviveButton.obj);
        return s;
    }

    static string[] Funnel(ServiceScene s) => s.events.Where(e => e.StartsWith("revival_")).ToArray();

    [Fact]
    public void A_video_watched_to_the_end_deals_an_easy_tray_and_the_game_goes_on_without_a_second_offer()
    {
        using var s = ReviveAsked();
        Assert.Contains("showRewardedVideo", s.ads.calls);
        s.ads.FinishRewarded(watchedToEnd: true);
        s.StepSeconds(1f);

        Assert.Equal(new[] { 1, Shapes.SingleTile, Shapes.SingleTile }, s.Tray.Order());
        Assert.Equal(new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_imp", "revival_rwd_complete" }, Funnel(s));
        Assert.Equal(0, s.engine.store.GetInt(StoreKeys.FailState));
        Assert.False(s.board.isEndGame, "the game is still marked as ended");
        Assert.Equal(Scene.Game, s.screen);

        // The game is lost again: the dealer brought squares that fit nowhere.
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            Component.Destroy(s.board.blocks[i]!.obj);
            s.board.blocks[i] = s.board.SpawnSaveBlock(i, Stores.Square);
        }
        s.board.CheckSpace(false);
        Assert.True(s.StepUntil(() => s.GameOverShown, 4f), "the second loss did not end the game");
        Assert.Equal(1, s.Count("revival_view"));
    }

    public static TheoryData<string, bool, string[]> Losses => new()
    {
        { "closed early", true, new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_imp" } },
        { "failed to show", true, new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_imp" } },
        { "unavailable", true, new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_noFill" } },
        { "unavailable", false, new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_noFill", "revival_rwd_noInternet" } },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_revive_that_does_not_pay_out_ends_the_game(string outcome, bool online, string[] funnel)
    {
        using var s = ReviveAsked(available: outcome != "unavailable", online);
        if (outcome == "closed early") s.ads.FinishRewarded(watchedToEnd: false);
        if (outcome == "failed to show") s.ads.events.RewardedOnAdShowFailed?.Invoke(new AdError(509, "No fill"), Info);

        if (outcome == "unavailable")
        {
            Assert.True(s.scene.tipText.activeSelf, "the tip did not show");
            s.StepSeconds(1.9f);
            Assert.True(s.scene.tipText.activeSelf, "the tip went before its 2 s");
            s.StepSeconds(0.2f);
            Assert.False(s.scene.tipText.activeSelf, "the tip stayed after its 2 s");
        }
        Assert.True(s.StepUntil(() => s.GameOverShown, 3f), "the game-over screen did not open");
        Assert.Equal(funnel, Funnel(s));
        Assert.Equal(new[] { Shapes.SingleTile, Stores.Square, Stores.Square }, s.Tray);
    }

    /// <summary>Reward and close callbacks that reach a game which no longer waits for them.</summary>
    [Theory]
    [InlineData("a close with nothing shown")]
    [InlineData("a reward after a restart")]
    [InlineData("a reward after the game-over screen")]
    public void A_callback_that_nothing_waits_for_changes_nothing(string when)
    {
        using var s = when == "a close with nothing shown" ? ServiceScene.Launch(Stores.Player().LastMove()) : ReviveAsked();
        if (when == "a close with nothing shown") s.Play();
        if (when == "a reward after a restart")
        {
            s.scenes.RestartGame();
            Assert.True(s.StepUntil(() => !s.scenes.transition, 2f));
        }
        if (when == "a reward after the game-over screen")
        {
            s.ads.FinishRewarded(watchedToEnd: false);
            Assert.True(s.StepUntil(() => s.GameOverShown, 3f));
        }
        s.StepSeconds(0.5f);
        var tray = s.Tray;
        var screen = s.screen;
        int events = s.events.Count, failState = s.engine.store.GetInt(StoreKeys.FailState);

        s.ads.events.RewardedOnAdRewarded?.Invoke(new AdPlacement("DefaultRewardedVideo", "Revive", 1), Info);
        s.ads.events.RewardedOnAdClosed?.Invoke(Info);
        s.ads.events.InterstitialAdClosed?.Invoke();
        s.StepSeconds(2f);

        Assert.Equal(tray, s.Tray);
        Assert.Equal(screen, s.screen);
        Assert.Empty(s.events.Skip(events));
        Assert.Equal(failState, s.engine.store.GetInt(StoreKeys.FailState));
    }
}
