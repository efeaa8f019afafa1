/*
 * Checks how frame times are turned into whole game steps, and that the game those steps play does
 * not depend on the frame rate. The first tests feed times straight to a StepAccumulator. The
 * click tests drive a FixedStepLoop over a headless game, setting the pointer between frames and
 * counting the play button's clicks. The last test plays a seeded autoplay at four frame lengths
 * and compares it with Headless, the same game stepped by its host directly.
 */
using System.Text.Json;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Host;

/// <summary>The window's frames in fixed steps: the steps each frame pays for, and the game they run.</summary>
public class FixedStepLoopTests
{
    const float Step = FixedStepLoop.StepSeconds;

    /// <summary>
    /// Frame length times count makes ten seconds, and the last two numbers bound the steps of a
    /// single frame. At 1/144 s a frame is worth 60/144, about 0.42 of a step, so it pays 0 or 1.
    /// At 0.0333333 s it is worth 1.999998 steps and must still pay 2, from the first frame on. At
    /// 0.1 s it pays 6, the most a frame may run, with nothing dropped.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 600, 1, 1)]
    [InlineData(1.0 / 30, 300, 2, 2)]
    [InlineData(0.0333333, 300, 2, 2)]
    [InlineData(1.0 / 144, 1440, 0, 1)]
    [InlineData(1.0 / 240, 2400, 0, 1)]
    [InlineData(0.1, 100, 6, 6)]
    public void Ten_seconds_of_frames_pay_for_ten_seconds_of_steps(double frameSeconds, int frames, int fewest, int most)
    {
        var a = new StepAccumulator(Step, FixedStepLoop.MaxStepsPerFrame);
        int total = 0, least = int.MaxValue, largest = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = a.Take(frameSeconds);
            total += n;
            least = Math.Min(least, n);
            largest = Math.Max(largest, n);
        }
        Assert.Equal(600, total);
        Assert.Equal((fewest, most), (least, largest));
        Assert.Equal(0, a.DroppedSeconds);
    }

    [Fact]
    public void A_stall_runs_a_few_steps_and_drops_the_rest_of_its_time()
    {
        var a = new StepAccumulator(Step, FixedStepLoop.MaxStepsPerFrame);
        // This half step stays unpaid and joins the stall, so 2 s and half a step are there to
        // spend. Six steps take 0.1 s, and about 1.908 s must be reported as dropped.
        Assert.Equal(0, a.Take(Step / 2));
        Assert.Equal(FixedStepLoop.MaxStepsPerFrame, a.Take(2.0));
        Assert.InRange(a.DroppedSeconds, 2 + Step / 2 - 6 * Step - 1e-6, 2 + Step / 2 - 6 * Step + 1e-6);
        // Nothing of the stall is left over for the frames after it; a clock that went back, or a time that is no number, pays nothing.
        foreach (var bad in new[] { -1.0, double.NaN, double.PositiveInfinity, 0 }) Assert.Equal(0, a.Take(bad));
        // Shows that the bad times left no trace: a NaN added to the sum would stay in it and
        // spoil the frames after it.
        Assert.Equal(1, a.Take(Step));
    }

    [Fact]
    public void A_fresh_game_takes_its_first_step_in_the_first_frame_and_a_click_after_it_counts()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(new AppConfig { DataDir = dir.Path, Seed = 1, Services = ServiceSet.Recording() });
        var loop = new FixedStepLoop(host.App, wallClock: host.Clock);
        int clicks = 0;
        host.App.Scene.PlayButton.AddListener(() => clicks++);
        // The first frame of a window comes in no time; the frames after it pay for its step.
        Assert.Equal(1, loop.Frame(0));
        var at = host.ScreenPointOf(host.App.Scene.PlayButton.Obj);
        host.Engine.Input.SetPointer(true, at);
        host.Engine.Input.SetPointer(false, at);
        Assert.Equal(0, loop.Frame(Step / 2));
        // Two halves make a whole step, yet neither frame runs one: their time pays for the step
        // the first frame ran on no time. The press and release wait meanwhile.
        Assert.Equal(0, loop.Frame(Step / 2));
        for (int i = 0; i < 10; i++) Assert.Equal(1, loop.Frame(Step));
        Assert.Equal(1, clicks);
        Assert.Equal(11, loop.Steps);
        host.Quit();
    }

    /// <summary>
    /// A press and a release the window reports before a drawn frame count once, whether the frame
    /// runs no step (they wait for the next one) or several (the first takes them).
    /// </summary>
    [Theory]
    [InlineData("pressed and let go in a frame of no step, then a frame of two")]
    [InlineData("pressed in a frame of no step, let go in a frame of two")]
    [InlineData("pressed and let go in a frame of two")]
    [InlineData("pressed in a frame of two, let go in a frame of no step, then one")]
    public void A_click_counts_once_however_many_steps_the_frames_run(string script)
    {
        using var dir = new TempDir();
        var host = HeadlessHost.Create(dir.Path, seed: 1);
        // These steps run before the loop exists. The game is then no longer fresh, so the loop
        // gives no first step for nothing, and a quarter step's frame runs none.
        host.Step(30);
        var loop = new FixedStepLoop(host.App, wallClock: host.Clock);
        int clicks = 0;
        host.App.Scene.PlayButton.AddListener(() => clicks++);
        var at = host.ScreenPointOf(host.App.Scene.PlayButton.Obj);
        var input = host.Engine.Input;
        double none = Step / 4, two = 2 * Step;
        switch (script)
        {
            case "pressed and let go in a frame of no step, then a frame of two":
                input.SetPointer(true, at); input.SetPointer(false, at);
                Assert.Equal(0, loop.Frame(none));
                Assert.Equal(0, clicks);
                Assert.Equal(2, loop.Frame(two));
                break;
            case "pressed in a frame of no step, let go in a frame of two":
                input.SetPointer(true, at);
                Assert.Equal(0, loop.Frame(none));
                input.SetPointer(false, at);
                Assert.Equal(2, loop.Frame(two));
                break;
            case "pressed and let go in a frame of two":
                input.SetPointer(true, at); input.SetPointer(false, at);
                Assert.Equal(2, loop.Frame(two));
                break;
            case "pressed in a frame of two, let go in a frame of no step, then one":
                input.SetPointer(true, at);
                Assert.Equal(2, loop.Frame(two));
                input.SetPointer(false, at);
                Assert.Equal(0, loop.Frame(none / 2));
                Assert.Equal(0, clicks);
                Assert.Equal(1, loop.Frame(Step));
                break;
        }
        for (int i = 0; i < 10; i++) loop.Frame(two);
        Assert.Equal(1, clicks);
        host.Quit();
    }

    // ------------------------------------------------------------ the game at any frame rate

    const int Steps = 1800;

    /// <summary>
    /// Played at first use and shared by the cases of the theory below. Seed 3 goes to both the
    /// game and the player, as it does there; other seeds would make another game.
    /// </summary>
    static readonly Lazy<(Dictionary<string, string> figures, int turns)> Headless = new(() =>
    {
        using var dir = new TempDir();
        var host = HeadlessHost.Create(dir.Path, seed: 3);
        var driver = new AutoPlayer(host.App, 3);
        var flip = Flip(host);
        int turns = 0;
        for (int i = 0; i < Steps; i++)
        {
            int was = flip.FrameIndex;
            driver.BeforeFrame();
            host.Step();
            if (flip.FrameIndex != was) turns++;
        }
        return (Figures(host, Steps), turns);
    });

    /// <summary>
    /// At five pictures a second a picture lasts 12 steps, so 1800 steps turn it 150 times. Both
    /// games must carry this component for their turns to be compared.
    /// </summary>
    static FrameFlip Flip(HeadlessHost host)
    {
        var flip = host.Engine.CreateRoot("Flip").AddComponent<FrameFlip>();
        flip.Frames = host.App.Scene.Art.Tiles.Take(3).ToArray();
        flip.FramesPerSecond = 5;
        return flip;
    }

    /// <summary>
    /// Quits the game before reading its figures, so call it last, when no more steps are to run.
    /// Values stay raw JSON text and are compared as printed, without rounding.
    /// </summary>
    static Dictionary<string, string> Figures(HeadlessHost host, long steps)
    {
        host.Quit();
        using var doc = JsonDocument.Parse(Summary.Line(host.App, steps, host.Engine.Clock.Time, 0, 0));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 240)]
    public void An_autoplay_in_frames_of_any_length_is_the_headless_game_and_a_frame_flip_keeps_its_rate(double frameSeconds)
    {
        using var dir = new TempDir();
        var host = HeadlessHost.Create(dir.Path, seed: 3);
        var loop = new FixedStepLoop(host.App, new AutoPlayer(host.App, 3), host.Clock);
        var flip = Flip(host);
        int turns = 0;
        // Ends on steps, not frames: about 900 frames at 1/30 s, about 7200 at 1/240 s. A frame
        // here runs far fewer than 12 steps, so one look a frame misses no turn.
        while (loop.Steps < Steps)
        {
            int was = flip.FrameIndex;
            loop.Frame(frameSeconds);
            if (flip.FrameIndex != was) turns++;
        }
        Assert.Equal(Steps, loop.Steps);
        var (expected, expectedTurns) = Headless.Value;
        Assert.Equal(expected, Figures(host, loop.Steps));
        Assert.True(int.Parse(expected["placements"]) > 0, "nothing was placed");
        // Five frames a second for the 30 seconds the steps make.
        Assert.Equal(150, turns);
        Assert.Equal(expectedTurns, turns);
    }
}
