/*
 * Checks that a lost game survives a quit: after the relaunch, Play leads back to its game-over
 * screen with the same board and score. LoseAndStopOn loses a prepared game and stops at one of
 * three points after the loss; the first test quits there, relaunches, and then either continues
 * the game or starts a new one. The other tests cover a game whose continue is already spent and a
 * second quit while Play is still bringing the lost game back. Whether the Continue button shows
 * depends on CanContinueGame surviving along with the board.
 */
using Octoblock.Flow;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>A quit after a loss, and Play after the relaunch: the lost game comes back where it was left.</summary>
public class LostGameQuitTests
{
    public enum QuitOn { BeforeTheReviveOffer, GameOverScreen, AdvertAfterTheLoss }
    public enum Then { Continue, PlayAgain }

    /// <summary>
    /// Loses the game of <see cref="FlowGame.WriteLosingGame"/> (score 51 with the last tile); stops
    /// before the revive offer opens, or declines it and stops on the game-over screen, or on the
    /// advert shown before it.
    /// </summary>
    static FlowGame LoseAndStopOn(QuitOn where)
    {
        var g = new FlowGame();
        // A player whose running time and launches allow the advert at the end of a game.
        g.WriteLosingGame(clearing: false, more: new() { [StoreKeys.CurGameTime] = 400, [StoreKeys.PlayGameCount] = 4 });
        g.Launch();
        g.Play();
        if (where == QuitOn.AdvertAfterTheLoss)
        {
            // Set up before the losing move, because the advert is called for soon after the
            // revive offer is declined.
            g.Ads.InterstitialReady = true;
            g.Host.Clock.Advance(61);
        }
        g.PlayLosingMove();
        if (where == QuitOn.BeforeTheReviveOffer)
        {
            // The loss is registered at once but the offer opens a little later. Returning without
            // another step puts the quit in that gap.
            Assert.True(g.Bm.IsEndGame);
            Assert.False(g.Sm.IsReviveOfferOpen);
            return g;
        }
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
        g.Tap(g.Scene.ReviveDecline);
        if (where == QuitOn.GameOverScreen)
        {
            Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
            g.Settle();
        }
        else
        {
            Assert.True(g.Host.StepUntil(() => g.Ads.Calls.Contains("showInterstitial"), 2f), "no advert after the loss");
            g.StepSeconds(0.5f);
            // The end has been reached but the scene is still Game, so this quit falls between the
            // declined offer and the game-over screen.
            Assert.True(g.Sm.IsJumpEnd);
            Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        }
        return g;
    }

