/*
 * Runs the game's adverts as a component: OnEnable hooks the SDK's events, OnStart initialises the
 * SDK and requests a banner and an interstitial, and OnUpdate drives the SDK and the cooldown
 * clock. Each interstitial placement checks its conditions, records its type for later click
 * events and hands over to the SDK, whose callbacks finish the work. At the end of a game,
 * IsJumpEnd on the scenes manager passes the duty of starting the game-over sequence to those
 * callbacks. A revive runs on two flags, IsPlayRewardAd and IsContinue: the reward only marks it
 * as granted, and the close deals it. The focus component saves when the app leaves the foreground
 * and asks for the back-to-foreground placement on return.
 */
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Flow;

/// <summary>The interstitial placements.</summary>
public enum InterstitialType { End = 1, Continue = 2, BackToForeground = 3, Start = 4 }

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
    AnalyticsManager analyticsManager = null!;
    AttributionManager attributionManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, GameManager gameManager, ProgressManager progressManager, ScenesManager scenesManager, AnalyticsManager analyticsManager, AttributionManager attributionManager)
    {
        this.boardManager = boardManager;
        this.gameManager = gameManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.analyticsManager = analyticsManager;
        this.attributionManager = attributionManager;
    }

    /// <summary>
    /// Seconds on the stopwatch as of the last OnUpdate, not read live: after a restart it keeps
    /// the old value until the next frame. It is 0 before the first update.
    /// </summary>
    public double CurCdTime { get; private set; }
    /// <summary>
    /// Null until OnStart. Only a reported interstitial show restarts it, so requests and failed
    /// shows leave the cooldown running on.
    /// </summary>
    public WallStopwatch? Stopwatch { get; private set; }
    /// <summary>
    /// True from the reward callback until the close callback has dealt the revive; the board reads
    /// it as RevivedByReward.
    /// </summary>
    public bool IsContinue;
    /// <summary>
    /// True while a rewarded advert is awaited. ShowRewardVideo does not set it, so it must be set
    /// beforehand or the reward, close and failure callbacks are ignored.
    /// </summary>
    public bool IsPlayRewardAd;
    /// <summary>
    /// The last placement that tried to show, as an InterstitialType number; 0 before the first. It
    /// is not cleared on close, and a click is attributed by it.
    /// </summary>
    public int CurrentInterstitialType { get; private set; }

    IAdMediation Sdk => Engine.Services.Ads;
    AnalyticsManager? A => analyticsManager;

    /// <summary>The cooldown has passed: more than 60 s since start-up or the last interstitial.</summary>
    public bool IsShowInterstitial => CurCdTime > 60;

    /// <summary>
    /// Without a game manager no interstitial is allowed.
    /// </summary>
    bool AdsAllowed => gameManager?.IsShowAds ?? false;
    /// <summary>
    /// Asked by the start, continue and back-to-foreground placements, but not by the end
    /// placement. With a stored count of 2 it is false, with 3 true.
    /// </summary>
    bool ThirdLaunch => Engine.Store.GetInt(StoreKeys.PlayGameCount) >= 3;

    protected internal override void OnEnable() => Subscribe();

    bool subscribed;

    void Subscribe()
    {
        // OnEnable can run more than once, and nothing here unsubscribes. A second round of
        // handlers would trace events twice and could start the game-over sequence twice.
        if (subscribed) return;
        subscribed = true;
        var ev = Sdk.Events;
        ev.SdkInitializationCompleted += () => Debug("sdk initialization completed");
        ev.ImpressionDataReady += d => { Debug($"impression data: {d.AllData}"); Debug($"impression raw: {d.RawData}"); };

        // The revive is driven by this event family alone. The older and per-instance reward and
        // close events below are only logged, so that one advert reported through several families
        // is not acted on twice.
        ev.RewardedOnAdRewarded += ReardedVideoOnAdRewardedEvent;
        ev.RewardedOnAdClosed += ReardedVideoOnAdClosedEvent;
        ev.RewardedOnAdShowFailed += ReardedVideoOnAdShowFailedEvent;
        ev.RewardedOnAdOpened += i => Debug($"rewarded opened {i}");
        ev.RewardedOnAdAvailable += i => Debug($"rewarded available {i}");
        ev.RewardedOnAdUnavailable += () => Debug("rewarded unavailable");
        ev.RewardedOnAdClicked += (p, i) => Debug($"rewarded clicked {p} {i}");
        // The exception among the older rewarded events: it sends the attribution of an
        // impression, while its newer counterpart only logs.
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

        // For interstitials it is the older family that acts, and the variants carrying an AdInfo
        // or an instance id only log. Moving a handler to another family means dropping it here,
        // or both may fire for one advert.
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

        // For banners the newer event does the attribution and the older one only logs.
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
    void Debug(string line) => Engine.Log.Info($"ads: {line}");

    /// <summary>
    /// Interpolated strings bind to this overload and plain literals to the one above. The text is
    /// already formatted when the body runs, which is why the prefix is prepended rather than
    /// written first.
    /// </summary>
    void Debug(ref DebugLog.Line line)
    {
        line.Prepend("ads: ");
        Engine.Log.Info(ref line);
    }

    protected internal override void OnStart()
    {
        // A failing SDK must not stop the start: the load calls below catch their own failures,
        // and the stopwatch starts in any case.
        try
        {
            Sdk.ValidateIntegration();
            Sdk.Init(GameSettingsHolder.Of(Engine).AdAppKey);
        }
        catch (Exception e) { Debug($"the ad service did not start ({e.GetType().Name})"); }
        LoadBanner();
        LoadInterstitial();
        // The cooldown counts from here, so the placements that respect it stay closed for the
        // first 60 seconds of a run.
        Stopwatch = WallStopwatch.StartNew(Engine.WallClock);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Stopwatch != null) CurCdTime = Stopwatch.ElapsedSeconds;
        // Caught each frame, so that an SDK failure costs a log line and not the game's update.
        try { Sdk.Update(Engine.Clock.UnscaledDeltaTime); }
        catch (Exception e) { Debug($"the ad service failed ({e.GetType().Name})"); }
    }

    protected internal override void OnAppPause(bool paused)
    {
        Debug($"application paused: {paused}");
        try { Sdk.OnApplicationPause(paused); } catch (Exception e) { Debug($"pause not forwarded ({e.GetType().Name})"); }
    }

    /// <summary>
    /// Called at start and again after an interstitial closes, so that the next placement can find
    /// one ready.
    /// </summary>
    public void LoadInterstitial()
    {
        try { Sdk.LoadInterstitial(); } catch (Exception e) { Debug($"interstitial load failed ({e.GetType().Name})"); }
    }

    public void LoadBanner()
    {
        try { Sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, null); } catch (Exception e) { Debug($"banner load failed ({e.GetType().Name})"); }
    }

    bool Ready()
    {
        // A query that throws counts as not ready, which sends the placements down their no-fill
        // path.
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

    public void ShowInterstitialForStartGame()
    {
        // This placement does not look at the cooldown, which cannot have passed yet just after
        // start-up. Request, impression and no-fill events are traced only when adverts are
        // allowed and the launch count is reached.
        bool a = AdsAllowed && ThirdLaunch;
        if (a) A?.OpenAppInterstitialRequestTraceEvent();
        bool ready = Ready();
        if (ready && a)
        {
            // Set before Show, since the SDK may call back from within it and a click is
            // attributed by this value.
            CurrentInterstitialType = (int)InterstitialType.Start;
            A?.OpenAppInterstitialImpressionTraceEvent();
            Show();
        }
        else if (!ready && a)
        {
            A?.OpenAppInterstitialNoFillTraceEvent();
            A?.OpenAppInterstitialNoInternetTraceEvent();
        }
    }

    public void ShowInterstitialForContinueGame() => CooledPlacement(InterstitialType.Continue);

    public void ShowInterstitialForBgToFore() => CooledPlacement(InterstitialType.BackToForeground);

    void CooledPlacement(InterstitialType type)
    {
        // The request is traced before readiness and cooldown are looked at, so requests can
        // outnumber impressions and no-fills together.
        bool a = AdsAllowed && ThirdLaunch;
        var an = A;
        bool cont = type == InterstitialType.Continue;
        if (a) { if (cont) an?.ContinueInterstitialRequestTraceEvent(); else an?.BackInterstitialRequestTraceEvent(); }
        bool ready = Ready();
        if (ready && a)
        {
            // Ready but still cooling down: nothing is shown and nothing beyond the request is
            // traced. At exactly 60 seconds this still returns; at 60.1 it goes on.
            if (!IsShowInterstitial) return;
            CurrentInterstitialType = (int)type;
            if (cont) an?.ContinueInterstitialImpressionTraceEvent(); else an?.BackInterstitialImpressionTraceEvent();
            Show();
        }
        else if (!ready && a && IsShowInterstitial)
        {
            if (cont) { an?.ContinueInterstitialNoFillTraceEvent(); an?.ContinueInterstitialNoInternetTraceEvent(); }
            else { an?.BackInterstitialNoFillTraceEvent(); an?.BackInterstitialNoInternetTraceEvent(); }
        }
    }

    /// <summary>The END placement, as a timed routine: an interstitial before the game-over screen, if allowed and ready.</summary>
    public IEnumerator<float> ShowInterstitial() => endSteps.Begin();

    // What the board asks of the adverts.
    bool IAdverts.RevivedByReward => IsContinue;
    /// <summary>
    /// Ends only the wait. IsContinue stays set until the close handler has finished with the
    /// board.
    /// </summary>
    void IAdverts.RewardDealt() => IsPlayRewardAd = false;
    IEnumerator<float> IAdverts.ShowEndAdvert() => ShowInterstitial();

    readonly RoutineSteps endSteps;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to the instance method
    /// EndStep.
    /// </summary>
    public AdManager() => endSteps = new RoutineSteps(EndStep);

    float EndStep(int k)
    {
        // Step 0 only gives the wait before step 1: 1.51 while the board is destroying blocks,
        // otherwise 0.2. Step 1 then runs the placement and ends the routine.
        if (k == 0) return (boardManager?.IsDestroyBlock ?? false) ? 1.51f : 0.2f;
        EndPlacement();
        return RoutineSteps.End;
    }

    void EndPlacement()
    {
        // The launch count is not asked here. Whatever the outcome, the game-over sequence has to
        // follow: it is started below, or left to the close or show-failed callback through
        // IsJumpEnd.
        bool b = AdsAllowed && IsShowInterstitial;
        if (b) A?.EndInterstitialRequestTraceEvent();
        var sm = scenesManager;
        // Asked once: a shown ad is no longer ready, and must not also count as no fill.
        bool ready = Ready();
        if (ready && b)
        {
            CurrentInterstitialType = (int)InterstitialType.End;
            A?.EndInterstitialImpressionTraceEvent();
            // Set first: the game-over sequence follows the ad when it closes or fails to show.
            if (sm != null) sm.IsJumpEnd = true;
            // An ad the SDK would not even take is a failure to show as well: unless a failure
            // callback has already seen to it, the sequence starts now.
            if (!Show() && (sm == null || sm.IsJumpEnd))
            {
                StartWaitForFade();
                if (sm != null) sm.IsJumpEnd = false;
            }
        }
        else
        {
            // Not allowed, still cooling down or not ready: the sequence starts at once, and
            // clearing the flag keeps a late interstitial callback from starting it again.
            StartWaitForFade();
            if (sm != null) sm.IsJumpEnd = false;
        }
        // Only a missing advert counts as no fill; one held back by the settings or the cooldown
        // does not.
        if (!ready && b)
        {
            A?.EndInterstitialNoFillTraceEvent();
            A?.EndInterstitialNoInternetTraceEvent();
            Debug("no interstitial was ready for the end of the game");
        }
    }

    void StartWaitForFade()
    {
        // The routine is started in the game manager's scope, not this component's own. Without a
        // game manager nothing starts.
        var gm = gameManager;
        if (gm != null) StartRoutine(gm.WaitForFade(), gm.Scope);
    }

    /// <summary>A new game's life begins: no revive is being granted or waited for.</summary>
    public void ResetForNewGame()
    {
        // With both flags down WaitingForReward is false, so callbacks still due from the previous
        // game's advert are only logged.
        IsContinue = false;
        IsPlayRewardAd = false;
    }

    public void ShowRewardVideo()
    {
        bool available;
        // A query that throws is treated as no video, so the player goes on to the game-over
        // sequence instead of waiting.
        try { available = Sdk.IsRewardedVideoAvailable(); } catch { available = false; }
        if (available)
        {
            A?.RevivalRewardedImpressionTraceEvent();
            // After a throw no callback can be relied on, so the failure handler is called
            // directly; it clears the revive flags and starts the game-over sequence if a reward
            // was awaited.
            try { Sdk.ShowRewardedVideo(); }
            catch (Exception e) { Debug($"rewarded show failed ({e.GetType().Name})"); ReardedVideoOnAdShowFailedEvent(new AdError(0, "show threw"), new AdInfo()); }
        }
        else
        {
            A?.RevivalRewardedNoFillTraceEvent();
            A?.RevivalRewardedNoInternetTraceEvent();
            Debug("no rewarded video was available for the revive");
            StartWaitForFade();
            scenesManager?.ShowTipText();
        }
    }

    // ------------------------------------------------------------------ callbacks

    // A callback counts only while the game waits for it: a reward or a close that arrives after
    // the revive was dropped (the game restarted, the screen changed) changes nothing.
    bool WaitingForReward => IsPlayRewardAd || IsContinue;

    void ReardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo info)
    {
        Debug($"rewarded: {placement} {info}");
        if (!WaitingForReward) return;
        // Only the end-of-game state is lifted here. New pieces are dealt when the advert closes,
        // so the board does not change behind it.
        if (boardManager != null) boardManager.IsEndGame = false;
        IsContinue = true;
    }

    /// <summary>A revive granted with no advert shown (a game played back takes the revive it took then).</summary>
    public void GrantRevive()
    {
        // Without this flag the reward handler would ignore the call. The two handlers then run in
        // the order reward, close, so this revive takes the same path as an advert's, analytics
        // included.
        IsPlayRewardAd = true;
        ReardedVideoOnAdRewardedEvent(new AdPlacement("replay", "revive", 1), new AdInfo());
        ReardedVideoOnAdClosedEvent(new AdInfo());
    }

    void ReardedVideoOnAdClosedEvent(AdInfo info)
    {
        // Three cases follow: rewarded, the revive is dealt; awaited but closed without a reward,
        // the game-over sequence starts; neither, the close is only logged.
        bool waiting = WaitingForReward;
        if (IsContinue)
        {
            A?.RevivalRewardedCompleteTraceEvent();
            var bm = boardManager;
            // The order matters: the pieces are dealt first, the board is then checked with them,
            // and IsContinue drops only after both, as the board can read it meanwhile. The save
            // comes last, so that it holds the revived game.
            bm?.SpawnBottomBlock();
            bm?.CheckBoard(false, afterPlacement: false);
            IsContinue = false;
            Engine.Store.SetInt(StoreKeys.FailState, 0);
            if (scenesManager != null) scenesManager.IsFirstShowAdUI = false;
            progressManager?.SaveProgress();
        }
        else if (waiting)
        {
            // Lowered before the sequence starts, so a second close or a late reward for the same
            // advert changes nothing.
            IsPlayRewardAd = false;
            StartWaitForFade();
        }
        Debug($"rewarded closed {info}");
    }

    void ReardedVideoOnAdShowFailedEvent(AdError error, AdInfo info)
    {
        // Drops a reward already granted as well: after a failure the game ends rather than
        // revives. Clearing both flags makes a repeated failure harmless.
        if (WaitingForReward)
        {
            IsPlayRewardAd = false;
            IsContinue = false;
            StartWaitForFade();
        }
        Debug($"rewarded show failed {error} {info}");
    }

    void RewardedVideoAdOpenedEvent()
    {
        Debug("rewarded opened (older)");
        var at = attributionManager;
        at?.RewardedImpressionTrackEvent();
        // The stored flag limits the first-impression event to one per store: the first opening
        // sends both events, later ones only the general one. The interstitial and banner handlers
        // follow the same pattern.
        if (Engine.Store.GetInt(StoreKeys.FirstRewardedImpression) == 0)
        {
            at?.FirstRewardedImpressionTrackEvent();
            Engine.Store.SetInt(StoreKeys.FirstRewardedImpression, 1);
        }
    }

    void InterstitialAdShowSucceededEvent()
    {
        Debug("interstitial shown (older)");
        var at = attributionManager;
        at?.InterstitialImpressionTrackEvent();
        if (Engine.Store.GetInt(StoreKeys.FirstInterstitialImpression) == 0)
        {
            at?.FirstInterstitialImpressionTrackEvent();
            Engine.Store.SetInt(StoreKeys.FirstInterstitialImpression, 1);
        }
        // The cooldown restarts when an advert is really shown, whichever placement asked for it.
        // A start-up interstitial therefore also delays the ones that follow.
        Stopwatch?.Restart();
    }

    void InterstitialAdClickedEvent()
    {
        Debug("interstitial clicked (older)");
        // The event names no placement, so the last recorded type decides; at 0 no case matches
        // and nothing is traced.
        switch (CurrentInterstitialType)
        {
            case (int)InterstitialType.End: A?.EndInterstitialClickTraceEvent(); break;
            case (int)InterstitialType.Continue: A?.ContinueInterstitialClickTraceEvent(); break;
            case (int)InterstitialType.BackToForeground: A?.BackInterstitialClickTraceEvent(); break;
            case (int)InterstitialType.Start: A?.OpenAppInterstitialClickTraceEvent(); break;
        }
    }

    void InterstitialAdClosedEvent()
    {
        var sm = scenesManager;
        // The flag is up only for the end placement, so closing an interstitial from another
        // placement does not start the game-over sequence.
        if (sm != null && sm.IsJumpEnd) StartWaitForFade();
        if (sm != null) sm.IsJumpEnd = false;
        Debug("interstitial closed (older)");
        LoadInterstitial();
    }

    void InterstitialAdShowFailedEvent(AdError error)
    {
        var sm = scenesManager;
        if (sm != null && sm.IsJumpEnd) StartWaitForFade();
        // Lowered here so that EndPlacement, if Show also returns false, sees that the sequence
        // has started and does not start it again.
        if (sm != null) sm.IsJumpEnd = false;
        Debug($"interstitial show failed (older) {error}");
    }

    void BannerOnAdLoadedEvent(AdInfo info)
    {
        Debug($"banner loaded {info}");
        var at = attributionManager;
        at?.BannerimpTrackEvent();
        if (Engine.Store.GetInt(StoreKeys.FirstBannerImpression) == 0)
        {
            at?.FirstBannerImpressionTrackEvent();
            Engine.Store.SetInt(StoreKeys.FirstBannerImpression, 1);
        }
    }
}

