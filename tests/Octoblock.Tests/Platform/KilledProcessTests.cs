using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The real game, killed without warning while it plays and saves: its store always opens whole,
/// with no damage to set aside, and holds a game.
/// </summary>
public class KilledProcessTests
{
    // A run ends by itself after this many frames (some tens of seconds headless), should the test
    // run itself be killed before the test can kill it; the test kills it long before.
    const string FrameBound = "200000";

    [Fact]
    public void A_store_written_by_a_killed_game_always_opens_sound()
    {
        using var dir = new TempDir();
        var storePath = dir.File(KeyValueStore.FileName);
        var rng = new Random(5);
        for (int run = 0; run < 6; run++)
        {
            var started = DateTime.UtcNow;
            using (var p = GameProcess.Game("--headless", "--autoplay", "--seed", (run + 1).ToString(), "--data-dir", dir.path, "--frames", FrameBound))
            {
                // Once this launch has written its store, let it play a while (each drop saves the
                // game), then kill it mid-stride.
                bool Saved() => File.Exists(storePath) && File.GetLastWriteTimeUtc(storePath) >= started;
                var bound = System.Diagnostics.Stopwatch.StartNew();
                while (!p.hasExited && !Saved() && bound.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
                if (p.hasExited) Assert.Fail($"run {run}: the game ended by itself: {p.Errors}");
                Assert.True(Saved(), $"run {run}: the game never saved");
                Thread.Sleep(300 + rng.Next(900));
                if (p.hasExited) Assert.Fail($"run {run}: the game ended before it was killed: {p.Errors}");
                p.Kill();
            }

            var log = new DebugLog(null, echo: false);
            var store = KeyValueStore.Open(dir.path, log);
            Assert.DoesNotContain(log.recent, l => l.Contains("damaged"));
            Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
            Assert.NotEqual("empty", store.loadedFrom);
            Assert.True(store.GetInt("playGameCount") >= run + 1, $"run {run}: the launch count was lost");
        }
    }
}
