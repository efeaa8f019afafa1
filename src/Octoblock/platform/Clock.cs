using System.Diagnostics;

namespace Octoblock.Platform;

/// <summary>
/// Where wall-clock time comes from. The desktop host reads the machine's clock; the headless
/// host advances a virtual clock by exactly one frame each step, so runs are reproducible.
/// </summary>
public interface IWallClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double seconds { get; }
    DateTime utcNow { get; }
    DateTime localNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    readonly long start = Stopwatch.GetTimestamp();
    public double seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
    public DateTime utcNow => DateTime.UtcNow;
    public DateTime localNow => DateTime.Now;
}

public sealed class VirtualWallClock : IWallClock
{
    readonly DateTime startUtc;
    public double now;
    public VirtualWallClock(DateTime startUtc) { this.startUtc = startUtc; }
    public double seconds => now;
    public DateTime utcNow => startUtc.AddSeconds(now);
    public DateTime localNow => utcNow.ToLocalTime();
    public void Advance(double dt) => now += dt;
}

/// <summary>Game time: scaled and unscaled frame times, the time scale, the frame count.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame the game simulates; a stall does not teleport animations.</summary>
    public const float MaxFrameTime = 1f / 10f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale = 1f;
    public int targetFrameRate = 60;
    public int frameCount { get; private set; }
    /// <summary>Accumulated scaled time in seconds.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    /// <summary>Smoothed frame duration, for frame-rate readouts.</summary>
    public float smoothDeltaTime { get; private set; } = 1f / 60f;

    internal void Advance(float unscaled)
    {
        if (unscaled < 0) unscaled = 0;
        if (unscaled > MaxFrameTime) unscaled = MaxFrameTime;
        unscaledDeltaTime = unscaled;
        deltaTime = unscaled * MathF.Max(0, timeScale);
        frameCount++;
        time += deltaTime;
        unscaledTime += unscaled;
        smoothDeltaTime += (unscaled - smoothDeltaTime) * 0.1f;
    }
}

/// <summary>A wall-clock stopwatch: real time, unaffected by the game's time scale.</summary>
public sealed class WallStopwatch
{
    readonly IWallClock clock;
    double startedAt;
    double accumulated;
    bool running;

    public WallStopwatch(IWallClock clock) { this.clock = clock; }

    public static WallStopwatch StartNew(IWallClock clock)
    {
        var s = new WallStopwatch(clock);
        s.Start();
        return s;
    }

    public void Start()
    {
        if (running) return;
        running = true;
        startedAt = clock.seconds;
    }

    public void Stop()
    {
        if (!running) return;
        accumulated += clock.seconds - startedAt;
        running = false;
    }

    public void Reset() { running = false; accumulated = 0; }

    public void Restart() { accumulated = 0; running = true; startedAt = clock.seconds; }

    public bool isRunning => running;

    public double elapsedSeconds => accumulated + (running ? clock.seconds - startedAt : 0);
}