    /// <summary>
    /// A quit before the offer is paired with Continue alone; the two later stops are run with both
    /// ways on.
    /// </summary>
    [Theory]
    [InlineData(QuitOn.BeforeTheReviveOffer, Then.Continue)]
    [InlineData(QuitOn.GameOverScreen, Then.Continue)]
    [InlineData(QuitOn.GameOverScreen, Then.PlayAgain)]
    [InlineData(QuitOn.AdvertAfterTheLoss, Then.Continue)]
    [InlineData(QuitOn.AdvertAfterTheLoss, Then.PlayAgain)]
    public void A_lost_game_quit_before_its_continue_was_used_comes_back_to_its_game_over_screen(QuitOn where, Then then)
    {
        using var g = LoseAndStopOn(where);
        string board = g.Board();
        // Kept beside the board text because the continue removes tiles, and those that remain are
        // compared with these one by one.
        var tiles = g.Tiles();
        var tray = g.Tray();
        Assert.Equal(51, g.Gm.Score);

        g.Relaunch();
        // The relaunch lands on the menu with the lost game already loaded, so its board, tray and
        // score can be compared before Play is tapped.
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        Assert.Equal(board, g.Board());
        Assert.Equal(tray, g.Tray());
        Assert.Equal(51, g.Gm.Score);
        if (where == QuitOn.AdvertAfterTheLoss)
        {
            // A look at the journey first leaves the lost game waiting.
            g.Tap(g.Scene.TravelButton);
            g.Settle();
            Assert.Equal(Scene.Travel, g.Sm.GetCurrentScene());
            g.Tap(g.Scene.TravelBack);
            g.Settle();
            Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        }

        g.Tap(g.Scene.PlayButton);
        // This game had not yet shown its offer, so it must be declined here before the game-over
        // screen can come. In the other cases it was declined before the quit, and Play goes
        // straight to that screen.
        if (where == QuitOn.BeforeTheReviveOffer)
        {
            // The quit came before the revive offer: it is the next thing the lost game shows.
            Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "Play did not bring back the revive offer");
            g.Tap(g.Scene.ReviveDecline);
        }
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "Play did not bring back the game-over screen");
        g.Settle();
        // The revive was offered once: the game-over screen of that game, as before the quit.
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.True(g.Gm.GameOver);
        Assert.Equal("51", g.Scene.GameOverScore.Content);
        Assert.Equal(board, g.Board());
        Assert.True(g.Scene.ContinueButton.Obj.ActiveInHierarchy);
        Assert.True(g.Scene.RestartButton.Obj.ActiveInHierarchy);

        if (then == Then.Continue)
        {
            g.Tap(g.Scene.ContinueButton);
            // Waits for fewer tiles than before the quit and for the transition to end, so that
            // the checks and the placement below meet a settled game.
            Assert.True(g.Host.StepUntil(() => g.Tiles().Count < tiles.Count && !g.Sm.Transition, 2f), "the continue made no room");
            Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
            Assert.False(g.Gm.GameOver);
            // The continue is spent now, so a second loss of this game would offer none.
            Assert.False(g.Gm.CanContinueGame);
            // The continued game is the saved one: its score, its tray, its tiles less the room made.
            Assert.Equal(51, g.Gm.Score);
            // Compares the shapes slot by slot, with null for an empty slot; the whole tray was
            // compared right after the relaunch.
            Assert.Equal(tray.Select(p => p?.shape), g.Tray().Select(p => p?.shape));
            // The continue may take tiles away but not add, move or change one: a tile in a new
            // place finds no entry in the old set, and a changed one differs from its entry.
            foreach (var kv in g.Tiles()) Assert.Equal(tiles[kv.Key], kv.Value);
            int slot = Array.FindIndex(g.Tray(), p => p != null);
            Assert.True(g.PlaceAnywhere(slot), "the continued game takes no piece");
            Assert.True(g.Gm.Score > 51);
        }
        else
        {
            // Waited for before the tap, because the game-over screen allows a replay once
            // CanReplayGame is set.
            Assert.True(g.Host.StepUntil(() => g.Scene.TravelManager.CanReplayGame, 3f), "the journey bar never filled");
            g.Tap(g.Scene.RestartButton);
            g.Settle();
            Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
            Assert.False(g.Gm.GameOver);
            // A new game gets a continue of its own, unlike the continued game in the other
            // branch.
            Assert.True(g.Gm.CanContinueGame);
            Assert.Equal(0, g.Gm.Score);
            Assert.Empty(g.Tiles());
            Assert.Equal(3, g.Tray().Count(p => p != null));
            Assert.True(g.PlaceAnywhere(0), "the new game takes no piece");
        }
    }

    /// <summary>
    /// Uses up both rescues, first the revive and then the continue, and loses the game for good.
    /// The relaunch must bring back the loss without handing out another continue.
    /// </summary>
    [Fact]
    public void A_lost_game_that_was_continued_once_comes_back_without_its_continue()
    {
        using var g = new FlowGame();
        g.WriteLosingGame(clearing: false);
        g.Launch();
        g.Play();
        g.PlayLosingMove();
        g.TakeTheRevive();
        g.PlayTheReviveTrayToItsEnd();
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 6f), "no game-over screen");
        g.Settle();
        g.Tap(g.Scene.ContinueButton);
        Assert.True(g.Host.StepUntil(() => !g.Gm.GameOver && !g.Sm.Transition, 2f));
        g.StepSeconds(0.5f);
        // Lose the continued game too: drop what fits until nothing does.
        for (int moves = 0; moves < 200 && g.Sm.GetCurrentScene() == Scene.Game; moves++)
        {
            bool placed = false;
            // Tries the slots in order and skips those that are empty or hold a piece that cannot
            // move; the first piece that fits ends the search.
            for (int i = 0; i < 3 && !placed; i++)
                if (g.Bm.Blocks[i] is { } b && b.CanMove) placed = g.PlaceAnywhere(i);
            // A placed piece gets 0.4 s to land and clear. When nothing fits, the longer step lets
            // the loss run its course, and the change of scene then ends the loop. The limit of
            // 200 keeps a game that never ends from hanging the test.
            g.StepSeconds(placed ? 0.4f : 1f);
        }
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 6f), "the continued game never ended");
        g.Settle();
        Assert.False(g.Scene.ContinueButton.Obj.ActiveInHierarchy);
        string board = g.Board();
        // Noted from the run, since the moves after the continue decide it and no fixed number
        // such as 51 would hold.
        int score = g.Gm.Score;

        g.Relaunch();
        g.Tap(g.Scene.PlayButton);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "Play did not bring back the game-over screen");
        g.Settle();
        Assert.Equal(board, g.Board());
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Scene.GameOverScore.Content);
        Assert.False(g.Scene.ContinueButton.Obj.ActiveInHierarchy);
        Assert.True(g.Scene.RestartButton.Obj.ActiveInHierarchy);
    }

    /// <summary>
    /// The second quit comes after Play has been tapped but before the game-over screen is back.
    /// Play must not mark the loss as dealt with on the way, or the second relaunch would lose the
    /// score, the screen or the continue.
    /// </summary>
    [Fact]
    public void A_quit_again_while_play_takes_the_lost_game_up_keeps_it_lost()
    {
        using var g = LoseAndStopOn(QuitOn.GameOverScreen);
        string board = g.Board();
        g.Relaunch();
        g.Tap(g.Scene.PlayButton);
        // Shows that Play has begun its transition, so the relaunch below interrupts it.
        Assert.True(g.Sm.Transition);

        g.Relaunch();
        Assert.Equal(board, g.Board());
        Assert.Equal(51, g.Gm.Score);
        g.Tap(g.Scene.PlayButton);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "Play did not bring back the game-over screen");
        g.Settle();
        Assert.Equal("51", g.Scene.GameOverScore.Content);
        Assert.True(g.Scene.ContinueButton.Obj.ActiveInHierarchy);
    }
}
