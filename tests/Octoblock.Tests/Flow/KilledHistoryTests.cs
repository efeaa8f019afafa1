using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Tests.Flow;

/// <summary>
/// The real game, killed without warning at random moments while the built-in player finishes
/// games, again and again on one folder: its history always opens whole, with nothing to set aside,
/// and never loses a game that a reader had found in it before the kill.
/// OCTOBLOCK_KILL_RUNS sets the number of kills.
/// </summary>
public class KilledHistoryTests
{
    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("OCTOBLOCK_KILL_RUNS"), out int n) && n > 0 ? n : 5;

    /// <summary>The games in history.json as a reader finds them now; null while there is none.</summary>
    static long? Peek(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        // Whatever a reader finds under the name is a whole history.
        return GameHistory.Parse(bytes).GamesPlayed;
    }

    [Fact]
    public void A_history_written_by_a_killed_game_always_opens_whole_and_never_loses_a_game()
    {
        using var dir = new TempDir();
        var path = dir.File(HistoryFile.FileName);
        var rng = new Random(9);
        long before = 0;
        for (int run = 0; run < Runs; run++)
        {
            long? seen = null;
            var started = DateTime.UtcNow;
            using (var p = GameProcess.Game("--headless", "--autoplay", "--seed", (run + 3).ToString(), "--data-dir", dir.Path, "--frames", "400000"))
            {
                // Most runs are killed once this launch has finished a game; one in four at any moment.
                if (rng.Next(4) > 0)
                {
                    bool Written() => File.Exists(path) && File.GetLastWriteTimeUtc(path) >= started;
                    var bound = System.Diagnostics.Stopwatch.StartNew();
                    while (!p.HasExited && !Written() && bound.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(20);
                    Assert.True(Written(), $"run {run}: no game was written: {(p.HasExited ? p.Errors : "")}");
                }
                var until = DateTime.UtcNow.AddMilliseconds(rng.Next(1500));
                while (DateTime.UtcNow < until)
                {
                    seen = Peek(path) ?? seen;
                    Thread.Sleep(rng.Next(3));
                }
                seen = Peek(path) ?? seen;
                if (p.HasExited) Assert.Fail($"run {run}: the game ended before it was killed: {p.Errors}");
                p.Kill();
            }

            var log = new DebugLog(null, echo: false);
            var file = HistoryFile.Open(dir.Path, RealFileSystem.Instance, log);
            Assert.DoesNotContain(log.Recent, l => l.Contains("damaged", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            long now = file.History.GamesPlayed;
            Assert.True(now >= before, $"run {run}: the history went back from {before} to {now} games");
            if (seen is long s) Assert.True(now >= s, $"run {run}: {s} games were written before the kill, the next start finds {now}");
            before = now;
        }
        Assert.True(before >= 1, $"none of {Runs} runs finished a game");
    }
}
