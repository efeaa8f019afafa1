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
    public readonly TempDir Dir = new();
    readonly int seed;
    readonly Random rng;
    HeadlessHost host = null!;
    AutoPlayer player = null!;
    long lastPlacements;
    Scene lastScene = Octoblock.Flow.Scene.Menu;
    long nextInterjection;
    int width = 1080, height = 1920;

    public int Games { get; private set; }
    public int Moves { get; private set; }
    public int Checks { get; private set; }
    public int Restarts { get; private set; }
    public int MenuTrips { get; private set; }
    public int Relaunches { get; private set; }
    public int Continues { get; private set; }
    public int ResumedGames { get; private set; }
    public int Reshapes { get; private set; }
    public long Frames { get; private set; }
    public readonly List<string> Faults = new();

    GameScene Scene => host.App.Scene;
    ScenesManager Sm => Scene.ScenesManager;
    GameManager Gm => Scene.GameManager;
    BoardManager Bm => Scene.BoardManager;

    public Soak(int seed)
    {
        this.seed = seed;
        rng = new Random(seed * 7 + 1);
        // Quick adverts: the same stand-in, only less waiting.
        File.WriteAllText(Dir.File("settings.json"), """{"adLoadSeconds": 0.3, "rewardedSeconds": 1, "interstitialCloseDelay": 0.2}""");
        Launch();
        nextInterjection = rng.Next(600, 2400);
    }

    void Launch()
    {
        host = new HeadlessHost(new AppConfig
        {
            DataDir = Dir.Path,
            Seed = seed * 1000 + Relaunches,
            ScreenWidth = width,
            ScreenHeight = height,
            Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
            Mute = true,
        });
        player = new AutoPlayer(host.App, seed * 31 + Relaunches);
        lastPlacements = 0;
        lastScene = Octoblock.Flow.Scene.Menu;
        host.Step(5);
        Frames += 5;
    }

    /// <summary>Plays until <paramref name="targetGames"/> games have ended or been left, or the frame budget is spent.</summary>
    public void Run(int targetGames, long maxFrames)
    {
        while (Games < targetGames && Frames < maxFrames && Faults.Count == 0) Frame();
    }

    void Frame()
    {
        if (Frames >= nextInterjection && Interject()) nextInterjection = Frames + rng.Next(600, 4500);
        player.BeforeFrame();
        Step();
        var now = Sm.GetCurrentScene();
        if (Sm.IsReviveOfferOpen && !Bm.IsEndGame && !offerFaulted)
        {
            offerFaulted = true;
            Fault("frame", "the revive offer is open over a game that is not lost");
        }
        if (now != lastScene)
        {
            if (now == Octoblock.Flow.Scene.GameOverScreen)
            {
                Games++;
                if (AnyPieceFits()) Fault("game over", "a game ended while a piece of its tray still fitted");
            }
            if (lastScene == Octoblock.Flow.Scene.GameOverScreen && now == Octoblock.Flow.Scene.Game && !Gm.CanContinueGame && Gm.Score > 0) Continues++;
            lastScene = now;
        }
        if (Scene.InputManager.PlacementsTotal != lastPlacements)
        {
            lastPlacements = Scene.InputManager.PlacementsTotal;
            Moves++;
            AfterMove();
        }
    }

    void Step(int n = 1)
    {
        host.Step(n);
        Frames += n;
    }

    bool OnQuietBoard => Sm.GetCurrentScene() == Octoblock.Flow.Scene.Game && !Sm.Transition && !Gm.Paused && !Sm.IsReviveOfferOpen
                         && !(Scene.AdCards?.IsShowing ?? false) && !(Scene.GameOverGroup.GetComponent<Octoblock.Flow.GameOverAnimation>()?.Enabled ?? false);

    bool offerFaulted;

    void AfterMove()
    {
        // Now and then the player does not wait: a restart, a trip to the menu or a relaunch comes
        // in the middle of a clearing wave, or while a lost game waits for its revive offer or its end.
        if (rng.NextDouble() < (Bm.IsEndGame ? 0.25 : 0.04))
        {
            Step(rng.Next(1, 12));
            if (Interject()) return;
        }
        // Let the move play out: the piece lands, lines clear, their tiles go.
        for (int i = 0; i < 240 && !BoardSight.AtRest(Scene); i++)
        {
            if (Gm.Paused) break;
            Step();
        }
        if (!OnQuietBoard || !BoardSight.AtRest(Scene)) return;
        Check("after move " + Moves);
    }

    void Check(string when)
    {
        Checks++;
        foreach (var f in BoardSight.Faults(Scene)) Fault(when, f);

        bool playable = false, anyFits = false;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = Bm.Blocks[i];
            if (b == null || !SceneObject.Exists(b.Obj) || b.Obj.IsPendingRemoval || !(b.Collider?.Enabled ?? false)) continue;
            if (!Bm.CheckBlock(i)) continue;
            anyFits = true;
            if (b.CanMove && BoardSight.Drawn(b.Obj.GetChild(b.Obj.ChildCount - 1), Scene.GameWorld)) playable = true;
        }
        if (Gm.GameOver && anyFits) Fault(when, "the game is over, yet a piece of the tray fits");
        float row = Scene.GameScaler.GetBlockY() + 0.5f;
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = Bm.Blocks[i];
            if (b == null || !SceneObject.Exists(b.Obj) || b.Obj.IsPendingRemoval || !(b.Collider?.Enabled ?? false)) continue;
            if (b.IsMoving() || b.IsScaling() || Scene.InputManager.DraggedBlock == b) continue;
            if (MathF.Abs(b.BasePosition.Y - row) > 1e-3f || System.Numerics.Vector3.Distance(b.Obj.Position, b.BasePosition) > 1e-3f)
                Fault(when, $"tray piece {i} rests at {b.Obj.Position} (its place {b.BasePosition}), off the tray row {row}");
        }
        // The whole board and the tray row show on this window.
        var cam = host.Engine.MainCamera!;
        var lo = cam.WorldToScreenPoint(new System.Numerics.Vector3(-0.5f, row - 1.3f, 0));
        var hi = cam.WorldToScreenPoint(new System.Numerics.Vector3(7.5f, 7.5f, 0));
        if (lo.X < 0 || lo.Y < 0 || hi.X > width || hi.Y > height)
            Fault(when, $"the board and tray span ({lo.X:0}, {lo.Y:0})..({hi.X:0}, {hi.Y:0}) of a {width}x{height} window");
        bool lost = Bm.IsEndGame || Gm.GameOver;
        if (!lost && !playable) Fault(when, "the game is not lost, yet no piece of the tray can be played");
        if (Bm.IsEndGame && anyFits) Fault(when, "the game is marked lost, yet a piece of the tray fits");

        int stale = Gm.Scope.StalePendingCount;
        if (stale > 0) Fault(when, $"{stale} pieces of work of an earlier game are still pending");
    }

    bool AnyPieceFits()
    {
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
        {
            var b = Bm.Blocks[i];
            if (b != null && SceneObject.Exists(b.Obj) && !b.Obj.IsPendingRemoval && Bm.CheckBlock(i)) return true;
        }
        return false;
    }

    void Fault(string when, string what)
    {
        if (Faults.Count < 20) Faults.Add($"seed {seed}, frame {Frames}, {when}: {what}");
    }

    // ------------------------------------------------------------------ interjections

    enum Move { Restart, MenuTrip, Relaunch, Reshape }

    static readonly (int w, int h)[] Shapes = { (1080, 1920), (1080, 2520), (600, 1800), (1920, 1080), (720, 1280) };

    bool Interject()
    {
        if (Sm.Transition || (Scene.AdCards?.IsShowing ?? false)) return false;
        var kind = (Move)rng.Next(4);
        if (kind == Move.Reshape)
        {
            (width, height) = Shapes[rng.Next(Shapes.Length)];
            host.App.SetScreen(width, height);
            Reshapes++;
            return true;
        }
        if (kind != Move.Relaunch && Bm.IsEndGame && rng.NextDouble() < 0.5)
        {
            // Escape reaches the pause screen where the pause button may be covered.
            host.PressKey(Key.Escape);
            Frames++;
        }
        if (kind == Move.Relaunch) { Relaunch(); return true; }
        if (Sm.GetCurrentScene() != Octoblock.Flow.Scene.Game || Gm.GameOver || Sm.IsReviveOfferOpen || Sm.IsPauseShown) return false;
        if (!Sm.IsPauseShown)
        {
            host.TapElement(Scene.PauseButton.Obj);
            Frames += 2;
        }
        Step(30);
        if (!Sm.IsPauseShown) return false;
        if (kind == Move.Restart)
        {
            host.TapElement(Scene.PauseRestartButton.Obj);
            if (Scene.ConfirmPanel.ActiveSelf) host.TapElement(Scene.ConfirmRestart.Obj);
            Restarts++;
            Games++;
        }
        else
        {
            host.TapElement(Scene.PauseHomeButton.Obj);
            MenuTrips++;
        }
        Frames += 2;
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
                var t = Bm.BoardBlocks[x, y];
                sb.Append(t == null ? "." : $"[{t.RestingSprite?.Name} {t.DefaultColor}]");
            }
            sb.Append('/');
        }
        foreach (var b in Bm.Blocks)
        {
            bool inTray = b != null && SceneObject.Exists(b.Obj) && !b.Obj.IsPendingRemoval && (b.Collider?.Enabled ?? false);
            sb.Append(inTray ? $" {b!.TemplateIndex}:{b.CurSprite?.Name}" : " -");
        }
        sb.Append(" score ").Append(Gm.Score);
        return sb.ToString();
    }

    void Relaunch()
    {
        // Only a game in progress comes back as it was; a lost one gives way to a fresh one.
        bool inProgress = Scene.Engine.Store.GetInt(StoreKeys.FailState) == 0 && !Bm.IsEndGame && !Gm.GameOver && Scene.ProgressManager.CurGuideStep == 4
                          && !Scene.AdManager.IsPlayRewardAd && !Scene.AdManager.IsContinue && !Sm.IsReviveOfferOpen;
        // A continue still on its way (its panel fading away) makes its room as the game is saved:
        // the game comes back continued, with its score.
        bool continuing = Scene.GameOverGroup.GetComponent<Octoblock.Flow.GameOverAnimation>()?.IsFadingAway ?? false;
        string before = inProgress ? Seen() : "";
        int score = Gm.Score;
        host.Quit();
        Relaunches++;
        Launch();
        if (!inProgress) return;
        ResumedGames++;
        if (continuing)
        {
            if (Gm.Score != score) Fault("relaunch " + Relaunches, $"a continued game came back with {Gm.Score} points, not {score}");
            return;
        }
        string after = Seen();
        if (after != before) Fault("relaunch " + Relaunches, $"the game came back otherwise:\n  was {before}\n  now {after}");
    }

    public string Figures() =>
        $"{Games} games ({Restarts} restarts), {Moves} moves, {Checks} checks, {Continues} continues, {MenuTrips} trips to the menu, " +
        $"{Relaunches} relaunches ({ResumedGames} games resumed), {Reshapes} window shapes, {Frames} frames";

    /// <summary>The number of a logged event over the whole soak.</summary>
    public int Logged(string ev)
    {
        var path = Dir.File("analytics.jsonl");
        if (!File.Exists(path)) return 0;
        int n = 0;
        foreach (var line in File.ReadLines(path)) if (line.Contains($"\"{ev}\"")) n++;
        return n;
    }

    public void Dispose()
    {
        host.Quit();
        Dir.Dispose();
    }
}
