/*
 * Checks how GameSettings.Load lays settings.json and then environment variables over the
 * defaults, and what it logs when it turns something down. Every test writes its file into a
 * TempDir, loads it with a fresh DebugLog and, in most cases, compares the whole result as one
 * string made by Describe. Expected strings come from Defaults by text replacement, so a setting
 * that changes unasked fails the test too. A file that can't be read as a whole gives the
 * defaults, while a single bad value is dropped alone; both leave one log line.
 */
using System.Globalization;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>Reading settings.json and the environment over the defaults.</summary>
public class GameSettingsTests
{
    /// <summary>
    /// Flattens the settings into one line of name=value pairs. Tokens are sorted by name, so the
    /// order of the dictionary cannot make two equal settings differ.
    /// </summary>
    static string Describe(GameSettings g) => string.Join(", ",
        new[] { $"adAppKey={g.AdAppKey}", $"analyticsApiKey={g.AnalyticsApiKey}" }
            .Concat(g.AttributionTokens.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"))
            .Concat(new[]
            {
                $"interstitialFillRate={g.InterstitialFillRate}", $"rewardedFillRate={g.RewardedFillRate}", $"adLoadSeconds={g.AdLoadSeconds}",
                $"rewardedSeconds={g.RewardedSeconds}", $"interstitialCloseDelay={g.InterstitialCloseDelay}",
            }.Select(v => v.ToString(CultureInfo.InvariantCulture))));

    /// <summary>
    /// The tests below replace literal pieces of this text, such as "interstitialCloseDelay=1.5".
    /// When a default changes, the replacement finds nothing and the test fails until its literal
    /// is changed as well.
    /// </summary>
    static readonly string Defaults = Describe(new GameSettings());

    /// <summary>
    /// Without a lookup of its own a test sees every variable as unset, so the real environment of
    /// the machine cannot leak into the result.
    /// </summary>
    static GameSettings Load(TempDir dir, DebugLog log, Func<string, string?>? env = null) =>
        GameSettings.Load(dir.Path, log, env ?? (_ => null));

    [Theory]
    [InlineData("missing")]
    [InlineData("malformed")]
    [InlineData("not an object")]
    [InlineData("unreadable")]
    public void A_settings_file_that_cannot_be_used_gives_the_defaults_with_one_log_line(string kind)
    {
        using var dir = new TempDir();
        // For "missing" nothing is written at all; the other kinds fill this path.
        var path = dir.File(GameSettings.FileName);
        if (kind == "malformed") File.WriteAllText(path, "{\"adAppKey\": \"abc123xyz\",");
        if (kind == "not an object") File.WriteAllText(path, "[\"abc123xyz\"]");
        if (kind == "unreadable") File.WriteAllText(path, "{\"adAppKey\": \"abc123xyz\"}");
        // Holding the file open with FileShare.None makes its content, valid in itself, impossible
        // to open. The hold is declared after the directory and so is released before the
        // directory is disposed.
        using var hold = kind == "unreadable" ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
        var log = new DebugLog(null, echo: false);

        var settings = Load(dir, log);

        Assert.Equal(Defaults, Describe(settings));
        var line = Assert.Single(log.Recent);
        Assert.StartsWith("settings:", line);
    }

    static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "a byte that is not UTF-8 in a key", Utf8("{\"adAppKey\": \"abc").Concat(new byte[] { 0xC3, 0x28 }).Concat(Utf8("123xyz\"}")).ToArray() },
        { "a byte that is not UTF-8 in a name the game does not read", Utf8("{\"note").Append((byte)0xFF).Concat(Utf8("\": 1, \"adAppKey\": \"abc123xyz\"}")).ToArray() },
        { "a lone byte 0xFF", Utf8("{\"adAppKey\": \"").Append((byte)0xFF).Concat(Utf8("\"}")).ToArray() },
        { "an escape that makes no character", Utf8("{\"adAppKey\": \"\\udc00abc123xy\"}") },
        { "a name given twice", Utf8("{\"adAppKey\": \"abc123xyz\", \"adAppKey\": \"zzz999zzz\"}") },
        { "too large", Utf8("{\"adAppKey\": \"abc123xyz\", \"pad\": \"" + new string(' ', GameSettings.MaxFileBytes) + "\"}") },
        { "nothing but a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_gives_the_defaults_with_one_log_line(string what, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(GameSettings.FileName), content);
        var log = new DebugLog(null, echo: false);

        var settings = Load(dir, log);

        Assert.Equal(Defaults, Describe(settings));
        // The count is tested first, so an empty log fails with the name of the case instead of an
        // index error.
        Assert.True(log.Recent.Count == 1 && log.Recent[0].StartsWith("settings:"), $"{what}: {string.Join(" | ", log.Recent)}");
    }

