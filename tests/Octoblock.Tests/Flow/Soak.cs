using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.Flow;

/// <summary>
/// The built-in player on one data folder for many games, with the desktop's own services, and
/// with restarts, trips to the menu and relaunches mixed in at seeded random moments. After every
/// move, once the board is at rest, it checks what must always hold: the board's counted cells
/// and its drawn tiles agree, the tray can be played or the game is lost, and nothing of an
/// earlier game is still pending. After a relaunch it checks that the game came back as it was seen.
/// </summary>
public sealed class Soak : IDisposable
{
    public readonly TempDir dir = new();
    readonly int seed;
    readonly Random rng;
    HeadlessHost host = null!;
    AutoPlayer player = null!;
    long lastPlacements;
    Scene lastScene = Scene.Menu;
    long nextInterjection;
    int width = 1080, height = 1920;

    public int games, moves, checks, restarts, menuTrips, relaunches, continues, resumedGames, reshapes;
    public long frames;
    public readonly List<string> faults = new();

    GameScene scene => host.app.scene;
    ScenesManager sm => scene.scenesManager;
    GameManager gm => scene.gameManager;
    BoardManager bm => scene.boardManager;

    public Soak(int seed)
    {
        this.seed = seed;
        rng = new Random(seed * 7 + 1);
        // Quick adverts: the same stand-in, only less waiting.
        File.WriteAllText(dir.File("settings.json"), """{"adLoadSeconds": 0.3, "rewardedSeconds": 1, "interstitialCloseDelay": 0.2}""");
        Launch();
        nextInterjection = rng.Next(600, 2400);
    }

    void Launch()
    {
        host = new HeadlessHost(new AppConfig
        {
            dataDir = dir.path,
            seed = seed * 1000 + relaunches,
            screenWidth = width,
            screenHeight = height,
            reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
            mute = true,
        });
        player = new AutoPlayer(host.app, seed * 31 + relaunches);
        lastPlacements = 0;
        lastScene = Scene.Menu;
        host.Step(5);
        frames += 5;
    }

    /// <summary>Plays until <paramref name="targetGames"/> games have ended or been left, or the frame budget is spent.</summary>
    public void Run(int targetGames, long maxFrames)
    {
        while (games < targetGames && frames < maxFrames && faults.Count == 0) Frame();
    }

    void Frame()
    {
        if (frames >= nextInterjection && Interject()) nextInterjection = frames + rng.Next(600, 4500);
        player.BeforeFrame();
        Step();
        var now = sm.getCurrentScene();
        if (sm.isReviveOfferOpen && !bm.isEndGame && !offerFaulted)
        {
            offerFaulted = true;
            Fault("frame", "the revive offer is open over a game that is not lost");
        }
        if (now != lastScene)
        {
            if (now == Scene.GameOverScreen)
            {
                games++;
                if (AnyPieceFits()) Fault("game over", "a game ended while a piece of its tray still fitted");
            }
            if (lastScene == Scene.GameOverScreen && now == Scene.Game && !gm.continueGame && gm.score > 0) continues++;
            lastScene = now;
        }
        if (scene.inputManager.placementsTotal != lastPlacements)
        {
            lastPlacements = scene.inputManager.placementsTotal;
            moves++;
            AfterMove();
        }
    }

    void Step(int n = 1)
    {
        host.Step(n);
        frames += n;
    }

    bool OnQuietBoard => sm.getCurrentScene() == Scene.Game && !sm.transition && !gm.paused && !sm.isReviveOfferOpen
                         && !(scene.adCards?.isShowing ?? false) && !(scene.gameOverGroup.GetComponent<Octoblock.Flow.GameOverAnimation>()?.enabled ?? false);

    bool offerFaulted;

    void AfterMove()
    {
        // Now and then the player does not wait: a restart, a trip to the menu or a relaunch comes
        // in the middle of a clearing wave, or while a lost game waits for its revive offer or its end.
        if (rng.NextDouble() < (bm.isEndGame ? 0.25 : 0.04))
        {
            Step(rng.Next(1, 12));
            if (Interject()) return;
        }
        // Let the move play out: the piece lands, lines clear, their tiles go.
        for (int i = 0; i < 240 && !BoardSight.AtRest(scene); i++)
        {
            if (gm.paused) break;
            Step();
        }
        if (!OnQuietBoard || !BoardSight.AtRest(scene)) return;
        Check("after move " + moves);
    }

