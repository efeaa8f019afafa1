using System.Globalization;
using Octoblock.Core;
using Octoblock.Daily;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The daily puzzle in the game: starts a date's game on a board of its own and takes the journey
/// game up again when the player leaves it. The two games are kept side by side in the store: the
/// journey game under the keys it always had, the daily game under the same keys with the daily
/// prefix (<see cref="StoreKeys.DailySlot"/>), in use while the daily game is in hand; so a kill in
/// either leaves both as they were last saved, and a launch always takes the journey game up.
/// A daily game deals from its date's own stream (<see cref="DealRandom"/>), never from the shared
/// source; where its deals stand is saved with each of its saves. The day's first result goes in
/// the calendar as the game-over card shows.
/// </summary>
public sealed class DailyGame : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    GameManager gameManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    HistoryRecorder historyRecorder = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, GameManager gameManager, ProgressManager progressManager, ScenesManager scenesManager, HistoryRecorder historyRecorder)
    {
        this.boardManager = boardManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.historyRecorder = historyRecorder;
    }

    /// <summary>Where today's date comes from; the engine's wall clock (local date) unless set before the game starts.</summary>
    public ICalendarClock? Clock { get; set; }

    public CalendarFile File { get; private set; } = null!;
    public DailyCalendar Calendar => File.Calendar;
    public DateOnly Today => Clock!.Today;

    /// <summary>Whether the game in hand is a daily game.</summary>
    public bool InPlay { get; private set; }
    /// <summary>The date whose deals the daily game in hand has, and what it started as.</summary>
    public DateOnly Date { get; private set; }
    public DailyKind Kind { get; private set; }

    /// <summary>The daily screen opens again over the menu once a daily game is left.</summary>
    public Action? ShowScreen;

    // The journey's dealer spell and colours, kept while the daily game is in hand.
    int journeyRefresh, journeyNormal, journeyBest;
    bool journeyIsBest;
    readonly int[] journeyColours = new int[3];
    bool switching;

    protected internal override void OnCreate()
    {
        Clock ??= new WallCalendarClock(Engine.WallClock);
        File = CalendarFile.Open(Engine.App.PersistentDataPath, Engine.FileSystem, Engine.Log);
        gameManager.OnGameOverEvent += OnGameOver;
        gameManager.GameBegun += OnGameBegun;
        progressManager.GameSaved += OnGameSaved;
        scenesManager.GameLeft += OnGameLeft;
    }

    protected internal override void OnRemove()
    {
        gameManager.OnGameOverEvent -= OnGameOver;
        gameManager.GameBegun -= OnGameBegun;
        progressManager.GameSaved -= OnGameSaved;
        scenesManager.GameLeft -= OnGameLeft;
    }

    /// <summary>Whether a daily game can start now: from the menu, once the saved game is restored and the first-game guide is done.</summary>
    public bool CanPlay => !InPlay && progressManager.Restored && progressManager.CurGuideStep >= 4
        && !scenesManager.Transition && scenesManager.GetCurrentScene() == Scene.Menu;

    /// <summary>
    /// Plays <paramref name="date"/>'s game: the saved daily game when it is of that date and kind,
    /// else a fresh one. Today's date is the day's game (or the day again once it is counted); any
    /// other date is practice. False when no game can start now.
    /// </summary>
    public bool Play(DateOnly date)
    {
        if (!CanPlay) return false;
        var kind = Calendar.KindOf(date, Today);
        if (kind == DailyKind.Practice && date > Today) return false;
        var store = Engine.Store;
        progressManager.SaveProgress();
        historyRecorder.GameSetAside();
        var bm = boardManager;
        journeyRefresh = bm.RefreshCount;
        journeyNormal = bm.NormalRefreshCount;
        journeyBest = bm.BestRefreshCount;
        journeyIsBest = bm.IsBestRefresh;
        Array.Copy(bm.RandomArr, journeyColours, 3);

        bool resume = store.GetString(StoreKeys.DailyDate) == DateText(date) && store.GetInt(StoreKeys.DailyKind, -1) == (int)kind;
        InPlay = true;
        Date = date;
        Kind = kind;
        store.UseSlot(StoreKeys.DailySlot);
        switching = true;
        if (resume)
        {
            bm.DailyDeals = DealRandom.ForDate(date);
            BeginKeepingCombo();
            bm.DailyDeals = DealRandom.ForDate(date, store.GetInt(StoreKeys.DailyDraws), store.GetInt(StoreKeys.DailyColourDraws));
            bm.RefreshCount = store.GetInt(StoreKeys.DailyRefreshCount);
            bm.NormalRefreshCount = store.GetInt(StoreKeys.DailyNormalRefreshCount);
            bm.BestRefreshCount = store.GetInt(StoreKeys.DailyBestRefreshCount);
            bm.IsBestRefresh = store.GetInt(StoreKeys.DailyIsBestRefresh) != 0;
            gameManager.GameOver = false;
            progressManager.ReloadGame();
            bm.CheckBoard(true);
        }
        else
        {
            StartFresh();
        }
        switching = false;
        historyRecorder.GameTakenUp();
        progressManager.SaveProgress();
        scenesManager.LoadGame();
        return true;
    }

    // A fresh game of the date: its stream from the start, its spell and colours drawn from it, the first deal.
    void StartFresh()
    {
        var store = Engine.Store;
        store.SetString(StoreKeys.DailyDate, DateText(Date));
        store.SetInt(StoreKeys.DailyKind, (int)Kind);
        store.SetInt(StoreKeys.FailState, 0);
        store.SetInt(StoreKeys.GameLines, 0);
        store.SetInt(StoreKeys.GamePlacements, 0);
        store.SetInt(StoreKeys.GameBestCombo, 0);
        store.SetInt(StoreKeys.GameSeconds, 0);
        boardManager.DailyDeals = DealRandom.ForDate(Date);
        // The new game's start draws the spell and the colours from the date's stream (OnGameBegun),
        // as a Play again or a restart of the day does: every first deal of a date is the same.
        bool was = switching;
        switching = false;
        gameManager.RestartGame();
        switching = was;
    }

    void OnGameBegun()
    {
        if (!InPlay || switching) return;
        // A new game of the day after a lost one (Play again, Restart): the day's deals from their start.
        Kind = Calendar.KindOf(Date, Today);
        var bm = boardManager;
        var store = Engine.Store;
        store.SetString(StoreKeys.DailyDate, DateText(Date));
        store.SetInt(StoreKeys.DailyKind, (int)Kind);
        bm.DailyDeals = DealRandom.ForDate(Date);
        bm.InitRreshCount();
        bm.RandomArr = bm.GetRandomArr();
    }

    void OnGameOver()
    {
        if (!InPlay) return;
        File.Record(Date, gameManager.Score, Kind);
    }

    void OnGameSaved()
    {
        if (!InPlay) return;
        var bm = boardManager;
        var store = Engine.Store;
        var deals = bm.DailyDeals;
        if (deals == null) return;
        store.SetInt(StoreKeys.DailyDraws, deals.Draws);
        store.SetInt(StoreKeys.DailyColourDraws, deals.SeedDraws);
        store.SetInt(StoreKeys.DailyRefreshCount, bm.RefreshCount);
        store.SetInt(StoreKeys.DailyNormalRefreshCount, bm.NormalRefreshCount);
        store.SetInt(StoreKeys.DailyBestRefreshCount, bm.BestRefreshCount);
        store.SetInt(StoreKeys.DailyIsBestRefresh, bm.IsBestRefresh ? 1 : 0);
    }

    /// <summary>The daily game is left for the menu: it is saved where it stands, and the journey game is taken up again.</summary>
    void OnGameLeft()
    {
        if (!InPlay) return;
        var bm = boardManager;
        var store = Engine.Store;
        progressManager.SaveProgress();
        historyRecorder.GameSetAside();
        switching = true;
        store.UseSlot(null);
        bm.DailyDeals = null;
        InPlay = false;
        BeginKeepingCombo();
        bm.RefreshCount = journeyRefresh;
        bm.NormalRefreshCount = journeyNormal;
        bm.BestRefreshCount = journeyBest;
        bm.IsBestRefresh = journeyIsBest;
        Array.Copy(journeyColours, bm.RandomArr, 3);
        gameManager.GameOver = false;
        progressManager.ReloadGame();
        switching = false;
        bm.CheckBoard(true);
        historyRecorder.GameTakenUp();
        ShowScreen?.Invoke();
    }

    // The board is cleared for the game taken up; the combo it had when it was set aside comes back with it.
    void BeginKeepingCombo()
    {
        var store = Engine.Store;
        int combo = store.GetInt(StoreKeys.ComboCount);
        gameManager.BeginGame();
        boardManager.ClearForNewGame();
        store.SetInt(StoreKeys.ComboCount, combo);
    }

    static string DateText(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
