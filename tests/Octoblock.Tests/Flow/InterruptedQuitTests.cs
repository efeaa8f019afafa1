using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class InterruptedQuitTests
{
    public enum Moment { ClearingWave, PieceGliding, Drag, ScreenChange, PendingRestart, ReviveCountdown }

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
                g.Place(0, 0, 0);
                g.Step(3);
                Assert.True(g.bm.isDestroyBlock);
                break;
            case Moment.PieceGliding:
                g.Place(2, 3, 3);
                Assert.True(g.bm.blocks[2]!.IsMoving());
                break;
            case Moment.Drag:
                var from = g.PickUp(1);
                g.DragTo(from, g.bm.blocks[1]!, 3, 4);
                break;
            case Moment.ScreenChange:
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.scene.pauseHomeButton);
                g.StepSeconds(0.2f);
                Assert.True(g.sm.transition);
                break;
            case Moment.PendingRestart:
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.scene.pauseRestartButton);
                g.Tap(g.scene.confirmRestart);
                g.StepSeconds(0.05f);
                Assert.True(g.sm.transition);
                break;
            case Moment.ReviveCountdown:
                g.PlayLosingMove();
                Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f));
                g.StepSeconds(1f);
                break;
        }
        string board = g.Board();
        var tray = g.Tray();
        int score = g.gm.score;

        g.Relaunch();
        // The lost game too comes back as it was.
        Assert.Equal(board, g.Board());
        Assert.Equal(tray, g.Tray());
        Assert.Equal(score, g.gm.score);
        Assert.Equal(g.Tray().Count(p => p != null), g.bm.curOptBlockCount);
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());

        if (m == Moment.ReviveCountdown)
        {
            // Its revive was offered: Play goes on with its end, the game-over screen, and its Continue takes it up.
            g.Tap(g.scene.playButton);
            Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f), "no game-over screen");
            g.Settle();
            Assert.Equal(board, g.Board());
            int tiles = g.Tiles().Count;
            g.Tap(g.scene.continueButton);
            Assert.True(g.host.StepUntil(() => g.Tiles().Count < tiles && !g.sm.transition, 2f), "the continue made no room");
            Assert.Equal(score, g.gm.score);
        }
        else
        {
            g.Play();
            g.StepSeconds(0.5f);
            Assert.Equal(board, g.Board());
        }
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());
        Assert.Equal(g.Tray().Count(p => p != null), g.bm.curOptBlockCount);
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
            .Int(StoreKeys.CurTargeState, 2).Int(StoreKeys.CurTargetScore, 150).Int(StoreKeys.CurGameTime, 400);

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
        bool restored = g.pm.restored;
        // Whatever the way out: a lost focus and a pause save as a quit does.
        g.engine.NotifyFocus(false);
        g.engine.NotifyPause(true);
        g.host.Quit();

        var s = KeyValueStore.Open(g.dir.path, null);
        foreach (var kv in saved.ints)
            if (kv.Key != StoreKeys.PlayGameCount && kv.Key != StoreKeys.CurGameTime) Assert.True(kv.Value == s.GetInt(kv.Key, int.MinValue), $"{kv.Key}: {kv.Value} became {s.GetInt(kv.Key, int.MinValue)}");
        foreach (var kv in saved.floats) Assert.True(kv.Value == s.GetFloat(kv.Key, float.NaN), $"{kv.Key}: {kv.Value} became {s.GetFloat(kv.Key, float.NaN)}");
        foreach (var kv in saved.strings) Assert.Equal(kv.Value, s.GetString(kv.Key));
        // A launch counts once its saved game is back, not before.
        Assert.Equal(restored ? 8 : 7, s.GetInt(StoreKeys.PlayGameCount));
        s.Close();

        g.Launch();
        g.Play();
        Assert.Equal("......../......../......../......../......../...2..../..33..../.1111111", g.Board());
        Assert.Equal(12, g.gm.score);
        Assert.Equal(2, g.bm.curOptBlockCount);
        Assert.False(g.gm.continueGame);
        Assert.False(g.sm.isFirstShowAdUI);
    }
}
