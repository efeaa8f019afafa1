using Octoblock.Platform;

namespace Octoblock.Host;

/// <summary>
/// Runs the game in fixed steps of 1/60 s, as headless does, whatever the display's frame rate:
/// each drawn frame brings its real duration, and the game takes as many steps as that time has
/// paid for — none in some frames of a 144 Hz display, two in each frame at 30 Hz. A stall (a
/// dragged window, a busy machine) runs at most <see cref="MaxStepsPerFrame"/> steps and drops the
/// rest of its time, so that the game does not race through a burst of steps to catch up.
/// </summary>
/// <remarks>
/// Input the host reports before a frame waits in <see cref="InputState"/> for the next step: when a
/// frame runs no step it is still there in the next frame's first step, and when a frame runs
/// several, the first one takes the presses and releases and the others see only what is held.
/// The autoplayer acts before each step, as it does headless.
/// </remarks>
public sealed class FixedStepLoop
{
    public const float StepSeconds = HeadlessHost.FrameTime;
    /// <summary>The most steps one drawn frame runs: a tenth of a second, the longest frame the game clock takes.</summary>
    public const int MaxStepsPerFrame = 6;

    readonly GameApp app;
    readonly IFrameDriver? driver;
    readonly VirtualWallClock? wallClock;
    readonly StepAccumulator accumulator = new(StepSeconds, MaxStepsPerFrame);

    /// <param name="wallClock">A virtual wall clock to advance by each step, for a run whose frame times are forced; null for the machine's clock.</param>
    public FixedStepLoop(GameApp app, IFrameDriver? driver = null, VirtualWallClock? wallClock = null)
    {
        this.app = app;
        this.driver = driver;
        this.wallClock = wallClock;
    }

    /// <summary>Steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Time dropped by stalls, in seconds.</summary>
    public double DroppedSeconds => accumulator.DroppedSeconds;

    /// <summary>Runs the steps a drawn frame of <paramref name="frameSeconds"/> has paid for; returns how many.</summary>
    public int Frame(double frameSeconds)
    {
        // The game's first step runs in the first frame whatever its time (the first frame of a
        // window comes in no time): the scene's components start in it, and a press the host
        // reports later finds them started, as it does headless.
        int n = app.Engine.Clock.FrameCount == 0 ? accumulator.TakeAtLeastOne(frameSeconds) : accumulator.Take(frameSeconds);
        for (int i = 0; i < n; i++)
        {
            driver?.BeforeFrame();
            wallClock?.Advance(StepSeconds);
            app.Tick(StepSeconds);
            Steps++;
        }
        return n;
    }
}
