using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Rules;

namespace Octoblock.Host;

/// <summary>
/// A kept game played back in the real game: a game of its own, on a scratch data folder that is
/// thrown away after (the player's own folder, saved game and store are never opened), past the
/// guide, with the outside services faked. The watch takes the game from its menu into a fresh
/// game, which the replay then plays (see <see cref="ReplayTape"/>); it can run several steps a
/// frame and be paused (<see cref="SceneLayout.ReplayControls"/>).
/// </summary>
public sealed class ReplayWatch : IDisposable
{
    public readonly Replay replay;
    public readonly GameApp app;
    readonly string scratch;
    bool started;

    /// <summary>The replay has made all its moves and its game is over.</summary>
    public bool finished => app.scene.replayTape.playedThrough;

    /// <summary>
    /// Frames after which a replay that cannot go on (a move that never fits) is given up: its
    /// length and some ten minutes more for the flow around its moves.
    /// </summary>
    public long frameLimit => replay.Figures.Frames + 60L * 600;

    ReplayWatch(Replay replay, GameApp app, string scratch)
    {
        this.replay = replay;
        this.app = app;
        this.scratch = scratch;
    }

    /// <summary>
    /// Reads a replay file for watching; null, with the one line to tell the player, when it is no
    /// whole replay or was played under other rules.
    /// </summary>
    public static Replay? Read(string path, IFileSystem fs, out string problem)
    {
        problem = "";
        byte[] bytes;
        var state = WholeFiles.Read(fs, path, ReplayFormat.MaxBytes, out bytes, out string why);
        if (state != WholeFileState.Read)
        {
            problem = $"the replay {path} cannot be read ({(state == WholeFileState.Missing ? "there is no such file" : why)})";
            return null;
        }
        Replay r;
        try { r = ReplayFormat.Read(bytes); }
        catch (ReplayFormatException e)
        {
            problem = $"{path} is not a whole replay ({e.Message})";
            return null;
        }
        if (r.RulesDiffer(RulesIdentity.Current))
        {
            problem = r.RulesMessage;
            return null;
        }
        return r;
    }

    /// <summary>
    /// Starts the game that plays <paramref name="replay"/> back; <paramref name="configure"/>
    /// sets what the host adds (the screen's size, the sound, the pictures already painted).
    /// </summary>
    public static ReplayWatch Start(Replay replay, Func<AppConfig, GameApp>? make = null, Action<AppConfig>? configure = null)
    {
        string scratch = ScratchFolder();
        StorePreset.PastGuide().WriteTo(scratch);
        var cfg = new AppConfig
        {
            dataDir = scratch,
            seed = replay.Seed,
            services = ServiceSet.Recording(),
            mute = true,
            replay = replay,
        };
        configure?.Invoke(cfg);
        cfg.dataDir = scratch;
        cfg.replay = replay;
        GameApp app;
        try
        {
            app = make != null ? make(cfg) : new GameApp(cfg);
        }
        catch
        {
            TryDelete(scratch);
            throw;
        }
        return new ReplayWatch(replay, app, scratch);
    }

    /// <summary>
    /// The first game a seeded autoplay keeps on a folder of its own, as its file's bytes: a real
    /// game to watch where one is wanted without a player's folder (the screen tour).
    /// </summary>
    public static byte[] SampleGame(int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "octoblock-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            StorePreset.PastGuide().WriteTo(dir);
            var host = new HeadlessHost(new AppConfig { dataDir = dir, seed = seed, mute = true });
            var player = new AutoPlayer(host.app, seed) { reviveChance = 0, continueChance = 0 };
            var shelf = host.app.scene.replayTape;
            for (int i = 0; i < 60 * 60 * 20 && !(shelf.shelf?.Any ?? false); i++)
            {
                player.BeforeFrame();
                host.Step();
            }
            host.Quit();
            var best = Path.Combine(dir, ReplayShelf.BestName);
            return System.IO.File.Exists(best) ? System.IO.File.ReadAllBytes(best) : Array.Empty<byte>();
        }
        finally { TryDelete(dir); }
    }

    /// <summary>The watcher asked to leave (the bar's Leave, Escape, pad B).</summary>
    public bool leaving => app.scene.replayControls.leaveAsked;

    /// <summary>
    /// One drawn frame of watching: as many steps of the game as the speed asks (one while paused
    /// or over, for the bar to hear its buttons; the game's own clock stands still then).
    /// </summary>
    public void Frame(float stepSeconds)
    {
        var c = app.scene.replayControls;
        int n = c.paused || c.over ? 1 : c.speed;
        for (int i = 0; i < n && !leaving; i++)
        {
            BeforeStep();
            app.Tick(stepSeconds);
        }
    }

    /// <summary>Before each step: from the menu into a fresh game, once.</summary>
    public void BeforeStep()
    {
        if (started) return;
        var sm = app.scene.scenesManager;
        if (sm.transition) return;
        if (sm.getCurrentScene() == Scene.Menu)
        {
            if (app.scene.menu?.settled ?? true) sm.LoadGame();
            return;
        }
        if (sm.getCurrentScene() != Scene.Game) return;
        started = true;
        app.scene.gameManager.RestartGame();
    }

    /// <summary>Runs a headless playback to its end (or its frame limit), <paramref name="step"/> making each step.</summary>
    public static void RunHeadless(ReplayWatch watch, Action step)
    {
        long frames = 0;
        while (!watch.finished && frames < watch.frameLimit && !watch.app.engine.quitRequested)
        {
            watch.BeforeStep();
            step();
            frames++;
        }
    }

    public void Dispose()
    {
        app.Quit();
        TryDelete(scratch);
    }

    /// <summary>A fresh data folder under the system's temp folder, for a game that is thrown away after.</summary>
    public static string ScratchFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octoblock-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void DeleteScratch(string dir) => TryDelete(dir);

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
