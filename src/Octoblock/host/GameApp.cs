using System.Text.Json;
using Octoblock.Platform;
using Octoblock.SceneLayout;
using Octoblock.Services;

namespace Octoblock.Host;

/// <summary>How a host starts the game.</summary>
public sealed class AppConfig
{
    /// <summary>The data folder; a host chooses it (see <see cref="AppEnvironment.DefaultDataDir"/>).</summary>
    public string DataDir = "";
    public string AssetsDir = AppEnvironment.DefaultAssetsDir();
    public int? Seed;
    public int ScreenWidth = 1080, ScreenHeight = 1920;
    public IWallClock? WallClock;
    public IReachability? Reachability;
    public IAudioOut? AudioOut;
    public ServiceSet? Services;
    public bool Mute;
    public bool Headless;
    /// <summary>Echo debug-log lines to the standard error stream.</summary>
    public readonly bool EchoLog;
    /// <summary>The desktop asks for fewer animations (the player's own choice in the settings wins).</summary>
    public bool PrefersReducedMotion;
    /// <summary>Write the store on a background thread (the window) instead of at once (headless).</summary>
    public bool SaveInBackground;
    /// <summary>Sync every save to the disk; by default the window does, headless only pause, focus loss and quit do.</summary>
    public bool? SyncEverySave;
    /// <summary>The file system under the data folder; tests put a faulty one here.</summary>
    public IFileSystem? FileSystem;
    /// <summary>Where the lines for the person at the terminal go.</summary>
    public TextWriter? ErrorOut;
    /// <summary>Whether sharing a postcard opens the picture in the desktop's viewer (it always says where the file is).</summary>
    public bool OpenShareViewer = true;
    /// <summary>The pictures of an earlier launch in this process, to draw with again instead of painting them anew.</summary>
    public Artwork.Art? Art;
    /// <summary>Why nothing may be saved in this run (the data folder's lock could not be taken), or null.</summary>
    public string? SavingRefused;
    /// <summary>A kept game this game plays back instead of being played (see <see cref="ReplayWatch"/>).</summary>
    public Replays.Replay? Replay;
}

/// <summary>
/// The game as a host sees it: the engine with the one game scene built and loaded,
/// a frame step, the draw list of the frame, and quitting.
/// </summary>
public sealed class GameApp
{
    public readonly Engine Engine;
    public readonly AppConfig Config;
    public readonly GameScene Scene;
    readonly DrawList drawList = new();
    readonly SceneCollector collector = new();
    bool quit;

    public GameApp(AppConfig cfg)
    {
        Config = cfg;
        if (string.IsNullOrEmpty(cfg.DataDir)) throw new ArgumentException("the game needs a data folder", nameof(cfg));
        var fs = cfg.FileSystem ?? RealFileSystem.Instance;
        errorOut = cfg.ErrorOut ?? Console.Error;
        fs.CreateDirectory(cfg.DataDir);
        var log = new DebugLog(Path.Combine(cfg.DataDir, "debug.log"), cfg.EchoLog, fs, errorOut);
        var clock = cfg.WallClock ?? new SystemWallClock();
        var settings = GameSettings.Load(cfg.DataDir, log, fs: fs);
        var reach = cfg.Reachability ?? new SystemReachability(clock);
        Engine = new Engine(new EngineOptions
        {
            DataDir = cfg.DataDir,
            AssetsDir = cfg.AssetsDir,
            Seed = cfg.Seed,
            ScreenWidth = cfg.ScreenWidth,
            ScreenHeight = cfg.ScreenHeight,
            WallClock = clock,
            Log = log,
            Reachability = reach,
            AudioOut = cfg.AudioOut,
            PrefersReducedMotion = cfg.PrefersReducedMotion,
            Services = cfg.Services ?? LocalServices(cfg, clock, log, reach, settings, fs),
            FileSystem = fs,
        });
        Engine.Store.SaveProblemChanged = OnSaveProblem;
        if (cfg.SavingRefused != null) Engine.Store.RefuseSaving(cfg.SavingRefused);
        Engine.Store.SyncEverySave = cfg.SyncEverySave ?? cfg.SaveInBackground;
        if (cfg.SaveInBackground) Engine.Store.StartBackgroundWriter();
        GameSettingsHolder.Set(Engine, settings);
        Engine.Audio.MuteAll = cfg.Mute;
        log.Info($"start: seed {Engine.Random.Seed}, data in {cfg.DataDir}, store from {Engine.Store.LoadedFrom}");
        // The fonts for measuring load on a worker, so the start does not wait for them.
        TextMetrics.Prepare();
        StartupTimeline.Mark("store and services");
        Scene = GameScene.Build(Engine, cfg.Art);
        Scene.HistoryRecorder.WriteInBackground = cfg.SaveInBackground;
        if (cfg.Replay != null) Scene.ReplayTape.Play(cfg.Replay);
        Scene.WatchAsked = Watch;
        Engine.Load();
    }

