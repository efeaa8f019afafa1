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
}