    void Check(string when)
    {
        checks++;
        foreach (var f in BoardSight.Faults(scene)) Fault(when, f);

        bool playable = false, anyFits = false;
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b == null || !SceneObject.Exists(b.obj) || b.obj.isPendingRemoval || !(b.collider?.enabled ?? false)) continue;
            if (!bm.CheckBlock(i)) continue;
            anyFits = true;
            if (b.isCanmove && BoardSight.Drawn(b.obj.GetChild(b.obj.childCount - 1), scene.gameWorld)) playable = true;
        }
        if (gm.gameOver && anyFits) Fault(when, "the game is over, yet a piece of the tray fits");
        float row = scene.gameScaler.GetBlockY() + 0.5f;
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b == null || !SceneObject.Exists(b.obj) || b.obj.isPendingRemoval || !(b.collider?.enabled ?? false)) continue;
            if (b.IsMoving() || b.IsScaling() || scene.inputManager.draggedBlock == b) continue;
            if (MathF.Abs(b.basePosition.Y - row) > 1e-3f || System.Numerics.Vector3.Distance(b.obj.position, b.basePosition) > 1e-3f)
                Fault(when, $"tray piece {i} rests at {b.obj.position} (its place {b.basePosition}), off the tray row {row}");
        }
        // The whole board and the tray row show on this window.
        var cam = host.engine.mainCamera!;
        var lo = cam.WorldToScreenPoint(new System.Numerics.Vector3(-0.5f, row - 1.3f, 0));
        var hi = cam.WorldToScreenPoint(new System.Numerics.Vector3(7.5f, 7.5f, 0));
        if (lo.X < 0 || lo.Y < 0 || hi.X > width || hi.Y > height)
            Fault(when, $"the board and tray span ({lo.X:0}, {lo.Y:0})..({hi.X:0}, {hi.Y:0}) of a {width}x{height} window");
        bool lost = bm.isEndGame || gm.gameOver;
        if (!lost && !playable) Fault(when, "the game is not lost, yet no piece of the tray can be played");
        if (bm.isEndGame && anyFits) Fault(when, "the game is marked lost, yet a piece of the tray fits");

        int stale = gm.gameScope.stalePendingCount;
        if (stale > 0) Fault(when, $"{stale} pieces of work of an earlier game are still pending");
    }

    bool AnyPieceFits()
    {
        for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
        {
            var b = bm.blocks[i];
            if (b != null && SceneObject.Exists(b.obj) && !b.obj.isPendingRemoval && bm.CheckBlock(i)) return true;
        }
        return false;
    }

    void Fault(string when, string what)
    {
        if (faults.Count < 20) faults.Add($"seed {seed}, frame {frames}, {when}: {what}");
    }

    // ------------------------------------------------------------------ interjections

    enum Move { Restart, MenuTrip, Relaunch, Reshape }

    static readonly (int w, int h)[] Shapes = { (1080, 1920), (1080, 2520), (600, 1800), (1920, 1080), (720, 1280) };

    bool Interject()
    {
        if (sm.transition || (scene.adCards?.isShowing ?? false)) return false;
        var kind = (Move)rng.Next(4);
        if (kind == Move.Reshape)
        {
            (width, height) = Shapes[rng.Next(Shapes.Length)];
            host.app.SetScreen(width, height);
            reshapes++;
            return true;
        }
        if (kind != Move.Relaunch && bm.isEndGame && rng.NextDouble() < 0.5)
        {
            // Escape reaches the pause screen where the pause button may be covered.
            host.PressKey(Key.Escape);
            frames++;
        }
        if (kind == Move.Relaunch) { Relaunch(); return true; }
        if (sm.getCurrentScene() != Scene.Game || gm.gameOver || sm.isReviveOfferOpen || sm.isPauseShown) return false;
        if (!sm.isPauseShown)
        {
            host.TapElement(scene.pauseButton.obj);
            frames += 2;
        }
        Step(30);
        if (!sm.isPauseShown) return false;
        if (kind == Move.Restart)
        {
            host.TapElement(scene.pauseRestartButton.obj);
            if (scene.confirmPanel.activeSelf) host.TapElement(scene.confirmRestart.obj);
            restarts++;
            games++;
        }
        else
        {
            host.TapElement(scene.pauseHomeButton.obj);
            menuTrips++;
        }
        frames += 2;
        return true;
    }

    /// <summary>What a relaunch must bring back: each counted cell's own look, the tray, the score.</summary>
    string Seen()
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 7; y >= 0; y--)
        {
            for (int x = 0; x < 8; x++)
            {
                var t = bm.boardBlocks[x, y];
                sb.Append(t == null ? "." : $"[{t.restingSprite?.name} {t.defaultColor}]");
            }
            sb.Append('/');
        }
        foreach (var b in bm.blocks)
        {
            bool inTray = b != null && SceneObject.Exists(b.obj) && !b.obj.isPendingRemoval && (b.collider?.enabled ?? false);
            sb.Append(inTray ? $" {b!.templateIndex}:{b.CurSprite?.name}" : " -");
        }
        sb.Append(" score ").Append(gm.score);
        return sb.ToString();
    }

    void Relaunch()
    {
        // Only a game in progress comes back as it was; a lost one gives way to a fresh one.
        bool inProgress = scene.engine.store.GetInt(StoreKeys.FailState) == 0 && !bm.isEndGame && !gm.gameOver && scene.progressManager.curGuideStep == 4
                          && !scene.adManager.isPlayRewardAd && !scene.adManager.isContinue && !sm.isReviveOfferOpen;
        // A continue still on its way (its panel fading away) makes its room as the game is saved:
        // the game comes back continued, with its score.
        bool continuing = scene.gameOverGroup.GetComponent<Octoblock.Flow.GameOverAnimation>()?.isFadingAway ?? false;
        string before = inProgress ? Seen() : "";
        int score = gm.score;
        host.Quit();
        relaunches++;
        Launch();
        if (!inProgress) return;
        resumedGames++;
        if (continuing)
        {
            if (gm.score != score) Fault("relaunch " + relaunches, $"a continued game came back with {gm.score} points, not {score}");
            return;
        }
        string after = Seen();
        if (after != before) Fault("relaunch " + relaunches, $"the game came back otherwise:\n  was {before}\n  now {after}");
    }

    public string Figures() =>
        $"{games} games ({restarts} restarts), {moves} moves, {checks} checks, {continues} continues, {menuTrips} trips to the menu, " +
        $"{relaunches} relaunches ({resumedGames} games resumed), {reshapes} window shapes, {frames} frames";

    /// <summary>The number of a logged event over the whole soak.</summary>
    public int Logged(string ev)
    {
        var path = dir.File("analytics.jsonl");
        if (!File.Exists(path)) return 0;
        int n = 0;
        foreach (var line in File.ReadLines(path)) if (line.Contains($"\"{ev}\"")) n++;
        return n;
    }

    public void Dispose()
    {
        host.Quit();
        dir.Dispose();
    }
}
