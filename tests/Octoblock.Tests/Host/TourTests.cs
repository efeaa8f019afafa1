using Octoblock.Host;

namespace Octoblock.Tests.Host;

/// <summary>The screen tour's own workings, beneath the pictures it takes.</summary>
public class TourTests
{
    /// <summary>
    /// The tour's games run on a wall clock of the tour's own, which starts afresh at each launch and
    /// moves 1/60 s with each frame, so that the window draws the same pictures on every run.
    /// </summary>
    [Fact]
    public void The_tour_runs_each_launch_on_a_wall_clock_that_moves_only_with_its_frames()
    {
        using var dir = new TempDir();
        var run = new TourRunner(dir.Path);
        var first = run.Prepare("first", new StorePreset(), 1080, 1920);
        Assert.Same(run.Clock, first.WallClock);
        var app = new GameApp(first);
        try
        {
            run.Launched(app);
            for (int i = 0; i < 30; i++) run.Step(app);
            Assert.Equal(0.5, app.Engine.WallClock.Seconds, 6);
            Assert.Equal(0.5, (app.Engine.WallClock.UtcNow - HeadlessHost.VirtualStart).TotalSeconds, 6);
        }
        finally { app.Quit(); }

        var second = run.Prepare("second", new StorePreset(), 1080, 1920);
        Assert.NotSame(first.WallClock, second.WallClock);
        Assert.Equal(0, second.WallClock!.Seconds);
    }
}