    /// <summary>The desktop's own stand-ins for the outside services: everything stays on this machine.</summary>
    static ServiceSet LocalServices(AppConfig cfg, IWallClock clock, DebugLog log, IReachability reach, GameSettings settings, IFileSystem fs)
    {
        int seed = unchecked((cfg.Seed ?? Environment.TickCount) * 16777619 + 7);
        return new ServiceSet(
            new Travel.DesktopShareSheet(log, cfg.OpenShareViewer),
            new LocalAdMediation(() => settings, reach, log, seed),
            new LocalAnalytics(cfg.DataDir, clock, log, fs),
            new LocalStats(cfg.DataDir, clock, log, fs),
            new LocalAttribution(cfg.DataDir, clock, log, () => settings, fs));
    }

    readonly TextWriter errorOut;

    /// <summary>Saving started to fail (or works again): the player hears it once, in the game and on the terminal.</summary>
    void OnSaveProblem(string? problem)
    {
        if (problem != null && Engine.Store.SavingRefused != null)
        {
            errorOut.WriteLine($"octoblock: progress is not saved in {Config.DataDir} in this run: {problem}");
            Travel.Toast.Show(Engine, $"Progress won't be saved: {problem}");
        }
        else if (problem != null)
        {
            errorOut.WriteLine($"octoblock: progress cannot be saved in {Config.DataDir}: {problem}; the game keeps trying");
            Travel.Toast.Show(Engine, $"Progress can't be saved: {problem}");
        }
        else
        {
            errorOut.WriteLine("octoblock: progress is saved again");
            Travel.Toast.Show(Engine, "Progress is saved again");
        }
    }

    public void Tick(float unscaledDeltaTime)
    {
        // The fonts for measuring, loaded on a worker at start, become this thread's within the first frames.
        TextMetrics.ClaimIfReady();
        var w = Watching;
        if (w == null)
        {
            Engine.Tick(unscaledDeltaTime);
            return;
        }
        // While a kept game is watched, this game waits as it stands: none of its steps run.
        w.Frame(unscaledDeltaTime);
        // Ctrl+Q while watching quits the game as it would the player's own.
        bool quitAsked = w.App.Engine.QuitRequested;
        if (!w.Leaving && !quitAsked) return;
        Watching = null;
        w.Dispose();
        Engine.Log.Info("replays: back from watching a game");
        if (quitAsked) Engine.RequestQuit();
    }

    /// <summary>What the current frame shows.</summary>
    public DrawList Draw()
    {
        collector.Collect(ActiveEngine, drawList);
        return drawList;
    }

    public void SetScreen(int width, int height)
    {
        Engine.Screen.Set(width, height);
        Watching?.App.Engine.Screen.Set(width, height);
    }

    /// <summary>A kept game being watched in place of this game, or null.</summary>
    public ReplayWatch? Watching { get; private set; }

    /// <summary>The engine the host feeds input to and draws: the game watched while one is, else this one.</summary>
    public Engine ActiveEngine => Watching?.App.Engine ?? Engine;

    /// <summary>
    /// Watches a kept game in place of this one, which waits meanwhile and is taken up again,
    /// untouched, when the watching ends. False (and the player told why) when it cannot be.
    /// </summary>
    public bool Watch(Replays.Replay replay)
    {
        if (Watching != null || Config.Replay != null) return false;
        if (replay.RulesDiffer(Rules.RulesIdentity.Current))
        {
            Travel.Toast.Show(Engine, replay.RulesMessage);
            return false;
        }
        try
        {
            Watching = ReplayWatch.Start(replay, configure: cfg =>
            {
                cfg.ScreenWidth = Engine.Screen.Width;
                cfg.ScreenHeight = Engine.Screen.Height;
                cfg.Art = Scene.Art;
                cfg.PrefersReducedMotion = Engine.App.PrefersReducedMotion;
                cfg.WallClock = Config.WallClock is VirtualWallClock ? new VirtualWallClock(HeadlessHost.VirtualStart) : null;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info($"replays: the game cannot be watched ({e.Message})");
            Travel.Toast.Show(Engine, "This game can't be watched now");
            return false;
        }
        Engine.Log.Info($"replays: watching a game of {replay.Figures.Score} points");
        return true;
    }

    /// <summary>
    /// Why the last of the progress could not be saved at quit, in a few words; null when all of it was.
    /// </summary>
    public string? UnsavedAtQuit { get; private set; }

    /// <summary>Quits as the app does on any exit: every component hears it, the store is written.</summary>
    public void Quit()
    {
        if (quit) return;
        quit = true;
        var w = Watching;
        Watching = null;
        w?.Dispose();
        // The share images' copy runs on a worker from the start: it ends before the folder is let go,
        // so that nothing is written into a data folder after its game has quit.
        Octoblock.Travel.ShareFiles.WaitForStartCopy(Engine);
        bool saved = Engine.NotifyQuit();
        Engine.Store.Close();
        if (!saved)
        {
            UnsavedAtQuit = Engine.Store.SaveProblem ?? "the save did not finish";
            Engine.Log.Info($"quit: the last progress could not be saved ({UnsavedAtQuit})");
        }
        Engine.Log.Info("quit");
        Engine.Log.Close();
    }

    /// <summary>The one line that says the final save failed, or null.</summary>
    public string? UnsavedLine() => UnsavedAtQuit == null ? null
        : $"octoblock: the latest progress could not be saved in {Config.DataDir} ({UnsavedAtQuit})";

    /// <summary>The game's own figures for the summary line.</summary>
    public void WriteSummaryFields(Utf8JsonWriter w) => Scene.WriteSummary(w);
}
