/*
 * Checks that a game quit in mid-action comes back on the next launch with the same board, tray
 * and score. The first class drives a game to one of six awkward moments, notes its state,
 * relaunches and compares, then plays on to show that the resumed game still takes a piece. The
 * second class quits within the first three frames and reads the store straight from disk, because
 * a quit before loading has finished must not write an unloaded game's values over the save. In
 * both, the FlowGame's folder carries the save from one launch to the next.
 */
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class InterruptedQuitTests
{
    public enum Moment { ClearingWave, PieceGliding, Drag, ScreenChange, PendingRestart, ReviveCountdown }

    /// <summary>
    /// The last string is the bottom row, y = 0, and x counts from the left. The gap in ".1111111"
    /// is therefore cell (0, 0), which the single tile in slot 0 can fill to complete the row.
    /// </summary>
    static readonly string[] Rows =
    {
        "........",
        "........",
        "........",
        "......4.",
        "......4.",
        "2.....44",
        "2.3...44",
        ".1111111",
    };

    /// <summary>
    /// Launches a saved game and enters it with Play. ReviveCountdown needs a game that one move
    /// can lose; the other moments share the board above with a score of 120.
    /// </summary>
    static FlowGame Start(Moment m)
    {
        var g = new FlowGame();
        if (m == Moment.ReviveCountdown) g.WriteLosingGame(clearing: true);
        else g.WriteSavedGame(Rows, new (int, int)?[] { (Shapes.SingleTile, 0), (1, 3), (10, 6) }, 120);
        g.Launch();
        g.Play();
        return g;
    }

    [Theory]
    [InlineData(Moment.ClearingWave)]
    [InlineData(Moment.PieceGliding)]
    [InlineData(Moment.Drag)]
    [InlineData(Moment.ScreenChange)]
    [InlineData(Moment.PendingRestart)]
    [InlineData(Moment.ReviveCountdown)]
    public void Quitting_at_any_moment_resumes_a_consistent_game(Moment m)
    {
        using var g = Start(m);
        switch (m)
        {
            case Moment.ClearingWave:
                // The single tile completes the bottom row. Three frames later the clearing must
                // still be running, or the quit would not fall inside it.
                g.Place(0, 0, 0);
                g.Step(3);
                Assert.True(g.Bm.IsDestroyBlock);
                break;
            case Moment.PieceGliding:
                g.Place(2, 3, 3);
                // No frame is stepped after this check, so the quit finds the piece still on its
                // way to its cells.
                Assert.True(g.Bm.Blocks[2]!.IsMoving());
                break;
            case Moment.Drag:
                var from = g.PickUp(1);
                // The pointer is not released, so the game is quit with the piece held over the
                // board.
                g.DragTo(from, g.Bm.Blocks[1]!, 3, 4);
                break;
            case Moment.ScreenChange:
                g.Tap(g.Scene.PauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.Scene.PauseHomeButton);
                g.StepSeconds(0.2f);
                // Proves that the quit falls inside the screen change. If the change became
                // quicker, the case would fail here instead of passing without testing anything.
                Assert.True(g.Sm.Transition);
                break;
            case Moment.PendingRestart:
                g.Tap(g.Scene.PauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.Scene.PauseRestartButton);
                g.Tap(g.Scene.ConfirmRestart);
                g.StepSeconds(0.05f);
                Assert.True(g.Sm.Transition);
                break;
            case Moment.ReviveCountdown:
                g.PlayLosingMove();
                Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f));
                g.StepSeconds(1f);
                break;
        }
        // Read before the relaunch, while the effect or transition is still under way. The
        // comparison below holds only if these calls already give the state that gets saved.
        string board = g.Board();
        var tray = g.Tray();
        int score = g.Gm.Score;

        g.Relaunch();
        // The lost game too comes back as it was.
        Assert.Equal(board, g.Board());
        Assert.Equal(tray, g.Tray());
        Assert.Equal(score, g.Gm.Score);
        // The piece counter must match the filled slots, and the tile objects in the scene must
        // match the board's tiles, so a leftover or missing object shows up here.
        Assert.Equal(g.Tray().Count(p => p != null), g.Bm.CurOptBlockCount);
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());

        if (m == Moment.ReviveCountdown)
        {
            // Its revive was offered: Play goes on with its end, the game-over screen, and its Continue takes it up.
            g.Tap(g.Scene.PlayButton);
            Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
            g.Settle();
            Assert.Equal(board, g.Board());
            int tiles = g.Tiles().Count;
            g.Tap(g.Scene.ContinueButton);
            Assert.True(g.Host.StepUntil(() => g.Tiles().Count < tiles && !g.Sm.Transition, 2f), "the continue made no room");
            Assert.Equal(score, g.Gm.Score);
        }
        else
        {
            g.Play();
            g.StepSeconds(0.5f);
            Assert.Equal(board, g.Board());
        }
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());
        Assert.Equal(g.Tray().Count(p => p != null), g.Bm.CurOptBlockCount);
        // The first filled slot is looked up because a move may have emptied slot 0, as the one in
        // ClearingWave does.
        int slot = Array.FindIndex(g.Tray(), p => p != null);
        Assert.True(g.PlaceAnywhere(slot), "the resumed game takes no piece");
    }
}

