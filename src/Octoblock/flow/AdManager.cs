using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Flow;

/// <summary>The interstitial placements.</summary>
public enum ITL_TYPE { END_ITL = 1, CONTINUE_ITL = 2, BGTOFORE_ITL = 3, START_ITL = 4 }

/// <summary>
/// The ad controller: starts the mediation SDK, keeps a banner, decides at four moments whether an
/// interstitial may show, runs the rewarded revive, and reacts to the SDK's callbacks.
/// </summary>
public sealed class AdManager : Component, IAdverts
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    GameManager gameManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    AnalyticsMgr analyticsMgr = null!;
    AttributionMgr attributionMgr = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, GameManager gameManager, ProgressManager progressManager, ScenesManager scenesManager, AnalyticsMgr analyticsMgr, AttributionMgr attributionMgr)
    {
        this.boardManager = boardManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.analyticsMgr = analyticsMgr;
        this.attributionMgr = attributionMgr;
    }

    public double curCdTime;
    public WallStopwatch? stopwatch;
    public bool isContinue;
    public bool isPlayRewardAd;
    public int curItlType;

    IAdMediation Sdk => engine.services.ads;
    AnalyticsMgr? A => analyticsMgr;

    /// <summary>The cooldown has passed: more than 60 s since start-up or the last interstitial.</summary>
    public bool isShowInterstitial => curCdTime > 60;

    bool AdsAllowed => gameManager?.isShowAds ?? false;
    bool ThirdLaunch => engine.store.GetInt(StoreKeys.PlayGameCount) >= 3;

    protected internal override void OnEnable() => Subscribe();

    bool subscribed;

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        var ev = Sdk.events;
        ev.SdkInitializationCompleted += () => Debug("sdk initialization completed");
        ev.ImpressionDataReady += d => { Debug($"impression data: {d.allData}"); Debug($"impression raw: {d.rawData}"); };

        ev.RewardedOnAdRewarded += ReardedVideoOnAdRewardedEvent;
        ev.RewardedOnAdClosed += ReardedVideoOnAdClosedEvent;
        ev.RewardedOnAdShowFailed += ReardedVideoOnAdShowFailedEvent;
        ev.RewardedOnAdOpened += i => Debug($"rewarded opened {i}");
        ev.RewardedOnAdAvailable += i => Debug($"rewarded available {i}");
        ev.RewardedOnAdUnavailable += () => Debug("rewarded unavailable");
        ev.RewardedOnAdClicked += (p, i) => Debug($"rewarded clicked {p} {i}");
        ev.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        ev.RewardedVideoAvailabilityChanged += a => Debug($"rewarded availability {a}");
        ev.RewardedVideoAdRewarded += p => Debug($"rewarded (older) {p}");
        ev.RewardedVideoAdClosed += () => Debug("rewarded closed (older)");
        ev.RewardedVideoAdStarted += () => Debug("rewarded started");
        ev.RewardedVideoAdEnded += () => Debug("rewarded ended");
        ev.RewardedVideoAdShowFailed += e => Debug($"rewarded show failed (older) {e}");
        ev.RewardedVideoAdClicked += p => Debug($"rewarded clicked (older) {p}");
        ev.RewardedVideoAdLoadedDemandOnly += id => Debug($"rewarded loaded, instance {id}");
        ev.RewardedVideoAdLoadFailedDemandOnly += (id, e) => Debug($"rewarded load failed, instance {id} {e}");
        ev.RewardedVideoAdOpenedDemandOnly += id => Debug($"rewarded opened, instance {id}");
        ev.RewardedVideoAdRewardedDemandOnly += id => Debug($"rewarded, instance {id}");
        ev.RewardedVideoAdClosedDemandOnly += id => Debug($"rewarded closed, instance {id}");
        ev.RewardedVideoAdShowFailedDemandOnly += (id, e) => Debug($"rewarded show failed, instance {id} {e}");
        ev.RewardedVideoAdClickedDemandOnly += id => Debug($"rewarded clicked, instance {id}");

        ev.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        ev.InterstitialAdClicked += InterstitialAdClickedEvent;
        ev.InterstitialAdClosed += InterstitialAdClosedEvent;
        ev.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        ev.InterstitialAdReady += () => Debug("interstitial ready");
        ev.InterstitialAdLoadFailed += e => Debug($"interstitial load failed {e}");
        ev.InterstitialAdOpened += () => Debug("interstitial opened");
        ev.InterstitialOnAdReady += i => Debug($"interstitial ready {i}");
        ev.InterstitialOnAdLoadFailed += e => Debug($"interstitial load failed {e}");
        ev.InterstitialOnAdOpened += i => Debug($"interstitial opened {i}");
        ev.InterstitialOnAdClicked += i => Debug($"interstitial clicked {i}");
        ev.InterstitialOnAdShowSucceeded += i => Debug($"interstitial shown {i}");
        ev.InterstitialOnAdShowFailed += (e, i) => Debug($"interstitial show failed {e} {i}");
        ev.InterstitialOnAdClosed += i => Debug($"interstitial closed {i}");
        ev.InterstitialAdReadyDemandOnly += id => Debug($"interstitial ready, instance {id}");
        ev.InterstitialAdLoadFailedDemandOnly += (id, e) => Debug($"interstitial load failed, instance {id} {e}");
        ev.InterstitialAdShowFailedDemandOnly += (id, e) => Debug($"interstitial show failed, instance {id} {e}");
        ev.InterstitialAdClickedDemandOnly += id => Debug($"interstitial clicked, instance {id}");
        ev.InterstitialAdOpenedDemandOnly += id => Debug($"interstitial opened, instance {id}");
        ev.InterstitialAdClosedDemandOnly += id => Debug($"interstitial closed, instance {id}");

        ev.BannerOnAdLoaded += BannerOnAdLoadedEvent;
        ev.BannerOnAdLoadFailed += e => Debug($"banner load failed {e}");
        ev.BannerOnAdClicked += i => Debug($"banner clicked {i}");
        ev.BannerOnAdScreenPresented += i => Debug($"banner screen presented {i}");
        ev.BannerOnAdScreenDismissed += i => Debug($"banner screen dismissed {i}");
        ev.BannerOnAdLeftApplication += i => Debug($"banner left the application {i}");
        ev.BannerAdLoaded += () => Debug("banner loaded (older)");
        ev.BannerAdLoadFailed += e => Debug($"banner load failed (older) {e}");
        ev.BannerAdClicked += () => Debug("banner clicked (older)");
        ev.BannerAdScreenPresented += () => Debug("banner screen presented (older)");
        ev.BannerAdScreenDismissed += () => Debug("banner screen dismissed (older)");
        ev.BannerAdLeftApplication += () => Debug("banner left the application (older)");
    }

    // A line of the ad controller's own, formatted into the log's buffer (a callback's line makes nothing).
    void Debug(string line) => engine.log.Info($"ads: {line}");

    void Debug(ref DebugLog.Line line)
    {
        line.Prepend("ads: ");
        engine.log.Info(ref line);
    }

    protected internal override void OnStart()
    {
        try
        {
            Sdk.ValidateIntegration();
            Sdk.Init(GameSettingsHolder.Of(engine).adAppKey);
        }
        catch (Exception e) { Debug($"the ad service did not start ({e.GetType().Name})"); }
        loadBanner();
        loadInterstitial();
        stopwatch = WallStopwatch.StartNew(engine.wallClock);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (stopwatch != null) curCdTime = stopwatch.elapsedSeconds;
        try { Sdk.Update(engine.clock.unscaledDeltaTime); }
        catch (Exception e) { Debug($"the ad service failed ({e.GetType().Name})"); }
    }

    protected internal override void OnAppPause(bool paused)
    {
        Debug($"application paused: {paused}");
        try { Sdk.OnApplicationPause(paused); } catch (Exception e) { Debug($"pause not forwarded ({e.GetType().Name})"); }
    }

    public void loadInterstitial()
    {
        try { Sdk.LoadInterstitial(); } catch (Exception e) { Debug($"interstitial load failed ({e.GetType().Name})"); }
    }

    public void loadBanner()
    {
        try { Sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, null); } catch (Exception e) { Debug($"banner load failed ({e.GetType().Name})"); }
    }

    bool Ready()
    {
        try { return Sdk.IsInterstitialReady(); } catch { return false; }
    }

    /// <summary>Hands an interstitial to the SDK; false when the SDK failed at once (no callback will follow).</summary>
    bool Show()
    {
        try
        {
            Sdk.ShowInterstitial();
            return true;
        }
        catch (Exception e)
        {
            Debug($"interstitial show failed ({e.GetType().Name})");
            return false;
        }
    }

    // ------------------------------------------------------------------ placements

    public void showInterstitialForStartGame()
    {
        bool a = AdsAllowed && ThirdLaunch;
        if (a) A?.openapp_itl_requestTraceEvent();
        bool ready = Ready();
        if (ready && a)
        {
            curItlType = (int)ITL_TYPE.START_ITL;
            A?.openapp_itl_impTraceEvent();
            Show();
        }
        else if (!ready && a)
        {
            A?.openapp_itl_noFillTraceEvent();
            A?.openapp_itl_noInternetTraceEvent();
        }
    }

    public void showInterstitialForContinueGame() => CooledPlacement(ITL_TYPE.CONTINUE_ITL);

    public void showInterstitialForBgToFore() => CooledPlacement(ITL_TYPE.BGTOFORE_ITL);

    void CooledPlacement(ITL_TYPE type)
    {
        bool a = AdsAllowed && ThirdLaunch;
        var an = A;
        bool cont = type == ITL_TYPE.CONTINUE_ITL;
        if (a) { if (cont) an?.continue_itl_requestTraceEvent(); else an?.back_itl_requestTraceEvent(); }
        bool ready = Ready();
        if (ready && a)
        {
            if (!isShowInterstitial) return;
            curItlType = (int)type;
            if (cont) an?.continue_itl_impTraceEvent(); else an?.back_itl_impTraceEvent();
            Show();
        }
        else if (!ready && a && isShowInterstitial)
        {
            if (cont) { an?.continue_itl_noFillTraceEvent(); an?.continue_itl_noInternetTraceEvent(); }
            else { an?.back_itl_noFillTraceEvent(); an?.back_itl_noInternetTraceEvent(); }
        }
    }

    /// <summary>The END placement, as a timed routine: an interstitial before the game-over screen, if allowed and ready.</summary>
    public IEnumerator<float> showInterstitial() => endSteps.Begin();

    // What the board asks of the adverts.
    bool IAdverts.RevivedByReward => isContinue;
    void IAdverts.RewardDealt() => isPlayRewardAd = false;
    IEnumerator<float> IAdverts.ShowEndAdvert() => showInterstitial();

    readonly RoutineSteps endSteps;

    public AdManager() => endSteps = new RoutineSteps(EndStep);

    float EndStep(int k)
    {
        if (k == 0) return (boardManager?.isDestroyBlock ?? false) ? 1.51f : 0.2f;
        EndPlacement();
        return RoutineSteps.End;
    }

    void EndPlacement()
    {
        bool b = AdsAllowed && isShowInterstitial;
        if (b) A?.end_itl_requestTraceEvent();
        var sm = scenesManager;
        // Asked once: a shown ad is no longer ready, and must not also count as no fill.
        bool ready = Ready();
        if (ready && b)
        {
            curItlType = (int)ITL_TYPE.END_ITL;
            A?.end_itl_impTraceEvent();
            // Set first: the game-over sequence follows the ad when it closes or fails to show.
            if (sm != null) sm.isJumpEnd = true;
            // An ad the SDK would not even take is a failure to show as well: unless a failure
            // callback has already seen to it, the sequence starts now.
            if (!Show() && (sm == null || sm.isJumpEnd))
            {
                StartWaitForFade();
                if (sm != null) sm.isJumpEnd = false;
            }
        }
        else
        {
            StartWaitForFade();
            if (sm != null) sm.isJumpEnd = false;
        }
        if (!ready && b)
        {
            A?.end_itl_noFillTraceEvent();
            A?.end_itl_noInternetTraceEvent();
            Debug("no interstitial was ready for the end of the game");
        }
    }

    void StartWaitForFade()
    {
        var gm = gameManager;
        if (gm != null) StartRoutine(gm.WaitForFade(), gm.gameScope);
    }

    /// <summary>A new game's life begins: no revive is being granted or waited for.</summary>
    public void ResetForNewGame()
    {
        isContinue = false;
        isPlayRewardAd = false;
    }

    public void showRewardVideo()
    {
        bool available;
        try { available = Sdk.IsRewardedVideoAvailable(); } catch { available = false; }
        if (available)
        {
            A?.revival_rwd_impTraceEvent();
            try { Sdk.ShowRewardedVideo(); }
            catch (Exception e) { Debug($"rewarded show failed ({e.GetType().Name})"); ReardedVideoOnAdShowFailedEvent(new AdError(0, "show threw"), new AdInfo()); }
        }
        else
        {
            A?.revival_rwd_noFillTraceEvent();
            A?.revival_rwd_noInternetTraceEvent();
            Debug("no rewarded video was available for the revive");
            StartWaitForFade();
            scenesManager?.showTipText();
        }
    }

    // ------------------------------------------------------------------ callbacks

    // A callback counts only while the game waits for it: a reward or a close that arrives after
    // the revive was dropped (the game restarted, the screen changed) changes nothing.
    bool WaitingForReward => isPlayRewardAd || isContinue;

    void ReardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo info)
    {
        Debug($"rewarded: {placement} {info}");
        if (!WaitingForReward) return;
        if (boardManager != null) boardManager.isEndGame = false;
        isContinue = true;
    }

    /// <summary>A revive granted with no advert shown (a game played back takes the revive it took then).</summary>
    public void GrantRevive()
    {
        isPlayRewardAd = true;
        ReardedVideoOnAdRewardedEvent(new AdPlacement("replay", "revive", 1), new AdInfo());
        ReardedVideoOnAdClosedEvent(new AdInfo());
    }

    void ReardedVideoOnAdClosedEvent(AdInfo info)
    {
        bool waiting = WaitingForReward;
        if (isContinue)
        {
            A?.revival_rwd_completeTraceEvent();
            var bm = boardManager;
            bm?.SpawnBottomBlock();
            bm?.CheckBoard(false, afterPlacement: false);
            isContinue = false;
            engine.store.SetInt(StoreKeys.FailState, 0);
            if (scenesManager != null) scenesManager.isFirstShowAdUI = false;
            progressManager?.SaveProgress();
        }
        else if (waiting)
        {
            isPlayRewardAd = false;
            StartWaitForFade();
        }
        Debug($"rewarded closed {info}");
    }

    void ReardedVideoOnAdShowFailedEvent(AdError error, AdInfo info)
    {
        if (WaitingForReward)
        {
            isPlayRewardAd = false;
            isContinue = false;
            StartWaitForFade();
        }
        Debug($"rewarded show failed {error} {info}");
    }

    void RewardedVideoAdOpenedEvent()
    {
        Debug("rewarded opened (older)");
        var at = attributionMgr;
        at?.rwdimpTrackEvent();
        if (engine.store.GetInt(StoreKeys.FirstRwdImp) == 0)
        {
            at?.first_rwdimpTrackEvent();
            engine.store.SetInt(StoreKeys.FirstRwdImp, 1);
        }
    }

    void InterstitialAdShowSucceededEvent()
    {
        Debug("interstitial shown (older)");
        var at = attributionMgr;
        at?.itlimpTrackEvent();
        if (engine.store.GetInt(StoreKeys.FirstItlImp) == 0)
        {
            at?.first_itlimpTrackEvent();
            engine.store.SetInt(StoreKeys.FirstItlImp, 1);
        }
        stopwatch?.Restart();
    }

    void InterstitialAdClickedEvent()
    {
        Debug("interstitial clicked (older)");
        switch (curItlType)
        {
            case (int)ITL_TYPE.END_ITL: A?.end_itl_clickTraceEvent(); break;
            case (int)ITL_TYPE.CONTINUE_ITL: A?.continue_itl_clickTraceEvent(); break;
            case (int)ITL_TYPE.BGTOFORE_ITL: A?.back_itl_clickTraceEvent(); break;
            case (int)ITL_TYPE.START_ITL: A?.openapp_itl_clickTraceEvent(); break;
        }
    }

    void InterstitialAdClosedEvent()
    {
        var sm = scenesManager;
        if (sm != null && sm.isJumpEnd) StartWaitForFade();
        if (sm != null) sm.isJumpEnd = false;
        Debug("interstitial closed (older)");
        loadInterstitial();
    }

    void InterstitialAdShowFailedEvent(AdError error)
    {
        var sm = scenesManager;
        if (sm != null && sm.isJumpEnd) StartWaitForFade();
        if (sm != null) sm.isJumpEnd = false;
        Debug($"interstitial show failed (older) {error}");
    }

    void BannerOnAdLoadedEvent(AdInfo info)
    {
        Debug($"banner loaded {info}");
        var at = attributionMgr;
        at?.bannerimpTrackEvent();
        if (engine.store.GetInt(StoreKeys.FirstBannerImp) == 0)
        {
            at?.first_bannerimpTrackEvent();
            engine.store.SetInt(StoreKeys.FirstBannerImp, 1);
        }
    }
}

/// <summary>Saves on the way out of the foreground and offers the back-to-foreground interstitial on the way in.</summary>
public sealed class ApplicationForeBackMgr : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ProgressManager progressManager = null!;
    AdManager adManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ProgressManager progressManager, AdManager adManager)
    {
        this.progressManager = progressManager;
        this.adManager = adManager;
    }

    protected internal override void OnAppFocus(bool focused)
    {
        if (!focused)
        {
            progressManager?.SaveProgress();
            engine.store.SetInt(StoreKeys.Background, 1);
            return;
        }
        if (engine.store.GetInt(StoreKeys.Background) == 1 && !(adManager?.isPlayRewardAd ?? false)) StartRoutine(BackToFore());
        engine.store.SetInt(StoreKeys.Background, 0);
    }

    IEnumerator<float> BackToFore() => backSteps.Begin();

    readonly RoutineSteps backSteps;

    public ApplicationForeBackMgr() => backSteps = new RoutineSteps(BackStep);

    float BackStep(int k)
    {
        if (k == 0) return 0.1f;
        adManager?.showInterstitialForBgToFore();
        return RoutineSteps.End;
    }

    protected internal override void OnAppQuit() => progressManager?.SaveProgress();
}
