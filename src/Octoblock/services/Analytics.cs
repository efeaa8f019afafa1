/*
 * Turns named game moments into calls on three outside services: main analytics, stats and
 * attribution. For the first two, a public event method passes a fixed name to Send or
 * SendOffline, and these reach the service through the Deliver override of the concrete manager.
 * Attribution stands apart: its methods go through Track, which swaps the name for a token from
 * the game settings. Exceptions from the services are caught and logged, so a failed report does
 * not break the caller. OnCreate reads the settings that OnStart and Track later depend on.
 */
using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>
/// One operation per event, named after the event; the no-internet variants send only while the
/// network is not reachable. Both analytics managers offer this part of the catalogue.
/// </summary>
public abstract class EventReporter : Component
{
    /// <summary>
    /// The one step in which the two analytics managers differ for the shared catalogue. Both
    /// overrides catch what their SDK throws, and a new one should do so too, because Send and
    /// SendOffline have no catch of their own.
    /// </summary>
    protected abstract void Deliver(string name);

    /// <summary>
    /// Read afresh at each call, so the answer follows the network as it comes and goes during
    /// play.
    /// </summary>
    bool Offline => Engine.App.InternetReachability == Reachability.NotReachable;

    protected void Send(string name) => Deliver(name);

    /// <summary>
    /// Drops the event silently while the network is reachable, so a caller may report a
    /// no-internet case without checking first. For example, RevivalRewardedNoInternetTraceEvent
    /// sends nothing when the device is online.
    /// </summary>
    protected void SendOffline(string name)
    {
        if (Offline) Deliver(name);
    }

    public void AppOpenTraceEvent() => Send("app_open");
    public void GameStartTraceEvent() => Send("game_start");
    public void Block10DestroyTraceEvent() => Send("block10_destroy");
    public void Block20DestroyTraceEvent() => Send("block20_destroy");
    public void Block30DestroyTraceEvent() => Send("block30_destroy");
    public void Block40DestroyTraceEvent() => Send("block40_destroy");
    public void Block60DestroyTraceEvent() => Send("block60_destroy");
    public void Block80DestroyTraceEvent() => Send("block80_destroy");
    /// <summary>
    /// The caller picks the block-count event; nothing here checks a count or stops two of these
    /// events being sent for one move.
    /// </summary>
    public void BlockMoreThan80DestroyTraceEvent() => Send("blockMoreThan80_destroy");
    public void RevivalViewTraceEvent() => Send("revival_view");
    public void RevivalRewardedButtonClickTraceEvent() => Send("revival_rwdbtn_click");
    public void RevivalRewardedImpressionTraceEvent() => Send("revival_rwd_imp");
    public void RevivalRewardedNoFillTraceEvent() => Send("revival_rwd_noFill");
    public void RevivalRewardedNoInternetTraceEvent() => SendOffline("revival_rwd_noInternet");
    public void RevivalRewardedCompleteTraceEvent() => Send("revival_rwd_complete");
    public void EndInterstitialRequestTraceEvent() => Send("end_itl_request");
    public void EndInterstitialImpressionTraceEvent() => Send("end_itl_imp");
    public void EndInterstitialNoFillTraceEvent() => Send("end_itl_noFill");
    public void EndInterstitialNoInternetTraceEvent() => SendOffline("end_itl_noInternet");
    public void ContinueInterstitialRequestTraceEvent() => Send("continue_itl_request");
    public void ContinueInterstitialImpressionTraceEvent() => Send("continue_itl_imp");
    public void ContinueInterstitialNoFillTraceEvent() => Send("continue_itl_noFill");
    public void ContinueInterstitialNoInternetTraceEvent() => SendOffline("continue_itl_noInternet");
}

/// <summary>Reports the game's event catalogue to the main analytics service.</summary>
public sealed class AnalyticsManager : EventReporter
{
    public string AnalyticsApiKey { get; private set; } = "";
    /// <summary>The name of the timed sample event sent at start-up.</summary>
    public readonly string SampleEventName = "octoblock_session_sample";
    /// <summary>Events logged in this run, for the summary.</summary>
    public long EventsLogged { get; private set; }

    IAnalyticsSdk Sdk => Engine.Services.Analytics;

    protected internal override void OnCreate()
    {
        // The holder loads the settings on first use for an engine and then returns the same
        // object. The key is copied here, so settings given to the holder later do not change it.
        AnalyticsApiKey = GameSettingsHolder.Of(Engine).AnalyticsApiKey;
    }

