using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Host;

/// <summary>
/// Runs the very same scene without a window or sound: a fixed 1/60 s frame, as fast as the
/// machine allows, with a virtual wall clock that advances with the frames, and scripted touches.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public static readonly DateTime VirtualStart = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);

    public readonly GameApp App;
    public readonly VirtualWallClock Clock;
    public Engine Engine => App.Engine;
    public long Frames { get; private set; }

    /// <summary>A host on the configuration; a virtual wall clock in it is used as it is, else one starts at <paramref name="startClockSeconds"/>.</summary>
    public HeadlessHost(AppConfig cfg, double startClockSeconds = 0)
    {
        Clock = cfg.WallClock as VirtualWallClock ?? new VirtualWallClock(VirtualStart) { Now = startClockSeconds };
        cfg.WallClock = Clock;
        cfg.Headless = true;
        App = new GameApp(cfg);
    }

    /// <summary>A host on a data folder with the recording service fakes and a reachable network.</summary>
    public static HeadlessHost Create(string dataDir, int seed = 1, int width = 1080, int height = 1920, ServiceSet? services = null,
        IReachability? reachability = null, double startClockSeconds = 0)
    {
        return new HeadlessHost(new AppConfig
        {
            DataDir = dataDir,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Services = services ?? ServiceSet.Recording(),
            Reachability = reachability ?? new FixedReachability(Reachability.ReachableViaLocalNetwork),
        }, startClockSeconds);
    }

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(FrameTime);
            App.Tick(FrameTime);
            Frames++;
        }
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Steps until the condition holds, at most the given seconds; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ------------------------------------------------------------ touches (screen pixels, origin bottom-left)

    public void PointerDown(Vector2 p) => Engine.Input.SetPointer(true, p);
    public void PointerMove(Vector2 p) => Engine.Input.SetPointer(true, p);
    public void PointerUp(Vector2 p) => Engine.Input.SetPointer(false, p);

    /// <summary>A tap: down for one frame, up in the next.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        Step();
        PointerUp(p);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over some frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 8)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void PressKey(Key k)
    {
        Engine.Input.PressKey(k);
        Step();
    }

    /// <summary>Presses a button of a pad (plugged in if it was not) for one frame.</summary>
    public void PressPad(PadButton b)
    {
        Engine.Input.SetPadConnected(true);
        Engine.Input.PressPadButton(b);
        Step();
    }

    /// <summary>World position to screen pixels through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("no camera");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point at the centre of an interface element.</summary>
    public Vector2 ScreenPointOf(SceneObject uiElement)
    {
        var canvas = uiElement.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException("not in a canvas");
        var c = uiElement.Rect!.WorldCenter;
        return new Vector2(c.X, c.Y) * canvas.ScaleFactor;
    }

    /// <summary>Taps the centre of an interface element.</summary>
    public void TapElement(SceneObject uiElement) => Tap(ScreenPointOf(uiElement));

    /// <summary>
    /// Taps Play on the menu and runs until the game screen is up, with no change of screen under
    /// way; returns whether it came within <paramref name="maxSeconds"/>.
    /// </summary>
    public bool EnterGame(float maxSeconds = 3f)
    {
        var sm = App.Scene.ScenesManager;
        TapElement(App.Scene.PlayButton.Obj);
        return StepUntil(() => sm.GetCurrentScene() == Scene.Game && !sm.Transition, maxSeconds);
    }

    public void Quit() => App.Quit();
}

