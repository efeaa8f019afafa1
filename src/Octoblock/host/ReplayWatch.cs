using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Rules;
using Octoblock.Saves;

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
    public readonly Replay Replay;
    public readonly GameApp App;
    readonly string scratch;
    bool started;

    /// <summary>The replay has made all its moves and its game is over.</summary>
    public bool Finished => App.Scene.ReplayTape.PlayedThrough;

    /// <summary>
    /// Frames after which a replay that cannot go on (a move that never fits) is given up: its
    /// length and some ten minutes more for the flow around its moves.
    /// </summary>
    public long FrameLimit => Replay.Figures.Frames + 60L * 600;

    ReplayWatch(Replay replay, GameApp app, string scratch)
    {
        this.Replay = replay;
        this.App = app;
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
        // A first game goes on from the guide's last lesson: it is played back from there.
        (replay.FromGuide ? new StorePreset().Int(StoreKeys.CurGuideStep, 3) : StorePreset.PastGuide()).WriteTo(scratch);
        var cfg = new AppConfig
        {
            DataDir = scratch,
            Seed = replay.Seed,
            Services = ServiceSet.Recording(),
            Mute = true,
            Replay = replay,
        };
        configure?.Invoke(cfg);
        cfg.DataDir = scratch;
        cfg.Replay = replay;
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
            var host = new HeadlessHost(new AppConfig { DataDir = dir, Seed = seed, Mute = true });
            var player = new AutoPlayer(host.App, seed) { ReviveChance = 0, ContinueChance = 0 };
            var shelf = host.App.Scene.ReplayTape;
            for (int i = 0; i < 60 * 60 * 20 && !(shelf.Shelf?.Any ?? false); i++)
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
    public bool Leaving => App.Scene.ReplayControls.LeaveAsked;

    /// <summary>
    /// One drawn frame of watching: as many steps of the game as the speed asks (one while paused
    /// or over, for the bar to hear its buttons; the game's own clock stands still then).
    /// </summary>
    public void Frame(float stepSeconds)
    {
        var c = App.Scene.ReplayControls;
        int n = c.Paused || c.Over ? 1 : c.Speed;
        for (int i = 0; i < n && !Leaving; i++)
        {
            BeforeStep();
            App.Tick(stepSeconds);
        }
    }

    /// <summary>Before each step: from the menu into a fresh game, once.</summary>
    public void BeforeStep()
    {
        if (started) return;
        var sm = App.Scene.ScenesManager;
        if (sm.Transition) return;
        if (sm.GetCurrentScene() == Scene.Menu)
        {
            if (App.Scene.Menu?.Settled ?? true) sm.LoadGame();
            return;
        }
        if (sm.GetCurrentScene() != Scene.Game) return;
        started = true;
        App.Scene.GameManager.RestartGame();
    }

    /// <summary>Runs a headless playback to its end (or its frame limit), <paramref name="step"/> making each step.</summary>
    public static void RunHeadless(ReplayWatch watch, Action step)
    {
        long frames = 0;
        while (!watch.Finished && frames < watch.FrameLimit && !watch.App.Engine.QuitRequested)
        {
            watch.BeforeStep();
            step();
            frames++;
        }
    }

    public void Dispose()
    {
        App.Quit();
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