    protected internal override void OnStart()
    {
        // The steps run in order and the first exception skips the rest: if Start throws, the
        // gender and location calls are not made. Only the exception's type name is logged.
        try
        {
            Sdk.Configure(crashReporting: true, logEnabled: true, AnalyticsLogLevel.Verbose);
            Sdk.Start(AnalyticsApiKey);
            Sdk.SetGender('f');
            Sdk.SetReportLocation(true);
        }
        catch (Exception e) { Engine.Log.Info($"analytics: the service did not start ({e.GetType().Name})"); }
        // Stands outside the try, so it is attempted even when the start-up above failed; Deliver
        // handles its own errors.
        Send("app_open");
        try
        {
            // Goes straight to the SDK instead of through Deliver, so EventsLogged does not count
            // it. It is ended at once, and its duration covers only the gap between these two
            // calls.
            Sdk.LogTimedEvent(SampleEventName, new Dictionary<string, string> { ["Author"] = "Octoblock analytics", ["Status"] = "Registered" });
            Sdk.EndTimedEvent(SampleEventName);
        }
        catch (Exception e) { Engine.Log.Info($"analytics: the sample event failed ({e.GetType().Name})"); }
    }

    protected override void Deliver(string name)
    {
        // Counted before the SDK call, so an event whose delivery throws is included; one that
        // SendOffline drops is not.
        EventsLogged++;
        try { Sdk.LogEvent(name); }
        catch (Exception e) { Engine.Log.Info($"analytics: {name} was not delivered ({e.GetType().Name})"); }
    }

    public void EndInterstitialClickTraceEvent() => Send("end_itl_click");
    public void ContinueInterstitialClickTraceEvent() => Send("continue_itl_click");
    public void BackInterstitialRequestTraceEvent() => Send("back_itl_request");
    public void BackInterstitialImpressionTraceEvent() => Send("back_itl_imp");
    public void BackInterstitialNoFillTraceEvent() => Send("back_itl_noFill");
    public void BackInterstitialNoInternetTraceEvent() => SendOffline("back_itl_noInternet");
    public void BackInterstitialClickTraceEvent() => Send("back_itl_click");
    public void OpenAppInterstitialRequestTraceEvent() => Send("openapp_itl_request");
    public void OpenAppInterstitialImpressionTraceEvent() => Send("openapp_itl_imp");
    public void OpenAppInterstitialNoFillTraceEvent() => Send("openapp_itl_noFill");
    public void OpenAppInterstitialNoInternetTraceEvent() => SendOffline("openapp_itl_noInternet");
    public void OpenAppInterstitialClickTraceEvent() => Send("openapp_itl_click");
    public void FinishPostcardTraceEvent() => Send("Finish_postcard");
    public void FinishShareTraceEvent() => Send("Finish_share");
    public void IllustratedBookPostcardTraceEvent() => Send("illustrated_book_postcard");
    public void IllustratedBookShareTraceEvent() => Send("illustrated_book_share");
}

/// <summary>Starts the second analytics service and sends it the app-open event.</summary>
public sealed class StatsManager : EventReporter
{
    IStatsSdk Sdk => Engine.Services.Stats;

    protected internal override void OnStart()
    {
        try
        {
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.SetUserProperty("sign_up_method", "Google");
        }
        catch (Exception e) { Engine.Log.Info($"stats: the service did not start ({e.GetType().Name})"); }
        Send("app_open");
        // Affects only the log: app_open has already been handed to Deliver by this point.
        if (Engine.App.InternetReachability == Reachability.NotReachable) Engine.Log.Info("stats: the network is not reachable; events wait in the local log");
        Engine.Log.Info("stats: service started");
    }

    protected override void Deliver(string name)
    {
        try { Sdk.LogEvent(name); }
        catch (Exception e) { Engine.Log.Info($"stats: {name} was not delivered ({e.GetType().Name})"); }
    }
}

/// <summary>Sends the eight install-attribution events, each by its token.</summary>
public sealed class AttributionManager : Component
{
    /// <summary>
    /// Set in OnCreate. Until then a Track call fails inside its try and is logged as not
    /// delivered.
    /// </summary>
    GameSettings settings = null!;
    IAttributionSdk Sdk => Engine.Services.Attribution;

    protected internal override void OnCreate()
    {
        settings = GameSettingsHolder.Of(Engine);
    }

    /// <summary>
    /// The token lookup sits inside the try with the SDK call. The name must match a key of the
    /// settings' token table exactly; an unknown one yields an empty token, not an exception. The
    /// log shows the name, not the token.
    /// </summary>
    void Track(string name)
    {
        try { Sdk.TrackEvent(settings.Token(name)); }
        catch (Exception e) { Engine.Log.Info($"attribution: {name} was not delivered ({e.GetType().Name})"); }
    }

    public void GamestartTrackEvent() => Track("gamestart");
    /// <summary>
    /// Nothing here remembers whether a first event was already sent, so the caller must decide
    /// when a moment is the first.
    /// </summary>
    public void FirstGamestartTrackEvent() => Track("first_gamestart");
    public void BannerimpTrackEvent() => Track("bannerimp");
    public void FirstBannerImpressionTrackEvent() => Track("first_bannerimp");
    public void RewardedImpressionTrackEvent() => Track("rwdimp");
    public void FirstRewardedImpressionTrackEvent() => Track("first_rwdimp");
    public void InterstitialImpressionTrackEvent() => Track("itlimp");
    public void FirstInterstitialImpressionTrackEvent() => Track("first_itlimp");
}