    [Fact]
    public void A_settings_file_that_starts_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDir();
        // The mark is the same three bytes that count as damage when nothing follows them.
        File.WriteAllBytes(dir.File(GameSettings.FileName), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Utf8("{\"adAppKey\": \"abc123xyz\"}")).ToArray());
        var log = new DebugLog(null, echo: false);
        Assert.Equal("abc123xyz", Load(dir, log).AdAppKey);
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Each row misses the accepted form in one way: "abc123xy" is one character shorter than the
    /// valid "abc123xyz", a token of five characters is one short, "nosuch" is no known event, 1.5
    /// is above a full fill rate, and "2" in quotes is a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("adAppKey", "\"ABC123XYZ\"", "ABC123XYZ")]
    [InlineData("adAppKey", "\"abc123xy\"", "abc123xy")]
    [InlineData("adAppKey", "123456789", "123456789")]
    [InlineData("analyticsApiKey", "\"abcdefghij0123456789\"", "abcdefghij0123456789")]
    [InlineData("analyticsApiKey", "\"ABCDEFGHIJ0123456789X\"", "ABCDEFGHIJ0123456789X")]
    [InlineData("attributionTokens", "{\"itlimp\": \"ab12c\"}", "ab12c")]
    [InlineData("attributionTokens", "{\"itlimp\": \"AB12CD\"}", "AB12CD")]
    [InlineData("attributionTokens", "{\"nosuch\": \"ab12cd\"}", "ab12cd")]
    [InlineData("interstitialFillRate", "1.5", "1.5")]
    [InlineData("rewardedSeconds", "0.5", "0.5")]
    [InlineData("adLoadSeconds", "\"2\"", "\"2\"")]
    public void A_value_of_the_wrong_form_is_ignored_and_named_without_its_value(string name, string json, string value)
    {
        using var dir = new TempDir();
        // The valid close delay after the bad value shows that reading goes on: the result must
        // differ from the defaults in that 3 alone.
        File.WriteAllText(dir.File(GameSettings.FileName), $"{{\"{name}\": {json}, \"interstitialCloseDelay\": 3}}");
        var log = new DebugLog(null, echo: false);

        var settings = Load(dir, log);

        Assert.Equal(Defaults.Replace("interstitialCloseDelay=1.5", "interstitialCloseDelay=3"), Describe(settings));
        var line = Assert.Single(log.Recent);
        Assert.Contains(name, line);
        // Settings hold keys and tokens, so the log may name the setting but must not repeat what
        // was in it.
        Assert.DoesNotContain(value, line);
    }

    [Fact]
    public void Values_of_the_right_form_are_taken_from_the_file()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(GameSettings.FileName),
            "{\"adAppKey\": \"abc123xyz\", \"analyticsApiKey\": \"ABCDEFGHIJ0123456789\", \"attributionTokens\": {\"itlimp\": \"zz99aa\"}, \"rewardedFillRate\": 0.25}");
        var log = new DebugLog(null, echo: false);

        var settings = Load(dir, log);

        // Settings the file leaves out, and the tokens other than itlimp, must keep their
        // defaults.
        Assert.Equal(Defaults.Replace("adAppKey=local0ads", "adAppKey=abc123xyz").Replace("analyticsApiKey=LOCALANALYTICS000000", "analyticsApiKey=ABCDEFGHIJ0123456789")
            .Replace("itlimp=itlimp", "itlimp=zz99aa").Replace("rewardedFillRate=0.95", "rewardedFillRate=0.25"), Describe(settings));
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Equal before and after mark a value that must be refused: ENV000KEY has capitals and env1234
    /// is one character too long. The file's file0key1 then stands, not the default.
    /// </summary>
    [Theory]
    [InlineData("OCTOBLOCK_AD_APP_KEY", "env000key", "adAppKey=file0key1", "adAppKey=env000key")]
    [InlineData("OCTOBLOCK_AD_APP_KEY", "ENV000KEY", "adAppKey=file0key1", "adAppKey=file0key1")]
    [InlineData("OCTOBLOCK_ANALYTICS_API_KEY", "ENVKEY00000000000000", "analyticsApiKey=LOCALANALYTICS000000", "analyticsApiKey=ENVKEY00000000000000")]
    [InlineData("OCTOBLOCK_ATTRIBUTION_FIRST_GAMESTART", "env123", "first_gamestart=fgstrt", "first_gamestart=env123")]
    [InlineData("OCTOBLOCK_ATTRIBUTION_ITLIMP", "env1234", "itlimp=itlimp", "itlimp=itlimp")]
    public void An_environment_variable_of_the_right_form_overrides_the_file(string variable, string value, string before, string after)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(GameSettings.FileName), "{\"adAppKey\": \"file0key1\"}");
        var log = new DebugLog(null, echo: false);

        // One variable is answered and the rest are unset.
        var settings = Load(dir, log, name => name == variable ? value : null);

        // The first replacement puts in the file's key, the second what the variable changes; for
        // a refused value the second does nothing.
        Assert.Equal(Defaults.Replace("adAppKey=local0ads", "adAppKey=file0key1").Replace(before, after), Describe(settings));
        if (before != after) Assert.Empty(log.Recent);
        else Assert.Contains(variable, Assert.Single(log.Recent));
        Assert.DoesNotContain(value, string.Join("\n", log.Recent));
    }
}
