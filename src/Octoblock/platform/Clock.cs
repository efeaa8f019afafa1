using System.Diagnostics;

namespace Octoblock.Platform;

/// <summary>
/// Where wall-clock time comes from. The desktop host reads the machine's clock; the headless
/// host advances a virtual clock by exactly one frame each step, so runs are reproducible.
/// </summary>
public interface IWallClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double Seconds { get; }
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    readonly long start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}

public sealed class VirtualWallClock : IWallClock
{
    readonly DateTime startUtc;
    public double Now;
    public VirtualWallClock(DateTime startUtc) { this.startUtc = startUtc; }
    public double Seconds => Now;
    public DateTime UtcNow => startUtc.AddSeconds(Now);
    public DateTime LocalNow => UtcNow.ToLocalTime();
    public void Advance(double dt) => Now += dt;
}

/// <summary>Game time: scaled and unscaled frame times, the time scale, the frame count.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame the game simulates; a stall does not teleport animations.</summary>
    public const float MaxFrameTime = 1f / 10f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale = 1f;
    public int TargetFrameRate = 60;
    public int FrameCount { get; private set; }
    /// <summary>Accumulated scaled time in seconds.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Smoothed frame duration, for frame-rate readouts.</summary>
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    internal void Advance(float unscaled)
    {
        if (unscaled < 0) unscaled = 0;
        if (unscaled > MaxFrameTime) unscaled = MaxFrameTime;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * MathF.Max(0, TimeScale);
        FrameCount++;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        SmoothDeltaTime += (unscaled - SmoothDeltaTime) * 0.1f;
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
        startedAt = clock.Seconds;
    }

    public void Stop()
    {
        if (!running) return;
        accumulated += clock.Seconds - startedAt;
        running = false;
    }

    public void Reset() { running = false; accumulated = 0; }

    public void Restart() { accumulated = 0; running = true; startedAt = clock.Seconds; }

    public bool IsRunning => running;

    public double ElapsedSeconds => accumulated + (running ? clock.Seconds - startedAt : 0);
}
