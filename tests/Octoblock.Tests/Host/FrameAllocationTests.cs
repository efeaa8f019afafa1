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
        var meter = new FrameMeter();
        const int Frames = 6000; // about two games, with their deals, clears and a new game
        try
        {
            while (host.frames < Frames)
            {
                meter.BeforeFrame(host.frames);
                player.BeforeFrame();
                host.Step();
            }
            meter.Finish(host.frames);
        }
        finally
        {
            host.Quit();
        }
        Assert.True(player.placementsMade > 50, $"the player made only {player.placementsMade} placements");
        double bytes = meter.bytesPerFrame * (Frames - FrameMeter.WarmupFrames);
        Assert.True(meter.bytesPerFrame == 0, $"{bytes:0} bytes allocated over {Frames - FrameMeter.WarmupFrames} frames after the warm-up");
    }
}
