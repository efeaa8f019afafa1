using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>
/// One operation per event, named after the event; the no-internet variants send only while the
/// network is not reachable. Both analytics managers offer this part of the catalogue.
/// </summary>
public abstract class EventReporter : Component
{
    protected abstract void Deliver(string name);

    bool Offline => engine.app.internetReachability == Reachability.NotReachable;

    protected void Send(string name) => Deliver(name);

    protected void SendOffline(string name)
    {
        if (Offline) Deliver(name);
    }

    public void app_openTraceEvent() => Send("app_open");
    public void game_startTraceEvent() => Send("game_start");
    public void block10_destroyTraceEvent() => Send("block10_destroy");
    public void block20_destroyTraceEvent() => Send("block20_destroy");
    public void block30_destroyTraceEvent() => Send("block30_destroy");
    public void block40_destroyTraceEvent() => Send("block40_destroy");
    public void block60_destroyTraceEvent() => Send("block60_destroy");
    public void block80_destroyTraceEvent() => Send("block80_destroy");
    public void blockMoreThan80_destroyTraceEvent() => Send("blockMoreThan80_destroy");
    public void revival_viewTraceEvent() => Send("revival_view");
    public void revival_rwdbtn_clickTraceEvent() => Send("revival_rwdbtn_click");
    public void revival_rwd_impTraceEvent() => Send("revival_rwd_imp");
    public void revival_rwd_noFillTraceEvent() => Send("revival_rwd_noFill");
    public void revival_rwd_noInternetTraceEvent() => SendOffline("revival_rwd_noInternet");
    public void revival_rwd_completeTraceEvent() => Send("revival_rwd_complete");
    public void end_itl_requestTraceEvent() => Send("end_itl_request");
    public void end_itl_impTraceEvent() => Send("end_itl_imp");
    public void end_itl_noFillTraceEvent() => Send("end_itl_noFill");
    public void end_itl_noInternetTraceEvent() => SendOffline("end_itl_noInternet");
    public void continue_itl_requestTraceEvent() => Send("continue_itl_request");
    public void continue_itl_impTraceEvent() => Send("continue_itl_imp");
    public void continue_itl_noFillTraceEvent() => Send("continue_itl_noFill");
    public void continue_itl_noInternetTraceEvent() => SendOffline("continue_itl_noInternet");
}

/// <summary>Reports the game's event catalogue to the main analytics service.</summary>
public sealed class AnalyticsMgr : EventReporter
{
    public string ANALYTICS_API_KEY = "";
    /// <summary>The name of the timed sample event sent at start-up.</summary>
    public string sampleEventName = "octoblock_session_sample";
    /// <summary>Events logged in this run, for the summary.</summary>
    public long eventsLogged;

    IAnalyticsSdk Sdk => engine.services.analytics;

    protected internal override void OnCreate()
    {
        ANALYTICS_API_KEY = GameSettingsHolder.Of(engine).analyticsApiKey;
    }

    protected internal override void OnStart()
    {
        try
        {
            Sdk.Configure(crashReporting: true, logEnabled: true, AnalyticsLogLevel.Verbose);
            Sdk.Start(ANALYTICS_API_KEY);
            Sdk.SetGender('f');
            Sdk.SetReportLocation(true);
        }
        catch (Exception e) { engine.log.Info($"analytics: the service did not start ({e.GetType().Name})"); }
        Send("app_open");
        try
        {
            Sdk.LogTimedEvent(sampleEventName, new Dictionary<string, string> { ["Author"] = "Octoblock analytics", ["Status"] = "Registered" });
            Sdk.EndTimedEvent(sampleEventName);
        }
        catch (Exception e) { engine.log.Info($"analytics: the sample event failed ({e.GetType().Name})"); }
    }

    protected override void Deliver(string name)
    {
        eventsLogged++;
        try { Sdk.LogEvent(name); }
        catch (Exception e) { engine.log.Info($"analytics: {name} was not delivered ({e.GetType().Name})"); }
    }

    public void end_itl_clickTraceEvent() => Send("end_itl_click");
    public void continue_itl_clickTraceEvent() => Send("continue_itl_click");
    public void back_itl_requestTraceEvent() => Send("back_itl_request");
    public void back_itl_impTraceEvent() => Send("back_itl_imp");
    public void back_itl_noFillTraceEvent() => Send("back_itl_noFill");
    public void back_itl_noInternetTraceEvent() => SendOffline("back_itl_noInternet");
    public void back_itl_clickTraceEvent() => Send("back_itl_click");
    public void openapp_itl_requestTraceEvent() => Send("openapp_itl_request");
    public void openapp_itl_impTraceEvent() => Send("openapp_itl_imp");
    public void openapp_itl_noFillTraceEvent() => Send("openapp_itl_noFill");
    public void openapp_itl_noInternetTraceEvent() => SendOffline("openapp_itl_noInternet");
    public void openapp_itl_clickTraceEvent() => Send("openapp_itl_click");
    public void Finish_postcardTraceEvent() => Send("Finish_postcard");
    public void Finish_shareTraceEvent() => Send("Finish_share");
    public void illustrated_book_postcardTraceEvent() => Send("illustrated_book_postcard");
    public void illustrated_book_shareTraceEvent() => Send("illustrated_book_share");
}

/// <summary>Starts the second analytics service and sends it the app-open event.</summary>
public sealed class StatsMgr : EventReporter
{
    IStatsSdk Sdk => engine.services.stats;

    protected internal override void OnStart()
    {
        try
        {
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.SetUserProperty("sign_up_method", "Google");
        }
        catch (Exception e) { engine.log.Info($"stats: the service did not start ({e.GetType().Name})"); }
        Send("app_open");
        if (engine.app.internetReachability == Reachability.NotReachable) engine.log.Info("stats: the network is not reachable; events wait in the local log");
        engine.log.Info("stats: service started");
    }

    protected override void Deliver(string name)
    {
        try { Sdk.LogEvent(name); }
        catch (Exception e) { engine.log.Info($"stats: {name} was not delivered ({e.GetType().Name})"); }
    }
}

/// <summary>Sends the eight install-attribution events, each by its token.</summary>
public sealed class AttributionMgr : Component
{
    GameSettings settings = null!;
    IAttributionSdk Sdk => engine.services.attribution;

    protected internal override void OnCreate()
    {
        settings = GameSettingsHolder.Of(engine);
    }

    void Track(string name)
    {
        try { Sdk.TrackEvent(settings.Token(name)); }
        catch (Exception e) { engine.log.Info($"attribution: {name} was not delivered ({e.GetType().Name})"); }
    }

    public void gamestartTrackEvent() => Track("gamestart");
    public void first_gamestartTrackEvent() => Track("first_gamestart");
    public void bannerimpTrackEvent() => Track("bannerimp");
    public void first_bannerimpTrackEvent() => Track("first_bannerimp");
    public void rwdimpTrackEvent() => Track("rwdimp");
    public void first_rwdimpTrackEvent() => Track("first_rwdimp");
    public void itlimpTrackEvent() => Track("itlimp");
    public void first_itlimpTrackEvent() => Track("first_itlimp");
}
