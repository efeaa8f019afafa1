using System.Globalization;
using System.Numerics;
using Octoblock.Anim;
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
    AnalyticsMgr analyticsMgr = null!;
    AttributionMgr attributionMgr = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, GameManager gameManager, ProgressManager progressManager, AudioManager audioManager, IJourney journey, AdManager adManager, AnalyticsMgr analyticsMgr, AttributionMgr attributionMgr)
    {
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.audioManager = audioManager;
        this.journey = journey;
        this.adManager = adManager;
        this.analyticsMgr = analyticsMgr;
        this.attributionMgr = attributionMgr;
    }

    public TransitionPanelAnimation? transitionPanel;
    public UIGroup? menuCanvasGroup, travelCanvasGroup, gameCanvasGroup, gameOverCanvasGroup;
    public SceneObject? gameTransform;
    public SceneObject? setUI, bagUI, AdUI, statisticsUI;
    /// <summary>The statistics screen works its figures out afresh as it opens.</summary>
    public Action? statisticsShown;
    Image? circleBgProgress;
    public SceneObject? tipTextObj;
    public SceneObject? bgParticle;
    public Text? m_travelDayText;
    public SceneObject? grassRoadDecorate;
    public SceneObject? cardBg, redPoint;
    /// <summary>The "Start over?" card and its line saying what would be lost.</summary>
    public SceneObject? confirmUI;
    public Text? confirmText;

    public bool transition;
    Scene currentScene = Scene.Menu;
    PauseScreen? pauseScreen;
    public bool isFirstShowAdUI = true;
    public bool isHideAdUI = true;
    public WallStopwatch? stopwatch;
    public double curShowTime;
    public bool isJumpEnd;
    public bool isShowBagUI;

    Action hideTipCall = null!;
    Action grassTopCall = null!;
    DelayedCall grassTopPending, hideTipPending;

    public Image? Ring => circleBgProgress;

    protected internal override void OnCreate()
    {
        reviveClock = WallStopwatch.StartNew(engine.wallClock);
        hideTipCall = hideTipText;
        grassTopCall = setGrassRoadDecorateTopZ;
        pauseScreen = engine.FindInScene<PauseScreen>();
        if (AdUI != null) circleBgProgress = AdUI.Find("circleBgProgress")?.GetComponent<Image>()
                                            ?? FindDeep(AdUI, "circleBgProgress")?.GetComponent<Image>();
    }

    static SceneObject? FindDeep(SceneObject o, string name)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            if (c.name == name) return c;
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public Scene getCurrentScene() => currentScene;

    // What the board asks of the screens.
    bool IBoardScreens.BookOpen => isShowBagUI;
    bool IBoardScreens.BoardTakesTouches => getCurrentScene() == Scene.Game && !IsOpen(Overlay.Flight);
    bool IBoardScreens.BoardTakesKeys => !transition && getCurrentScene() == Scene.Game && topOverlay == Overlay.None;
    void IBoardScreens.SceneryInFront() => setGrassRoadDecorateTopZ();
    void IBoardScreens.SceneryBehind() => setGrassRoadDecorateBottomZ();
    bool IBoardScreens.ReviveOfferDue => isFirstShowAdUI;
    IEnumerator<float> IBoardScreens.ShowReviveOffer() => showAdUI();

    bool Refused(bool countFingers) => transition || (countFingers && engine.input.touchCount > 1);

    void Panel(bool restart, Scene target)
    {
        if (transitionPanel == null) return;
        transitionPanel.obj.SetActive(true);
        transitionPanel.enabled = true;
        transitionPanel.SetAnimation(restart, Constants.SCENE_TRANSITION_DUR, currentScene, target);
    }

    // ------------------------------------------------------------------ screens

    public void LoadMenu()
    {
        if (Refused(true)) return;
        // A lost game left for the menu is not taken up again (the next Play deals a fresh one):
        // what it still had pending, its revive offer or its end, must not follow the player to the
        // menu. Back from the travel screen, a lost game brought back by a relaunch still waits for Play.
        bool leavesTheGame = currentScene == Scene.Game || currentScene == Scene.GameOverScreen;
        if (leavesTheGame && engine.store.GetInt(StoreKeys.FailState) == 1) gameManager?.BeginGame();
        if (leavesTheGame) gameLeft?.Invoke();
        Panel(false, Scene.Menu);
        currentScene = Scene.Menu;
        gameManager?.ChangeBlocksColor();
    }

    /// <summary>Called when the game screen (or the game-over screen) is left for the menu, before the menu shows.</summary>
    public Action? gameLeft;

    public void hideTravelUI() => LoadMenu();

    public void showTravelUI()
    {
        int days = gameManager?.getStayDays() ?? 1;
        if (m_travelDayText != null) m_travelDayText.text = string.Format(CultureInfo.InvariantCulture, "Travel day {0}", days);
        if (Refused(true)) return;
        Panel(false, Scene.Travel);
        currentScene = Scene.Travel;
    }

    public void LoadGame()
    {
        if (transition) return;
        var gm = gameManager;
        var bm = boardManager;
        int step = progressManager?.curGuideStep ?? 4;
        if (gm != null)
        {
            if (step == 1 && gm.handTipObj != null) { gm.handTipObj.SetActive(true); gm.handTipObj2?.SetActive(false); }
            if (step == 2 && gm.handTipObj2 != null) { gm.handTipObj2.SetActive(true); gm.handTipObj?.SetActive(false); }
        }
        audioManager?.PlayGameStartSound();
        transitionPanel?.obj.SetActive(true);
        // A lost game brought back by a relaunch goes on with its end once the game screen is up.
        bool lostGame = engine.store.GetInt(StoreKeys.FailState) == 1 && bm != null && bm.isEndGame;
        if (lostGame)
        {
            Panel(false, Scene.Game);
            endLostGameWhenShown = true;
        }
        else if (engine.store.GetInt(StoreKeys.FailState) == 1)
        {
            gm?.BeginGame();
            if (bm != null) bm.curOptBlockCount = 3;
            engine.store.SetInt(StoreKeys.CurOptBlockCount, 3);
            Panel(true, Scene.Game);
        }
        else Panel(false, Scene.Game);
        // A lost game stays lost until it is continued or replaced.
        if (!lostGame) engine.store.SetInt(StoreKeys.FailState, 0);
        currentScene = Scene.Game;
        adManager?.showInterstitialForStartGame();
        attributionMgr?.gamestartTrackEvent();
        analyticsMgr?.game_startTraceEvent();
        if (engine.store.GetInt(StoreKeys.FirstGame) == 0)
        {
            attributionMgr?.first_gamestartTrackEvent();
            engine.store.SetInt(StoreKeys.FirstGame, 1);
        }
        if (inputManager != null) inputManager.putBlockCount = 0;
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
        if (transitionPanel != null) Panel(true, Scene.Game);
        currentScene = Scene.Game;
        var bm = boardManager;
        if (bm != null) bm.curOptBlockCount = 3;
        audioManager?.PlayBtnSESound();
        adManager?.showInterstitialForContinueGame();
        attributionMgr?.gamestartTrackEvent();
        analyticsMgr?.game_startTraceEvent();
        if (inputManager != null) inputManager.putBlockCount = 0;
        engine.store.SetInt(StoreKeys.FailState, 0);
    }

    public void LoadGameOverScreen()
    {
        var gm = gameManager;
        if (gm?.continueButton != null) gm.continueButton.obj.SetActive(gm.continueGame);
        var fade = gameOverCanvasGroup?.GetComponent<GameOverAnimation>();
        if (fade != null)
        {
            fade.enabled = true;
            fade.SetAnimation(0.3f, true);
        }
        gameOverCanvasGroup?.GetComponent<StateAnimator>()?.Play("Idle");
        gm?.SetGameOver();
        if (adManager != null) adManager.isPlayRewardAd = false;
        currentScene = Scene.GameOverScreen;
    }

    /// <summary>A continue whose panel is still fading away makes its room now (the game is about to be saved).</summary>
    public void FinishContinue() => gameOverCanvasGroup?.GetComponent<GameOverAnimation>()?.Finish(makeRoom: true);

    public void LoadGameFromGameOverScreen()
    {
        var fade = gameOverCanvasGroup?.GetComponent<GameOverAnimation>();
        if (fade != null)
        {
            fade.enabled = true;
            fade.SetAnimation(0.3f, false);
        }
        currentScene = Scene.Game;
    }

    UIGroup? GroupOf(Scene s) => s switch
    {
        Scene.Menu => menuCanvasGroup,
        Scene.Travel => travelCanvasGroup,
        Scene.Game => gameCanvasGroup,
        _ => gameOverCanvasGroup,
    };

    public void HideScene(Scene s)
    {
        var g = GroupOf(s);
        if (g != null) { g.alpha = 0; g.interactable = false; g.blocksRaycasts = false; }
        if (s == Scene.Game) gameTransform?.SetActive(false);
        if (s == Scene.Menu)
        {
            bgParticle?.SetActive(false);
            var canvas = menuCanvasGroup?.obj.GetComponentInParent<Canvas>();
            if (canvas != null) canvas.sortingOrder = 1;
        }
    }

    public void UnhideScene(Scene s)
    {
        var g = GroupOf(s);
        if (g != null) { g.alpha = 1; g.interactable = true; g.blocksRaycasts = true; }
        if (s == Scene.Game) gameTransform?.SetActive(true);
    }

    // ------------------------------------------------------------------ overlays

    public void ShowPauseScreen()
    {
        if (gameManager?.gameOver ?? false) return;
        pauseScreen?.In();
        inputManager?.ResetBlock();
    }

    public void HidePauseScreen(bool h)
    {
        if (h)
        {
            pauseScreen?.Out(false);
            if (gameManager != null) gameManager.paused = false;
        }
        else pauseScreen?.Out(true);
        engine.clock.timeScale = 1;
    }

    public bool isPauseShown => pauseScreen?.isShown ?? false;

    // ------------------------------------------------------------------ starting over

    /// <summary>Whether the game now played has something to lose: points, or a piece on the board.</summary>
    public bool GameHasProgress()
    {
        var gm = gameManager;
        if (gm == null || gm.gameOver) return false;
        if (gm.score > 0 || (inputManager?.putBlockCount ?? 0) > 0) return true;
        var bm = boardManager;
        if (bm == null) return false;
        foreach (var t in bm.boardBlocks)
            if (t != null) return true;
        return false;
    }

    /// <summary>Restart from the pause screen: a game with something to lose asks first; one without starts over at once.</summary>
    public void AskRestart()
    {
        if (transition) return;
        if (!GameHasProgress() || confirmUI == null)
        {
            ConfirmRestart();
            return;
        }
        int score = gameManager?.score ?? 0;
        if (confirmText != null)
            confirmText.text = score > 0
                ? string.Format(CultureInfo.InvariantCulture, score == 1 ? "This game's {0} point will be lost" : "This game's {0} points will be lost", score)
                : "This game will be lost";
        audioManager?.PlayBtnSESound();
        pauseScreen?.HideCard();
        confirmUI.SetActive(true);
    }

    /// <summary>"Keep playing" (Escape): the game stays as it was and goes on.</summary>
    public void CancelRestart()
    {
        if (confirmUI == null || !confirmUI.activeSelf) return;
        audioManager?.PlayBtnSESound();
        confirmUI.SetActive(false);
        if (isPauseShown) HidePauseScreen(true);
    }

    /// <summary>"Start over": the game in progress goes, a new one begins.</summary>
    public void ConfirmRestart()
    {
        if (transition) return;
        confirmUI?.SetActive(false);
        HidePauseScreen(false);
        RestartGame();
    }

    /// <summary>Whether the settings panel would open now: not after game over, while a game ends, or in guide steps 1 and 2.</summary>
    public bool CanShowSetUI()
    {
        var gm = gameManager;
        return gm != null && !gm.gameOver && !(boardManager?.isEndGame ?? false) && (progressManager?.curGuideStep ?? 4) > 2;
    }

    /// <summary>Whether the book would open now: not after game over, while a game ends, or before guide step 3.</summary>
    public bool CanShowBagUI()
    {
        var gm = gameManager;
        return gm != null && !gm.gameOver && !(boardManager?.isEndGame ?? false) && (progressManager?.curGuideStep ?? 4) >= 3;
    }

    public void showSetUI()
    {
        var gm = gameManager;
        if (gm == null || !CanShowSetUI()) return;
        audioManager?.PlayBtnSESound();
        setUI?.SetActive(true);
        gm.paused = true;
        engine.clock.timeScale = 0;
    }

    // The settings were opened from the menu: no game to pause or take up again.
    bool settingsFromMenu;

    /// <summary>The menu's Settings: the same panel, over the menu; nothing is paused.</summary>
    public void ShowSettingsFromMenu()
    {
        if (transition || currentScene != Scene.Menu) return;
        audioManager?.PlayBtnSESound();
        settingsFromMenu = true;
        setUI?.SetActive(true);
    }

    /// <summary>The menu's Statistics: the figures of every game played, worked out now.</summary>
    public void ShowStatistics()
    {
        if (transition || currentScene != Scene.Menu) return;
        audioManager?.PlayBtnSESound();
        statisticsUI?.SetActive(true);
        statisticsShown?.Invoke();
    }

    /// <summary>The daily puzzle's screen over the menu: its calendar, worked out as it opens.</summary>
    public SceneObject? dailyUI;
    public Action? dailyShown;

    /// <summary>The menu's Daily: the month's calendar and today's game.</summary>
    public void ShowDaily()
    {
        if (transition || currentScene != Scene.Menu) return;
        audioManager?.PlayBtnSESound();
        dailyUI?.SetActive(true);
        dailyShown?.Invoke();
    }

    public void HideDaily()
    {
        audioManager?.PlayBtnSESound();
        dailyUI?.SetActive(false);
    }

    public void HideStatistics()
    {
        audioManager?.PlayBtnSESound();
        statisticsUI?.SetActive(false);
    }

    public void hideSetUI()
    {
        if (settingsFromMenu)
        {
            settingsFromMenu = false;
            audioManager?.PlayBtnSESound();
            setUI?.SetActive(false);
            return;
        }
        var gm = gameManager;
        if (gm == null || gm.gameOver) return;
        audioManager?.PlayBtnSESound();
        setUI?.SetActive(false);
        gm.paused = false;
        engine.clock.timeScale = 1;
    }

    public void showBagUI()
    {
        if (!CanShowBagUI()) return;
        redPoint?.SetActive(false);
        engine.store.SetString(StoreKeys.IsRedPoint, "false");
        isShowBagUI = true;
        audioManager?.PlayBtnSESound();
        bagUI?.SetActive(true);
    }

    public void hideBagUI()
    {
        if (gameManager?.gameOver ?? false) return;
        isShowBagUI = false;
        audioManager?.PlayBtnSESound();
        bagUI?.SetActive(false);
    }

    public void showTipText()
    {
        tipTextObj?.SetActive(true);
        hideTipPending.Cancel();
        hideTipPending = After(2f, hideTipCall);
    }

    public void hideTipText() => tipTextObj?.SetActive(false);

    public void playBtnSound() => audioManager?.PlayBtnSESound();

    public void setGrassRoadDecorateTopZ() => SetGrassZ(-2);
    public void setGrassRoadDecorateBottomZ() => SetGrassZ(2);

    void SetGrassZ(float z)
    {
        if (currentScene != Scene.Game || grassRoadDecorate == null) return;
        var lp = grassRoadDecorate.localPosition;
        grassRoadDecorate.localPosition = new Vector3(lp.X, lp.Y, z);
    }

    // ------------------------------------------------------------------ the overlays, top-most first

    /// <summary>One overlay: whether it is open, its interface object, and how it closes (none: by its own buttons only).</summary>
    readonly struct OverlayEntry
    {
        public readonly Overlay kind;
        public readonly Func<bool> isOpen;
        public readonly Func<SceneObject?> root;
        public readonly Action? close;

        public OverlayEntry(Overlay kind, Func<bool> isOpen, Func<SceneObject?> root, Action? close)
        {
            this.kind = kind;
            this.isOpen = isOpen;
            this.root = root;
            this.close = close;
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
        new OverlayEntry(Overlay.AdCard, () => engine.input.isHeld, () => engine.input.heldBy, close: null),
        new OverlayEntry(Overlay.Confirm, () => confirmUI != null && confirmUI.activeInHierarchy, () => confirmUI, CancelRestart),
        new OverlayEntry(Overlay.Statistics, () => statisticsUI != null && statisticsUI.activeInHierarchy, () => statisticsUI, HideStatistics),
        new OverlayEntry(Overlay.Daily, () => dailyUI != null && dailyUI.activeInHierarchy, () => dailyUI, HideDaily),
        new OverlayEntry(Overlay.Revive, () => isReviveOfferOpen, () => AdUI, declineRevive),
        new OverlayEntry(Overlay.Book, () => isShowBagUI, () => bagUI, hideBagUI),
        new OverlayEntry(Overlay.Settings, () => setUI != null && setUI.activeInHierarchy, () => setUI, hideSetUI),
        new OverlayEntry(Overlay.Pause, () => isPauseShown, () => pauseScreen?.obj, () => HidePauseScreen(true)),
        // The "Next stop" banner goes by itself; until it is gone it takes the input.
        new OverlayEntry(Overlay.Flight, () => journey?.FlightScreen is { activeInHierarchy: true }, () => journey?.FlightScreen, close: null),
        new OverlayEntry(Overlay.Postcard, () => OpenPostcard() >= 0, () => OpenPostcard() is int k and >= 0 ? journey!.Postcards[k] : null, ClosePostcard),
    };

    public bool IsOpen(Overlay o)
    {
        foreach (var e in Overlays)
            if (e.kind == o) return e.isOpen();
        return false;
    }

    /// <summary>The overlay on top, the one that takes the keys and closes first; None when the screen itself is on top.</summary>
    public Overlay topOverlay
    {
        get
        {
            foreach (var e in Overlays)
                if (e.isOpen()) return e.kind;
            return Overlay.None;
        }
    }

    /// <summary>The interface object of an open overlay.</summary>
    public SceneObject? OverlayRoot(Overlay o)
    {
        foreach (var e in Overlays)
            if (e.kind == o) return e.root();
        return null;
    }

    /// <summary>The interface object of a screen.</summary>
    public SceneObject? ScreenRoot(Scene s) => GroupOf(s)?.obj;

    /// <summary>The layer on top: the top overlay, else the current screen.</summary>
    public SceneObject? TopLayer()
    {
        var top = topOverlay;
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
            if (!e.isOpen()) continue;
            if (e.kind == Overlay.AdCard) return (engine.services.ads as LocalAdMediation)?.view?.TryClose() ?? false;
            if (e.close == null) return false;
            e.close();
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
            if (cards[k] is { activeInHierarchy: true }) return k;
        return -1;
    }

    // ------------------------------------------------------------------ the revive offer

    /// <summary>Opens the revive offer, after a clearing wave has had time to finish.</summary>
    public IEnumerator<float> showAdUI() => reviveSteps.Begin();

    readonly RoutineSteps reviveSteps;
    // The offer's countdown, one clock for every offer.
    WallStopwatch? reviveClock;

    public ScenesManager() => reviveSteps = new RoutineSteps(ReviveStep);

    float ReviveStep(int k)
    {
        if (k == 0)
        {
            engine.store.SetInt(StoreKeys.ComboCount, 0);
            return (boardManager?.isDestroyBlock ?? false) ? 1.51f : 0.2f;
        }
        // A pause opened in the very frame the offer is due holds the offer, as it holds the wait
        // before it: else the offer would open over the pause screen, and once it closed the game
        // would go on under the pause screen. The offer opens once the pause screen has gone: as the
        // screen slides away the game already runs, and the end of the slide unpauses the game.
        if ((gameManager?.paused ?? false) || isPauseShown) return RoutineSteps.Again;
        OpenReviveOffer();
        return RoutineSteps.End;
    }

    void OpenReviveOffer()
    {
        var gm = gameManager;
        if (gm == null || gm.gameOver) return;
        // Shown once per game, whether it is taken or not.
        isFirstShowAdUI = false;
        analyticsMgr?.revival_viewTraceEvent();
        adManager?.loadInterstitial();
        AdUI?.SetActive(true);
        gm.paused = true;
        engine.clock.timeScale = 0;
        if (circleBgProgress != null) circleBgProgress.fillAmount = 1;
        isHideAdUI = false;
        countdownSkip = 0;
        reviveClock ??= WallStopwatch.StartNew(engine.wallClock);
        reviveClock.Restart();
        stopwatch = reviveClock;
    }

    /// <summary>Whether the revive offer is up and counting down.</summary>
    public bool isReviveOfferOpen => stopwatch != null && !isHideAdUI;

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
        if (gm == null || !(boardManager?.isEndGame ?? false)) return;
        if (isFirstShowAdUI) StartRoutine(showAdUI(), gm.gameScope);
        else StartRoutine(gm.WaitForFade(), gm.gameScope);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (endLostGameWhenShown && !transition && currentScene == Scene.Game) EndLostGame();
        if (stopwatch == null || isHideAdUI) return;
        double t = stopwatch.elapsedSeconds + countdownSkip;
        curShowTime = t;
        float fill = (float)((5 - t) / 5);
        if (fill < 0)
        {
            stopwatch = null;
            isHideAdUI = true;
            hideAdUI();
            if (boardManager != null) boardManager.isDestroyBlock = false;
            var ad = adManager;
            if (ad != null) StartRoutine(ad.showInterstitial(), gameManager?.gameScope);
            isJumpEnd = true;
            fill = 0;
        }
        if (circleBgProgress != null) circleBgProgress.fillAmount = fill;
    }

    public void hideAdUI()
    {
        var gm = gameManager;
        if (gm == null || gm.gameOver) return;
        AdUI?.SetActive(false);
        gm.paused = false;
        engine.clock.timeScale = 1;
    }

    public void onReviveBtnClick()
    {
        if (isHideAdUI) return;
        stopwatch = null;
        isHideAdUI = true;
        hideAdUI();
        analyticsMgr?.revival_rwdbtn_clickTraceEvent();
        if (adManager != null)
        {
            adManager.isPlayRewardAd = true;
            adManager.showRewardVideo();
        }
        isFirstShowAdUI = false;
    }

    /// <summary>The revive offer taken with no advert shown: a game played back takes the revive it took then.</summary>
    public void TakeReviveOffer()
    {
        if (isHideAdUI) return;
        stopwatch = null;
        isHideAdUI = true;
        hideAdUI();
        isFirstShowAdUI = false;
        adManager?.GrantRevive();
    }

    /// <summary>"No, thanks": the countdown ends at once, exactly as if it had run out.</summary>
    public void declineRevive()
    {
        if (stopwatch == null || isHideAdUI) return;
        countdownSkip = 5.01;
    }

    double countdownSkip;

    /// <summary>A new game's life begins: its revive is available again, and an offer still up for the old game closes.</summary>
    public void ResetForNewGame()
    {
        bool offerUp = stopwatch != null || (AdUI?.activeSelf ?? false);
        stopwatch = null;
        isHideAdUI = true;
        countdownSkip = 0;
        curShowTime = 0;
        isJumpEnd = false;
        isFirstShowAdUI = true;
        endLostGameWhenShown = false;
        gameOverCanvasGroup?.GetComponent<GameOverAnimation>()?.Finish(makeRoom: false);
        if (offerUp)
        {
            AdUI?.SetActive(false);
            gameManager?.UnpauseGame();
        }
    }
}
