/*
 * Loses a game on the last-move board with scripted ads and checks what the rewarded video does to
 * the tray, the screen and the recorded events. ReviveAsked brings a scene to the moment after the
 * revive button is tapped. From there each test plays the part of the ad service, finishing the
 * video or raising its callbacks by hand, and steps the game until the result shows. Funnel picks
 * out the revival events to compare.
 */
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Services;

/// <summary>The rewarded revive at the end of a game, and callbacks that come when nothing waits for them.</summary>
public class RewardedVideoReviveTests
{
    /// <summary>
    /// Only fills the callbacks' parameter; no assertion looks into it.
    /// </summary>
    static readonly AdInfo Info = new();

    /// <summary>A game on the last-move board, ended, with the revive button tapped.</summary>
    static ServiceScene ReviveAsked(bool available = true, bool online = true)
    {
        var s = ServiceScene.Launch(Stores.Player().LastMove());
        s.Play();
        // Set before the offer opens and the button is tapped, so the revive meets these
        // conditions from its start.
        s.Ads.RewardedAvailable = available;
        if (!online) s.Net.Value = Reachability.NotReachable;
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveButton.Obj);
        return s;
    }

    /// <summary>
    /// Keeps order and repeats, so comparing the whole array also fails on an event logged twice or
    /// out of turn.
    /// </summary>
    static string[] Funnel(ServiceScene s) => s.Events.Where(e => e.StartsWith("revival_")).ToArray();

    [Fact]
    public void A_video_watched_to_the_end_deals_an_easy_tray_and_the_game_goes_on_without_a_second_offer()
    {
        using var s = ReviveAsked();
        Assert.Contains("showRewardedVideo", s.Ads.Calls);
        s.Ads.FinishRewarded(watchedToEnd: true);
        s.StepSeconds(1f);

        // Sorted, so the check does not depend on which slot gets which shape.
        Assert.Equal(new[] { 1, Shapes.SingleTile, Shapes.SingleTile }, s.Tray.Order());
        Assert.Equal(new[] { "revival_view", "revival_rwdbtn_click", "revival_rwd_imp", "revival_rwd_complete" }, Funnel(s));
        Assert.Equal(0, s.Engine.Store.GetInt(StoreKeys.FailState));
        Assert.False(s.Board.IsEndGame, "the game is still marked as ended");
        Assert.Equal(Scene.Game, s.Screen);

        // The game is lost again: the dealer brought squares that fit nowhere.
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            // The old piece is destroyed before its slot is overwritten, as afterwards no slot
            // would lead to it. The slots must be full here, which the fresh tray of three
            // ensures.
            Component.Destroy(s.Board.Blocks[i]!.Obj);
            s.Board.Blocks[i] = s.Board.SpawnSaveBlock(i, Stores.Square);
        }
        // No piece was dropped, so the test itself asks the board to look for space.
        s.Board.CheckSpace(false);
        Assert.True(s.StepUntil(() => s.GameOverShown, 4f), "the second loss did not end the game");
        Assert.Equal(1, s.Count("revival_view"));
    }

    /// <summary>
    /// Outcome, network and expected events. A video that starts counts as an impression even if it
    /// then fails, but no row has revival_rwd_complete; being offline adds revival_rwd_noInternet
    /// after the no-fill event.
    /// </summary>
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
        if (outcome == "closed early") s.Ads.FinishRewarded(watchedToEnd: false);
        if (outcome == "failed to show") s.Ads.Events.RewardedOnAdShowFailed?.Invoke(new AdError(509, "No fill"), Info);

        if (outcome == "unavailable")
        {
            Assert.True(s.Scene.TipText.ActiveSelf, "the tip did not show");
            // Brackets the tip's 2 s: still there at 1.9 s, gone at 2.1 s.
            s.StepSeconds(1.9f);
            Assert.True(s.Scene.TipText.ActiveSelf, "the tip went before its 2 s");
            s.StepSeconds(0.2f);
            Assert.False(s.Scene.TipText.ActiveSelf, "the tip stayed after its 2 s");
        }
        Assert.True(s.StepUntil(() => s.GameOverShown, 3f), "the game-over screen did not open");
        Assert.Equal(funnel, Funnel(s));
        // The tray reads as it did on the last-move board, so no easy tray was dealt.
        Assert.Equal(new[] { Shapes.SingleTile, Stores.Square, Stores.Square }, s.Tray);
    }

    /// <summary>Reward and close callbacks that reach a game which no longer waits for them.</summary>
    [Theory]
    [InlineData("a close with nothing shown")]
    [InlineData("a reward after a restart")]
    [InlineData("a reward after the game-over screen")]
    public void A_callback_that_nothing_waits_for_changes_nothing(string when)
    {
        // The first case never asks for a video. The other two start with one showing, and the
        // game then moves on without its reward.
        using var s = when == "a close with nothing shown" ? ServiceScene.Launch(Stores.Player().LastMove()) : ReviveAsked();
        if (when == "a close with nothing shown") s.Play();
        if (when == "a reward after a restart")
        {
            s.Scenes.RestartGame();
            Assert.True(s.StepUntil(() => !s.Scenes.Transition, 2f));
        }
        if (when == "a reward after the game-over screen")
        {
            // Closing the video early sends the game to its end, so the reward below comes too
            // late.
            s.Ads.FinishRewarded(watchedToEnd: false);
            Assert.True(s.StepUntil(() => s.GameOverShown, 3f));
        }
        // Lets events still on their way arrive before the state is noted, or they would count as
        // changes.
        s.StepSeconds(0.5f);
        // Tray builds a new array at each read, so this copy stays as it is while the game goes
        // on.
        var tray = s.Tray;
        var screen = s.Screen;
        int events = s.Events.Count, failState = s.Engine.Store.GetInt(StoreKeys.FailState);

        s.Ads.Events.RewardedOnAdRewarded?.Invoke(new AdPlacement("DefaultRewardedVideo", "Revive", 1), Info);
        s.Ads.Events.RewardedOnAdClosed?.Invoke(Info);
        s.Ads.Events.InterstitialAdClosed?.Invoke();
        s.StepSeconds(2f);

        Assert.Equal(tray, s.Tray);
        Assert.Equal(screen, s.Screen);
        // The event list only grows, so skipping the earlier count leaves just what the callbacks
        // added.
        Assert.Empty(s.Events.Skip(events));
        Assert.Equal(failState, s.Engine.Store.GetInt(StoreKeys.FailState));
    }
}
