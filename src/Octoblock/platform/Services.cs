/*
 * Defines the seams between the game and its outside services (file sharing, ads, two analytics
 * SDKs and attribution) and gives each a fake for tests. A ServiceSet bundles one implementation
 * of each seam, and ServiceSet.Recording fills it with new fakes, so no recorded state is shared
 * between two sets. Most calls go one way, from game to service; ads also answer back, through the
 * delegates of the AdEvents object that IAdMediation exposes. The recording fakes append what they
 * are told to lists that a test reads afterwards. ScriptedAdMediation also plays the ad's side: it
 * raises callbacks when a test calls a Finish method, or from Update after a rewarded video was
 * shown with PayOutRewarded set.
 */
namespace Octoblock.Platform;

/// <summary>Shares one file with whatever the desktop offers.</summary>
public interface IShareSheet
{
    void ShareFile(string path);
}

// The callbacks' arguments write themselves into the debug log's lines without a string of their own.

public sealed record AdInfo(string AdNetwork = "local", string AdUnit = "", string InstanceName = "", string Placement = "") : ISpanFormattable
{
    /// <summary>
    /// Must give the same text as TryFormat below, since the caller's way of formatting decides
    /// which of the two runs. With only Placement set to "DefaultInterstitial" the text is
    /// "adNetwork=local adUnit= instance= placement=DefaultInterstitial": an empty field keeps its
    /// label.
    /// </summary>
    public override string ToString() => $"adNetwork={AdNetwork} adUnit={AdUnit} instance={InstanceName} placement={Placement}";
    /// <summary>
    /// The format string and the provider are ignored, so a format given in an interpolation hole
    /// changes nothing.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => ToString();

    /// <summary>
    /// Interpolated strings prefer this to ToString for a type that is ISpanFormattable, and so the
    /// text goes straight into their buffer. When the destination is too short, TryWrite returns
    /// false and sets charsWritten to 0, which tells the caller to try again with more room.
    /// </summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        destination.TryWrite($"adNetwork={AdNetwork} adUnit={AdUnit} instance={InstanceName} placement={Placement}", out charsWritten);
}

public sealed record AdError(int Code, string Description) : ISpanFormattable
{
    /// <summary>
    /// Kept word for word like TryFormat below; code 3 with description "no fill" reads "code=3
    /// description=no fill" by either way.
    /// </summary>
    public override string ToString() => $"code={Code} description={Description}";
    public string ToString(string? format, IFormatProvider? provider) => ToString();

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        destination.TryWrite($"code={Code} description={Description}", out charsWritten);
}

public sealed record AdPlacement(string Name, string RewardName, int RewardAmount) : ISpanFormattable
{
    /// <summary>
    /// Same text as TryFormat below. The amount follows an x, so the placement that FinishRewarded
    /// makes reads "placement=DefaultRewardedVideo reward=Revive x1".
    /// </summary>
    public override string ToString() => $"placement={Name} reward={RewardName} x{RewardAmount}";
    public string ToString(string? format, IFormatProvider? provider) => ToString();

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        destination.TryWrite($"placement={Name} reward={RewardName} x{RewardAmount}", out charsWritten);
}

public sealed record ImpressionData(string AllData, string RawData);

public enum BannerSize { Standard }
public enum BannerPosition { Bottom, Top }

/// <summary>
/// Callbacks of an ad mediation SDK. There are two families, as real SDKs have them: the older
/// per-format events, and the newer ones that carry ad information. Everything is raised on the
/// game's main thread.
/// </summary>
public sealed class AdEvents
{
    /// <summary>
    /// The callbacks are plain delegate fields, not C# events: += adds a handler, while = drops the
    /// handlers already there. A field is null until something subscribes, so whoever raises it has
    /// to use ?.Invoke.
    /// </summary>
    public Action? SdkInitializationCompleted;
    public Action<ImpressionData>? ImpressionDataReady;

