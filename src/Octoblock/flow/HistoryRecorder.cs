using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// Keeps the record of the game in progress and puts it in the history when the game ends.
/// A game counts once it is lost and its game-over card shows; a game taken up again from that
/// card (Continue) is the same game, and its record is replaced when it ends again. A game left or
/// restarted before it is lost does not count, nor does the first-game guide.
/// The game's lines, placements, best combo and seconds of play are kept in the store as it goes,
/// riding along with the game's own saves (never one of their own), so that a game resumed after
/// a quit keeps them. Nothing here allocates in play.
/// </summary>
public sealed class HistoryRecorder : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    InputManager inputManager = null!;
    GameManager gameManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, GameManager gameManager, ProgressManager progressManager, ScenesManager scenesManager)
    {
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
    }

    /// <summary>Write the history on a thread of its own, as the store is written (the window, a --headless run), instead of at once.</summary>
    public bool WriteInBackground;

    public HistoryFile File { get; private set; } = null!;
    public GameHistory History => File.History;

    int generation = -1;
    long linesSeen, placementsSeen;
    int lines, placements, bestCombo;
    float seconds;
    Action gameOverCall = null!;

    /// <summary>The game in progress so far.</summary>
    public int GameLines => lines;
    public int GamePlacements => placements;
    public int GameBestCombo => bestCombo;
    public int GameSeconds => (int)seconds;

    protected internal override void OnCreate()
    {
        File = HistoryFile.Open(Engine.App.PersistentDataPath, Engine.FileSystem, Engine.Log);
        if (WriteInBackground) File.StartBackgroundWriter();
        lines = Engine.Store.GetInt(StoreKeys.GameLines);
        placements = Engine.Store.GetInt(StoreKeys.GamePlacements);
        bestCombo = Engine.Store.GetInt(StoreKeys.GameBestCombo);
        seconds = savedSeconds = Engine.Store.GetInt(StoreKeys.GameSeconds);
        gameOverCall = OnGameOver;
        gameManager.OnGameOverEvent += gameOverCall;
        // The first look at the wall clock's local time readies the time zone; done now, a game's end makes nothing.
        _ = GameHistory.DayOf(Engine.WallClock.LocalNow);
    }

    protected internal override void OnRemove()
    {
        gameManager.OnGameOverEvent -= gameOverCall;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var gm = gameManager;
        var sm = scenesManager;
        Follow();
        if (gm == null || sm == null || gm.GameOver || gm.Paused || sm.Transition || sm.GetCurrentScene() != Scene.Game) return;
        if ((progressManager?.CurGuideStep ?? 4) < 4) return;
        seconds += Engine.Clock.UnscaledDeltaTime;
        // The whole seconds ride along with a save this frame makes anyway (the running time's, each
        // second): they make no save of their own.
        if ((int)seconds != savedSeconds && Engine.Store.IsDirty)
        {
            savedSeconds = (int)seconds;
            Engine.Store.SetInt(StoreKeys.GameSeconds, savedSeconds);
        }
    }

    int savedSeconds;

    /// <summary>
    /// The game in hand is about to give way to another saved game (the journey's and the daily
    /// one's): what it counted so far is kept with it, and the last record is final.
    /// </summary>
    public void GameSetAside()
    {
        Follow();
        Save();
        File.NewGameBegan(write: true);
    }

    /// <summary>Another saved game was taken up: its counts so far come from the keys now in use.</summary>
    public void GameTakenUp()
    {
        var gm = gameManager;
        generation = gm != null ? gm.Scope.Generation : -1;
        if (boardManager != null) linesSeen = boardManager.LinesClearedTotal;
        if (inputManager != null) placementsSeen = inputManager.PlacementsTotal;
        lines = Engine.Store.GetInt(StoreKeys.GameLines);
        placements = Engine.Store.GetInt(StoreKeys.GamePlacements);
        bestCombo = Engine.Store.GetInt(StoreKeys.GameBestCombo);
        seconds = savedSeconds = Engine.Store.GetInt(StoreKeys.GameSeconds);
    }

    /// <summary>Counts what the game did since the last look; a new game starts the counts afresh.</summary>
    void Follow()
    {
        var gm = gameManager;
        var bm = boardManager;
        var im = inputManager;
        if (gm == null || bm == null || im == null) return;
        if (generation < 0)
        {
            generation = gm.Scope.Generation;
            linesSeen = bm.LinesClearedTotal;
            placementsSeen = im.PlacementsTotal;
        }
        if (gm.Scope.Generation != generation)
        {
            generation = gm.Scope.Generation;
            // A new game began: the last one's record is final.
            File.NewGameBegan(write: true);
            lines = placements = bestCombo = 0;
            seconds = 0;
            Save();
        }
        long l = bm.LinesClearedTotal - linesSeen, p = im.PlacementsTotal - placementsSeen;
        linesSeen = bm.LinesClearedTotal;
        placementsSeen = im.PlacementsTotal;
        if ((progressManager?.CurGuideStep ?? 4) < 4) return;
        int combo = Math.Max(0, bm.ComboCount - 1);
        if (l == 0 && p == 0 && combo <= bestCombo) return;
        lines += (int)l;
        placements += (int)p;
        if (combo > bestCombo) bestCombo = combo;
        Save();
    }

    void Save()
    {
        Engine.Store.SetInt(StoreKeys.GameLines, lines);
        Engine.Store.SetInt(StoreKeys.GamePlacements, placements);
        Engine.Store.SetInt(StoreKeys.GameBestCombo, bestCombo);
        savedSeconds = (int)seconds;
        Engine.Store.SetInt(StoreKeys.GameSeconds, savedSeconds);
    }

    void OnGameOver()
    {
        Follow();
        var gm = gameManager;
        if (gm == null || (progressManager?.CurGuideStep ?? 4) < 4) return;
        var r = new GameRecord
        {
            EndedAt = gameManager.GetTimestampToSeconds(),
            Day = GameHistory.DayOf(Engine.WallClock.LocalNow),
            Score = gm.Score,
            Lines = lines,
            BestCombo = bestCombo,
            Placements = placements,
            Seconds = (int)seconds,
        };
        // Taken up again after its end, before any other game began: the same game (also after a relaunch).
        File.Add(r, sameGame: History.LastOpen);
        Save();
    }

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) Save();
    }

    protected internal override void OnAppQuit()
    {
        // The seconds since the last placement ride along with a save that happens anyway: a quit
        // makes no save of its own for them.
        if (Engine.Store.IsDirty) Save();
        if (!File.Flush()) Engine.Log.Info("history: the last games may not be written");
        File.Close();
    }
}
