using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The real game, killed without warning while it plays and saves: its store always opens whole,
/// with no damage to set aside, and holds a game.
/// </summary>
public class KilledProcessTests
{
    [Fact]
    public void A_store_written_by_a_killed_game_always_opens_sound()
    {
        using var dir = new TempDir();
        var exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
        var rng = new Random(5);
        for (int run = 0; run < 6; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { exe, "--headless", "--autoplay", "--seed", (run + 1).ToString(), "--data-dir", dir.path, "--frames", "100000000" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Let it start and play a while (each drop saves the game), then kill it mid-stride.
            Thread.Sleep(900 + rng.Next(900));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var log = new DebugLog(null, echo: false);
            var store = KeyValueStore.Open(dir.path, log);
            Assert.DoesNotContain(log.recent, l => l.Contains("damaged"));
            Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
            Assert.NotEqual("empty", store.loadedFrom);
            Assert.True(store.GetInt("playGameCount") >= run + 1, $"run {run}: the launch count was lost");
        }
    }
}