    // Rewarded video, newer family.
    public Action<AdInfo>? RewardedOnAdOpened;
    public Action<AdInfo>? RewardedOnAdClosed;
    public Action<AdInfo>? RewardedOnAdAvailable;
    public Action? RewardedOnAdUnavailable;
    public Action<AdError, AdInfo>? RewardedOnAdShowFailed;
    public Action<AdPlacement, AdInfo>? RewardedOnAdRewarded;
    public Action<AdPlacement, AdInfo>? RewardedOnAdClicked;

    // Rewarded video, older family.
    public Action<bool>? RewardedVideoAvailabilityChanged;
    public Action? RewardedVideoAdOpened;
    public Action? RewardedVideoAdClosed;
    public Action? RewardedVideoAdStarted;
    public Action? RewardedVideoAdEnded;
    /// <summary>
    /// An SDK may report one reward through both families, as ScriptedAdMediation does with this
    /// field and RewardedOnAdRewarded. A game that paid out in handlers of both would pay twice for
    /// one video.
    /// </summary>
    public Action<AdPlacement>? RewardedVideoAdRewarded;
    public Action<AdError>? RewardedVideoAdShowFailed;
    public Action<AdPlacement>? RewardedVideoAdClicked;

    // Rewarded video for one ad-network instance.
    public Action<string>? RewardedVideoAdLoadedDemandOnly;
    public Action<string, AdError>? RewardedVideoAdLoadFailedDemandOnly;
    public Action<string>? RewardedVideoAdOpenedDemandOnly;
    public Action<string>? RewardedVideoAdRewardedDemandOnly;
    public Action<string>? RewardedVideoAdClosedDemandOnly;
    public Action<string, AdError>? RewardedVideoAdShowFailedDemandOnly;
    public Action<string>? RewardedVideoAdClickedDemandOnly;

    // Interstitial, newer family.
    public Action<AdInfo>? InterstitialOnAdReady;
    public Action<AdError>? InterstitialOnAdLoadFailed;
    public Action<AdInfo>? InterstitialOnAdOpened;
    public Action<AdInfo>? InterstitialOnAdClicked;
    public Action<AdInfo>? InterstitialOnAdShowSucceeded;
    public Action<AdError, AdInfo>? InterstitialOnAdShowFailed;
    public Action<AdInfo>? InterstitialOnAdClosed;

    // Interstitial, older family.
    public Action? InterstitialAdReady;
    public Action<AdError>? InterstitialAdLoadFailed;
    public Action? InterstitialAdOpened;
    public Action? InterstitialAdClicked;
    public Action? InterstitialAdClosed;
    public Action? InterstitialAdShowSucceeded;
    public Action<AdError>? InterstitialAdShowFailed;

    // Interstitial for one instance.
    public Action<string>? InterstitialAdReadyDemandOnly;
    public Action<string, AdError>? InterstitialAdLoadFailedDemandOnly;
    public Action<string, AdError>? InterstitialAdShowFailedDemandOnly;
    public Action<string>? InterstitialAdClickedDemandOnly;
    public Action<string>? InterstitialAdOpenedDemandOnly;
    public Action<string>? InterstitialAdClosedDemandOnly;

    // Banner, newer family.
    public Action<AdInfo>? BannerOnAdLoaded;
    public Action<AdError>? BannerOnAdLoadFailed;
    public Action<AdInfo>? BannerOnAdClicked;
    public Action<AdInfo>? BannerOnAdScreenPresented;
    public Action<AdInfo>? BannerOnAdScreenDismissed;
    public Action<AdInfo>? BannerOnAdLeftApplication;

    // Banner, older family.
    public Action? BannerAdLoaded;
    public Action<AdError>? BannerAdLoadFailed;
    public Action? BannerAdClicked;
    public Action? BannerAdScreenPresented;
    public Action? BannerAdScreenDismissed;
    public Action? BannerAdLeftApplication;
}

/// <summary>The ad mediation SDK, as the game uses it.</summary>
public interface IAdMediation
{
    AdEvents Events { get; }
    void ValidateIntegration();
    void Init(string appKey);
    void LoadBanner(BannerSize size, BannerPosition position, string? placement);
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void OnApplicationPause(bool paused);
    /// <summary>Pumps the SDK once a frame on the main thread; callbacks are raised from here.</summary>
    void Update(float unscaledDeltaTime);
}

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warn, Error }

