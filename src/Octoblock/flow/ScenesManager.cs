using System.Globalization;
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Flow;

/// <summary>The four screens of the game.</summary>
public enum Scene { Menu = 0, Travel = 1, Game = 2, GameOverScreen = 3 }

/// <summary>What can lie over the screens: an ad card, the revive offer, the book, settings, the pause screen, a new postcard, the statistics, the question before a game in progress is thrown away, the "Next stop" banner of a flight, the daily puzzle's calendar.</summary>
public enum Overlay { None, AdCard, Revive, Book, Settings, Pause, Postcard, Statistics, Confirm, Flight, Daily }

/// <summary>
/// Keeps the current screen, starts every change of screen behind the transition panel, refuses
/// changes while one is under way, shows and hides the overlays, and runs the revive offer.
/// </summary>
public sealed class ScenesManager : Component, IBoardScreens
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    InputManager inputManager = null!;
    GameManager gameManager = null!;
    ProgressManager progressManager = null!;
    AudioManager audioManager = null!;
    IJourney journey = null!;
    AdManager adManager = null!;
    AnalyticsManager analyticsManager = null!;
    AttributionManager attributionManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, GameManager gameManager, ProgressManager progressManager, AudioManager audioManager, IJourney journey, AdManager adManager, AnalyticsManager analyticsManager, AttributionManager attributionManager)
    {
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.audioManager = audioManager;
        this.journey = journey;
        this.adManager = adManager;
        this.analyticsManager = analyticsManager;
        this.attributionManager = attributionManager;
    }

    public TransitionPanelAnimation? TransitionPanel;
    public UIGroup? MenuCanvasGroup, TravelCanvasGroup, GameCanvasGroup, GameOverCanvasGroup;
    public SceneObject? GameTransform;
    public SceneObject? SetUI, BagUI, AdUI, StatisticsUI;
    /// <summary>The statistics screen works its figures out afresh as it opens.</summary>
    public Action? StatisticsShown;
    Image? circleBgProgress;
    public SceneObject? TipTextObj;
    public SceneObject? BgParticle;
    public Text? TravelDayText;
    public SceneObject? GrassRoadDecorate;
    public SceneObject? CardBg, RedPoint;
    /// <summary>The "Start over?" card and its line saying what would be lost.</summary>
    public SceneObject? ConfirmUI;
    public Text? ConfirmText;

    public bool Transition;
    Scene currentScene = Scene.Menu;
    PauseScreen? pauseScreen;
    public bool IsFirstShowAdUI = true;
    public bool IsHideAdUI { get; private set; } = true;
    public WallStopwatch? Stopwatch { get; private set; }
    public double CurShowTime { get; private set; }
    public bool IsJumpEnd;
    public bool IsShowBagUI { get; private set; }

    Action hideTipCall = null!;
    Action grassTopCall = null!;
    DelayedCall grassTopPending, hideTipPending;

    public Image? Ring => circleBgProgress;

    protected internal override void OnCreate()
    {
        reviveClock = WallStopwatch.StartNew(Engine.WallClock);
        hideTipCall = HideTipText;
        grassTopCall = SetGrassRoadDecorateTopZ;
        pauseScreen = Engine.FindInScene<PauseScreen>();
        if (AdUI != null) circleBgProgress = AdUI.Find("circleBgProgress")?.GetComponent<Image>()
                                            ?? FindDeep(AdUI, "circleBgProgress")?.GetComponent<Image>();
    }

    static SceneObject? FindDeep(SceneObject o, string name)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.Name == name) return c;
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public Scene GetCurrentScene() => currentScene;

    // What the board asks of the screens.
    bool IBoardScreens.BookOpen => IsShowBagUI;
    bool IBoardScreens.BoardTakesTouches => GetCurrentScene() == Scene.Game && !IsOpen(Overlay.Flight);
    bool IBoardScreens.BoardTakesKeys => !Transition && GetCurrentScene() == Scene.Game && TopOverlay == Overlay.None;
    void IBoardScreens.SceneryInFront() => SetGrassRoadDecorateTopZ();
    void IBoardScreens.SceneryBehind() => SetGrassRoadDecorateBottomZ();
    bool IBoardScreens.ReviveOfferDue => IsFirstShowAdUI;
    IEnumerator<float> IBoardScreens.ShowReviveOffer() => ShowAdUI();

    bool Refused(bool countFingers) => Transition || (countFingers && Engine.Input.TouchCount > 1);

    void Panel(bool restart, Scene target)
    {
        if (TransitionPanel == null) return;
        TransitionPanel.Obj.SetActive(true);
        TransitionPanel.Enabled = true;
        TransitionPanel.SetAnimation(restart, Constants.SceneTransitionDur, currentScene, target);
    }

    // ------------------------------------------------------------------ screens

    public void LoadMenu()
    {
        if (Refused(true)) return;
        // A lost game left for the menu is not taken up again (the next Play deals a fresh one):
        // what it still had pending, its revive offer or its end, must not follow the player to the
        // menu. Back from the travel screen, a lost game brought back by a relaunch still waits for Play.
        bool leavesTheGame = currentScene == Scene.Game || currentScene == Scene.GameOverScreen;
        if (leavesTheGame && Engine.Store.GetInt(StoreKeys.FailState) == 1) gameManager?.BeginGame();
        if (leavesTheGame) GameLeft?.Invoke();
        Panel(false, Scene.Menu);
        currentScene = Scene.Menu;
        gameManager?.ChangeBlocksColor();
    }

    /// <summary>Called when the game screen (or the game-over screen) is left for the menu, before the menu shows.</summary>
    public Action? GameLeft;

    public void HideTravelUI() => LoadMenu();

    public void ShowTravelUI()
    {
        int days = gameManager?.GetStayDays() ?? 1;
        if (TravelDayText != null) TravelDayText.Content = string.Format(CultureInfo.InvariantCulture, "Travel day {0}", days);
        if (Refused(true)) return;
        Panel(false, Scene.Travel);
        currentScene = Scene.Travel;
    }

    public void LoadGame()
    {
        if (Transition) return;
        var gm = gameManager;
        var bm = boardManager;
        int step = progressManager?.CurGuideStep ?? 4;
        if (gm != null)
        {
            if (step == 1 && gm.HandTipObj != null) { gm.HandTipObj.SetActive(true); gm.HandTipObj2?.SetActive(false); }
            if (step == 2 && gm.HandTipObj2 != null) { gm.HandTipObj2.SetActive(true); gm.HandTipObj?.SetActive(false); }
        }
        audioManager?.PlayGameStartSound();
        TransitionPanel?.Obj.SetActive(true);
        // A lost game brought back by a relaunch goes on with its end once the game screen is up.
        bool lostGame = Engine.Store.GetInt(StoreKeys.FailState) == 1 && bm != null && bm.IsEndGame;
        if (lostGame)
        {
            Panel(false, Scene.Game);
            endLostGameWhenShown = true;
        }
        else if (Engine.Store.GetInt(StoreKeys.FailState) == 1)
        {
            gm?.BeginGame();
            if (bm != null) bm.CurOptBlockCount = 3;
            Engine.Store.SetInt(StoreKeys.CurOptBlockCount, 3);
            Panel(true, Scene.Game);
        }
        else Panel(false, Scene.Game);
        // A lost game stays lost until it is continued or replaced.
        if (!lostGame) Engine.Store.SetInt(StoreKeys.FailState, 0);
        currentScene = Scene.Game;
        adManager?.ShowInterstitialForStartGame();
        attributionManager?.GamestartTrackEvent();
        analyticsManager?.GameStartTraceEvent();
        if (Engine.Store.GetInt(StoreKeys.FirstGame) == 0)
        {
            attributionManager?.FirstGamestartTrackEvent();
            Engine.Store.SetInt(StoreKeys.FirstGame, 1);
        }
        if (inputManager != null) inputManager.PutBlockCount = 0;
        grassTopPending.Cancel();
        grassTopPending = After(0.6f, grassTopCall);
    }

    public void RestartGame()
    {
        if (Refused(true)) return;
        if (currentScene == Scene.GameOverScreen && !(journey?.CanPlayAgain ?? true)) return;
        // The new game's life begins now, not when the panel is opaque: the old game's pending end
        // must not open over the panel or stop its clock meanwhile.
        gameManager?.BeginGame();
        if (TransitionPanel != null) Panel(true, Scene.Game);
        currentScene = Scene.Game;
        var bm = boardManager;
        if (bm != null) bm.CurOptBlockCount = 3;
        audioManager?.PlayButtonSound();
        adManager?.ShowInterstitialForContinueGame();
        attributionManager?.GamestartTrackEvent();
        analyticsManager?.GameStartTraceEvent();
        if (inputManager != null) inputManager.PutBlockCount = 0;
        Engine.Store.SetInt(StoreKeys.FailState, 0);
    }

    public void LoadGameOverScreen()
    {
        var gm = gameManager;
        if (gm?.ContinueButton != null) gm.ContinueButton.Obj.SetActive(gm.CanContinueGame);
        var fade = GameOverCanvasGroup?.GetComponent<GameOverAnimation>();
        if (fade != null)
        {
            fade.Enabled = true;
            fade.SetAnimation(0.3f, true);
        }
        GameOverCanvasGroup?.GetComponent<StateAnimator>()?.Play("Idle");
        gm?.SetGameOver();
        if (adManager != null) adManager.IsPlayRewardAd = false;
        currentScene = Scene.GameOverScreen;
    }

    /// <summary>A continue whose panel is still fading away makes its room now (the game is about to be saved).</summary>
    public void FinishContinue() => GameOverCanvasGroup?.GetComponent<GameOverAnimation>()?.Finish(makeRoom: true);

    public void LoadGameFromGameOverScreen()
    {
        var fade = GameOverCanvasGroup?.GetComponent<GameOverAnimation>();
        if (fade != null)
        {
            fade.Enabled = true;
            fade.SetAnimation(0.3f, false);
        }
        currentScene = Scene.Game;
    }

    UIGroup? GroupOf(Scene s) => s switch
    {
        Scene.Menu => MenuCanvasGroup,
        Scene.Travel => TravelCanvasGroup,
        Scene.Game => GameCanvasGroup,
        _ => GameOverCanvasGroup,
    };

    public void HideScene(Scene s)
    {
        var g = GroupOf(s);
        if (g != null) { g.Alpha = 0; g.Interactable = false; g.BlocksRaycasts = false; }
        if (s == Scene.Game) GameTransform?.SetActive(false);
        if (s == Scene.Menu)
        {
            BgParticle?.SetActive(false);
            var canvas = MenuCanvasGroup?.Obj.GetComponentInParent<Canvas>();
            if (canvas != null) canvas.SortingOrder = 1;
        }
    }

    public void UnhideScene(Scene s)
    {
        var g = GroupOf(s);
        if (g != null) { g.Alpha = 1; g.Interactable = true; g.BlocksRaycasts = true; }
        if (s == Scene.Game) GameTransform?.SetActive(true);
    }

    // ------------------------------------------------------------------ overlays

    public void ShowPauseScreen()
    {
        if (gameManager?.GameOver ?? false) return;
        pauseScreen?.In();
        inputManager?.ResetBlock();
    }

    public void HidePauseScreen(bool h)
    {
        if (h)
        {
            pauseScreen?.Out(false);
            if (gameManager != null) gameManager.Paused = false;
        }
        else pauseScreen?.Out(true);
        Engine.Clock.TimeScale = 1;
    }

    public bool IsPauseShown => pauseScreen?.IsShown ?? false;

    // ------------------------------------------------------------------ starting over

    /// <summary>Whether the game now played has something to lose: points, or a piece on the board.</summary>
    public bool GameHasProgress()
    {
        var gm = gameManager;
        if (gm == null || gm.GameOver) return false;
        if (gm.Score > 0 || (inputManager?.PutBlockCount ?? 0) > 0) return true;
        var bm = boardManager;
        if (bm == null) return false;
        foreach (var t in bm.BoardBlocks)
            if (t != null) return true;
        return false;
    }

    /// <summary>Restart from the pause screen: a game with something to lose asks first; one without starts over at once.</summary>
    public void AskRestart()
    {
        if (Transition) return;
        if (!GameHasProgress() || ConfirmUI == null)
        {
            ConfirmRestart();
            return;
        }
        int score = gameManager?.Score ?? 0;
        if (ConfirmText != null)
            ConfirmText.Content = score > 0
                ? string.Format(CultureInfo.InvariantCulture, score == 1 ? "This game's {0} point will be lost" : "This game's {0} points will be lost", score)
                : "This game will be lost";
        audioManager?.PlayButtonSound();
        pauseScreen?.HideCard();
        ConfirmUI.SetActive(true);
    }

    /// <summary>"Keep playing" (Escape): the game stays as it was and goes on.</summary>
    public void CancelRestart()
    {
        if (ConfirmUI == null || !ConfirmUI.ActiveSelf) return;
        audioManager?.PlayButtonSound();
        ConfirmUI.SetActive(false);
        if (IsPauseShown) HidePauseScreen(true);
    }

    /// <summary>"Start over": the game in progress goes, a new one begins.</summary>
    public void ConfirmRestart()
    {
        if (Transition) return;
        ConfirmUI?.SetActive(false);
        HidePauseScreen(false);
        RestartGame();
    }

    /// <summary>Whether the settings panel would open now: not after game over, while a game ends, or in guide steps 1 and 2.</summary>
    public bool CanShowSetUI()
    {
        var gm = gameManager;
        return gm != null && !gm.GameOver && !(boardManager?.IsEndGame ?? false) && (progressManager?.CurGuideStep ?? 4) > 2;
    }

    /// <summary>Whether the book would open now: not after game over, while a game ends, or before guide step 3.</summary>
    public bool CanShowBagUI()
    {
        var gm = gameManager;
        return gm != null && !gm.GameOver && !(boardManager?.IsEndGame ?? false) && (progressManager?.CurGuideStep ?? 4) >= 3;
    }

    public void ShowSetUI()
    {
        var gm = gameManager;
        if (gm == null || !CanShowSetUI()) return;
        audioManager?.PlayButtonSound();
        SetUI?.SetActive(true);
        gm.Paused = true;
        Engine.Clock.TimeScale = 0;
    }

    // The settings were opened from the menu: no game to pause or take up again.
    bool settingsFromMenu;

    /// <summary>The menu's Settings: the same panel, over the menu; nothing is paused.</summary>
    public void ShowSettingsFromMenu()
    {
        if (Transition || currentScene != Scene.Menu) return;
        audioManager?.PlayButtonSound();
        settingsFromMenu = true;
        SetUI?.SetActive(true);
    }

    /// <summary>The menu's Statistics: the figures of every game played, worked out now.</summary>
    public void ShowStatistics()
    {
        if (Transition || currentScene != Scene.Menu) return;
        audioManager?.PlayButtonSound();
        StatisticsUI?.SetActive(true);
        StatisticsShown?.Invoke();
    }

    /// <summary>The daily puzzle's screen over the menu: its calendar, worked out as it opens.</summary>
    public SceneObject? DailyUI;
    public Action? DailyShown;

    /// <summary>The menu's Daily: the month's calendar and today's game.</summary>
    public void ShowDaily()
    {
        if (Transition || currentScene != Scene.Menu) return;
        audioManager?.PlayButtonSound();
        DailyUI?.SetActive(true);
        DailyShown?.Invoke();
    }

    public void HideDaily()
    {
        audioManager?.PlayButtonSound();
        DailyUI?.SetActive(false);
    }

    public void HideStatistics()
    {
        audioManager?.PlayButtonSound();
        StatisticsUI?.SetActive(false);
    }

    public void HideSetUI()
    {
        if (settingsFromMenu)
        {
            settingsFromMenu = false;
            audioManager?.PlayButtonSound();
            SetUI?.SetActive(false);
            return;
        }
        var gm = gameManager;
        if (gm == null || gm.GameOver) return;
        audioManager?.PlayButtonSound();
        SetUI?.SetActive(false);
        gm.Paused = false;
        Engine.Clock.TimeScale = 1;
    }

    public void ShowBagUI()
    {
        if (!CanShowBagUI()) return;
        RedPoint?.SetActive(false);
        Engine.Store.SetString(StoreKeys.IsRedPoint, "false");
        IsShowBagUI = true;
        audioManager?.PlayButtonSound();
        BagUI?.SetActive(true);
    }

    public void HideBagUI()
    {
        if (gameManager?.GameOver ?? false) return;
        IsShowBagUI = false;
        audioManager?.PlayButtonSound();
        BagUI?.SetActive(false);
    }

    public void ShowTipText()
    {
        TipTextObj?.SetActive(true);
        hideTipPending.Cancel();
        hideTipPending = After(2f, hideTipCall);
    }

    public void HideTipText() => TipTextObj?.SetActive(false);

    public void PlayButtonSound() => audioManager?.PlayButtonSound();

    public void SetGrassRoadDecorateTopZ() => SetGrassZ(-2);
    public void SetGrassRoadDecorateBottomZ() => SetGrassZ(2);

    void SetGrassZ(float z)
    {
        if (currentScene != Scene.Game || GrassRoadDecorate == null) return;
        var lp = GrassRoadDecorate.LocalPosition;
        GrassRoadDecorate.LocalPosition = new Vector3(lp.X, lp.Y, z);
    }

    // ------------------------------------------------------------------ the overlays, top-most first

    /// <summary>One overlay: whether it is open, its interface object, and how it closes (none: by its own buttons only).</summary>
    readonly struct OverlayEntry
    {
        public readonly Overlay Kind;
        public readonly Func<bool> IsOpen;
        public readonly Func<SceneObject?> Root;
        public readonly Action? Close;

        public OverlayEntry(Overlay kind, Func<bool> isOpen, Func<SceneObject?> root, Action? close)
        {
            this.Kind = kind;
            this.IsOpen = isOpen;
            this.Root = root;
            this.Close = close;
        }
    }

    OverlayEntry[]? overlays;

    /// <summary>
    /// Every overlay, in the order they lie over each other, the top-most first: an ad card holds all
    /// input over everything; the question before starting over lies over the pause screen it was
    /// asked from; the revive offer can open over the book; the pause screen lies under
    /// settings; a postcard pops up on the game-over screen, under all the others. The keys, the
    /// built-in player and the focus ring know the overlays only from here.
    /// </summary>
    OverlayEntry[] Overlays => overlays ??= new[]
    {
        new OverlayEntry(Overlay.AdCard, () => Engine.Input.IsHeld, () => Engine.Input.HeldBy, close: null),
        new OverlayEntry(Overlay.Confirm, () => ConfirmUI != null && ConfirmUI.ActiveInHierarchy, () => ConfirmUI, CancelRestart),
        new OverlayEntry(Overlay.Statistics, () => StatisticsUI != null && StatisticsUI.ActiveInHierarchy, () => StatisticsUI, HideStatistics),
        new OverlayEntry(Overlay.Daily, () => DailyUI != null && DailyUI.ActiveInHierarchy, () => DailyUI, HideDaily),
        new OverlayEntry(Overlay.Revive, () => IsReviveOfferOpen, () => AdUI, DeclineRevive),
        new OverlayEntry(Overlay.Book, () => IsShowBagUI, () => BagUI, HideBagUI),
        new OverlayEntry(Overlay.Settings, () => SetUI != null && SetUI.ActiveInHierarchy, () => SetUI, HideSetUI),
        new OverlayEntry(Overlay.Pause, () => IsPauseShown, () => pauseScreen?.Obj, () => HidePauseScreen(true)),
        // The "Next stop" banner goes by itself; until it is gone it takes the input.
        new OverlayEntry(Overlay.Flight, () => journey?.FlightScreen is { ActiveInHierarchy: true }, () => journey?.FlightScreen, close: null),
        new OverlayEntry(Overlay.Postcard, () => OpenPostcard() >= 0, () => OpenPostcard() is int k and >= 0 ? journey!.Postcards[k] : null, ClosePostcard),
    };

    public bool IsOpen(Overlay o)
    {
        foreach (var e in Overlays)
            if (e.Kind == o) return e.IsOpen();
        return false;
    }

    /// <summary>The overlay on top, the one that takes the keys and closes first; None when the screen itself is on top.</summary>
    public Overlay TopOverlay
    {
        get
        {
            foreach (var e in Overlays)
                if (e.IsOpen()) return e.Kind;
            return Overlay.None;
        }
    }

    /// <summary>The interface object of an open overlay.</summary>
    public SceneObject? OverlayRoot(Overlay o)
    {
        foreach (var e in Overlays)
            if (e.Kind == o) return e.Root();
        return null;
    }

    /// <summary>The interface object of a screen.</summary>
    public SceneObject? ScreenRoot(Scene s) => GroupOf(s)?.Obj;

    /// <summary>The layer on top: the top overlay, else the current screen.</summary>
    public SceneObject? TopLayer()
    {
        var top = TopOverlay;
        return top != Overlay.None ? OverlayRoot(top) : ScreenRoot(currentScene);
    }

    /// <summary>
    /// Closes the overlay on top as its own close button does. False when none is open, or when the
    /// top one cannot be closed yet (an ad card before its close button shows).
    /// </summary>
    public bool CloseTop()
    {
        foreach (var e in Overlays)
        {
            if (!e.IsOpen()) continue;
            if (e.Kind == Overlay.AdCard) return (Engine.Services.Ads as LocalAdMediation)?.View?.TryClose() ?? false;
            if (e.Close == null) return false;
            e.Close();
            return true;
        }
        return false;
    }

    void ClosePostcard()
    {
        journey!.ClosePostcard(OpenPostcard());
    }

    /// <summary>The postcard pop-up now shown, or −1.</summary>
    int OpenPostcard()
    {
        var cards = journey?.Postcards;
        if (cards == null) return -1;
        for (int k = 0; k < cards.Count; k++)
            if (cards[k] is { ActiveInHierarchy: true }) return k;
        return -1;
    }

    // ------------------------------------------------------------------ the revive offer

    /// <summary>Opens the revive offer, after a clearing wave has had time to finish.</summary>
    public IEnumerator<float> ShowAdUI() => reviveSteps.Begin();

    readonly RoutineSteps reviveSteps;
    // The offer's countdown, one clock for every offer.
    WallStopwatch? reviveClock;

    public ScenesManager() => reviveSteps = new RoutineSteps(ReviveStep);

    float ReviveStep(int k)
    {
        if (k == 0)
        {
            Engine.Store.SetInt(StoreKeys.ComboCount, 0);
            return (boardManager?.IsDestroyBlock ?? false) ? 1.51f : 0.2f;
        }
        // A pause opened in the very frame the offer is due holds the offer, as it holds the wait
        // before it: else the offer would open over the pause screen, and once it closed the game
        // would go on under the pause screen. The offer opens once the pause screen has gone: as the
        // screen slides away the game already runs, and the end of the slide unpauses the game.
        if ((gameManager?.Paused ?? false) || IsPauseShown) return RoutineSteps.Again;
        OpenReviveOffer();
        return RoutineSteps.End;
    }

    void OpenReviveOffer()
    {
        var gm = gameManager;
        if (gm == null || gm.GameOver) return;
        // Shown once per game, whether it is taken or not.
        IsFirstShowAdUI = false;
        analyticsManager?.RevivalViewTraceEvent();
        adManager?.LoadInterstitial();
        AdUI?.SetActive(true);
        gm.Paused = true;
        Engine.Clock.TimeScale = 0;
        if (circleBgProgress != null) circleBgProgress.FillAmount = 1;
        IsHideAdUI = false;
        countdownSkip = 0;
        reviveClock ??= WallStopwatch.StartNew(Engine.WallClock);
        reviveClock.Restart();
        Stopwatch = reviveClock;
    }

    /// <summary>Whether the revive offer is up and counting down.</summary>
    public bool IsReviveOfferOpen => Stopwatch != null && !IsHideAdUI;

    // Set by Play on a lost game brought back by a relaunch, until the game screen is up.
    bool endLostGameWhenShown;

    /// <summary>
    /// The end of a lost game brought back by a relaunch goes on from where the quit left it: the
    /// revive offer if it had not yet been shown, else the game-over screen (greyed board first).
    /// </summary>
    void EndLostGame()
    {
        endLostGameWhenShown = false;
        var gm = gameManager;
        if (gm == null || !(boardManager?.IsEndGame ?? false)) return;
        if (IsFirstShowAdUI) StartRoutine(ShowAdUI(), gm.Scope);
        else StartRoutine(gm.WaitForFade(), gm.Scope);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (endLostGameWhenShown && !Transition && currentScene == Scene.Game) EndLostGame();
        if (Stopwatch == null || IsHideAdUI) return;
        double t = Stopwatch.ElapsedSeconds + countdownSkip;
        CurShowTime = t;
        float fill = (float)((5 - t) / 5);
        if (fill < 0)
        {
            Stopwatch = null;
            IsHideAdUI = true;
            HideAdUI();
            if (boardManager != null) boardManager.IsDestroyBlock = false;
            var ad = adManager;
            if (ad != null) StartRoutine(ad.ShowInterstitial(), gameManager?.Scope);
            IsJumpEnd = true;
            fill = 0;
        }
        if (circleBgProgress != null) circleBgProgress.FillAmount = fill;
    }

    public void HideAdUI()
    {
        var gm = gameManager;
        if (gm == null || gm.GameOver) return;
        AdUI?.SetActive(false);
        gm.Paused = false;
        Engine.Clock.TimeScale = 1;
    }

    public void OnReviveButtonClick()
    {
        if (IsHideAdUI) return;
        Stopwatch = null;
        IsHideAdUI = true;
        HideAdUI();
        analyticsManager?.RevivalRewardedButtonClickTraceEvent();
        if (adManager != null)
        {
            adManager.IsPlayRewardAd = true;
            adManager.ShowRewardVideo();
        }
        IsFirstShowAdUI = false;
    }

    /// <summary>The revive offer taken with no advert shown: a game played back takes the revive it took then.</summary>
    public void TakeReviveOffer()
    {
        if (IsHideAdUI) return;
        Stopwatch = null;
        IsHideAdUI = true;
        HideAdUI();
        IsFirstShowAdUI = false;
        adManager?.GrantRevive();
    }

    /// <summary>"No, thanks": the countdown ends at once, exactly as if it had run out.</summary>
    public void DeclineRevive()
    {
        if (Stopwatch == null || IsHideAdUI) return;
        countdownSkip = 5.01;
    }

    double countdownSkip;

    /// <summary>A new game's life begins: its revive is available again, and an offer still up for the old game closes.</summary>
    public void ResetForNewGame()
    {
        bool offerUp = Stopwatch != null || (AdUI?.ActiveSelf ?? false);
        Stopwatch = null;
        IsHideAdUI = true;
        countdownSkip = 0;
        CurShowTime = 0;
        IsJumpEnd = false;
        IsFirstShowAdUI = true;
        endLostGameWhenShown = false;
        GameOverCanvasGroup?.GetComponent<GameOverAnimation>()?.Finish(makeRoom: false);
        if (offerUp)
        {
            AdUI?.SetActive(false);
            gameManager?.UnpauseGame();
        }
    }
}
