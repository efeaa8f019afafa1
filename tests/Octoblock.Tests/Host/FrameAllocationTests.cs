using System.Text.Json;
using Octoblock.Host;

namespace Octoblock.Tests.Host;

/// <summary>
/// Play makes no garbage: once the game is warmed up, the built-in player's frames (deals,
/// drags, clears, saves, games over and new games) allocate nothing on the frame's thread. Bytes
/// are counted, not time.
/// </summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(12345)]
    public void Autoplay_frames_after_the_warm_up_allocate_nothing(int seed)
    {
        using var dir = new TempDir();
        // As the headless run is set up: saves are written beside the frames, sound is off.
        var host = new HeadlessHost(new AppConfig
        {
            dataDir = dir.path,
            seed = seed,
            mute = true,
            saveInBackground = true,
        });
        var player = new AutoPlayer(host.app, seed);
        const int Frames = 6000; // about two games, with their deals, clears and a new game
        var allocating = new List<(long frame, long bytes)>();
        try
        {
            while (host.frames < Frames)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                player.BeforeFrame();
                host.Step();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                if (host.frames > FrameMeter.WarmupFrames && made > 0) allocating.Add((host.frames, made));
            }
        }
        finally
        {
            host.Quit();
        }
        Assert.True(player.placementsMade > 50, $"the player made only {player.placementsMade} placements");
        // Beside hundreds of parallel tests, a worker the game starts (the table of shapes) can be
        // late enough for the frame thread to do its work once, and a lock shared with another
        // thread can cost a frame a few bytes once: the process the game runs in has no such
        // neighbours. Anything that makes garbage in play (each frame, each deal, each placement,
        // each clear, each game) shows in many frames, and that fails here.
        Assert.True(allocating.Count <= 1,
            $"{allocating.Count} frames after the warm-up allocated: " + string.Join(", ", allocating.Take(12).Select(a => $"frame {a.frame} {a.bytes} B")));
    }

    /// <summary>
    /// The same on every thread of the game's own process (the store's and the history's writers,
    /// the runtime's workers): a game lost, its record written to the history, and the next game
    /// begun after the warm-up add not a byte. Counted by the game itself, in the summary.
    /// </summary>
    [Fact]
    public void A_headless_autoplay_allocates_nothing_on_any_thread_after_the_warm_up_through_a_game_over_and_a_new_game()
    {
        using var dir = new TempDir();
        // The first game of seed 7 is lost about frame 4200; the next begins a few seconds later.
        using var p = GameProcess.Game("--headless", "--autoplay", "--seed", "7", "--frames", "6000", "--summary", "--data-dir", dir.path);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)), "the run did not end");
        Assert.True(p.process.ExitCode == 0, $"exit {p.process.ExitCode}: {p.Errors}");
        var line = p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        using var doc = JsonDocument.Parse(line);
        var summary = doc.RootElement;
        Assert.True(summary.GetProperty("gamesOver").GetInt32() >= 1, line);
        // The history holds the lost game and is closed: the next game had begun when it was written.
        using var history = JsonDocument.Parse(File.ReadAllBytes(dir.File(Octoblock.Flow.HistoryFile.FileName)));
        Assert.False(history.RootElement.GetProperty("open").GetBoolean(), "no new game began after the game over");
        Assert.True(summary.GetProperty("allocatedBytesPerFrame").GetDouble() == 0, line);
    }
}
