/*
 * Follows a lost game from the losing move to the revive offer and on to its outcome. Each test
 * prepares a game that is lost or one move from it, waits for the offer with OpenOffer, then lets
 * the ring run out, taps a button or opens the pause screen. Two clocks matter: the offer counts
 * in unscaled time while TimeScale is 0, so game time stands still under it. Ads are steered
 * through g.Ads, whose readiness and results must be set or finished at the right step for the
 * sequence to go on.
 */
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>The revive offer after a first loss: when it opens, its ring running down, what comes at zero, and a revive taken or skipped.</summary>
public class ReviveOfferTests
{
    static FlowGame Lost(bool clearing, Dictionary<string, int>? more = null) => FlowGame.Lost(clearing, more);

    /// <summary>
    /// Steps frames until the offer is open and fails after 2 seconds, which leaves room for the
    /// longest expected delay of 1.51 seconds.
    /// </summary>
    static void OpenOffer(FlowGame g) => Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");

    public enum Before { Nothing, ClearingLoss, ColumnClearingLoss, EarlierClear }

    /// <summary>
    /// The delay depends on whether the losing move itself clears a line: 1.51 seconds when it
    /// does, 0.2 when it does not. EarlierClear expects 0.2 although a line was cleared earlier in
    /// the same game.
    /// </summary>
    [Theory]
    [InlineData(Before.Nothing, 0.2f)]
    [InlineData(Before.ClearingLoss, 1.51f)]
    [InlineData(Before.ColumnClearingLoss, 1.51f)]
    [InlineData(Before.EarlierClear, 0.2f)]
    public void The_first_loss_opens_the_offer_after_the_clearing_wave_and_pauses_the_game(Before before, float delay)
    {
        using var g = new FlowGame();
        if (before == Before.EarlierClear)
        {
            // A clear long over before a loss that clears nothing.
            g.WriteSavedGame(new[] { "000.000.", "0.000.00", "00.000.0", ".000.000", "000.000.", "0.000.00", "00.000.0", ".1111111" },
                new (int, int)?[] { (Shapes.SingleTile, 2), (Shapes.SingleTile, 5), (10, 4) }, 50);
            g.Launch();
            g.Play();
            // Rows are listed from the top, so (0, 0) is the gap in the last string, and filling
            // it clears the bottom row.
            g.Place(0, 0, 0);
            g.StepSeconds(2f);
            Assert.False(g.Sm.IsReviveOfferOpen);
            // Fills the gap of row 4, which still has a hole at x = 4. Column 0 stays open at the
            // bottom, where the row was just cleared, so this drop completes no line.
            g.Place(1, 0, 4);
        }
        else if (before == Before.ColumnClearingLoss)
        {
            // The last single tile completes the first column; what the clear frees takes no square.
            var rows = (string[])FlowGame.LonelyHoles.Clone();
            rows[3] = "1000.000";
            g.WriteSavedGame(rows, new (int, int)?[] { (Shapes.SingleTile, 2), (10, 3), (10, 4) }, 50);
            g.Launch();
            g.Play();
            g.PlayLosingMove();
        }
        else
        {
            g.WriteLosingGame(clearing: before == Before.ClearingLoss);
            g.Launch();
            g.Play();
            g.PlayLosingMove();
        }
        Assert.True(g.Bm.IsEndGame);
        // Measured in unscaled time from the losing move. The range allows for frame steps: a
        // delay of 1.51 accepts 1.49 to 1.55 seconds.
        double t0 = g.Engine.Clock.UnscaledTime;
        OpenOffer(g);
        Assert.InRange(g.Engine.Clock.UnscaledTime - t0, delay - 0.02, delay + 0.04);
        Assert.True(g.Scene.RevivePanel.ActiveSelf);
        Assert.True(g.Gm.Paused);
        Assert.Equal(0f, g.Engine.Clock.TimeScale);
        Assert.Equal(1f, g.Sm.Ring!.FillAmount);
        Assert.False(g.Gm.GameOver);
    }

