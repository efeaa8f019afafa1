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
    bool IsShowing { get; }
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
    public AdEvents Events { get; } = new();

    readonly Func<GameSettings> settings;
    readonly IReachability reachability;
    readonly DebugLog? log;
    readonly Random rng;
    public IAdCardView? View;

    /// <summary>The moments of an ad's life the SDK tells its listeners of; <see cref="Heard"/> says what each family hears.</summary>
    enum AdMoment
    {
        Initialized, Impression,
        InterstitialReady, InterstitialLoadFailed, InterstitialOpened, InterstitialShowSucceeded, InterstitialShowFailed,
        InterstitialClicked, InterstitialClosed,
        RewardedAvailable, RewardedUnavailable, RewardedOpened, RewardedStarted, RewardedAvailabilityLost, RewardedEnded,
        RewardedRewarded, RewardedClosed, RewardedShowFailed,
        BannerLoaded, BannerLoadFailed,
    }

    // The moments still to tell, with the error of a failure: telling them makes nothing.
    readonly Queue<(AdMoment moment, AdError? error)> pending = new(32);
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
    readonly AdInfo info = new("local", "local-unit", "local-instance", "");
    readonly AdError noFill = new(509, "No fill");
    readonly AdError offline = new(520, "The network is not reachable");
    readonly AdError notReady = new(524, "No ad is ready to show");
    readonly AdPlacement revivePlacement = new("DefaultRewardedVideo", "Revive", 1);
    readonly ImpressionData interstitialImpression = new("adUnit=interstitial network=local revenue=0", "{\"adUnit\":\"interstitial\",\"revenue\":0}");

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

    bool Online => reachability.Current != Reachability.NotReachable;
    GameSettings S => settings();

    public void ValidateIntegration() => log?.Info("ads: local stand-in, integration checked");

    public void Init(string appKey)
    {
        // The key is checked for its form and kept to itself.
        log?.Info(appKey.Length == 9 ? "ads: local stand-in started" : "ads: the app key has the wrong form; the stand-in runs anyway");
        initialized = true;
        Tell(AdMoment.Initialized);
        rewardedLoadLeft = S.AdLoadSeconds;
    }

    public void LoadBanner(BannerSize size, BannerPosition position, string? placement)
    {
        bannerWanted = true;
        bannerLoadLeft = S.AdLoadSeconds;
    }

    public void LoadInterstitial()
    {
        if (interstitialReady || interstitialLoadLeft >= 0) return;
        interstitialLoadLeft = S.AdLoadSeconds;
    }

    public bool IsInterstitialReady() => initialized && interstitialReady && !interstitialShowing;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || View == null)
        {
            Tell(AdMoment.InterstitialShowFailed, notReady);
            return;
        }
        interstitialReady = false;
        interstitialShowing = true;
        View.ShowInterstitial((float)S.InterstitialCloseDelay, onInterstitialClick, onInterstitialClose);
        Tell(AdMoment.InterstitialOpened);
        Tell(AdMoment.InterstitialShowSucceeded);
        Tell(AdMoment.Impression);
    }

    void OnInterstitialClick()
    {
        Tell(AdMoment.InterstitialClicked);
    }

    void OnInterstitialClose()
    {
        if (!interstitialShowing) return;
        interstitialShowing = false;
        Tell(AdMoment.InterstitialClosed);
    }

    public bool IsRewardedVideoAvailable() => initialized && rewardedReady && !rewardedShowing && Online;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || View == null)
        {
            Tell(AdMoment.RewardedShowFailed, notReady);
            return;
        }
        rewardedReady = false;
        rewardedShowing = true;
        rewardEarned = false;
        rewardedLeft = S.RewardedSeconds;
        View.ShowRewarded((float)S.RewardedSeconds, onRewardedClose);
        Tell(AdMoment.RewardedOpened);
        Tell(AdMoment.RewardedStarted);
        Tell(AdMoment.RewardedAvailabilityLost);
    }

    void OnRewardedClose()
    {
        if (!rewardedShowing) return;
        rewardedShowing = false;
        rewardedLoadLeft = S.AdLoadSeconds;
        Tell(AdMoment.RewardedClosed);
    }

    public void OnApplicationPause(bool paused) { }

    public void Update(float dt)
    {
        if (interstitialLoadLeft >= 0 && (interstitialLoadLeft -= dt) < 0)
        {
            interstitialLoadLeft = -1;
            if (!Online)
                Tell(AdMoment.InterstitialLoadFailed, offline);
            else if (rng.NextDouble() < S.InterstitialFillRate)
            {
                interstitialReady = true;
                Tell(AdMoment.InterstitialReady);
            }
            else
                Tell(AdMoment.InterstitialLoadFailed, noFill);
        }

        if (rewardedLoadLeft >= 0 && (rewardedLoadLeft -= dt) < 0)
        {
            rewardedLoadLeft = -1;
            if (Online && rng.NextDouble() < S.RewardedFillRate)
            {
                rewardedReady = true;
                Tell(AdMoment.RewardedAvailable);
            }
            else
            {
                // Try again a little later, as an SDK does on its own.
                rewardedLoadLeft = S.AdLoadSeconds * 4;
                Tell(AdMoment.RewardedUnavailable);
            }
        }

        if (bannerWanted && !bannerLoaded && bannerLoadLeft >= 0 && (bannerLoadLeft -= dt) < 0)
        {
            if (Online)
            {
                bannerLoaded = true;
                bannerLoadLeft = -1;
                View?.ShowBanner(true);
                Tell(AdMoment.BannerLoaded);
            }
            else
            {
                bannerLoadLeft = 30;
                Tell(AdMoment.BannerLoadFailed, offline);
            }
        }

        if (rewardedShowing && !rewardEarned)
        {
            rewardedLeft -= dt;
            View?.SetRewardedTimeLeft((float)Math.Max(0, rewardedLeft));
            if (rewardedLeft <= 0)
            {
                rewardEarned = true;
                Tell(AdMoment.RewardedEnded);
                Tell(AdMoment.RewardedRewarded);
            }
        }

        // Callbacks reach the game here, on its main thread, one frame after what caused them.
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var (moment, error) = pending.Dequeue();
            var (older, newer) = Table[(int)moment];
            // Each family hears the moment whatever the other's listeners do.
            Raise(older, error);
            Raise(newer, error);
        }
    }

    void Tell(AdMoment moment, AdError? error = null) => pending.Enqueue((moment, error));

    void Raise(Listeners? family, AdError? error)
    {
        if (family == null) return;
        try { family(Events, this, error); }
        catch (Exception e) { log?.Error($"ads: a callback failed: {e}"); }
    }

    delegate void Listeners(AdEvents ev, LocalAdMediation ads, AdError? error);

    // The rows, made when the stand-in is first made: a moment first told in play makes nothing.
    static readonly (Listeners? older, Listeners? newer)[] Table = MakeTable();

    static (Listeners? older, Listeners? newer)[] MakeTable()
    {
        var moments = Enum.GetValues<AdMoment>();
        var table = new (Listeners? older, Listeners? newer)[moments.Length];
        foreach (var m in moments) table[(int)m] = Heard(m);
        return table;
    }

    /// <summary>
    /// What each family hears at each moment, the older per-format family first, then the newer one,
    /// which carries the ad's information; null where a family has no callback for the moment. The
    /// SDK's own moments (its start, an impression's data) are heard alike by all and stand first.
    /// A moment without a row here does not build.
    /// </summary>