public class FirstFramesQuitTests
{
    /// <summary>A saved game whose flags all differ from those of a game that has not been loaded.</summary>
    static StorePreset SavedGame() =>
        StorePreset.SavedGame(new[] { "........", "........", "........", "........", "........", "...2....", "..33....", ".1111111" },
                new (int, int)?[] { (Shapes.SingleTile, 0), null, (10, 6) }, 12)
            .Int(StoreKeys.FirstBeatenScore, 0).Int(StoreKeys.ContinueGame, 0).Int(StoreKeys.IsFirstShowAdUI, 0)
            .Int(StoreKeys.ComboCount, 2).Int(StoreKeys.PlayGameCount, 7)
            .Int(StoreKeys.CurTargetState, 2).Int(StoreKeys.CurTargetScore, 150).Int(StoreKeys.CurGameTime, 400);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_quit_in_the_first_frames_leaves_the_saved_game_as_it_was(int frames)
    {
        using var g = new FlowGame();
        var saved = SavedGame();
        g.WriteStore(saved);
        g.Launch(frames);
        // Read before the quit, since it decides which launch count is expected below: 7 stays 7
        // if the save was not yet restored, and becomes 8 if it was.
        bool restored = g.Pm.Restored;
        // Whatever the way out: a lost focus and a pause save as a quit does.
        g.Engine.NotifyFocus(false);
        g.Engine.NotifyPause(true);
        g.Host.Quit();

        // Opened directly, so the values are checked as the quit left them, before another launch
        // can load and change them.
        var s = KeyValueStore.Open(g.Dir.Path, null);
        // The launch count has its own check below, and the running time may move on. A missing
        // key reads as int.MinValue, which differs from the saved values and so fails.
        foreach (var kv in saved.Ints)
            if (kv.Key != StoreKeys.PlayGameCount && kv.Key != StoreKeys.CurGameTime) Assert.True(kv.Value == s.GetInt(kv.Key, int.MinValue), $"{kv.Key}: {kv.Value} became {s.GetInt(kv.Key, int.MinValue)}");
        // NaN equals nothing, itself included, so a missing key fails here too.
        foreach (var kv in saved.Floats) Assert.True(kv.Value == s.GetFloat(kv.Key, float.NaN), $"{kv.Key}: {kv.Value} became {s.GetFloat(kv.Key, float.NaN)}");
        foreach (var kv in saved.Strings) Assert.Equal(kv.Value, s.GetString(kv.Key));
        // A launch counts once its saved game is back, not before.
        Assert.Equal(restored ? 8 : 7, s.GetInt(StoreKeys.PlayGameCount));
        s.Close();

        g.Launch();
        g.Play();
        Assert.Equal("......../......../......../......../......../...2..../..33..../.1111111", g.Board());
        Assert.Equal(12, g.Gm.Score);
        Assert.Equal(2, g.Bm.CurOptBlockCount);
        Assert.False(g.Gm.CanContinueGame);
        Assert.False(g.Sm.IsFirstShowAdUI);
    }
}