/// <summary>The main analytics SDK.</summary>
public interface IAnalyticsSdk
{
    void Configure(bool crashReporting, bool logEnabled, AnalyticsLogLevel level);
    void Start(string apiKey);
    void SetGender(char gender);
    void SetReportLocation(bool report);
    void LogEvent(string name);
    /// <summary>
    /// The name is the only link between a timed event and its EndTimedEvent, so both calls have to
    /// spell it alike.
    /// </summary>
    void LogTimedEvent(string name, IReadOnlyDictionary<string, string> parameters);
    void EndTimedEvent(string name);
}

/// <summary>The second analytics SDK.</summary>
public interface IStatsSdk
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void LogEvent(string name);
}

/// <summary>The attribution SDK: an event is made from a token and tracked.</summary>
public interface IAttributionSdk
{
    void TrackEvent(string token);
}

/// <summary>The outside services a scene talks to.</summary>
public sealed class ServiceSet
{
    /// <summary>
    /// The one seam that can be replaced after construction; the readonly ones stay as the
    /// constructor got them.
    /// </summary>
    public IShareSheet Share;
    public readonly IAdMediation Ads;
    public readonly IAnalyticsSdk Analytics;
    public readonly IStatsSdk Stats;
    public readonly IAttributionSdk Attribution;

    public ServiceSet(IShareSheet share, IAdMediation ads, IAnalyticsSdk analytics, IStatsSdk stats, IAttributionSdk attribution)
    {
        this.Share = share; this.Ads = ads; this.Analytics = analytics; this.Stats = stats; this.Attribution = attribution;
    }

    /// <summary>Recording fakes for every seam.</summary>
    public static ServiceSet Recording() =>
        new(new RecordingShareSheet(), new ScriptedAdMediation(), new RecordingAnalytics(), new RecordingStats(), new RecordingAttribution());
}

// -------------------------------------------------------------------------- fakes for tests

public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<string> Shared = new();
    public void ShareFile(string path) => Shared.Add(path);
}

public sealed class RecordingAnalytics : IAnalyticsSdk
{
    /// <summary>
    /// Holds the names from LogEvent alone; the other methods write to Calls. The order of an event
    /// relative to a call in the other list is therefore not recorded.
    /// </summary>
    public readonly List<string> Events = new();
    public string? ApiKey { get; private set; }
    public readonly List<string> Calls = new();
    public void Configure(bool crashReporting, bool logEnabled, AnalyticsLogLevel level) => Calls.Add($"configure {crashReporting} {logEnabled} {level}");
    /// <summary>
    /// The key goes into ApiKey and only the word "start" into Calls, so a test checks the two
    /// separately.
    /// </summary>
    public void Start(string key) { ApiKey = key; Calls.Add("start"); }
    public void SetGender(char gender) => Calls.Add($"gender {gender}");
    public void SetReportLocation(bool report) => Calls.Add($"location {report}");
    public void LogEvent(string name) => Events.Add(name);
    /// <summary>
    /// Pairs are joined in the order the dictionary enumerates them: event "run" with a=1 and b=2
    /// is recorded as "timed run a=1,b=2". With no parameters the line still ends in the space
    /// after the name.
    /// </summary>
    public void LogTimedEvent(string name, IReadOnlyDictionary<string, string> parameters) => Calls.Add($"timed {name} {string.Join(",", parameters.Select(kv => kv.Key + "=" + kv.Value))}");
    public void EndTimedEvent(string name) => Calls.Add($"end {name}");
}

public sealed class RecordingStats : IStatsSdk
{
    public readonly List<string> Events = new();
    public readonly List<string> Calls = new();
    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add($"collection {enabled}");
    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");
    public void LogEvent(string name) => Events.Add(name);
}

public sealed class RecordingAttribution : IAttributionSdk
{
    public readonly List<string> Tokens = new();
    public void TrackEvent(string token) => Tokens.Add(token);
}