/// <summary>
/// The headless run of the executable: frames as fast as possible, then the summary line. Exit code
/// 0, or 1 when the data folder cannot be used or the last of the progress could not be saved (said
/// in one line on the error stream).
/// </summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter? stderr = null, IFileSystem? fileSystem = null)
    {
        if (o.Tour != null)
        {
            var run = TourRunner.Headless(o.Tour, o.WindowWidth ?? 1080, o.WindowHeight ?? 1920, seed: o.Seed ?? 5);
            stdout.WriteLine(TourRunner.Report(o.Tour, run));
            return 0;
        }
        stderr ??= Console.Error;
        if (o.Replay != null) return RunReplay(o, stdout, stderr, fileSystem ?? RealFileSystem.Instance);
        var dataDir = CommandLine.DataFolder(o, out var problem);
        if (dataDir == null)
        {
            stderr.WriteLine($"octoblock: {problem}");
            return 1;
        }
        var cfg = new AppConfig
        {
            DataDir = dataDir,
            Seed = o.Seed,
            ScreenWidth = o.WindowWidth ?? 1080,
            ScreenHeight = o.WindowHeight ?? 1920,
            Mute = true,
            FileSystem = fileSystem,
            ErrorOut = stderr,
            SavingRefused = o.SavingRefused,
            // As in the window: every save is synced, by a writer beside the frame loop, so that
            // the frames never wait on the disk. Play itself doesn't depend on when a write lands.
            SaveInBackground = true,
        };
        HeadlessHost host;
        try { host = new HeadlessHost(cfg); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"octoblock: cannot use the data folder {cfg.DataDir}: {e.Message}");
            return 1;
        }
        IFrameDriver? driver = o.Autoplay ? new AutoPlayer(host.App, o.Seed ?? 1) : null;

        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
        Console.CancelKeyPress += onCancel;
        var meter = new FrameMeter();
        var wall = Stopwatch.StartNew();
        long limit = o.Frames ?? long.MaxValue;
        try
        {
            // A signal to end (see QuitSignals, which the program listens with) quits as the last frame does.
            while (host.Frames < limit && !interrupted && !QuitSignals.Received && !host.Engine.QuitRequested)
            {
                // What the game started on workers at its start (the postcard copies) is start-up, not
                // play: the count of what play makes begins once it is done.
                if (host.Frames == FrameMeter.WarmupFrames) Octoblock.Travel.ShareFiles.WaitForStartCopy(host.Engine);
                meter.BeforeFrame(host.Frames);
                driver?.BeforeFrame();
                host.Step();
                // Asked for when measuring: the frame's draw list is made as the window makes it, only not drawn.
                if (o.DrawList) host.App.Draw();
            }
            meter.Finish(host.Frames);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        host.Quit();
        wall.Stop();
        if (o.Summary) stdout.WriteLine(Summary.Line(host.App, host.Frames, host.Engine.Clock.Time, wall.Elapsed.TotalMilliseconds, meter.BytesPerFrame));
        var unsaved = host.App.UnsavedLine();
        if (unsaved == null) return 0;
        stderr.WriteLine(unsaved);
        return 1;
    }

    /// <summary>
    /// Plays a kept game back to its end; the summary then gives its figures. Exit code 1, and one
    /// line on the error stream, for a file that is no whole replay or one of other rules.
    /// </summary>
    static int RunReplay(LaunchOptions o, TextWriter stdout, TextWriter stderr, IFileSystem fs)
    {
        var replay = ReplayWatch.Read(o.Replay!, fs, out var problem);
        if (replay == null)
        {
            stderr.WriteLine($"octoblock: {problem}");
            return 1;
        }
        HeadlessHost? host = null;
        using var watch = ReplayWatch.Start(replay, cfg => (host = new HeadlessHost(cfg)).App, cfg =>
        {
            cfg.ScreenWidth = o.WindowWidth ?? 1080;
            cfg.ScreenHeight = o.WindowHeight ?? 1920;
            cfg.ErrorOut = stderr;
        });
        var wall = Stopwatch.StartNew();
        ReplayWatch.RunHeadless(watch, () => host!.Step());
        bool through = watch.Finished;
        watch.App.Quit();
        wall.Stop();
        if (o.Summary) stdout.WriteLine(Summary.Line(watch.App, host!.Frames, host.Engine.Clock.Time, wall.Elapsed.TotalMilliseconds, 0,
            w => w.WriteBoolean("replayPlayedThrough", through)));
        if (through) return 0;
        stderr.WriteLine($"octoblock: the replay could not be played to its end ({watch.App.Scene.ReplayTape.MovesMade} of {replay.Events.Count} moves made)");
        return 1;
    }
}

/// <summary>Lets a driver (the autoplayer) act before each frame.</summary>
public interface IFrameDriver
{
    void BeforeFrame();
}

/// <summary>
/// Managed allocations per frame once the game is warmed up, on every thread of the process (the
/// frame's, the store's writer, the sound's, the runtime's workers).
/// </summary>
public sealed class FrameMeter
{
    public const int WarmupFrames = 120;
    long startBytes = -1;
    long startFrame;
    public double BytesPerFrame { get; private set; }

    public void BeforeFrame(long frame)
    {
        if (frame == WarmupFrames) { startBytes = GC.GetTotalAllocatedBytes(precise: true); startFrame = frame; }
    }

    public void Finish(long frames)
    {
        if (startBytes < 0 || frames <= startFrame) { BytesPerFrame = 0; return; }
        BytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - startBytes) / (double)(frames - startFrame);
    }
}

public static class Summary
{
    /// <summary>The figures as one JSON line; a host adds its own figures with <paramref name="extra"/>.</summary>
    public static string Line(GameApp app, long frames, double gameSeconds, double wallMs, double bytesPerFrame, Action<Utf8JsonWriter>? extra = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 3));
            w.WriteNumber("wallMs", Math.Round(wallMs, 1));
            // Fine enough that a single small object over a long run still shows.
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(bytesPerFrame, 4));
            w.WriteNumber("sceneObjects", app.Engine.LiveObjectCount);
            w.WriteNumber("pooledObjects", app.Engine.StowedObjectCount);
            extra?.Invoke(w);
            app.WriteSummaryFields(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
