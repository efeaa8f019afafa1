/*
 * Runs the game with its own local services and checks the JSON-lines logs they leave in the data
 * folder. One test goes through the command line and HeadlessRunner for a long autoplayed run; the
 * other two launch a ServiceScene with local: true and drive it by hand to the end of a game. The
 * tests read the logs back through Events, which checks the form of the lines as it collects the
 * event names, so a test that asks only for names covers the format too.
 */
using System.Text;
using System.Text.Json;
using Octoblock.Host;
using Octoblock.Platform;

namespace Octoblock.Tests.Services;

/// <summary>The desktop's own stand-ins for the outside services, in the running game.</summary>
public class LocalServicesTests
{
    /// <summary>The events of a service log, checking that each line is one object with time, service and event.</summary>
    static List<string> Events(string dataDir, string file, string service)
    {
        var path = Path.Combine(dataDir, file);
        // A missing file gives an empty list, so the caller fails on its own expectation of events
        // and not on a file exception.
        if (!File.Exists(path)) return new List<string>();
        // The scene tests read while the game is still running and may hold the log open for
        // writing, so the reader has to allow other writers.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var events = new List<string>();
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            // Parse throws on anything but one whole JSON value, so a blank, cut or joined line
            // fails the test here; GetProperty does the same for a missing name.
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            Assert.True(DateTime.TryParse(o.GetProperty("time").GetString(), out _), $"{file}: a line without a time: {line}");
            Assert.Equal(service, o.GetProperty("service").GetString());
            events.Add(o.GetProperty("event").GetString()!);
        }
        return events;
    }

    /// <summary>
    /// Each value is an unusual string, so a byte search for it in the output cannot hit by chance.
    /// </summary>
    const string Settings = """
        {"adAppKey": "q7w3e9r2t", "analyticsApiKey": "ZX44BO48HK41RM31EI87",
         "attributionTokens": {"gamestart": "k1a2b3", "first_gamestart": "k4c5d6", "bannerimp": "k7e8f9", "first_bannerimp": "m1g2h3",
                               "rwdimp": "m4i5j6", "first_rwdimp": "m7k8l9", "itlimp": "n1m2n3", "first_itlimp": "n4o5p6"}}
        """;

    /// <summary>
    /// Repeats the ten values of Settings. A value added there must be added here too, or nothing
    /// looks for it.
    /// </summary>
    static readonly string[] Secrets =
        { "q7w3e9r2t", "ZX44BO48HK41RM31EI87", "k1a2b3", "k4c5d6", "k7e8f9", "m1g2h3", "m4i5j6", "m7k8l9", "n1m2n3", "n4o5p6" };

    [Fact]
    public void A_long_autoplayed_run_logs_the_game_to_the_three_files_and_no_key_or_token_anywhere()
    {
        using var dir = new TempDir();
        Stores.Player(launch: 6).WriteTo(dir.Path);
        File.WriteAllText(dir.File("settings.json"), Settings);
        // The seed fixes the game's random choices, and the run must be long enough for each event
        // expected below to happen at least once.
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "90000", "--summary", "--data-dir", dir.Path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(o!, output));

        using (var summary = JsonDocument.Parse(output.ToString()))
            Assert.True(summary.RootElement.GetProperty("events").GetInt64() > 0, "the summary counts no events");

        // The run sees the machine's own network; without one, ads fail to fill and say why.
        bool online = new SystemReachability(new SystemWallClock()).Current != Reachability.NotReachable;
        var analytics = Events(dir.Path, "analytics.jsonl", "analytics");
        var expected = new List<string>
        {
            "app_open", "game_start", "block10_destroy", "block40_destroy", "blockMoreThan80_destroy",
            "revival_view", "revival_rwdbtn_click", "end_itl_request", "continue_itl_request",
        };
        expected.AddRange(online ? new[] { "revival_rwd_imp", "revival_rwd_complete", "end_itl_imp" } : new[] { "revival_rwd_noFill", "revival_rwd_noInternet", "end_itl_noFill" });
        // Except leaves only the expected names that are missing; further events and repeats in
        // the log do not matter here.
        Assert.Empty(expected.Except(analytics));
        Assert.Equal(1, analytics.Count(e => e == "app_open"));
        // Each request ends in an impression or in no fill, never both.
        foreach (var p in new[] { "openapp_itl_", "end_itl_" })
            Assert.Equal(analytics.Count(e => e == p + "request"), analytics.Count(e => e == p + "imp" || e == p + "noFill"));
        // Bounded one way only: five requests with four outcomes pass, four requests with five
        // outcomes fail.
        Assert.True(analytics.Count(e => e == "continue_itl_request") >= analytics.Count(e => e == "continue_itl_imp" || e == "continue_itl_noFill"));
        if (online) Assert.Contains("ads: interstitial closed (older)", File.ReadAllText(dir.File("debug.log")));

        Assert.Equal(new[] { "app_open" }, Events(dir.Path, "stats.jsonl", "stats"));

        var attribution = Events(dir.Path, "attribution.jsonl", "attribution");
        // Without a network no ad makes an impression, so only the game start is expected. However
        // often a kind repeats, its first_ event comes once.
        foreach (var kind in online ? new[] { "gamestart", "bannerimp", "rwdimp", "itlimp" } : new[] { "gamestart" })
        {
            Assert.Contains(kind, attribution);
            Assert.Equal(1, attribution.Count(e => e == "first_" + kind));
        }
        Assert.DoesNotContain("unknown", attribution);

        // The settings file holds the values by design and is left out. The search works on raw
        // bytes, so stores and images are covered as well as text logs.
        foreach (var file in Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != "settings.json"))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in Secrets)
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{Path.GetFileName(file)} holds the setting {secret}");
        }
    }

    [Fact]
    public void A_service_log_that_cannot_be_written_is_said_once_and_the_game_goes_on()
    {
        // A folder takes the name of the log, so no file can be opened there. It has to exist
        // before the launch, which is when prepare runs.
        using var s = ServiceScene.Launch(Stores.Player().LastMove(), local: true, prepare: d => Directory.CreateDirectory(d.File("analytics.jsonl")));
        s.Play();
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveDecline.Obj);
        Assert.True(s.StepUntil(() => s.GameOverShown, 4f), "the game did not reach its end");

        // Single demands exactly one line, although the game goes on to log several events that
        // cannot reach the file.
        var said = s.Engine.Log.Recent.Where(l => l.Contains("analytics.jsonl")).ToList();
        Assert.Contains("cannot be written", Assert.Single(said));
        Assert.DoesNotContain(s.Engine.Log.Recent, l => l.Contains(" failed: "));
        // The manager's count rises even though nothing is written, and the two other logs below
        // still get their events.
        Assert.True(s.Scene.AnalyticsManager.EventsLogged >= 4, "the game stopped counting its events");
        Assert.Equal(new[] { "app_open" }, Events(s.Dir.Path, "stats.jsonl", "stats"));
        Assert.Contains("gamestart", Events(s.Dir.Path, "attribution.jsonl", "attribution"));
    }

    [Fact]
    public void The_local_interstitial_at_the_end_of_a_game_closes_after_its_delay_and_the_game_over_screen_follows()
    {
        // The second launch: only the end of a game may show an interstitial.
        using var s = ServiceScene.Launch(Stores.Player(launch: 2).LastMove(), local: true,
            settingsJson: "{\"interstitialFillRate\": 1, \"adLoadSeconds\": 0.5, \"interstitialCloseDelay\": 1.5}");
        s.Play();
        // Jumps the wall clock 61 s in one frame, so the game's stopwatches see a long game
        // without the test stepping through it.
        s.WallSeconds(61);
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveDecline.Obj);
        var cards = s.Scene.AdCards;
        Assert.True(s.StepUntil(() => cards.Interstitial.ActiveSelf, 1f), "no interstitial card showed");
        s.Step();
        // The exact list also rules out a second request, a second impression or a no-fill event.
        Assert.Equal(new[] { "end_itl_request", "end_itl_imp" }, Events(s.Dir.Path, "analytics.jsonl", "analytics").Where(e => e.StartsWith("end_itl_")));
        // The suffix matches both names, and the order matters: the plain event comes before its
        // first_ twin.
        Assert.Equal(new[] { "itlimp", "first_itlimp" }, Events(s.Dir.Path, "attribution.jsonl", "attribution").Where(e => e.EndsWith("itlimp")));

        // Brackets the 1.5 s delay: about 1.3 s after the card showed it must still be locked, and
        // 0.3 s later, at about 1.6 s, it must be open to closing.
        s.StepSeconds(1.3f);
        Assert.False(cards.InterstitialClosable, "the card can be closed before its delay");
        s.StepSeconds(0.3f);
        Assert.True(cards.InterstitialClosable, "the card cannot be closed after its delay");
        // The end of the game waits for the card: only the tap on its close button below lets the
        // game-over screen come.
        Assert.False(s.GameOverShown, "the game-over screen opened under the card");

        s.Host.TapElement(cards.InterstitialClose.Obj);
        Assert.False(cards.Interstitial.ActiveSelf, "the card did not close");
        Assert.True(s.StepUntil(() => s.GameOverShown, 3f), "the game-over screen did not follow the card");
    }
}
