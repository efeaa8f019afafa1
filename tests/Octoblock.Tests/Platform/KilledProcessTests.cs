using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The real game, killed without warning at random moments while it plays and saves, again and
/// again on one folder. Its store always opens whole, with no damage to set aside, and never goes
/// back beyond the last completed save: what a reader found under prefs.json just before the kill
/// (a completed save, as only whole files ever take that name) is never newer than what the next
/// start finds. OCTOBLOCK_KILL_RUNS sets the number of kills (a few here; a few hundred for a long run).
/// </summary>
public class KilledProcessTests
{
    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_KILL_RUNS"), out int n) && n > 0 ? n : 6;

    /// <summary>Launches, then whole seconds played: both only ever grow from save to save.</summary>
    static (int launches, int seconds) Progress(int launches, int seconds) => (launches, seconds);

    static int Compare((int, int) a, (int, int) b) => a.CompareTo(b);

    /// <summary>The progress in prefs.json as a reader finds it now; null when the name is briefly free (between the two renames of a save).</summary>
    static (int, int)? Peek(string dir)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName)); }
        catch (FileNotFoundException) { return null; }
        // Whatever a reader finds under the name is a whole file.
        using var doc = JsonDocument.Parse(bytes);
        var ints = doc.RootElement.GetProperty("ints");
        return Progress(ints.TryGetProperty("playGameCount", out var c) ? c.GetInt32() : 0, ints.TryGetProperty("curGameTime", out var t) ? t.GetInt32() : 0);
    }

    [Fact]
    public void A_store_written_by_a_killed_game_always_opens_whole_and_never_goes_back()
    {
        using var dir = new TempDir();
        var rng = new Random(5);
        var before = Progress(0, 0);
        int runs = Runs;
        for (int run = 0; run < runs; run++)
        {
            (int, int)? seen = null;
            using (var game = new GameProcess(new[] { "--headless", "--autoplay", "--seed", (run + 1).ToString(), "--data-dir", dir.path, "--frames", "100000000" }))
            {
                // Kill it at a random moment: some while it starts, most while it plays (each drop saves).
                var until = DateTime.UtcNow.AddMilliseconds(200 + rng.Next(1600));
                while (DateTime.UtcNow < until)
                {
                    seen = Peek(dir.path) ?? seen;
                    Thread.Sleep(rng.Next(3));
                }
                seen = Peek(dir.path) ?? seen;
                game.Kill();
            }

            var log = new DebugLog(null, echo: false);
            var store = KeyValueStore.Open(dir.path, log);
            Assert.DoesNotContain(log.recent, l => l.Contains("damaged"));
            Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
            var now = Progress(store.GetInt("playGameCount"), store.GetInt("curGameTime"));
            Assert.True(Compare(now, before) >= 0, $"run {run}: the store went back from {before} to {now}");
            if (seen is { } s) Assert.True(Compare(now, s) >= 0, $"run {run}: {s} was saved before the kill, the next start finds {now}");
            Assert.InRange(now.launches, before.launches, run + 1);
            before = now;
        }
        Assert.True(before.launches >= 1, $"none of {runs} launches was ever saved");
    }
}
