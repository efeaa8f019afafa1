/*
 * Checks what the game writes to its store and what a later launch makes of it. Most tests play or
 * prepare a game, trigger a save, then either open the store folder a second time to read the raw
 * keys or relaunch the FlowGame and compare. Snapshot and AssertSameGame carry the comparison of a
 * game before and after a relaunch. The FlowGame keeps the same folder across launches, and that
 * folder is what links one run to the next.
 */
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

public class SaveResumeTests
{
    /// <summary>What a relaunch must bring back of a game in progress.</summary>
    static (string board, Dictionary<(int, int), (Color, string)> tiles, int score, int combo, int left, (int, string)?[] tray) Snapshot(FlowGame g) =>
        (g.Board(), g.Tiles(), g.Gm.Score, g.Bm.ComboCount, g.Bm.CurOptBlockCount, g.Tray());

    /// <summary>
    /// The tiles are sorted by cell before comparing, because a dictionary promises no order. The
    /// last check ties the stored count of pieces left to the tray itself: two filled slots must
    /// mean a count of 2.
    /// </summary>
    static void AssertSameGame(
        (string board, Dictionary<(int, int), (Color, string)> tiles, int score, int combo, int left, (int, string)?[] tray) want, FlowGame g)
    {
        var got = Snapshot(g);
        Assert.Equal(want.board, got.board);
        Assert.Equal(want.tiles.OrderBy(kv => kv.Key), got.tiles.OrderBy(kv => kv.Key));
        Assert.Equal(want.score, got.score);
        Assert.Equal(want.combo, got.combo);
        Assert.Equal(want.tray, got.tray);
        Assert.Equal(want.left, got.left);
        Assert.Equal(got.tray.Count(p => p != null), got.left);
    }

    [Fact]
    public void A_drop_writes_every_cell_and_the_tray_in_the_stored_format()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        // The pieces of a fresh deal carry their colours.
        for (int i = 0; i < 3; i++) Assert.True(g.PlaceAnywhere(i));
        g.StepSeconds(0.6f);
        // Kept before the drop, because its template index is still expected in the store for slot
        // 0 after the piece is placed.
        var placed = g.Bm.Blocks[0]!;
        Assert.True(g.PlaceAnywhere(0));
        g.Step();
        // A second store opened on the same folder reads what has reached the disk, not what the
        // running game holds in memory.
        var s = KeyValueStore.Open(g.Dir.Path, null);

        var cells = new List<(int, int)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                cells.Add((x, y));
        var filled = cells.Where(c => g.Bm.BoardBlocks[c.Item1, c.Item2] != null).ToList();
        // The board must have both filled and free cells, or one of the two stored forms below
        // would go unchecked.
        Assert.NotEmpty(filled);
        Assert.True(filled.Count < 64);
        foreach (var (x, y) in cells)
        {
            string k = ProgressManager.GetBlockKey(x, y);
            // Each cell uses two similar keys. For cell (3, 0), "block[3, 0" is the base of the
            // colour keys and itself holds the float 0, while "block[3, 0]", with the closing
            // bracket, holds the sprite index. Changing either text would lose the cells of
            // existing saves.
            Assert.Equal($"block[{x}, {y}", k);
            Assert.Equal($"block[{x}, {y}]", ProgressManager.GetBlockKey1(x, y));
            Assert.Equal(0f, s.GetFloat(k, -1));
            var t = g.Bm.BoardBlocks[x, y];
            // A free cell is stored as 0, 0, 0, 1, so its alpha is 1 like that of an opaque
            // colour, and the sprite index -1 marks it as free. A filled cell stores the tile's
            // DefaultColor in the order R, G, B, A.
            var want = t == null ? new[] { 0f, 0f, 0f, 1f } : new[] { t.DefaultColor.R, t.DefaultColor.G, t.DefaultColor.B, t.DefaultColor.A };
            Assert.Equal(want, Enumerable.Range(0, 4).Select(i => s.GetFloat(StoreKeys.Element(i, k), -1)));
            int sprite = t == null ? -1 : Array.FindIndex(g.Pm.SpriteList, sp => sp.Name == t.Renderer!.Sprite!.Name);
            // The fallback of -2 tells a missing key from the -1 stored for a free cell.
            Assert.Equal(sprite, s.GetInt(ProgressManager.GetBlockKey1(x, y), -2));
        }

