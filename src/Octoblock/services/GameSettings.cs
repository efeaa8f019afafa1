using System.Text.Json;
using System.Text.RegularExpressions;
using Octoblock.Platform;

namespace Octoblock.Services;

/// <summary>
/// The implementer's settings: the ad app key, the analytics API key, the eight attribution event
/// tokens and the behaviour of the local ad stand-in. They come from <c>settings.json</c> in the data
/// folder, then from environment variables, over placeholder defaults of the right form. None of
/// them is ever written to a log or shown.
/// </summary>
public sealed partial class GameSettings
{
    public string AdAppKey = "local0ads";
    public string AnalyticsApiKey = "LOCALANALYTICS000000";
    public readonly Dictionary<string, string> AttributionTokens = new()
    {
        ["gamestart"] = "gstart",
        ["first_gamestart"] = "fgstrt",
        ["bannerimp"] = "bnrimp",
        ["first_bannerimp"] = "fbnimp",
        ["rwdimp"] = "rwdimp",
        ["first_rwdimp"] = "frwimp",
        ["itlimp"] = "itlimp",
        ["first_itlimp"] = "fitimp",
    };

    /// <summary>Chance that a finished interstitial load has an ad (0..1).</summary>
    public double InterstitialFillRate = 0.85;
    /// <summary>Chance that a rewarded video is ready when asked (0..1).</summary>
    public double RewardedFillRate = 0.95;
    /// <summary>Seconds a load takes in the local ad stand-in.</summary>
    public double AdLoadSeconds = 2.0;
    /// <summary>Seconds a rewarded video runs before it pays out.</summary>
    public double RewardedSeconds = 5.0;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseDelay = 1.5;

    public const string FileName = "settings.json";

    [GeneratedRegex("^[0-9a-z]{9}$")] private static partial Regex AppKeyForm();
    [GeneratedRegex("^[0-9A-Z]{20}$")] private static partial Regex ApiKeyForm();
    [GeneratedRegex("^[0-9a-z]{6}$")] private static partial Regex TokenForm();

    /// <summary>The most a settings file may hold; a larger one is damage.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Reads the settings; a missing, unreadable or damaged file (not JSON, not UTF-8, a name given
    /// twice, too large) falls back to the defaults with one log line. Nothing in the file can stop
    /// the game.
    /// </summary>
    public static GameSettings Load(string dataDir, DebugLog? log, Func<string, string?>? env = null, IFileSystem? fs = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        fs ??= RealFileSystem.Instance;
        var s = new GameSettings();
        var path = Path.Combine(dataDir, FileName);
        var problems = new List<string>();
        if (fs.FileExists(path))
        {
            string? damage = null;
            try
            {
                var bytes = new ReadOnlyMemory<byte>(fs.ReadOwnFile(path, MaxFileBytes));
                if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
                if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) damage = "it is not UTF-8 text";
                else
                {
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) damage = "it is not a JSON object";
                    else s.Read(doc.RootElement, problems);
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                // InvalidOperationException: an escape in a string that makes no character.
                damage = e is FileTooLargeException ? "it is too large" : e is NotARegularFileException n ? $"it is {n.Kind}" : e.GetType().Name;
            }
            if (damage != null)
            {
                log?.Info($"settings: {FileName} could not be read ({damage}); using the defaults");
                s = new GameSettings();
                problems.Clear();
            }
        }
        else log?.Info($"settings: there is no {FileName}; using the defaults");
        s.ReadEnvironment(env, problems);
        if (problems.Count > 0) log?.Info("settings: ignored values of the wrong form: " + string.Join(", ", problems));
        return s;
    }

    void Read(JsonElement root, List<string> problems)
    {
        if (root.TryGetProperty("adAppKey", out var ak)) SetKey(ref AdAppKey, ak.ValueKind == JsonValueKind.String ? ak.GetString() : null, AppKeyForm(), "adAppKey", problems);
        if (root.TryGetProperty("analyticsApiKey", out var ap)) SetKey(ref AnalyticsApiKey, ap.ValueKind == JsonValueKind.String ? ap.GetString() : null, ApiKeyForm(), "analyticsApiKey", problems);
        if (root.TryGetProperty("attributionTokens", out var toks) && toks.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in toks.EnumerateObject())
            {
                if (!AttributionTokens.ContainsKey(p.Name)) { problems.Add($"attributionTokens.{p.Name} (unknown)"); continue; }
                string cur = AttributionTokens[p.Name];
                SetKey(ref cur, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null, TokenForm(), "attributionTokens." + p.Name, problems);
                AttributionTokens[p.Name] = cur;
            }
        }
        ReadRate(root, "interstitialFillRate", ref InterstitialFillRate, 0, 1, problems);
        ReadRate(root, "rewardedFillRate", ref RewardedFillRate, 0, 1, problems);
        ReadRate(root, "adLoadSeconds", ref AdLoadSeconds, 0, 60, problems);
        ReadRate(root, "rewardedSeconds", ref RewardedSeconds, 1, 60, problems);
        ReadRate(root, "interstitialCloseDelay", ref InterstitialCloseDelay, 0, 30, problems);
    }

    static void ReadRate(JsonElement root, string name, ref double field, double lo, double hi, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= lo && d <= hi) field = d;
        else problems.Add(name);
    }

    static void SetKey(ref string field, string? value, Regex form, string name, List<string> problems)
    {
        if (value != null && form.IsMatch(value)) field = value;
        else problems.Add(name);
    }

    void ReadEnvironment(Func<string, string?> env, List<string> problems)
    {
        var a = env("OCTOBLOCK_AD_APP_KEY");
        if (!string.IsNullOrEmpty(a)) SetKey(ref AdAppKey, a, AppKeyForm(), "OCTOBLOCK_AD_APP_KEY", problems);
        var k = env("OCTOBLOCK_ANALYTICS_API_KEY");
        if (!string.IsNullOrEmpty(k)) SetKey(ref AnalyticsApiKey, k, ApiKeyForm(), "OCTOBLOCK_ANALYTICS_API_KEY", problems);
        foreach (var name in AttributionTokens.Keys.ToArray())
        {
            var t = env("OCTOBLOCK_ATTRIBUTION_" + name.ToUpperInvariant());
            if (string.IsNullOrEmpty(t)) continue;
            string cur = AttributionTokens[name];
            SetKey(ref cur, t, TokenForm(), "OCTOBLOCK_ATTRIBUTION_" + name.ToUpperInvariant(), problems);
            AttributionTokens[name] = cur;
        }
    }

    public string Token(string name) => AttributionTokens.TryGetValue(name, out var t) ? t : "";
}