/// <summary>Saves on the way out of the foreground and offers the back-to-foreground interstitial on the way in.</summary>
public sealed class AppFocusManager : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ProgressManager progressManager = null!;
    /// <summary>
    /// Also asked whether a rewarded advert is being awaited, which decides whether a return to the
    /// foreground may offer an interstitial.
    /// </summary>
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
            // Saved on the loss of focus, since the app may be ended while in the background
            // without a further call.
            progressManager?.SaveProgress();
            Engine.Store.SetInt(StoreKeys.Background, 1);
            return;
        }
        // Only a return after a recorded loss of focus counts, not a first gain. Coming back while
        // a rewarded advert is awaited is skipped, so that no interstitial follows on top of it.
        if (Engine.Store.GetInt(StoreKeys.Background) == 1 && !(adManager?.IsPlayRewardAd ?? false)) StartRoutine(BackToFore());
        // Cleared even when the offer was skipped, so one absence leads to at most one offer.
        Engine.Store.SetInt(StoreKeys.Background, 0);
    }

    IEnumerator<float> BackToFore() => backSteps.Begin();

    readonly RoutineSteps backSteps;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to the instance method
    /// BackStep.
    /// </summary>
    public AppFocusManager() => backSteps = new RoutineSteps(BackStep);

    float BackStep(int k)
    {
        // A short wait before the placement; its conditions, cooldown included, are checked after
        // the wait and not when focus returns.
        if (k == 0) return 0.1f;
        adManager?.ShowInterstitialForBgToFore();
        return RoutineSteps.End;
    }

    /// <summary>
    /// Saves whether or not a loss of focus came first.
    /// </summary>
    protected internal override void OnAppQuit() => progressManager?.SaveProgress();
}