#pragma warning disable CS8524 // only named moments are ever told
    static (Listeners? older, Listeners? newer) Heard(AdMoment moment) => moment switch
    {
        AdMoment.Initialized => (static (ev, a, e) => ev.SdkInitializationCompleted?.Invoke(), null),
        AdMoment.Impression => (static (ev, a, e) => ev.ImpressionDataReady?.Invoke(a.interstitialImpression), null),

        AdMoment.InterstitialReady => (static (ev, a, e) => ev.InterstitialAdReady?.Invoke(), static (ev, a, e) => ev.InterstitialOnAdReady?.Invoke(a.info)),
        AdMoment.InterstitialLoadFailed => (static (ev, a, e) => ev.InterstitialAdLoadFailed?.Invoke(e!), static (ev, a, e) => ev.InterstitialOnAdLoadFailed?.Invoke(e!)),
        AdMoment.InterstitialOpened => (static (ev, a, e) => ev.InterstitialAdOpened?.Invoke(), static (ev, a, e) => ev.InterstitialOnAdOpened?.Invoke(a.info)),
        AdMoment.InterstitialShowSucceeded => (static (ev, a, e) => ev.InterstitialAdShowSucceeded?.Invoke(), static (ev, a, e) => ev.InterstitialOnAdShowSucceeded?.Invoke(a.info)),
        AdMoment.InterstitialShowFailed => (static (ev, a, e) => ev.InterstitialAdShowFailed?.Invoke(e!), static (ev, a, e) => ev.InterstitialOnAdShowFailed?.Invoke(e!, a.info)),
        AdMoment.InterstitialClicked => (static (ev, a, e) => ev.InterstitialAdClicked?.Invoke(), static (ev, a, e) => ev.InterstitialOnAdClicked?.Invoke(a.info)),
        AdMoment.InterstitialClosed => (static (ev, a, e) => ev.InterstitialAdClosed?.Invoke(), static (ev, a, e) => ev.InterstitialOnAdClosed?.Invoke(a.info)),

        // The older family tells a change of availability; the newer one a load that found none, and
        // nothing when a shown video stops being available.
        AdMoment.RewardedAvailable => (static (ev, a, e) => ev.RewardedVideoAvailabilityChanged?.Invoke(true), static (ev, a, e) => ev.RewardedOnAdAvailable?.Invoke(a.info)),
        AdMoment.RewardedUnavailable => (null, static (ev, a, e) => ev.RewardedOnAdUnavailable?.Invoke()),
        AdMoment.RewardedOpened => (static (ev, a, e) => ev.RewardedVideoAdOpened?.Invoke(), static (ev, a, e) => ev.RewardedOnAdOpened?.Invoke(a.info)),
        AdMoment.RewardedStarted => (static (ev, a, e) => ev.RewardedVideoAdStarted?.Invoke(), null),
        AdMoment.RewardedAvailabilityLost => (static (ev, a, e) => ev.RewardedVideoAvailabilityChanged?.Invoke(false), null),
        AdMoment.RewardedEnded => (static (ev, a, e) => ev.RewardedVideoAdEnded?.Invoke(), null),
        AdMoment.RewardedRewarded => (static (ev, a, e) => ev.RewardedVideoAdRewarded?.Invoke(a.revivePlacement), static (ev, a, e) => ev.RewardedOnAdRewarded?.Invoke(a.revivePlacement, a.info)),
        AdMoment.RewardedClosed => (static (ev, a, e) => ev.RewardedVideoAdClosed?.Invoke(), static (ev, a, e) => ev.RewardedOnAdClosed?.Invoke(a.info)),
        AdMoment.RewardedShowFailed => (static (ev, a, e) => ev.RewardedVideoAdShowFailed?.Invoke(e!), static (ev, a, e) => ev.RewardedOnAdShowFailed?.Invoke(e!, a.info)),

        AdMoment.BannerLoaded => (static (ev, a, e) => ev.BannerAdLoaded?.Invoke(), static (ev, a, e) => ev.BannerOnAdLoaded?.Invoke(a.info)),
        AdMoment.BannerLoadFailed => (static (ev, a, e) => ev.BannerAdLoadFailed?.Invoke(e!), static (ev, a, e) => ev.BannerOnAdLoadFailed?.Invoke(e!)),
    };
#pragma warning restore CS8524
}
