using System.Text.Json;
using Octoblock.Platform;
using Octoblock.SceneLayout;
using Octoblock.Services;

namespace Octoblock.Host;

/// <summary>How a host starts the game.</summary>
public sealed class AppConfig
{
    public string dataDir = AppEnvironment.DefaultDataDir();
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
    /// <summary>Whether sharing a postcard opens the picture in the desktop's viewer (it always says where the file is).</summary>
    public bool openShareViewer = true;
    /// <summary>The pictures of an earlier launch in this process, to draw with again instead of painting them anew.</summary>
    public Artwork.Art? art;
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
        Directory.CreateDirectory(cfg.dataDir);
        var log = new DebugLog(Path.Combine(cfg.dataDir, "debug.log"), cfg.echoLog);
        var clock = cfg.wallClock ?? new SystemWallClock();
        var settings = GameSettings.Load(cfg.dataDir, log);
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
            services = cfg.services ?? LocalServices(cfg, clock, log, reach, settings),
        });
        GameSettingsHolder.Set(engine, settings);
        engine.audio.muteAll = cfg.mute;
        log.Info($"start: seed {engine.random.seed}, data in {cfg.dataDir}, store from {engine.store.loadedFrom}");
        scene = GameScene.Build(engine, cfg.art);
        engine.Load();
    }

    /// <summary>The desktop's own stand-ins for the outside services: everything stays on this machine.</summary>
    static ServiceSet LocalServices(AppConfig cfg, IWallClock clock, DebugLog log, IReachability reach, GameSettings settings)
    {
        int seed = unchecked((cfg.seed ?? Environment.TickCount) * 16777619 + 7);
        return new ServiceSet(
            new Travel.DesktopShareSheet(log, cfg.openShareViewer),
            new LocalAdMediation(() => settings, reach, log, seed),
            new LocalAnalytics(cfg.dataDir, clock, log),
            new LocalStats(cfg.dataDir, clock, log),
            new LocalAttribution(cfg.dataDir, clock, log, () => settings));
    }

    public void Tick(float unscaledDeltaTime) => engine.Tick(unscaledDeltaTime);

    /// <summary>What the current frame shows.</summary>
    public DrawList Draw()
    {
        engine.MakeCurrent();
        collector.Collect(engine, drawList);
        return drawList;
    }

    public void SetScreen(int width, int height) => engine.screen.Set(width, height);

    /// <summary>Quits as the app does on any exit: every component hears it, the store is written.</summary>
    public void Quit()
    {
        if (quit) return;
        quit = true;
        engine.NotifyQuit();
        engine.store.Close();
        engine.log.Info("quit");
        engine.log.Close();
    }

    /// <summary>The game's own figures for the summary line.</summary>
    public void WriteSummaryFields(Utf8JsonWriter w) => scene.WriteSummary(w);
}
