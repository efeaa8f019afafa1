using System.Text.Json;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The real game, killed without warning at random moments while it plays and saves, again and
/// again on one folder. Its store always opens whole, with no damage to set aside, and never goes
/// back beyond the last completed save: what a reader found under prefs.json just before the kill
/// (a completed save, as only whole files ever take that name) is never newer than what the next
/// start finds. Once a first save is there, prefs.json never goes missing, before a kill or after it:
/// a reader polling the folder always finds it. OCTOBLOCK_KILL_RUNS sets the number of kills (a few
/// here; a few hundred for a long run).
/// </summary>
public class KilledProcessTests
{
    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_KILL_RUNS"), out int n) && n > 0 ? n : 6;

    /// <summary>Launches, then whole seconds played: both only ever grow from save to save.</summary>
    static (int launches, int seconds) Progress(int launches, int seconds) => (launches, seconds);

    static int Compare((int, int) a, (int, int) b) => a.CompareTo(b);

    /// <summary>The progress in prefs.json as a reader finds it now; null before the first save of all.</summary>
    static (int, int)? Peek(string dir, ref bool everSaved, int run)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName)); }
        catch (FileNotFoundException)
        {
            Assert.False(everSaved, $"run {run}: {KeyValueStore.FileName} was missing while the game ran");
            return null;
        }
        everSaved = true;
        // Whatever a reader finds under the name is a whole file.
        using var doc = JsonDocument.Parse(bytes);
        var ints = doc.RootElement.GetProperty("ints");
        return Progress(ints.TryGetProperty(StoreKeys.PlayGameCount, out var c) ? c.GetInt32() : 0, ints.TryGetProperty(StoreKeys.CurGameTime, out var t) ? t.GetInt32() : 0);
    }

    // A run ends by itself after this many frames (some tens of seconds headless), should the test
    // run itself be killed before the test can kill it; the test kills it long before.
    const string FrameBound = "200000";

    [Fact]
    public void A_store_written_by_a_killed_game_always_opens_whole_and_never_goes_back()
    {
        using var dir = new TempDir();
        var storePath = dir.File(KeyValueStore.FileName);
        var rng = new Random(5);
        var before = Progress(0, 0);
        bool everSaved = false;
        int runs = Runs;
        for (int run = 0; run < runs; run++)
        {
            (int, int)? seen = null;
            var started = DateTime.UtcNow;
            using (var p = GameProcess.Game("--headless", "--autoplay", "--seed", (run + 1).ToString(), "--data-dir", dir.Path, "--frames", FrameBound))
            {
                // Most runs play a while after this launch's first save (each drop saves the game);
                // one in four is killed at any moment from the start, as it starts up too.
                if (rng.Next(4) > 0)
                {
                    bool Saved() => File.Exists(storePath) && File.GetLastWriteTimeUtc(storePath) >= started;
                    var bound = System.Diagnostics.Stopwatch.StartNew();
                    while (!p.HasExited && !Saved() && bound.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
                    Assert.True(Saved(), $"run {run}: the game never saved: {(p.HasExited ? p.Errors : "")}");
                }
                var until = DateTime.UtcNow.AddMilliseconds(rng.Next(1200));
                while (DateTime.UtcNow < until)
                {
                    seen = Peek(dir.Path, ref everSaved, run) ?? seen;
                    Thread.Sleep(rng.Next(3));
                }
                seen = Peek(dir.Path, ref everSaved, run) ?? seen;
                if (p.HasExited) Assert.Fail($"run {run}: the game ended before it was killed: {p.Errors}");
                p.Kill();
            }
            everSaved |= File.Exists(storePath);
            Assert.True(File.Exists(storePath) || !everSaved, $"run {run}: the kill left no {KeyValueStore.FileName}");

            var log = new DebugLog(null, echo: false);
            var store = KeyValueStore.Open(dir.Path, log);
            Assert.DoesNotContain(log.Recent, l => l.Contains("damaged"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            var now = Progress(store.GetInt(StoreKeys.PlayGameCount), store.GetInt(StoreKeys.CurGameTime));
            Assert.True(Compare(now, before) >= 0, $"run {run}: the store went back from {before} to {now}");
            if (seen is { } s) Assert.True(Compare(now, s) >= 0, $"run {run}: {s} was saved before the kill, the next start finds {now}");
            Assert.InRange(now.launches, before.launches, run + 1);
            before = now;
        }
        Assert.True(before.launches >= 1, $"none of {runs} launches was ever saved");
    }
}
