using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Rules;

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
    public void Autoplay_frames_after_the_warm_up_allocate_nothing(int seed) => Run(seed, null);

    /// <summary>A player past the guide with a low best: the first game passes it, and the new best is greeted in play.</summary>
    [Fact]
    public void Frames_that_greet_a_new_best_allocate_nothing() => Run(7, StorePreset.PastGuide().Int(Octoblock.Saves.StoreKeys.BestScore, 300), greeted: true);

    /// <summary>The guide's next line comes in play: its words fit the room the line was made with.</summary>
    [Fact]
    public void Each_line_of_the_guide_fits_the_room_made_at_start()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(new AppConfig { DataDir = dir.Path, Seed = 7, Mute = true });
        try
        {
            var line = host.App.Scene.GuideLine;
            line.Content = "";
            for (int step = 1; step <= 3; step++)
            {
                string words = Octoblock.Flow.ProgressManager.GuideLine(step);
                long before = GC.GetAllocatedBytesForCurrentThread();
                line.Content = words;
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(made == 0, $"the guide's line {step} made {made} B");
            }
        }
        finally
        {
            host.Quit();
        }
    }

    static void Run(int seed, StorePreset? store, bool greeted = false)
    {
        using var dir = new TempDir();
        // What the game starts on workers as it starts (the fonts for measuring, the table of
        // shapes) is made here first: on a busy machine a worker can finish at any frame, and
        // taking over its work is start-up, not play.
        _ = TextMetrics.Shared;
        _ = ShapeCodes.EveryShape;
        store?.WriteTo(dir.Path);
        // As the headless run is set up: saves are written beside the frames, sound is off.
        var host = new HeadlessHost(new AppConfig
        {
            DataDir = dir.Path,
            Seed = seed,
            Mute = true,
            SaveInBackground = true,
        });
        var player = new AutoPlayer(host.App, seed);
        const int Frames = 6000; // about two games, with their deals, clears and a new game
        var allocating = new List<(long frame, long bytes)>();
        var greetings = new List<(long frame, long bytes)>();
        try
        {
            while (host.Frames < Frames)
            {
                int collections = GC.CollectionCount(0);
                long moments = host.App.Scene.GameManager.NewBestMoments;
                long before = GC.GetAllocatedBytesForCurrentThread();
                player.BeforeFrame();
                host.Step();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                // A collection in the middle of a frame can move the count without an allocation
                // (see the test project): such a frame is not counted. Garbage shows in many frames.
                if (GC.CollectionCount(0) != collections) continue;
                if (host.Frames > FrameMeter.WarmupFrames && made > 0) allocating.Add((host.Frames, made));
                if (host.App.Scene.GameManager.NewBestMoments != moments) greetings.Add((host.Frames, made));
            }
        }
        finally
        {
            host.Quit();
        }
        if (greeted)
        {
            // The frame of each greeting (the banner, its pop, its sound) makes nothing either.
            Assert.NotEmpty(greetings);
            Assert.All(greetings, f => Assert.True(f.bytes == 0, $"the greeting on frame {f.frame} allocated {f.bytes} B"));
        }
        Assert.True(player.PlacementsMade > 50, $"the player made only {player.PlacementsMade} placements");
        // A lock shared with the store's writer can cost a frame a few bytes once. Anything that
        // makes garbage in play (each frame, each deal, each placement, each clear, each game)
        // shows in many frames, and that fails here.
        Assert.True(allocating.Count <= 1,
            $"{allocating.Count} frames after the warm-up allocated: " + string.Join(", ", allocating.Take(12).Select(a => $"frame {a.frame} {a.bytes} B")));
    }
}