/// <summary>
/// An ad SDK driven by the test: it says ready or not as told, records every call, and raises
/// callbacks only when the test asks it to.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    public AdEvents Events { get; } = new();
    /// <summary>
    /// Set by the test alone: neither loading nor showing an interstitial changes it, and it starts
    /// as false.
    /// </summary>
    public bool InterstitialReady;
    public bool RewardedAvailable = true;
    public readonly List<string> Calls = new();
    public string? AppKey { get; private set; }
    /// <summary>When set, a shown rewarded video is watched to its end on the next update.</summary>
    public bool PayOutRewarded;
    /// <summary>
    /// A shown rewarded video waits for the next Update to be finished. It is a flag and not a
    /// count, so two shows before one Update give one set of callbacks.
    /// </summary>
    bool rewardedShowing;

    public void ValidateIntegration() => Calls.Add("validate");
    public void Init(string key) { AppKey = key; Calls.Add("init"); }
    public void LoadBanner(BannerSize size, BannerPosition position, string? placement) => Calls.Add("loadBanner");
    public void LoadInterstitial() => Calls.Add("loadInterstitial");
    public bool IsInterstitialReady() => InterstitialReady;
    /// <summary>When set, asking to show an ad throws this, as a broken SDK may.</summary>
    public Exception? ShowThrows;

    public void ShowInterstitial()
    {
        // Recorded before the throw, so a test can see that the show was asked for even when it
        // failed.
        Calls.Add("showInterstitial");
        if (ShowThrows != null) throw ShowThrows;
    }
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo()
    {
        Calls.Add("showRewardedVideo");
        // PayOutRewarded is read here, at the time of showing; clearing it afterwards does not
        // hold back a video already waiting. Without it, nothing is raised until the test calls
        // FinishRewarded itself.
        if (PayOutRewarded) rewardedShowing = true;
    }

    public void OnApplicationPause(bool paused) => Calls.Add($"pause {paused}");

    public void Update(float unscaledDeltaTime)
    {
        if (!rewardedShowing) return;
        // Cleared before the callbacks run. A handler that shows another video sets the flag again
        // and is served by the next Update; clearing it afterwards would lose that second show. A
        // handler that throws does not make the same video finish twice either.
        rewardedShowing = false;
        FinishRewarded(watchedToEnd: true);
    }

    /// <summary>Raises the callbacks of a rewarded video watched to its end (or closed early).</summary>
    public void FinishRewarded(bool watchedToEnd)
    {
        // One info object serves all the newer-family callbacks of this video. At each moment the
        // older family is raised first, then the newer one. An exception from a handler is not
        // caught, so it skips the callbacks that remain and reaches the caller.
        var info = new AdInfo(Placement: "DefaultRewardedVideo");
        Events.RewardedVideoAdOpened?.Invoke();
        Events.RewardedOnAdOpened?.Invoke(info);
        if (watchedToEnd)
        {
            // The reward comes after opening and before closing, so a close handler can already
            // tell whether it was earned. A video closed early raises just the opened and closed
            // pairs.
            var pl = new AdPlacement("DefaultRewardedVideo", "Revive", 1);
            Events.RewardedVideoAdRewarded?.Invoke(pl);
            Events.RewardedOnAdRewarded?.Invoke(pl, info);
        }
        Events.RewardedVideoAdClosed?.Invoke();
        Events.RewardedOnAdClosed?.Invoke(info);
    }

    /// <summary>
    /// Raises the whole life of an interstitial at once: opened, show succeeded, clicked if asked
    /// for, closed. It does not check that ShowInterstitial was called, so the test is responsible
    /// for the order.
    /// </summary>
    public void FinishInterstitial(bool clicked)
    {
        var info = new AdInfo(Placement: "DefaultInterstitial");
        Events.InterstitialAdOpened?.Invoke();
        Events.InterstitialOnAdOpened?.Invoke(info);
        Events.InterstitialAdShowSucceeded?.Invoke();
        Events.InterstitialOnAdShowSucceeded?.Invoke(info);
        if (clicked)
        {
            Events.InterstitialAdClicked?.Invoke();
            Events.InterstitialOnAdClicked?.Invoke(info);
        }
        Events.InterstitialAdClosed?.Invoke();
        Events.InterstitialOnAdClosed?.Invoke(info);
    }
}
