using System.Text.Json;
using Octoblock.Platform;
using Octoblock.SceneLayout;
using Octoblock.Services;

namespace Octoblock.Host;

/// <summary>How a host starts the game.</summary>
public sealed class AppConfig
{
    /// <summary>The data folder; a host chooses it (see <see cref="AppEnvironment.DefaultDataDir"/>).</summary>
    public string dataDir = "";
    public string assetsDir = AppEnvironment.DefaultAssetsDir();
    public int? seed;
    public int screenWidth = 1080, screenHeight = 1920;
    public IWallClock? wallClock;
    public IReachability? reachability;
    public IAudioOut? audioOut;
    public ServiceSet? services;
    public bool mute;
    public bool headless;
    /// <summary>Echo debug-log lines to the standard error stream.</summary>
    public bool echoLog;
    /// <summary>The desktop asks for fewer animations (the player's own choice in the settings wins).</summary>
    public bool prefersReducedMotion;
    /// <summary>Write the store on a background thread (the window) instead of at once (headless).</summary>
    public bool saveInBackground;
    /// <summary>Sync every save to the disk; by default the window does, headless only pause, focus loss and quit do.</summary>
    public bool? syncEverySave;
    /// <summary>The file system under the data folder; tests put a faulty one here.</summary>
    public IFileSystem? fileSystem;
    /// <summary>Where the lines for the person at the terminal go.</summary>
    public TextWriter? errorOut;
    /// <summary>Whether sharing a postcard opens the picture in the desktop's viewer (it always says where the file is).</summary>
    public bool openShareViewer = true;
    /// <summary>The pictures of an earlier launch in this process, to draw with again instead of painting them anew.</summary>
    public Artwork.Art? art;
    /// <summary>Why nothing may be saved in this run (the data folder's lock could not be taken), or null.</summary>
    public string? savingRefused;
    /// <summary>A kept game this game plays back instead of being played (see <see cref="ReplayWatch"/>).</summary>
    public Replays.Replay? replay;
}

/// <summary>
/// The game as a host sees it: the engine with the one game scene built and loaded,
/// a frame step, the draw list of the frame, and quitting.
/// </summary>
public sealed class GameApp
{
    public readonly Engine engine;
    public readonly AppConfig config;
    public readonly GameScene scene;
    readonly DrawList drawList = new();
    readonly SceneCollector collector = new();
    bool quit;

    public GameApp(AppConfig cfg)
    {
        config = cfg;
        if (string.IsNullOrEmpty(cfg.dataDir)) throw new ArgumentException("the game needs a data folder", nameof(cfg));
        var fs = cfg.fileSystem ?? RealFileSystem.Instance;
        errorOut = cfg.errorOut ?? Console.Error;
        fs.CreateDirectory(cfg.dataDir);
        var log = new DebugLog(Path.Combine(cfg.dataDir, "debug.log"), cfg.echoLog, fs, errorOut);
        var clock = cfg.wallClock ?? new SystemWallClock();
        var settings = GameSettings.Load(cfg.dataDir, log, fs: fs);
        var reach = cfg.reachability ?? new SystemReachability(clock);
        engine = new Engine(new EngineOptions
        {
            dataDir = cfg.dataDir,
            assetsDir = cfg.assetsDir,
            seed = cfg.seed,
            screenWidth = cfg.screenWidth,
            screenHeight = cfg.screenHeight,
            wallClock = clock,
            log = log,
            reachability = reach,
            audioOut = cfg.audioOut,
            prefersReducedMotion = cfg.prefersReducedMotion,
            services = cfg.services ?? LocalServices(cfg, clock, log, reach, settings, fs),
            fileSystem = fs,
        });
        engine.store.saveProblemChanged = OnSaveProblem;
        if (cfg.savingRefused != null) engine.store.RefuseSaving(cfg.savingRefused);
        engine.store.syncEverySave = cfg.syncEverySave ?? cfg.saveInBackground;
        if (cfg.saveInBackground) engine.store.StartBackgroundWriter();
        GameSettingsHolder.Set(engine, settings);
        engine.audio.muteAll = cfg.mute;
        log.Info($"start: seed {engine.random.seed}, data in {cfg.dataDir}, store from {engine.store.loadedFrom}");
        // The fonts for measuring load on a worker, so the start does not wait for them.
        TextMetrics.Prepare();
        StartupTimeline.Mark("store and services");
        scene = GameScene.Build(engine, cfg.art);
        scene.historyRecorder.writeInBackground = cfg.saveInBackground;
        if (cfg.replay != null) scene.replayTape.Play(cfg.replay);
        scene.watchAsked = Watch;
        engine.Load();
    }