        // The placed piece keeps its shape in the store; only the Movable text "false" shows that
        // slot 0 is spent.
        Assert.Equal(placed.TemplateIndex, s.GetInt(StoreKeys.Shape(0), -1));
        Assert.Equal("false", s.GetString(StoreKeys.Movable(0)));
        for (int i = 1; i < 3; i++)
        {
            var b = g.Bm.Blocks[i]!;
            Assert.Equal(b.TemplateIndex, s.GetInt(StoreKeys.Shape(i), -1));
            Assert.Equal("true", s.GetString(StoreKeys.Movable(i)));
            Assert.Equal(FlowGame.SpriteOf(b), g.Pm.SpriteList[s.GetInt(StoreKeys.TrayColour(i), -1)].Name);
        }
        // Three pieces were dealt and one was placed, which leaves 2.
        Assert.Equal(2, s.GetInt(StoreKeys.CurOptBlockCount));
        Assert.Equal(g.Gm.Score, s.GetInt(StoreKeys.Score, -1));
        Assert.Equal(g.Gm.Score, s.GetInt(StoreKeys.BestScore, -1));
        Assert.False(g.Gm.FirstBeatenScore);
        Assert.Equal(0, s.GetInt(StoreKeys.FirstBeatenScore, -1));
        Assert.Equal(1, s.GetInt(StoreKeys.ContinueGame, -1));
        Assert.Equal(0, s.GetInt(StoreKeys.FailState, -1));
        Assert.Equal(4, s.GetInt(StoreKeys.CurGuideStep, -1));
        Assert.Equal(1, s.GetInt(StoreKeys.PlayGameCount, -1));
    }

    /// <summary>
    /// Drops use slots 0, 1, 2 and then 0 again. One and two drops stop within the first tray,
    /// while the fourth falls in the second, so a tray dealt in play must come back too. The seed
    /// changes with the count, giving 6, 7 and 9.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_game_in_progress_comes_back_after_a_relaunch(int drops)
    {
        using var g = FlowGame.PastGuide(seed: 5 + drops);
        g.Play();
        for (int i = 0; i < drops; i++)
        {
            Assert.True(g.PlaceAnywhere(i % 3), $"drop {i} found no room");
            g.StepSeconds(0.6f);
        }
        var want = Snapshot(g);
        int launches = g.Store.GetInt(StoreKeys.PlayGameCount);

        g.Relaunch();
        Assert.Equal(launches + 1, g.Store.GetInt(StoreKeys.PlayGameCount));
        AssertSameGame(want, g);
        // As many tile objects as filled cells means that loading left no doubled or stray tile
        // behind.
        Assert.Equal(g.Tiles().Count, g.LiveTileObjects());

        // Play carries on with the same game.
        g.Play();
        AssertSameGame(want, g);
    }

    [Fact]
    public void The_combo_count_comes_back()
    {
        using var g = new FlowGame();
        // The one gap is at (0, 0), so the first single tile completes the bottom row and raises
        // the stored combo from 2 to 3.
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "........", ".1111111" },
            new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 30,
            new() { [StoreKeys.ComboCount] = 2 });
        g.Launch();
        g.Play();
        Assert.Equal(2, g.Bm.ComboCount);
        g.Place(0, 0, 0);
        g.StepSeconds(0.6f);
        Assert.Equal(3, g.Bm.ComboCount);

        g.Relaunch();
        Assert.Equal(3, g.Bm.ComboCount);
        Assert.Equal(g.Gm.Score, g.Store.GetInt(StoreKeys.Score));
    }

    public enum Trigger { Drop, Pause, Resume, FocusLost, FocusGained, Quit }

    /// <summary>
    /// Pausing, losing focus, quitting and dropping must write the score. Coming back from a pause
    /// or gaining focus must not, so the store still gives 0 for those.
    /// </summary>
    [Theory]
    [InlineData(Trigger.Drop, true)]
    [InlineData(Trigger.Pause, true)]
    [InlineData(Trigger.FocusLost, true)]
    [InlineData(Trigger.Quit, true)]
    [InlineData(Trigger.Resume, false)]
    [InlineData(Trigger.FocusGained, false)]
    public void The_game_is_saved_after_a_drop_on_pause_on_losing_focus_and_on_quit(Trigger trigger, bool saves)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Step(3);
        // A change the store has not heard of yet.
        g.Gm.Score = 777;
        switch (trigger)
        {
            case Trigger.Drop: g.PlaceAnywhere(0); break;
            case Trigger.Pause: g.Engine.NotifyPause(true); break;
            case Trigger.Resume: g.Engine.NotifyPause(false); break;
            case Trigger.FocusLost: g.Engine.NotifyFocus(false); break;
            case Trigger.FocusGained: g.Engine.NotifyFocus(true); break;
            case Trigger.Quit: g.Host.Quit(); break;
        }
        // Quit gets no further frame, so its save has to be on disk by the time the call returns.
        if (trigger != Trigger.Quit) g.Step();
        int stored = KeyValueStore.Open(g.Dir.Path, null).GetInt(StoreKeys.Score);
        // Compared with the live score rather than 777, because a drop may add points of its own.
        if (saves) Assert.Equal(g.Gm.Score, stored);
        else Assert.Equal(0, stored);
        Assert.True(g.Gm.Score >= 777);
    }

    public enum LeftBy { Home, PlayAgain }

    /// <summary>
    /// Once the game-over screen is left, what comes next is a fresh game, and that is what is saved:
    /// the game's flags afresh (the lost game had set a record, used its revive and its continue),
    /// an empty board and a whole new tray.
    /// </summary>
    [Theory]
    [InlineData(LeftBy.Home)]
    [InlineData(LeftBy.PlayAgain)]
    public void Once_the_game_over_screen_is_left_the_save_is_a_fresh_game_and_play_starts_it(LeftBy leftBy)
    {
        using var g = new FlowGame();
        // These flags stand for a game that has used everything up. With the revive spent, no
        // offer comes between the losing move and the game-over screen, and with the continue
        // spent its button stays hidden.
        g.WriteLosingGame(clearing: false, more: new()
        {
            [StoreKeys.BestScore] = 50, [StoreKeys.FirstBeatenScore] = 0, [StoreKeys.ContinueGame] = 0, [StoreKeys.IsFirstShowAdUI] = 0,
        });
        g.Launch();
        g.Play();
        var lostTray = Enumerable.Range(0, 3).Select(i => g.Bm.Blocks[i]!.TemplateIndex).ToArray();
        g.PlayLosingMove();
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 5f));
        g.Settle();
        Assert.False(g.Scene.ContinueButton.Obj.ActiveInHierarchy);
        if (leftBy == LeftBy.Home)
        {
            g.Tap(g.Scene.HomeButton);
            g.Settle();
            Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        }
        else
        {
            // The restart button is tapped only after CanReplayGame turns true, which happens some
            // time after the screen has settled.
            Assert.True(g.Host.StepUntil(() => g.Scene.TravelManager.CanReplayGame, 3f), "the journey bar never filled");
            g.Tap(g.Scene.RestartButton);
            // Quit while the change of screen has not yet dealt the new game.
            Assert.True(g.Sm.Transition);
            // GameOver is still true, so the save made by the quit below must describe the fresh
            // game while the old one is still loaded.
            Assert.True(g.Gm.GameOver);
        }
        g.Host.Quit();

        var s = KeyValueStore.Open(g.Dir.Path, null);
        Assert.Equal(0, s.GetInt(StoreKeys.Score, -1));
        // The lost game ended on 51 and beat the stored 50; the record outlives the reset of the
        // score.
        Assert.Equal(51, s.GetInt(StoreKeys.BestScore, -1));
        // From the menu the save still carries FailState 1, and the Play below clears it. A replay
        // has already set it to 0 by the time of the quit.
        Assert.Equal(leftBy == LeftBy.Home ? 1 : 0, s.GetInt(StoreKeys.FailState));
        Assert.Equal(1, s.GetInt(StoreKeys.FirstBeatenScore));
        Assert.Equal(1, s.GetInt(StoreKeys.ContinueGame));
        Assert.Equal(1, s.GetInt(StoreKeys.IsFirstShowAdUI));
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                string k = ProgressManager.GetBlockKey(x, y);
                Assert.Equal(new[] { 0f, 0f, 0f, 1f }, Enumerable.Range(0, 4).Select(i => s.GetFloat(StoreKeys.Element(i, k), -1)));
                Assert.Equal(-1, s.GetInt(ProgressManager.GetBlockKey1(x, y)));
            }
        var savedTray = Enumerable.Range(0, 3).Select(i => s.GetInt(StoreKeys.Shape(i), -1)).ToArray();
        // Valid template indices run from 0 to 36; the fallback of -1 would fail here if a slot
        // had not been written.
        foreach (var shape in savedTray) Assert.InRange(shape, 0, 36);
        Assert.NotEqual(lostTray, savedTray);
        for (int i = 0; i < 3; i++) Assert.Equal("true", s.GetString(StoreKeys.Movable(i)));
        Assert.Equal(3, s.GetInt(StoreKeys.CurOptBlockCount));
        // The test's own store is closed before the game opens the same folder again.
        s.Close();

        g.Launch();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        Assert.Equal(3, g.Tray().Count(p => p != null));
        // Holds the piece objects loaded at launch, to tell below whether Play deals new ones.
        var before = Enumerable.Range(0, 3).Select(i => g.Bm.Blocks[i]).ToArray();
        g.Play();
        g.StepSeconds(1f);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.Equal(0, g.Store.GetInt(StoreKeys.FailState));
        Assert.Equal(0, g.Gm.Score);
        Assert.Empty(g.Tiles());
        Assert.False(g.Gm.GameOver);
        Assert.False(g.Bm.IsEndGame);
        Assert.True(g.Gm.FirstBeatenScore);
        Assert.True(g.Gm.CanContinueGame);
        Assert.True(g.Sm.IsFirstShowAdUI);
        Assert.Equal(3, g.Bm.CurOptBlockCount);
        for (int i = 0; i < 3; i++)
        {
            var b = g.Bm.Blocks[i]!;
            // After leaving by Home, Play must replace the pieces loaded at launch. After a replay
            // this is not asked, only that the pieces can be moved.
            if (leftBy == LeftBy.Home) Assert.DoesNotContain(b, before);
            Assert.True(b.CanMove);
        }
        Assert.True(g.PlaceAnywhere(0), "the new game takes no piece");
    }

    /// <summary>
    /// Only the best score is stored, with no guide step. At 103 the guide starts: step 1, one
    /// piece and 13 tiles on the board. From 104 on it counts as done: step 4, three pieces and an
    /// empty board. The best score itself stays as stored.
    /// </summary>
    [Theory]
    [InlineData(103, false)]
    [InlineData(104, true)]
    [InlineData(5000, true)]
    public void A_best_score_of_104_without_a_guide_step_skips_the_guide(int best, bool skips)
    {
        using var g = new FlowGame();
        g.WriteStore(new StorePreset().Int(StoreKeys.BestScore, best));
        g.Launch();
        g.Play();
        Assert.Equal(skips ? 4 : 1, g.Pm.CurGuideStep);
        Assert.Equal(skips ? 3 : 1, g.Tray().Count(p => p != null));
        Assert.Equal(skips ? 0 : 13, g.Tiles().Count);
        Assert.Equal(best, g.Gm.BestScore);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_mutes_come_back_and_the_volumes_are_always_full(bool music, bool sound)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        // Both volumes are moved off full first; otherwise finding 1 after the relaunch would
        // prove nothing.
        g.Scene.AudioManager.ChangeMusicVolume(0.3f);
        g.Scene.AudioManager.ChangeSoundVolume(0.6f);
        g.Tap(g.Scene.SettingsButton);
        if (music) g.Tap(g.Scene.MusicToggle);
        if (sound) g.Tap(g.Scene.SoundToggle);
        g.Tap(g.Scene.SettingsClose);
        g.Relaunch();
        Assert.Equal(new[] { music, sound }, g.Scene.AudioManager.GetAudioMutes());
        Assert.Equal(new[] { 1f, 1f }, g.Scene.AudioManager.GetAudioVolumes());
        // A mute is stored as 1 or 0; the fallback of -1 shows up a key that was not written.
        Assert.Equal(music ? 1 : 0, g.Store.GetInt(StoreKeys.MusicMute, -1));
        Assert.Equal(sound ? 1 : 0, g.Store.GetInt(StoreKeys.SoundMute, -1));
    }
}
