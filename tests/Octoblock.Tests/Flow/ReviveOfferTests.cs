using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>The revive offer after a first loss: when it opens, its ring running down, what comes at zero, and a revive taken or skipped.</summary>
public class ReviveOfferTests
{
    static FlowGame Lost(bool clearing, Dictionary<string, int>? more = null) => FlowGame.Lost(clearing, more);

    static void OpenOffer(FlowGame g) => Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f), "no revive offer");

    public enum Before { Nothing, ClearingLoss, ColumnClearingLoss, EarlierClear }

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
            g.Place(0, 0, 0);
            g.StepSeconds(2f);
            Assert.False(g.sm.isReviveOfferOpen);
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
        Assert.True(g.bm.isEndGame);
        double t0 = g.engine.clock.unscaledTime;
        OpenOffer(g);
        Assert.InRange(g.engine.clock.unscaledTime - t0, delay - 0.02, delay + 0.04);
        Assert.True(g.scene.revivePanel.activeSelf);
        Assert.True(g.gm.paused);
        Assert.Equal(0f, g.engine.clock.timeScale);
        Assert.Equal(1f, g.sm.Ring!.fillAmount);
        Assert.False(g.gm.gameOver);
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
        int frames = 0;
        using (var first = Lost(clearing: false))
            while (!first.sm.isReviveOfferOpen)
            {
                Assert.True(++frames < 600, "no revive offer");
                first.Step();
            }
        using var g = Lost(clearing: false);
        g.Step(frames - 1);
        Assert.False(g.sm.isReviveOfferOpen);
        g.host.PressKey(Key.Escape);
        Assert.True(g.sm.isPauseShown);
        Assert.False(g.sm.isReviveOfferOpen);
        g.StepSeconds(6f);
        Assert.False(g.sm.isReviveOfferOpen);
        Assert.False(g.scene.revivePanel.activeSelf);
        Assert.False(g.gm.gameOver);

        g.host.PressKey(Key.Escape);
        OpenOffer(g);
        Assert.InRange(g.sm.Ring!.fillAmount, 0.99f, 1f);
        g.StepSeconds(0.5f);
        Assert.False(g.sm.isPauseShown);
        Assert.True(g.gm.paused);
        Assert.Equal(0f, g.engine.clock.timeScale);
        g.Tap(g.scene.reviveDecline);
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.False(g.sm.isPauseShown);
    }

    [Fact]
    public void The_ring_empties_over_five_seconds_of_wall_clock_while_the_game_stands_still()
    {
        using var g = Lost(clearing: false);
        OpenOffer(g);
        double gameTime = g.engine.clock.time;
        g.StepSeconds(2.5f);
        Assert.Equal(0.5f, g.sm.Ring!.fillAmount, 0.02f);
        Assert.Equal(gameTime, g.engine.clock.time);
        Assert.True(g.sm.isReviveOfferOpen);
        g.StepSeconds(2.4f);
        Assert.True(g.sm.isReviveOfferOpen);
        Assert.InRange(g.sm.Ring.fillAmount, 0.001f, 0.03f);
        g.StepSeconds(0.2f);
        Assert.False(g.sm.isReviveOfferOpen);
        Assert.False(g.scene.revivePanel.activeSelf);
        Assert.Equal(0f, g.sm.Ring.fillAmount);
        Assert.Equal(1f, g.engine.clock.timeScale);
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
        g.ads.interstitialReady = interstitialReady;
        g.host.clock.Advance(61);
        g.Play();
        g.PlayLosingMove();
        OpenOffer(g);
        g.StepSeconds(5.1f);
        Assert.False(g.sm.isReviveOfferOpen);
        g.StepSeconds(0.3f);
        Assert.Equal(interstitialReady, g.ads.calls.Contains("showInterstitial"));
        if (interstitialReady)
        {
            // The game-over sequence waits for the interstitial to close.
            g.StepSeconds(2f);
            Assert.Equal(Scene.Game, g.sm.getCurrentScene());
            Assert.False(g.gm.gameOver);
            g.ads.FinishInterstitial(clicked: false);
        }
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.True(g.gm.gameOver);
        Assert.Equal(1, g.gm.gamesOverTotal);
    }

    [Fact]
    public void A_paid_out_revive_deals_an_easy_tray_and_the_game_goes_on_without_a_second_offer()
    {
        using var g = Lost(clearing: false);
        g.ads.payOutRewarded = true;
        OpenOffer(g);
        g.StepSeconds(1f);
        g.Tap(g.scene.reviveButton);
        g.StepSeconds(0.6f);

        Assert.Contains("showRewardedVideo", g.ads.calls);
        Assert.False(g.sm.isReviveOfferOpen);
        Assert.False(g.gm.paused);
        Assert.Equal(1f, g.engine.clock.timeScale);
        Assert.Equal(0, g.store.GetInt(StoreKeys.FailState));
        Assert.False(g.bm.isEndGame);
        var tray = g.Tray();
        Assert.Equal(3, tray.Count(p => p != null));
        Assert.All(tray, p => Assert.Contains(p!.Value.shape, new[] { 1, Shapes.SingleTile }));
        Assert.Equal(3, g.bm.curOptBlockCount);

        g.PlayTheReviveTrayToItsEnd();
        Assert.False(g.host.StepUntil(() => g.sm.isReviveOfferOpen || g.scene.revivePanel.activeSelf, 3f), "a second revive offer");
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
    }

    [Fact]
    public void A_revive_whose_video_is_skipped_ends_the_game()
    {
        using var g = Lost(clearing: false);
        OpenOffer(g);
        g.Tap(g.scene.reviveButton);
        g.ads.FinishRewarded(watchedToEnd: false);
        Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        Assert.Equal(1, g.store.GetInt(StoreKeys.FailState));
    }
}
