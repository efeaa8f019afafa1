using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>
/// Appends one JSON line per event (<c>time</c>, <c>service</c>, <c>event</c> and, where an event has
/// them, <c>params</c>) to a log file in the data folder. Nothing leaves the machine. A file that cannot
/// be written (a read-only folder, a full disk) is said once in the debug log and the game goes on.
/// A file that reaches <see cref="DebugLog.MaxFileBytes"/> is set aside as its one older copy
/// (<c>analytics.jsonl.1</c>), as the debug log is.
/// </summary>
public sealed class JsonLinesLog
{
    readonly string path;
    readonly string service;
    readonly IWallClock clock;
    readonly DebugLog? log;
    readonly IFileSystem fs;
    WritableFile? file;
    bool failed;
    public int Written { get; private set; }

    // The file's length as written so far, and the length at which it is set aside.
    readonly string olderPath;
    readonly long maxFileBytes;
    long fileBytes, setAsideAt;

    public JsonLinesLog(string dataDir, string fileName, string service, IWallClock clock, DebugLog? log, IFileSystem? fs = null, long maxFileBytes = DebugLog.MaxFileBytes)
    {
        path = Path.Combine(dataDir, fileName);
        olderPath = DebugLog.OlderFile(path);
        this.maxFileBytes = Math.Max(1, maxFileBytes);
        setAsideAt = this.maxFileBytes;
        this.service = service;
        this.clock = clock;
        this.log = log;
        this.fs = fs ?? RealFileSystem.Instance;
        writer = new Utf8JsonWriter(line);
    }

    public string FilePath => path;

    // A line is written into a buffer kept for the next one, by a writer made with the log (the
    // first event of a service may come well into play).
    static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");
    static readonly JsonEncodedText ServiceName = JsonEncodedText.Encode("service");
    static readonly JsonEncodedText EventName = JsonEncodedText.Encode("event");
    static readonly JsonEncodedText ParamsName = JsonEncodedText.Encode("params");
    readonly ArrayBufferWriter<byte> line = new(256);
    readonly Utf8JsonWriter writer;

    public void Write(string evt, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (failed) return;
        try
        {
            if (file == null) fileBytes = fs.FileLength(path);
            line.ResetWrittenCount();
            var w = writer;
            w.Reset(line);
            Span<byte> time = stackalloc byte[40];
            clock.UtcNow.TryFormat(time, out int timeLength, "O", CultureInfo.InvariantCulture);
            w.WriteStartObject();
            w.WriteString(TimeName, time[..timeLength]);
            w.WriteString(ServiceName, service);
            w.WriteString(EventName, evt);
            if (parameters != null && parameters.Count > 0)
            {
                w.WriteStartObject(ParamsName);
                foreach (var kv in parameters) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
            line.GetSpan(1)[0] = (byte)'\n';
            line.Advance(1);
            if (fileBytes > 0 && fileBytes + line.WrittenCount > setAsideAt) SetAside();
            file ??= fs.OpenAppend(path);
            file.Write(line.WrittenSpan);
            fileBytes += line.WrittenCount;
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log?.Info($"{service}: its log {Path.GetFileName(path)} cannot be written ({e.GetType().Name}); events go unrecorded");
            file?.Dispose();
            file = null;
        }
    }

    // The full file becomes the older copy and the next line starts a new one; when that cannot be
    // done, the lines go on into the same file, and it is tried again once it has grown by another full size.
    void SetAside()
    {
        file?.Dispose();
        file = null;
        try
        {
            fs.Rename(path, olderPath);
            fileBytes = 0;
            setAsideAt = maxFileBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            setAsideAt = fileBytes + maxFileBytes;
            log?.Info($"{service}: its log {Path.GetFileName(path)} could not be set aside as {Path.GetFileName(olderPath)} ({e.Message}); it goes on growing");
        }
    }

    public void Close()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The main analytics service on the desktop: events go to analytics.jsonl.</summary>
public sealed class LocalAnalytics : IAnalyticsSdk
{
    readonly JsonLinesLog file;
    readonly DebugLog? log;
    bool started;

    public LocalAnalytics(string dataDir, IWallClock clock, DebugLog? log, IFileSystem? fs = null)
    {
        file = new JsonLinesLog(dataDir, "analytics.jsonl", "analytics", clock, log, fs);
        this.log = log;
    }

    public void Configure(bool crashReporting, bool logEnabled, AnalyticsLogLevel level) =>
        log?.Info($"analytics: configured (crash reporting {(crashReporting ? "on" : "off")}, log level {level})");

    // The key is checked for its form and kept to itself.
    public void Start(string apiKey)
    {
        started = apiKey.Length == 20;
        log?.Info(started ? "analytics: local service started" : "analytics: the API key has the wrong form; events are still recorded locally");
    }

    public void SetGender(char gender) { }
    public void SetReportLocation(bool report) { }
    public void LogEvent(string name) => file.Write(name);
    public void LogTimedEvent(string name, IReadOnlyDictionary<string, string> parameters) => file.Write(name, parameters);
    public void EndTimedEvent(string name) => file.Write(name + "_end");
    public JsonLinesLog Output => file;
}

/// <summary>The second analytics service on the desktop: events go to stats.jsonl.</summary>
public sealed class LocalStats : IStatsSdk
{
    readonly JsonLinesLog file;
    bool enabled = true;

    public LocalStats(string dataDir, IWallClock clock, DebugLog? log, IFileSystem? fs = null)
    {
        file = new JsonLinesLog(dataDir, "stats.jsonl", "stats", clock, log, fs);
    }

    public void SetAnalyticsCollectionEnabled(bool on) => enabled = on;
    public void SetUserProperty(string name, string value) { }

    public void LogEvent(string name)
    {
        if (enabled) file.Write(name);
    }

    public JsonLinesLog Output => file;
}

/// <summary>
/// The attribution service on the desktop: an event made from a token goes to attribution.jsonl under
/// its event name. The token itself is a setting and is not written anywhere.
/// </summary>
public sealed class LocalAttribution : IAttributionSdk
{
    readonly JsonLinesLog file;
    readonly Func<GameSettings> settings;

    public LocalAttribution(string dataDir, IWallClock clock, DebugLog? log, Func<GameSettings> settings, IFileSystem? fs = null)
    {
        file = new JsonLinesLog(dataDir, "attribution.jsonl", "attribution", clock, log, fs);
        this.settings = settings;
    }

    public void TrackEvent(string token)
    {
        string name = "unknown";
        foreach (var kv in settings().AttributionTokens)
            if (kv.Value == token) { name = kv.Key; break; }
        file.Write(name);
    }

    public JsonLinesLog Output => file;
}
