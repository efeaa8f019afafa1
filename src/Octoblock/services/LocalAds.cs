using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>What the local ad stand-in draws: full-window cards and the banner strip.</summary>
public interface IAdCardView
{
    /// <summary>Shows an interstitial card; the view calls back when the player clicks it or closes it.</summary>
    void ShowInterstitial(float closeAfterSeconds, Action onClick, Action onClose);
    /// <summary>Shows a rewarded card that counts down; the view calls back when it is closed.</summary>
    void ShowRewarded(float seconds, Action onClose);
    /// <summary>The countdown of the rewarded card, in seconds left (0 = the reward is earned).</summary>
    void SetRewardedTimeLeft(float secondsLeft);
    void ShowBanner(bool visible);
    bool isShowing { get; }
    /// <summary>Closes the card on top as its close control does, if that control shows; false when there is none to press yet.</summary>
    bool TryClose();
}

/// <summary>
/// The ad mediation SDK on the desktop: a local stand-in that behaves as a real one does. Loads take
/// time; an interstitial may or may not fill (the fill rate is a setting); nothing fills while the
/// network is unreachable; a shown interstitial is a card drawn by the game with a close button; a
/// rewarded video is a card with a countdown that pays out when watched to its end and pays nothing
/// when closed early; the banner is a strip at the bottom. Callbacks are raised from <see cref="Update"/>,
/// that is on the main thread, in the order a real SDK raises them.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public AdEvents events { get; } = new();

    readonly Func<GameSettings> settings;
    readonly IReachability reachability;
    readonly DebugLog? log;
    readonly Random rng;
    public IAdCardView? view;

    // The callbacks still to raise, by kind: raising them makes nothing.
    enum Callback
    {
        Initialized,
        InterstitialShowFailed, InterstitialShown, InterstitialClicked, InterstitialClosed,
        InterstitialOffline, InterstitialReady, InterstitialNoFill,
        RewardedShowFailed, RewardedShown, RewardedClosed, RewardedAvailable, RewardedUnavailable, Rewarded,
        BannerLoaded, BannerOffline,
    }

    readonly Queue<Callback> pending = new(16);
    bool initialized;
    double interstitialLoadLeft = -1;
    bool interstitialReady;
    double rewardedLoadLeft = -1;
    bool rewardedReady;
    double bannerLoadLeft = -1;
    bool bannerLoaded;
    bool bannerWanted;
    bool rewardedShowing;
    double rewardedLeft;
    bool rewardEarned;
    bool interstitialShowing;

    // The callbacks' arguments, made with the stand-in (as statics they would be made by the
    // first callback that passes one, well into play).
    readonly AdInfo Info = new("local", "local-unit", "local-instance", "");
    readonly AdError NoFill = new(509, "No fill");
    readonly AdError Offline = new(520, "The network is not reachable");
    readonly AdError NotReady = new(524, "No ad is ready to show");
    readonly AdPlacement RevivePlacement = new("DefaultRewardedVideo", "Revive", 1);
    readonly ImpressionData InterstitialImpression = new("adUnit=interstitial network=local revenue=0", "{\"adUnit\":\"interstitial\",\"revenue\":0}");

    public LocalAdMediation(Func<GameSettings> settings, IReachability reachability, DebugLog? log, int seed)
    {
        this.settings = settings;
        this.reachability = reachability;
        this.log = log;
        rng = new Random(seed);
        onInterstitialClick = OnInterstitialClick;
        onInterstitialClose = OnInterstitialClose;
        onRewardedClose = OnRewardedClose;
    }

    // The card's callbacks, made once.
    readonly Action onInterstitialClick, onInterstitialClose, onRewardedClose;

    bool Online => reachability.current != Reachability.NotReachable;
    GameSettings S => settings();

    public void ValidateIntegration() => log?.Info("ads: local stand-in, integration checked");

    public void Init(string appKey)
    {
        // The key is checked for its form and kept to itself.
        log?.Info(appKey.Length == 9 ? "ads: local stand-in started" : "ads: the app key has the wrong form; the stand-in runs anyway");
        initialized = true;
        pending.Enqueue(Callback.Initialized);
        rewardedLoadLeft = S.adLoadSeconds;
    }

    public void LoadBanner(BannerSize size, BannerPosition position, string? placement)
    {
        bannerWanted = true;
        bannerLoadLeft = S.adLoadSeconds;
    }

    public void LoadInterstitial()
    {
        if (interstitialReady || interstitialLoadLeft >= 0) return;
        interstitialLoadLeft = S.adLoadSeconds;
    }

    public bool IsInterstitialReady() => initialized && interstitialReady && !interstitialShowing;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || view == null)
        {
            pending.Enqueue(Callback.InterstitialShowFailed);
            return;
        }
        interstitialReady = false;
        interstitialShowing = true;
        view.ShowInterstitial((float)S.interstitialCloseDelay, onInterstitialClick, onInterstitialClose);
        pending.Enqueue(Callback.InterstitialShown);
    }

    void OnInterstitialClick()
    {
        pending.Enqueue(Callback.InterstitialClicked);
    }

    void OnInterstitialClose()
    {
        if (!interstitialShowing) return;
        interstitialShowing = false;
        pending.Enqueue(Callback.InterstitialClosed);
    }

    public bool IsRewardedVideoAvailable() => initialized && rewardedReady && !rewardedShowing && Online;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || view == null)
        {
            pending.Enqueue(Callback.RewardedShowFailed);
            return;
        }
        rewardedReady = false;
        rewardedShowing = true;
        rewardEarned = false;
        rewardedLeft = S.rewardedSeconds;
        view.ShowRewarded((float)S.rewardedSeconds, onRewardedClose);
        pending.Enqueue(Callback.RewardedShown);
    }

    void OnRewardedClose()
    {
        if (!rewardedShowing) return;
        rewardedShowing = false;
        rewardedLoadLeft = S.adLoadSeconds;
        pending.Enqueue(Callback.RewardedClosed);
    }

    public void OnApplicationPause(bool paused) { }

    public void Update(float dt)
    {
        if (interstitialLoadLeft >= 0 && (interstitialLoadLeft -= dt) < 0)
        {
            interstitialLoadLeft = -1;
            if (!Online)
                pending.Enqueue(Callback.InterstitialOffline);
            else if (rng.NextDouble() < S.interstitialFillRate)
            {
                interstitialReady = true;
                pending.Enqueue(Callback.InterstitialReady);
            }
            else
                pending.Enqueue(Callback.InterstitialNoFill);
        }

        if (rewardedLoadLeft >= 0 && (rewardedLoadLeft -= dt) < 0)
        {
            rewardedLoadLeft = -1;
            if (Online && rng.NextDouble() < S.rewardedFillRate)
            {
                rewardedReady = true;
                pending.Enqueue(Callback.RewardedAvailable);
            }
            else
            {
                // Try again a little later, as an SDK does on its own.
                rewardedLoadLeft = S.adLoadSeconds * 4;
                pending.Enqueue(Callback.RewardedUnavailable);
            }
        }

        if (bannerWanted && !bannerLoaded && bannerLoadLeft >= 0 && (bannerLoadLeft -= dt) < 0)
        {
            if (Online)
            {
                bannerLoaded = true;
                bannerLoadLeft = -1;
                view?.ShowBanner(true);
                pending.Enqueue(Callback.BannerLoaded);
            }
            else
            {
                bannerLoadLeft = 30;
                pending.Enqueue(Callback.BannerOffline);
            }
        }

        if (rewardedShowing && !rewardEarned)
        {
            rewardedLeft -= dt;
            view?.SetRewardedTimeLeft((float)Math.Max(0, rewardedLeft));
            if (rewardedLeft <= 0)
            {
                rewardEarned = true;
                pending.Enqueue(Callback.Rewarded);
            }
        }

        // Callbacks reach the game here, on its main thread, one frame after what caused them.
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pending.Dequeue();
            try { Raise(c); }
            catch (Exception e) { log?.Error($"ads: a callback failed: {e}"); }
        }
    }

    // Each kind raises what a real SDK raises for it, older family first, in the SDK's order.
    void Raise(Callback c)
    {
        var ev = events;
        switch (c)
        {
            case Callback.Initialized:
                ev.SdkInitializationCompleted?.Invoke();
                break;
            case Callback.InterstitialShowFailed:
                ev.InterstitialAdShowFailed?.Invoke(NotReady);
                ev.InterstitialOnAdShowFailed?.Invoke(NotReady, Info);
                break;
            case Callback.InterstitialShown:
                ev.InterstitialAdOpened?.Invoke();
                ev.InterstitialOnAdOpened?.Invoke(Info);
                ev.InterstitialAdShowSucceeded?.Invoke();
                ev.InterstitialOnAdShowSucceeded?.Invoke(Info);
                ev.ImpressionDataReady?.Invoke(InterstitialImpression);
                break;
            case Callback.InterstitialClicked:
                ev.InterstitialAdClicked?.Invoke();
                ev.InterstitialOnAdClicked?.Invoke(Info);
                break;
            case Callback.InterstitialClosed:
                ev.InterstitialAdClosed?.Invoke();
                ev.InterstitialOnAdClosed?.Invoke(Info);
                break;
            case Callback.InterstitialOffline:
                ev.InterstitialAdLoadFailed?.Invoke(Offline);
                ev.InterstitialOnAdLoadFailed?.Invoke(Offline);
                break;
            case Callback.InterstitialReady:
                ev.InterstitialAdReady?.Invoke();
                ev.InterstitialOnAdReady?.Invoke(Info);
                break;
            case Callback.InterstitialNoFill:
                ev.InterstitialAdLoadFailed?.Invoke(NoFill);
                ev.InterstitialOnAdLoadFailed?.Invoke(NoFill);
                break;
            case Callback.RewardedShowFailed:
                ev.RewardedVideoAdShowFailed?.Invoke(NotReady);
                ev.RewardedOnAdShowFailed?.Invoke(NotReady, Info);
                break;
            case Callback.RewardedShown:
                ev.RewardedVideoAdOpened?.Invoke();
                ev.RewardedOnAdOpened?.Invoke(Info);
                ev.RewardedVideoAdStarted?.Invoke();
                ev.RewardedVideoAvailabilityChanged?.Invoke(false);
                break;
            case Callback.RewardedClosed:
                ev.RewardedVideoAdClosed?.Invoke();
                ev.RewardedOnAdClosed?.Invoke(Info);
                break;
            case Callback.RewardedAvailable:
                ev.RewardedVideoAvailabilityChanged?.Invoke(true);
                ev.RewardedOnAdAvailable?.Invoke(Info);
                break;
            case Callback.RewardedUnavailable:
                ev.RewardedOnAdUnavailable?.Invoke();
                break;
            case Callback.Rewarded:
                ev.RewardedVideoAdEnded?.Invoke();
                ev.RewardedVideoAdRewarded?.Invoke(RevivePlacement);
                ev.RewardedOnAdRewarded?.Invoke(RevivePlacement, Info);
                break;
            case Callback.BannerLoaded:
                ev.BannerAdLoaded?.Invoke();
                ev.BannerOnAdLoaded?.Invoke(Info);
                break;
            case Callback.BannerOffline:
                ev.BannerAdLoadFailed?.Invoke(Offline);
                ev.BannerOnAdLoadFailed?.Invoke(Offline);
                break;
        }
    }
}
