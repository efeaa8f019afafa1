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

    readonly Queue<Action> pending = new();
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

    static readonly AdInfo Info = new("local", "local-unit", "local-instance", "");
    static readonly AdError NoFill = new(509, "No fill");
    static readonly AdError Offline = new(520, "The network is not reachable");
    static readonly AdError NotReady = new(524, "No ad is ready to show");

    public LocalAdMediation(Func<GameSettings> settings, IReachability reachability, DebugLog? log, int seed)
    {
        this.settings = settings;
        this.reachability = reachability;
        this.log = log;
        rng = new Random(seed);
    }

    bool Online => reachability.current != Reachability.NotReachable;
    GameSettings S => settings();

    public void ValidateIntegration() => log?.Info("ads: local stand-in, integration checked");

    public void Init(string appKey)
    {
        // The key is checked for its form and kept to itself.
        log?.Info(appKey.Length == 9 ? "ads: local stand-in started" : "ads: the app key has the wrong form; the stand-in runs anyway");
        initialized = true;
        pending.Enqueue(() => events.SdkInitializationCompleted?.Invoke());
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
            pending.Enqueue(() =>
            {
                events.InterstitialAdShowFailed?.Invoke(NotReady);
                events.InterstitialOnAdShowFailed?.Invoke(NotReady, Info);
            });
            return;
        }
        interstitialReady = false;
        interstitialShowing = true;
        view.ShowInterstitial((float)S.interstitialCloseDelay, OnInterstitialClick, OnInterstitialClose);
        pending.Enqueue(() =>
        {
            events.InterstitialAdOpened?.Invoke();
            events.InterstitialOnAdOpened?.Invoke(Info);
            events.InterstitialAdShowSucceeded?.Invoke();
            events.InterstitialOnAdShowSucceeded?.Invoke(Info);
            events.ImpressionDataReady?.Invoke(new ImpressionData("adUnit=interstitial network=local revenue=0", "{\"adUnit\":\"interstitial\",\"revenue\":0}"));
        });
    }

    void OnInterstitialClick()
    {
        pending.Enqueue(() =>
        {
            events.InterstitialAdClicked?.Invoke();
            events.InterstitialOnAdClicked?.Invoke(Info);
        });
    }

    void OnInterstitialClose()
    {
        if (!interstitialShowing) return;
        interstitialShowing = false;
        pending.Enqueue(() =>
        {
            events.InterstitialAdClosed?.Invoke();
            events.InterstitialOnAdClosed?.Invoke(Info);
        });
    }

    public bool IsRewardedVideoAvailable() => initialized && rewardedReady && !rewardedShowing && Online;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || view == null)
        {
            pending.Enqueue(() =>
            {
                events.RewardedVideoAdShowFailed?.Invoke(NotReady);
                events.RewardedOnAdShowFailed?.Invoke(NotReady, Info);
            });
            return;
        }
        rewardedReady = false;
        rewardedShowing = true;
        rewardEarned = false;
        rewardedLeft = S.rewardedSeconds;
        view.ShowRewarded((float)S.rewardedSeconds, OnRewardedClose);
        pending.Enqueue(() =>
        {
            events.RewardedVideoAdOpened?.Invoke();
            events.RewardedOnAdOpened?.Invoke(Info);
            events.RewardedVideoAdStarted?.Invoke();
            events.RewardedVideoAvailabilityChanged?.Invoke(false);
        });
    }

    void OnRewardedClose()
    {
        if (!rewardedShowing) return;
        rewardedShowing = false;
        rewardedLoadLeft = S.adLoadSeconds;
        pending.Enqueue(() =>
        {
            events.RewardedVideoAdClosed?.Invoke();
            events.RewardedOnAdClosed?.Invoke(Info);
        });
    }

    public void OnApplicationPause(bool paused) { }

    public void Update(float dt)
    {
        if (interstitialLoadLeft >= 0 && (interstitialLoadLeft -= dt) < 0)
        {
            interstitialLoadLeft = -1;
            if (!Online)
                pending.Enqueue(() => { events.InterstitialAdLoadFailed?.Invoke(Offline); events.InterstitialOnAdLoadFailed?.Invoke(Offline); });
            else if (rng.NextDouble() < S.interstitialFillRate)
            {
                interstitialReady = true;
                pending.Enqueue(() => { events.InterstitialAdReady?.Invoke(); events.InterstitialOnAdReady?.Invoke(Info); });
            }
            else
                pending.Enqueue(() => { events.InterstitialAdLoadFailed?.Invoke(NoFill); events.InterstitialOnAdLoadFailed?.Invoke(NoFill); });
        }

        if (rewardedLoadLeft >= 0 && (rewardedLoadLeft -= dt) < 0)
        {
            rewardedLoadLeft = -1;
            if (Online && rng.NextDouble() < S.rewardedFillRate)
            {
                rewardedReady = true;
                pending.Enqueue(() => { events.RewardedVideoAvailabilityChanged?.Invoke(true); events.RewardedOnAdAvailable?.Invoke(Info); });
            }
            else
            {
                // Try again a little later, as an SDK does on its own.
                rewardedLoadLeft = S.adLoadSeconds * 4;
                pending.Enqueue(() => events.RewardedOnAdUnavailable?.Invoke());
            }
        }

        if (bannerWanted && !bannerLoaded && bannerLoadLeft >= 0 && (bannerLoadLeft -= dt) < 0)
        {
            if (Online)
            {
                bannerLoaded = true;
                bannerLoadLeft = -1;
                view?.ShowBanner(true);
                pending.Enqueue(() => { events.BannerAdLoaded?.Invoke(); events.BannerOnAdLoaded?.Invoke(Info); });
            }
            else
            {
                bannerLoadLeft = 30;
                pending.Enqueue(() => { events.BannerAdLoadFailed?.Invoke(Offline); events.BannerOnAdLoadFailed?.Invoke(Offline); });
            }
        }

        if (rewardedShowing && !rewardEarned)
        {
            rewardedLeft -= dt;
            view?.SetRewardedTimeLeft((float)Math.Max(0, rewardedLeft));
            if (rewardedLeft <= 0)
            {
                rewardEarned = true;
                var placement = new AdPlacement("DefaultRewardedVideo", "Revive", 1);
                pending.Enqueue(() =>
                {
                    events.RewardedVideoAdEnded?.Invoke();
                    events.RewardedVideoAdRewarded?.Invoke(placement);
                    events.RewardedOnAdRewarded?.Invoke(placement, Info);
                });
            }
        }

        // Callbacks reach the game here, on its main thread, one frame after what caused them.
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var a = pending.Dequeue();
            try { a(); }
            catch (Exception e) { log?.Error($"ads: a callback failed: {e}"); }
        }
    }
}