    /// <summary>The desktop's own stand-ins for the outside services: everything stays on this machine.</summary>
    static ServiceSet LocalServices(AppConfig cfg, IWallClock clock, DebugLog log, IReachability reach, GameSettings settings, IFileSystem fs)
    {
        int seed = unchecked((cfg.seed ?? Environment.TickCount) * 16777619 + 7);
        return new ServiceSet(
            new Travel.DesktopShareSheet(log, cfg.openShareViewer),
            new LocalAdMediation(() => settings, reach, log, seed),
            new LocalAnalytics(cfg.dataDir, clock, log, fs),
            new LocalStats(cfg.dataDir, clock, log, fs),
            new LocalAttribution(cfg.dataDir, clock, log, () => settings, fs));
    }

    readonly TextWriter errorOut;

    /// <summary>Saving started to fail (or works again): the player hears it once, in the game and on the terminal.</summary>
    void OnSaveProblem(string? problem)
    {
        if (problem != null && engine.store.savingRefused != null)
        {
            errorOut.WriteLine($"octoblock: progress is not saved in {config.dataDir} in this run: {problem}");
            Travel.Toast.Show(engine, $"Progress won't be saved: {problem}");
        }
        else if (problem != null)
        {
            errorOut.WriteLine($"octoblock: progress cannot be saved in {config.dataDir}: {problem}; the game keeps trying");
            Travel.Toast.Show(engine, $"Progress can't be saved: {problem}");
        }
        else
        {
            errorOut.WriteLine("octoblock: progress is saved again");
            Travel.Toast.Show(engine, "Progress is saved again");
        }
    }

    public void Tick(float unscaledDeltaTime)
    {
        // The fonts for measuring, loaded on a worker at start, become this thread's within the first frames.
        TextMetrics.ClaimIfReady();
        var w = watching;
        if (w == null)
        {
            engine.Tick(unscaledDeltaTime);
            return;
        }
        // While a kept game is watched, this game waits as it stands: none of its steps run.
        w.Frame(unscaledDeltaTime);
        // Ctrl+Q while watching quits the game as it would the player's own.
        bool quitAsked = w.app.engine.quitRequested;
        if (!w.leaving && !quitAsked) return;
        watching = null;
        w.Dispose();
        engine.log.Info("replays: back from watching a game");
        if (quitAsked) engine.RequestQuit();
    }

    /// <summary>What the current frame shows.</summary>
    public DrawList Draw()
    {
        collector.Collect(activeEngine, drawList);
        return drawList;
    }

    public void SetScreen(int width, int height)
    {
        engine.screen.Set(width, height);
        watching?.app.engine.screen.Set(width, height);
    }

    /// <summary>A kept game being watched in place of this game, or null.</summary>
    public ReplayWatch? watching { get; private set; }

    /// <summary>The engine the host feeds input to and draws: the game watched while one is, else this one.</summary>
    public Engine activeEngine => watching?.app.engine ?? engine;

    /// <summary>
    /// Watches a kept game in place of this one, which waits meanwhile and is taken up again,
    /// untouched, when the watching ends. False (and the player told why) when it cannot be.
    /// </summary>
    public bool Watch(Replays.Replay replay)
    {
        if (watching != null || config.replay != null) return false;
        if (replay.RulesDiffer(Rules.RulesIdentity.Current))
        {
            Travel.Toast.Show(engine, replay.RulesMessage);
            return false;
        }
        try
        {
            watching = ReplayWatch.Start(replay, configure: cfg =>
            {
                cfg.screenWidth = engine.screen.width;
                cfg.screenHeight = engine.screen.height;
                cfg.art = scene.art;
                cfg.prefersReducedMotion = engine.app.prefersReducedMotion;
                cfg.wallClock = config.wallClock is VirtualWallClock ? new VirtualWallClock(HeadlessHost.VirtualStart) : null;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.log.Info($"replays: the game cannot be watched ({e.Message})");
            Travel.Toast.Show(engine, "This game can't be watched now");
            return false;
        }
        engine.log.Info($"replays: watching a game of {replay.Figures.Score} points");
        return true;
    }

    /// <summary>
    /// Why the last of the progress could not be saved at quit, in a few words; null when all of it was.
    /// </summary>
    public string? unsavedAtQuit { get; private set; }

    /// <summary>Quits as the app does on any exit: every component hears it, the store is written.</summary>
    public void Quit()
    {
        if (quit) return;
        quit = true;
        var w = watching;
        watching = null;
        w?.Dispose();
        bool saved = engine.NotifyQuit();
        engine.store.Close();
        if (!saved)
        {
            unsavedAtQuit = engine.store.saveProblem ?? "the save did not finish";
            engine.log.Info($"quit: the last progress could not be saved ({unsavedAtQuit})");
        }
        engine.log.Info("quit");
        engine.log.Close();
    }

    /// <summary>The one line that says the final save failed, or null.</summary>
    public string? UnsavedLine() => unsavedAtQuit == null ? null
        : $"octoblock: the latest progress could not be saved in {config.dataDir} ({unsavedAtQuit})";

    /// <summary>The game's own figures for the summary line.</summary>
    public void WriteSummaryFields(Utf8JsonWriter w) => scene.WriteSummary(w);
}