    /// <summary>
    /// Escape in the frame the offer would open: the pause screen opens, and the offer waits behind
    /// it, its five seconds unspent. Escape again lets the game go on: the offer opens, full, once
    /// the pause screen has slid away, and keeps the game paused; declined, the game goes on to its
    /// card with no pause screen over it.
    /// </summary>
    [Fact]
    public void A_pause_opened_as_the_offer_is_due_holds_the_offer_until_the_game_goes_on()
    {
        // A first game is played only to count the frames until its offer opens. The second game
        // is set up the same way, so stepping it one frame less stops just before its own offer.
        // This relies on both games running alike frame by frame.
        int frames = 0;
        using (var first = Lost(clearing: false))
            while (!first.Sm.IsReviveOfferOpen)
            {
                Assert.True(++frames < 600, "no revive offer");
                first.Step();
            }
        using var g = Lost(clearing: false);
        g.Step(frames - 1);
        Assert.False(g.Sm.IsReviveOfferOpen);
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Sm.IsPauseShown);
        Assert.False(g.Sm.IsReviveOfferOpen);
        // Six seconds is longer than the whole five-second countdown, so an offer running unseen
        // behind the pause screen would have expired by now.
        g.StepSeconds(6f);
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Scene.RevivePanel.ActiveSelf);
        Assert.False(g.Gm.GameOver);

        g.Host.PressKey(Key.Escape);
        OpenOffer(g);
        // A ring that is still nearly full shows that the time behind the pause screen was not
        // taken off the countdown.
        Assert.InRange(g.Sm.Ring!.FillAmount, 0.99f, 1f);
        g.StepSeconds(0.5f);
        Assert.False(g.Sm.IsPauseShown);
        // Closing the pause screen must not start the clock again, because the open offer now
        // holds the game paused.
        Assert.True(g.Gm.Paused);
        Assert.Equal(0f, g.Engine.Clock.TimeScale);
        g.Tap(g.Scene.ReviveDecline);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.False(g.Sm.IsPauseShown);
    }

    /// <summary>
    /// The ring shows the share of five seconds that is left: after 2.5 seconds it is 0.5, after
    /// 4.9 seconds 0.1 / 5 = 0.02, and at 5.1 seconds the offer is closed. Clock.Time must not move
    /// at all while the ring runs, and TimeScale is back at 1 once the offer is gone.
    /// </summary>
    [Fact]
    public void The_ring_empties_over_five_seconds_of_wall_clock_while_the_game_stands_still()
    {
        using var g = Lost(clearing: false);
        OpenOffer(g);
        double gameTime = g.Engine.Clock.Time;
        g.StepSeconds(2.5f);
        Assert.Equal(0.5f, g.Sm.Ring!.FillAmount, 0.02f);
        Assert.Equal(gameTime, g.Engine.Clock.Time);
        Assert.True(g.Sm.IsReviveOfferOpen);
        g.StepSeconds(2.4f);
        Assert.True(g.Sm.IsReviveOfferOpen);
        Assert.InRange(g.Sm.Ring.FillAmount, 0.001f, 0.03f);
        g.StepSeconds(0.2f);
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Scene.RevivePanel.ActiveSelf);
        Assert.Equal(0f, g.Sm.Ring.FillAmount);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_zero_the_end_placement_runs_then_the_game_over_sequence(bool interstitialReady)
    {
        // Long enough into play, and a minute since the last interstitial, for the end placement to show one.
        using var g = new FlowGame();
        g.WriteLosingGame(clearing: false, more: new() { [StoreKeys.CurGameTime] = 400 });
        g.Launch();
        // Readiness is set after Launch and before the losing move, and the clock is moved on by
        // 61 seconds to pass the minute between interstitials.
        g.Ads.InterstitialReady = interstitialReady;
        g.Host.Clock.Advance(61);
        g.Play();
        g.PlayLosingMove();
        OpenOffer(g);
        // Takes the ring just past its five seconds; the next 0.3 seconds give the end placement
        // time to ask for its ad.
        g.StepSeconds(5.1f);
        Assert.False(g.Sm.IsReviveOfferOpen);
        g.StepSeconds(0.3f);
        Assert.Equal(interstitialReady, g.Ads.Calls.Contains("showInterstitial"));
        if (interstitialReady)
        {
            // The game-over sequence waits for the interstitial to close.
            g.StepSeconds(2f);
            Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
            Assert.False(g.Gm.GameOver);
            g.Ads.FinishInterstitial(clicked: false);
        }
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.True(g.Gm.GameOver);
        // The loss must be counted once, whether or not an interstitial came in between.
        Assert.Equal(1, g.Gm.GamesOverTotal);
    }

    [Fact]
    public void A_paid_out_revive_deals_an_easy_tray_and_the_game_goes_on_without_a_second_offer()
    {
        using var g = Lost(clearing: false);
        // Set before the button is tapped, so the video pays out without a FinishRewarded call
        // from the test.
        g.Ads.PayOutRewarded = true;
        OpenOffer(g);
        g.StepSeconds(1f);
        g.Tap(g.Scene.ReviveButton);
        g.StepSeconds(0.6f);

        Assert.Contains("showRewardedVideo", g.Ads.Calls);
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Gm.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        // FailState 0 marks the game as in progress again; the skipped video below leaves it at 1.
        Assert.Equal(0, g.Store.GetInt(StoreKeys.FailState));
        Assert.False(g.Bm.IsEndGame);
        var tray = g.Tray();
        Assert.Equal(3, tray.Count(p => p != null));
        // Each dealt piece must be shape 1 or the single tile.
        Assert.All(tray, p => Assert.Contains(p!.Value.shape, new[] { 1, Shapes.SingleTile }));
        Assert.Equal(3, g.Bm.CurOptBlockCount);

        g.PlayTheReviveTrayToItsEnd();
        // The 3 seconds outlast the longest delay before an offer, so a second one would be caught
        // here. The panel is checked as well as the flag, in case only one of them shows it.
        Assert.False(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen || g.Scene.RevivePanel.ActiveSelf, 3f), "a second revive offer");
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
    }

    [Fact]
    public void A_revive_whose_video_is_skipped_ends_the_game()
    {
        using var g = Lost(clearing: false);
        OpenOffer(g);
        g.Tap(g.Scene.ReviveButton);
        // Reports the video as closed early, and the game must then end without a second tap from
        // the player.
        g.Ads.FinishRewarded(watchedToEnd: false);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.Equal(1, g.Store.GetInt(StoreKeys.FailState));
    }
}
