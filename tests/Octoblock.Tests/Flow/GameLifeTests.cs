using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>A game's life: a new game after a lost one, a continued game, restarts while a game still waits for its end.</summary>
public class GameLifeTests
{
    /// <summary>Loses the game of <see cref="FlowGame.WriteLosingGame"/>, declines the revive and waits on the game-over screen until it lets the player go on.</summary>
    static FlowGame ToGameOverScreen(Dictionary<string, int>? more = null)
    {
        var g = FlowGame.Lost(clearing: false, more);
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
        g.Tap(g.Scene.ReviveDecline);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
        g.Settle();
        Assert.True(g.Host.StepUntil(() => g.Scene.TravelManager.CanReplayGame, 4f), "the game-over screen never let the player go on");
        return g;
    }

    /// <summary>Places every piece of the tray where it fits, waiting for each to settle, and returns the board's faults.</summary>
    static List<string> PlayTheTray(FlowGame g)
    {
        var faults = new List<string>();
        for (int slot = 0; slot < 3; slot++)
        {
            if (!g.PlaceAnywhere(slot)) continue;
            Assert.True(g.Host.StepUntil(() => BoardSight.AtRest(g.Scene), 2f), "the board never came to rest");
            faults.AddRange(BoardSight.Faults(g.Scene));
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
        if (way == Way.PlayAgain) g.Tap(g.Scene.RestartButton);
        else
        {
            g.Tap(g.Scene.HomeButton);
            g.Settle();
            Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
            g.Tap(g.Scene.PlayButton);
        }
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        g.StepSeconds(0.6f);

        foreach (var b in g.Bm.Blocks) Assert.Equal(1f, BoardSight.AlphaOf(b!));
        Assert.Empty(PlayTheTray(g));
        Assert.True(g.Tiles().Count > 0);
    }

    // ------------------------------------------------------------------ a continued game

    public enum Away { MenuAndPlay, Relaunch }

    [Theory]
    [InlineData(Away.MenuAndPlay)]
    [InlineData(Away.Relaunch)]
    public void A_continued_game_is_kept_like_any_game_in_progress(Away away)
    {
        using var g = ToGameOverScreen();
        int tiles = g.Tiles().Count;
        g.Tap(g.Scene.ContinueButton);
        Assert.True(g.Host.StepUntil(() => g.Tiles().Count < tiles && BoardSight.AtRest(g.Scene), 2f), "the continue made no room");
        string board = g.Board();
        var tray = g.Tray();
        Assert.Equal(51, g.Gm.Score);

        if (away == Away.MenuAndPlay)
        {
            g.FromPause(g.Scene.PauseHomeButton);
            g.Settle();
            Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        }
        else g.Relaunch();
        g.Play();

        Assert.Equal(51, g.Gm.Score);
        Assert.Equal(board, g.Board());
        Assert.Equal(tray, g.Tray());
        Assert.False(g.Scene.ContinueButton.Obj.ActiveSelf && g.Gm.CanContinueGame, "a second continue offered");
        Assert.False(g.Gm.CanContinueGame);
        Assert.Empty(BoardSight.Faults(g.Scene));
    }

    [Fact]
    public void A_quit_right_after_continue_keeps_the_continued_game()
    {
        using var g = ToGameOverScreen();
        int tiles = g.Tiles().Count;
        g.Tap(g.Scene.ContinueButton);
        // Quit while the game-over panel still fades away, before the continue has made its room.
        g.Step(3);
        Assert.Equal(tiles, g.Tiles().Count);
        g.Relaunch();
        Assert.Equal(51, g.Gm.Score);
        Assert.InRange(g.Tiles().Count, 1, tiles - 1);
        g.Play();
        Assert.Equal(51, g.Gm.Score);
        Assert.False(g.Bm.IsEndGame);
        Assert.True(g.PlaceAnywhere(Array.FindIndex(g.Tray(), p => p != null)), "the continued game takes no piece");
    }

    [Fact]
    public void A_game_restarted_and_then_killed_comes_back_as_the_new_game()
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "3.......", "2.222222" },
            new (int, int)?[] { (Shapes.SingleTile, 5), (10, 3), (1, 4) }, 140);
        g.Launch();
        g.Play();
        g.FromPause(g.Scene.PauseRestartButton);
        g.Settle();
        var tray = g.Tray();

        // Killed before any drop of the new game: no quit, no save on the way out.
        g.Launch();
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        Assert.Equal(tray, g.Tray());
    }

    [Fact]
    public void A_continue_is_no_move_and_counts_no_combo_miss()
    {
        using var g = ToGameOverScreen(new() { [StoreKeys.ComboCount] = 2 });
        // The losing move cleared nothing: one miss of the combo.
        Assert.Equal(2, g.Bm.ComboCount);
        int tiles = g.Tiles().Count;
        g.Tap(g.Scene.ContinueButton);
        Assert.True(g.Host.StepUntil(() => g.Tiles().Count < tiles && BoardSight.AtRest(g.Scene), 2f), "the continue made no room");
        // A second placement without a clear still keeps a combo of 2 alive.
        int slot = Array.FindIndex(g.Tray(), p => p != null);
        Assert.True(g.PlaceAnywhere(slot));
        g.StepSeconds(0.6f);
        Assert.True(g.Bm.LinesClearedTotal == 0, "the placement cleared a line");
        Assert.Equal(2, g.Bm.ComboCount);
    }

    // ------------------------------------------------------------------ a restart while a lost game waits for its end

    /// <summary>What the lost game waits for: the revive offer, the end advert's turn, the end advert on screen.</summary>
    public enum Pending { ReviveOffer, EndAdvert, EndAdvertShown }
    public enum NewGameBy { PauseRestart, MenuThenPlay }

    [Theory]
    [InlineData(Pending.ReviveOffer, NewGameBy.PauseRestart)]
    [InlineData(Pending.ReviveOffer, NewGameBy.MenuThenPlay)]
    [InlineData(Pending.EndAdvert, NewGameBy.PauseRestart)]
    [InlineData(Pending.EndAdvert, NewGameBy.MenuThenPlay)]
    [InlineData(Pending.EndAdvertShown, NewGameBy.PauseRestart)]
    [InlineData(Pending.EndAdvertShown, NewGameBy.MenuThenPlay)]
    public void A_new_game_begun_while_the_lost_one_waits_for_its_end_is_left_alone(Pending pending, NewGameBy by)
    {
        using var g = new FlowGame();
        // With the revive used up, the loss goes straight to the end advert; long enough into play,
        // and a minute after the last interstitial, for the end advert to show one.
        var more = pending == Pending.ReviveOffer ? null : new Dictionary<string, int> { [StoreKeys.IsFirstShowAdUI] = 0, [StoreKeys.CurGameTime] = 400 };
        g.WriteLosingGame(clearing: true, more: more);
        g.Launch();
        g.Ads.InterstitialReady = pending == Pending.EndAdvertShown;
        g.Host.Clock.Advance(61);
        g.Play();
        g.PlayLosingMove();
        Assert.True(g.Bm.IsEndGame);
        if (pending == Pending.EndAdvertShown)
            Assert.True(g.Host.StepUntil(() => g.Ads.Calls.Contains("showInterstitial"), 2f), "no end advert");

        // Within the wait (1.51 s after a clear), or while the advert is up, the player pauses and starts anew.
        g.FromPause(by == NewGameBy.PauseRestart ? g.Scene.PauseRestartButton : g.Scene.PauseHomeButton);
        if (by == NewGameBy.MenuThenPlay)
        {
            g.Settle();
            g.Tap(g.Scene.PlayButton);
        }
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        if (pending == Pending.EndAdvertShown) g.Ads.FinishInterstitial(clicked: false);

        // Long after the old game's end would have come, the new game still runs.
        g.StepSeconds(4f);
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Scene.RevivePanel.ActiveSelf);
        Assert.False(g.Gm.GameOver);
        Assert.False(g.Gm.Paused);
        Assert.Equal(1f, g.Engine.Clock.TimeScale);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.Equal(0, g.Gm.Score);
        Assert.Equal(0, g.Gm.Scope.StalePendingCount);
        Assert.True(g.PlaceAnywhere(0), "the new game takes no piece");
        g.StepSeconds(1f);
        Assert.Empty(BoardSight.Faults(g.Scene));
        Assert.False(g.Bm.IsEndGame);
    }

    // ------------------------------------------------------------------ the revive, once per game

    [Theory]
    [InlineData(Away.MenuAndPlay)]
    [InlineData(Away.Relaunch)]
    public void The_revive_is_offered_once_per_game_even_across_a_trip_away(Away away)
    {
        using var g = FlowGame.Lost(clearing: false);
        g.TakeTheRevive();
        g.StepSeconds(0.6f);

        if (away == Away.MenuAndPlay)
        {
            g.FromPause(g.Scene.PauseHomeButton);
            g.Settle();
        }
        else g.Relaunch();
        g.Play();
        Assert.Equal(3, g.Tray().Count(p => p != null));

        g.PlayTheReviveTrayToItsEnd();
        Assert.False(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen || g.Scene.RevivePanel.ActiveSelf, 3f), "a second revive offer");
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
    }

    // ------------------------------------------------------------------ a saved tray that fits nowhere

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_saved_game_none_of_whose_pieces_fits_comes_back_as_a_fresh_game(int piecesLeft)
    {
        using var g = new FlowGame();
        var tray = piecesLeft == 3
            ? new (int, int)?[] { (10, 1), (10, 3), (1, 4) }
            : new (int, int)?[] { null, (10, 3), null };
        g.WriteSavedGame(FlowGame.LonelyHoles, tray, 80);
        g.Launch();
        g.StepSeconds(3f);

        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.False(g.Scene.RevivePanel.ActiveSelf);
        Assert.False(g.Bm.IsEndGame);
        Assert.Equal(0, g.Store.GetInt(StoreKeys.FailState));
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.Equal(3, g.Bm.CurOptBlockCount);

        g.Play();
        g.StepSeconds(3f);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.False(g.Gm.GameOver);
        Assert.False(g.Sm.IsReviveOfferOpen);
        Assert.True(g.PlaceAnywhere(0));
    }

    // ------------------------------------------------------------------ the combo across a relaunch

    static readonly string[] TwoRowsToClear =
    {
        "........",
        "........",
        "........",
        "........",
        "........",
        "3.......",
        ".1111111",
        "2.222222",
    };

    [Fact]
    public void A_relaunch_right_after_a_clear_keeps_the_combo_going()
    {
        using var g = new FlowGame();
        g.WriteSavedGame(TwoRowsToClear, new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 4), (10, 5) }, 100);
        g.Launch();
        g.Play();
        g.Place(0, 1, 0);
        g.StepSeconds(0.6f);
        Assert.Equal(1, g.Bm.ComboCount);
        Assert.Equal(111, g.Gm.Score);

        g.Relaunch();
        Assert.Equal(1, g.Bm.ComboCount);
        g.Play();
        g.Place(1, 0, 1);
        // The second clear in a row: 1 tile + 10 · 2 · 1!.
        Assert.Equal(2, g.Bm.ComboCount);
        Assert.Equal(111 + 21, g.Gm.Score);
    }

    [Fact]
    public void A_relaunch_during_a_combo_counts_no_miss()
    {
        using var g = new FlowGame();
        g.WriteSavedGame(TwoRowsToClear, new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 4), (Shapes.SingleTile, 5) }, 100,
            new() { [StoreKeys.ComboCount] = 2 });
        g.Launch();
        g.Relaunch();
        g.Relaunch();
        g.Play();
        // Two placements without a clear keep a combo of 2 or more alive; the relaunches were no placement.
        g.Place(0, 4, 4);
        g.StepSeconds(0.3f);
        g.Place(2, 6, 5);
        g.StepSeconds(0.3f);
        Assert.Equal(2, g.Bm.ComboCount);
    }

    // ------------------------------------------------------------------ a restart during the guide

    static readonly string[] GuideBoards =
    {
        "......../......../......../555.4444/555..000/......../......../........",
        "..222.../..222.../..222.../......../..00..../..00..../..666.../..666...",
        "...55.../...55.../...22.../552..255/552..255/...22.../...55.../...55...",
    };
    static readonly (int shape, string sprite, int gapX, int gapY)[] GuidePieces = { (21, "tile_0", 3, 3), (18, "tile_4", 2, 2), (10, "tile_3", 3, 3) };

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.1f)]
    public void A_restart_during_the_guide_takes_the_current_step_up_again(int step, float secondsAfterTheLastDrop)
    {
        using var g = new FlowGame().Launch();
        g.Play();
        for (int s = 1; s < step; s++)
        {
            g.Place(0, GuidePieces[s - 1].gapX, GuidePieces[s - 1].gapY);
            g.StepSeconds(s == step - 1 ? secondsAfterTheLastDrop : 0.7f);
        }
        Assert.Equal(step, g.Pm.CurGuideStep);

        g.FromPause(g.Scene.PauseRestartButton);
        g.Settle();
        g.StepSeconds(1f);

        Assert.Equal(step, g.Pm.CurGuideStep);
        Assert.Equal(GuideBoards[step - 1], g.Board());
        Assert.Equal(new (int, string)?[] { (GuidePieces[step - 1].shape, GuidePieces[step - 1].sprite), null, null }, g.Tray());
        Assert.Equal(1, g.Bm.CurOptBlockCount);
        Assert.Empty(BoardSight.Faults(g.Scene));

        // The guide can be finished from there.
        for (int s = step; s <= 3; s++)
        {
            g.Place(0, GuidePieces[s - 1].gapX, GuidePieces[s - 1].gapY);
            g.StepSeconds(0.7f);
            if (s < 3) Assert.Equal(GuideBoards[s], g.Board());
        }
        Assert.Equal(4, g.Pm.CurGuideStep);
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        Assert.Equal(3, g.Tray().Count(p => p != null));
    }
}
